using Engine.Scene;
using Engine.Skinning;
using Marlova.Player;
using Marlova.Tools.HeroAssets;

namespace Marlova.Tests.Player;

/// <summary>The hero assets the asset tool writes, baked once per test run into a temporary folder.</summary>
internal static class BakedHero
{
    private static readonly Lazy<string> _folder = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlova-hero-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        HeroAssetWriter.Write(dir, true, true);
        // The test process owns the folder: nothing of a run is left in the system's temporary folder.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return dir;
    });

    /// <summary>The folder holding "Hero/Hero.glb", its controller and the run cycle; bake it before opening a host.</summary>
    public static string Folder => _folder.Value;

    public static string ModelPath => Path.Combine(Folder, HeroFiles.ModelFile);

    /// <summary>The written model and controller, read back as the game reads them (needs an open host).</summary>
    public static (SceneObject Model, AnimatorController Controller, GltfModel File) Load()
    {
        var file = GltfReader.Load(ModelPath) ?? throw new InvalidOperationException("the written model does not load");
        var controller = AnimatorControllerFile.Load(Path.Combine(Folder, HeroFiles.ControllerFile), file.Clips)
                         ?? throw new InvalidOperationException("the written controller does not load");
        return (file.Template, controller, file);
    }
}

using Engine.Context;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skinning;
using Marlova.Game;

namespace Marlova.Player;

/// <summary>
/// The hero's assets set up with the game, in the "assets" folder beside the program: the optional skinned model
/// "Hero/Hero.glb" (its clips inside), its animation controller "Hero/HeroController.json", and text assets such
/// as "RunClips/FastRun" (read from "RunClips/FastRun.txt" or the bare name). None of them is required.
/// </summary>
public static class HeroFiles
{
    public const string ModelFile = "Hero/Hero.glb";
    public const string ControllerFile = "Hero/HeroController.json";

    private static string? _override;

    /// <summary>The assets folder (tests point it elsewhere).</summary>
    public static string Folder => _override ?? Path.Combine(AppContext.BaseDirectory, "assets");

    public static void Override(string? folder) => _override = folder;

    /// <summary>A text asset by resource path, or null when there is none (or it cannot be read, which is logged).</summary>
    public static string? ReadText(string resource)
    {
        foreach (var name in new[] { resource + ".txt", resource })
        {
            var path = Path.Combine(Folder, name);
            if (!File.Exists(path)) continue;
            try { return File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(GameHost.LogPrefix + "text asset '" + resource + "' could not be read: " + e.Message);
                return null;
            }
        }
        return null;
    }

    /// <summary>The hero model set up with the game: its template, its own materials (none when it has none) and its controller.</summary>
    public readonly record struct Hero(SceneObject? Model, Material[]? Materials, AnimatorController? Controller);

    /// <summary>Loads what is there; an absent model gives an empty result (the built-in runner is used).</summary>
    /// <param name="scene">The scene the model's template is made in; the running game's when not given.</param>
    public static Hero LoadHero(SceneGraph? scene = null)
    {
        var modelPath = Path.Combine(Folder, ModelFile);
        if (!File.Exists(modelPath)) return default;
        var model = GltfReader.Load(modelPath, scene);
        if (model == null) return default;
        var controllerPath = Path.Combine(Folder, ControllerFile);
        var controller = File.Exists(controllerPath) ? AnimatorControllerFile.Load(controllerPath, model.Clips) : null;
        return new Hero(model.Template, model.Materials.Length > 0 ? model.Materials : null, controller);
    }
}

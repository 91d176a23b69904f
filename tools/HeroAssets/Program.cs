using Engine.Context;
using Engine.Skinning;
using Marlova.Player;

namespace Marlova.Tools.HeroAssets;

/// <summary>
/// Writes the hero assets the game picks up from its "assets" folder: the skinned model with its clips
/// ("Hero/Hero.glb"), the animation controller ("Hero/HeroController.json") and the baked run cycle
/// ("RunClips/FastRun.txt"). Usage: HeroAssets OUTPUT_FOLDER [--no-controller] [--no-run]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: HeroAssets OUTPUT_FOLDER [--no-controller] [--no-run]");
            return 2;
        }
        var folder = Path.GetFullPath(args[0]);
        var written = HeroAssetWriter.Write(folder, !args.Contains("--no-controller"), !args.Contains("--no-run"));
        foreach (var f in written) Console.WriteLine("wrote " + f);
        return 0;
    }
}

public static class HeroAssetWriter
{
    /// <summary>Writes the assets under folder and returns the files written.</summary>
    public static List<string> Write(string folder, bool controller, bool runCycle)
    {
        var written = new List<string>();
        var bake = ClipBaker.Run();
        // Each variant plays the take baked for it; one without a take of its own plays its action's Codex take.
        var clips = new List<AnimationClip>();
        var ctrl = new AnimatorController("HeroController");
        foreach (var action in HeroAnimator.Actions)
        {
            var codex = bake.Clips.Find(c => c.Name == action.Id + "_Codex") ?? bake.Clips[0];
            for (var v = 0; v < action.Variants.Length; v++)
            {
                var state = action.State(v);
                var clip = bake.Clips.Find(c => c.Name == state) ?? Rename(codex, state);
                clips.Add(clip);
                ctrl.AddState(state, clip, action.Id == "Run" ? "RunSpeed" : null);
            }
        }
        ctrl.DefaultState = HeroAnimator.Actions[9].State(0);

        // The model is written from a fresh template: baking posed a copy, never the template itself.
        var model = HeroModel.Build(new EngineContext(HostOptions.Default));
        var glb = Path.Combine(folder, HeroFiles.ModelFile);
        GltfWriter.Write(glb, model, clips);
        written.Add(glb);
        if (controller)
        {
            var path = Path.Combine(folder, HeroFiles.ControllerFile);
            AnimatorControllerFile.Save(path, ctrl);
            written.Add(path);
        }
        if (runCycle)
        {
            var path = Path.Combine(folder, RunStyles.FastRun + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, bake.RunCycle);
            written.Add(path);
        }
        return written;
    }

    private static AnimationClip Rename(AnimationClip c, string name)
    {
        var copy = new AnimationClip(name, c.Length) { Loop = c.Loop };
        copy.Channels.AddRange(c.Channels);
        return copy;
    }
}

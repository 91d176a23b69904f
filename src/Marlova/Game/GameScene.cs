using Engine.Context;
using Engine.Rendering;
using Marlova.Player;

namespace Marlova.Game;

/// <summary>
/// The scene the game ships with: camera, sun, sky, post-processing, the materials the world is drawn with,
/// and the controller that owns everything else. Desktop and headless hosts build the same scene.
/// </summary>
public static class GameScene
{
    /// <summary>Builds the scene in the running game's context (the host's, which the host made current).</summary>
    public static GameController Build(LaunchOptions? options = null) => Build(EngineContext.Current, options);

    /// <summary>Builds the scene in this game's context.</summary>
    /// <param name="options">The checked command line; read from the host's arguments when not given.</param>
    public static GameController Build(EngineContext ctx, LaunchOptions? options = null)
    {
        var camera = ctx.Scene.Create("Main Camera").AddComponent<Camera>();
        ctx.MainCamera = camera;
        var sun = ctx.Scene.Create("Sun").AddComponent<Sun>();
        ctx.MainSun = sun;
        var volume = ctx.Scene.Create("Post-processing").AddComponent<PostVolume>();
        ctx.MainPostVolume = volume;
        ctx.RenderSettings.Sky = new Material("Sky", ShaderKind.Sky);

        var controller = ctx.Scene.Create("GameController").AddComponent<GameController>();
        controller.Launch = options ?? LaunchSwitches.Parse(ctx.App.Args);
        controller.WorldMaterial = new Material("World", ShaderKind.World);
        controller.GlowMaterial = new Material("Glow", ShaderKind.Glow);
        controller.ParticleMaterial = new Material("Particles", ShaderKind.Particle);
        controller.MainCamera = camera;
        var hero = HeroFiles.LoadHero(ctx.Scene);
        controller.HeroModel = hero.Model;
        controller.HeroMaterials = hero.Materials;
        controller.HeroController = hero.Controller;
        return controller;
    }
}

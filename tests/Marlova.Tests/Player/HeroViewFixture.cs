/*
 * Sets up a headless scene with an initialised PlayerView and gives tests its parts and meshes by
 * name; the caller disposes it, which disposes the host.
 */
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Marlova.Core;
using Marlova.Player;

namespace Marlova.Tests.Player;

/// <summary>A headless scene with the runner's view on a "Player" object, in the chosen look.</summary>
internal sealed class HeroViewFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Material WorldMat = new("World", ShaderKind.World);
    public readonly Material GlowMat = new("Glow", ShaderKind.Glow);
    public readonly SceneObject Player;
    public readonly PlayerView View;

    public HeroViewFixture(bool riviera = true)
    {
        Host = new HeadlessHost();
        // The look is chosen before the view is added and initialised, so the parts are built with
        // it.
        GameSettings.Of(Host.Context).Riviera = riviera;
        Player = Host.Context.Scene.Create("Player");
        View = Player.AddComponent<PlayerView>();
        // No model is passed, so the view builds its own body from parts.
        View.Init(WorldMat, GlowMat, null, null, null);
    }

    /// <summary>
    /// Fails with the missing part's name instead of a null reference later on.
    /// </summary>
    public SceneObject Part(string name) => Player.Find(name) ?? throw new Xunit.Sdk.XunitException($"no {name}");

    public Mesh MeshOf(string name) => Part(name).GetComponent<MeshRenderer>()!.Mesh!;

    public static readonly string[] BodyParts =
        ["Hips", "Spine", "Head", "UpperArmL", "UpperArmR", "ForeArmL", "ForeArmR", "ThighL", "ThighR", "ShinL", "ShinR"];

    public void Dispose()
    {
        Host.Dispose();
    }
}

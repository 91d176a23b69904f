/*
 * Checks the fade that keeps the runner visible, from both ends. The first test ticks a camera rig
 * alone in a headless host and reads back the shader globals it sets; the second starts a seeded
 * game and reads the fade switch on its materials.
 */
using Engine.Headless;
using Engine.Rendering;
using Marlova.Display;
using Marlova.Rendering;

namespace Marlova.Tests.Game;

/// <summary>Which surfaces may fade in front of the runner, and where the fade is aimed every frame.</summary>
public sealed class SeeThroughTests
{
    [Fact]
    public void TheCameraAimsTheFadeFromItsOwnPlaceAtTheRunnersMiddle()
    {
        using var host = new HeadlessHost();
        var go = host.Context.Scene.Create("Main Camera");
        var cam = go.AddComponent<Camera>();
        var rig = go.AddComponent<CameraRig>();
        rig.Init(cam);
        var runner = new CameraTarget { X = 2.5f, Y = 8f, Z = 120f, Speed = 14f, Grounded = true, SupportY = 8f };
        for (var i = 0; i < 200; i++) rig.Tick(runner, null, 0.01f, false);

        var eye = host.Context.ShaderGlobals.GetColor("_SeeThroughEye", default);
        var target = host.Context.ShaderGlobals.GetColor("_SeeThroughTarget", default);
        var pos = go.Position;
        // Colours serve as four-number vectors: red, green and blue carry a position, and alpha an
        // extra value, the runner's height of 8 for the eye and the fade radius for the target.
        Assert.Equal((pos.X, pos.Y, pos.Z), (eye.R, eye.G, eye.B));
        Assert.Equal(8f, eye.A);
        Assert.Equal((2.5f, 8f + SeeThrough.MiddleHeight, 120f), (target.R, target.G, target.B));
        Assert.Equal(SeeThrough.Radius, target.A);
    }

    [Fact]
    public void TheTrackFadesWhereItHidesTheRunnerButTheHeroNever()
    {
        using var h = new GameHarness("-seed", "3");
        h.Step(5);
        var view = h.Game.View;
        // Without any floor chunk the loop below would pass having checked nothing.
        Assert.NotEmpty(view.FloorKeys);
        foreach (var key in view.FloorKeys)
        {
            Assert.True(view.TryGetFloorChunk(WorldView.KeySection(key), WorldView.KeyFloor(key), out var chunk));
            Assert.Equal(1f, chunk.Renderer.Material!.GetFloat("_SeeThrough"));
        }
        // The hero's meshes are drawn with the scene's world material itself.
        Assert.Equal(0f, h.Game.WorldMaterial!.GetFloat("_SeeThrough"));
    }
}

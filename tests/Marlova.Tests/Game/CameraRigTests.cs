/*
 * Checks where the camera rig puts the camera for a given runner: height over jumps, falls and low
 * ceilings, shake, the menu and run views, and snapping. Make builds a scene with a camera and its
 * rig, At describes a runner standing or in flight, and Hold repeats Tick with that unmoving
 * runner until the smoothing has settled. The rig keeps its state between ticks, so the order of
 * Hold calls matters: a test first settles the camera on one pose and then moves to the next.
 */
using Engine.Headless;
using Engine.Rendering;
using Marlova.Display;
using Marlova.Simulation.Motor;
using Marlova.Tests.Rendering;

namespace Marlova.Tests.Game;

using World = Marlova.Simulation.Track.World;

public sealed class CameraRigTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it, which is why each test wraps its body in
    /// using (host).
    /// </summary>
    private static (HeadlessHost Host, CameraRig Rig, Camera Cam) Make()
    {
        var host = new HeadlessHost();
        var go = host.Context.Scene.Create("Main Camera");
        var cam = go.AddComponent<Camera>();
        var rig = go.AddComponent<CameraRig>();
        rig.Init(cam);
        return (host, rig, cam);
    }

    /// <summary>
    /// On the ground the support is the runner's own height; in flight it is 0, as if the ground
    /// floor lay below.
    /// </summary>
    private static CameraTarget At(float y, bool grounded, float z = 0f, float speed = 12f) =>
        new() { X = 0f, Y = y, Z = z, Speed = speed, Grounded = grounded, SupportY = grounded ? y : 0f };

    /// <summary>
    /// Ticks in steps of 0.01 s; the default 3 s is long enough for the eased values to reach the
    /// tolerances asserted.
    /// </summary>
    private static void Hold(CameraRig rig, CameraTarget m, World? world = null, float seconds = 3f, bool menu = false)
    {
        for (var t = 0f; t < seconds; t += 0.01f) rig.Tick(m, world, 0.01f, menu);
    }

    [Theory]
    [InlineData(1.9f, 0.3f)]
    [InlineData(10f, 8.4f)]
    [InlineData(1.2f, 0f)]
    public void JumpsMoveTheCameraOnlyByWhatExceedsANormalJump(float flight, float followed)
    {
        // The first 1.6 units of height are not followed: 1.9 gives 0.3, 10 gives 8.4, and 1.2
        // stays under the allowance and gives 0. GroundY keeps the height last stood on, because
        // the runner has not landed.
        var (host, rig, _) = Make();
        using (host)
        {
            Hold(rig, At(0f, true));
            Hold(rig, At(flight, false));
            Assert.Equal(followed, rig.CamY, 3);
            Assert.Equal(0f, rig.GroundY);
        }
    }

    [Fact]
    public void FallingOffALedgeIsFollowedAtOnce()
    {
        var (host, rig, _) = Make();
        using (host)
        {
            Hold(rig, At(8f, true));
            // The feet are only 0.1 below the ledge, yet the camera must start down in this very
            // tick. The jump allowance applies upwards, not to a drop below the last ground.
            rig.Tick(At(7.9f, false), null, 0.01f, false);
            var afterOne = rig.CamY;
            Assert.True(afterOne < 8f);
            Hold(rig, At(2f, false), seconds: 1f);
            Assert.Equal(2f, rig.CamY, 2);
        }
    }

    [Fact]
    public void UnderALowCeilingTheCameraStays1Point4AboveTheFeet()
    {
        var (host, rig, cam) = Make();
        using (host)
        {
            var world = new World(1, false);
            world.SetSections(WorldViewFixture.Sections(-1, 3, 0, 1));
            // Feet at 5.5 under the floor-1 slab, whose underside is at 7.4.
            var m = At(5.5f, true, 10f);
            // The usual 3.7 above the feet would be 9.2, beyond the slab's underside at 7.4. The
            // lowered camera sits at 5.5 + 1.4 = 6.9.
            Hold(rig, m, world);
            Assert.Equal(6.9f, cam.Owner.Position.Y, 2);
            // On the ground floor the slab is high enough: the camera keeps its 3.7.
            Hold(rig, At(0f, true, 10f), world);
            Assert.Equal(3.7f, cam.Owner.Position.Y, 2);
        }
    }

    [Fact]
    public void ShakesKeepTheLargestAndDieOut()
    {
        var (host, rig, _) = Make();
        using (host)
        {
            rig.Shake(0.3f);
            rig.Shake(0.5f);
            rig.Shake(0.2f);
            Assert.Equal(0.5f, rig.ShakeAmount);
            // Nineteen ticks make 0.19 s, when some shake must remain; the last brings the total
            // to 0.2001 s, just past the end despite float rounding.
            for (var i = 0; i < 19; i++) rig.Tick(At(0f, true), null, 0.01f, false);
            Assert.True(rig.ShakeAmount > 0f);
            rig.Tick(At(0f, true), null, 0.0101f, false);
            Assert.Equal(0f, rig.ShakeAmount);
        }
    }

    [Fact]
    public void TheMenuCameraLooksAtTheRunnersFaceAndTheRunCameraFromBehind()
    {
        var (host, rig, cam) = Make();
        using (host)
        {
            // The menu camera stands 4.6 ahead of the runner at Z 100 and looks back, hence the
            // negative forward Z.
            Hold(rig, At(0f, true, 100f), menu: true);
            Assert.Equal(new Vec3(2.6f, 1.9f, 104.6f), cam.Owner.Position);
            Assert.True(cam.Owner.Forward.Z < 0f);
            Assert.Equal(46f, cam.FieldOfView, 1);

            // The same rig now has to blend fully out of the menu. It ends 6.8 behind the runner
            // (100 - 6.8 = 93.2), and the speed of 23 widens the view to 70 degrees.
            Hold(rig, At(0f, true, 100f, 23f), menu: false);
            Assert.Equal(0f, rig.MenuBlend);
            var p = cam.Owner.Position;
            Assert.Equal(3.7f, p.Y, 3);
            Assert.Equal(93.2f, p.Z, 3);
            Assert.True(cam.Owner.Forward.Z > 0.9f);
            Assert.Equal(70f, cam.FieldOfView, 1);
        }
    }

    [Fact]
    public void SnapPutsTheCameraOnTheRunner()
    {
        var (host, rig, _) = Make();
        using (host)
        {
            Hold(rig, At(0f, true));
            // No Tick follows: the snap alone must set both heights, without easing up from 0.
            rig.Snap(new CameraTarget { X = 2.5f, Y = 8f, SupportY = 8f, Grounded = true });
            Assert.Equal(8f, rig.CamY);
            Assert.Equal(8f, rig.GroundY);
        }
    }

    [Fact]
    public void TheRigFollowsTheMotor()
    {
        var (host, rig, cam) = Make();
        using (host)
        {
            var world = new World(1, false);
            world.SetSections(WorldViewFixture.Sections(-1, 3, 0));
            var motor = new PlayerMotor();
            motor.Reset(world, 20f);
            rig.Snap(motor);
            Assert.Equal(motor.SupportY, rig.CamY);
            // The motor itself is never stepped, so it stands still while the camera settles 6.8
            // behind it and at 0.8 of its sideways offset.
            for (var i = 0; i < 300; i++) rig.Tick(motor, world, 0.01f, false);
            Assert.Equal(motor.Z - 6.8f, cam.Owner.Position.Z, 3);
            Assert.Equal(0.8f * motor.X, cam.Owner.Position.X, 3);
        }
    }
}

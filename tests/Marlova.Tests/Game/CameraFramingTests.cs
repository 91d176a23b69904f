using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Marlova.Display;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.UI;

namespace Marlova.Tests.Game;

/// <summary>What the camera shows of the runner and the lanes at a phone's portrait and at desktop landscape shapes.</summary>
public sealed class CameraFramingTests
{
    /// <summary>Every shape and lane count at every field-of-view shift the accessibility page offers.</summary>
    public static TheoryData<int, int, int, int> ShapesAndLanes()
    {
        var data = new TheoryData<int, int, int, int>();
        foreach (var (w, h) in (ReadOnlySpan<(int, int)>)[(1080, 1920), (1920, 1080), (2520, 1080), (506, 901)])
            foreach (var lanes in (ReadOnlySpan<int>)[3, 5])
                foreach (var shift in SaveData.FieldOfViewShifts)
                    data.Add(w, h, lanes, shift);
        return data;
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly CameraRig CameraRig;
        public readonly Camera Cam;

        public Rig(int width, int height, int lanes)
        {
            Host = new HeadlessHost(null, width, height);
            var go = Host.Context.Scene.Create("Main Camera");
            Cam = go.AddComponent<Camera>();
            CameraRig = go.AddComponent<CameraRig>();
            CameraRig.Init(Cam);
        }

        public void Hold(float x, bool menu, float speed = Tuning.StartSpeed)
        {
            // The runner stands still on the ground at z = 100; only the camera's own easing
            // changes between ticks.
            var target = new CameraTarget { X = x, Y = 0f, Z = 100f, Speed = speed, Grounded = true, SupportY = 0f };
            CameraRig.Snap(target);
            // Four seconds in steps of 0.02 let the values that ease, such as the field of view
            // and the menu blend, reach their end. The null world leaves ceilings out of it.
            for (var t = 0f; t < 4f; t += 0.02f) CameraRig.Tick(target, null, 0.02f, menu);
        }

        /// <summary>Where a point lands on screen, -1 to 1 across and up; behind the camera gives infinities.</summary>
        public Vec2 Project(Vec3 p)
        {
            var o = Cam.Owner;
            var local = Vec3.Transform(p - o.Position, Quat.Inverse(o.Rotation));
            // Dividing by a negative depth would mirror the point and could put it back inside the
            // view; infinity fails the range checks instead.
            if (local.Z <= 0.01f) return new Vec2(float.PositiveInfinity);
            // At depth d the view reaches d * tan(half the field of view) up and down, and that
            // times the aspect sideways. With 58 degrees and depth 10 that is about 5.54 up, so a
            // point 5.54 above the axis gives Y = 1.
            var tanV = MathF.Tan(0.5f * Cam.FieldOfView * MathX.Deg2Rad);
            var aspect = (float)Host.Context.Screen.Width / Host.Context.Screen.Height;
            return new Vec2(local.X / (local.Z * tanV * aspect), local.Y / (local.Z * tanV));
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [MemberData(nameof(ShapesAndLanes))]
    public void TheRunnerAndTheLanesBesideItAreInViewInEveryLane(int width, int height, int lanes, int fovShift)
    {
        using var r = new Rig(width, height, lanes);
        r.CameraRig.FovShift = fovShift;
        for (var i = 0; i < lanes * 2; i++)
        {
            // At the start speed and at the top speed, whose view is widest.
            var lane = i % lanes;
            var x = new LaneLayout(lanes).X(lane);
            r.Hold(x, false, i < lanes ? Tuning.StartSpeed : Tuning.MaxSpeed);
            var body = r.Project(new Vec3(x, 1f, 100f));
            Assert.InRange(body.X, -0.6f, 0.6f);
            Assert.InRange(body.Y, -0.9f, 0f); // in the lower half, with the track ahead above it
            // The trailing foot, kicked back behind the runner, stays above the window's bottom edge.
            var foot = r.Project(new Vec3(x, 0f, 99.4f));
            Assert.True(foot.Y > -0.98f, $"the foot is at {foot.Y} in a {width} x {height} window at a shift of {fovShift}°");
            foreach (var side in (ReadOnlySpan<int>)[lane - 1, lane + 1])
            {
                if (side < 0 || side >= lanes) continue;
                var ahead = r.Project(new Vec3(new LaneLayout(lanes).X(side), 0f, 110f));
                Assert.InRange(ahead.X, -1f, 1f);
            }
        }
    }

    [Theory]
    [InlineData(1920, 1080, 3, 0)]
    [InlineData(1920, 1080, 5, 0)]
    [InlineData(2520, 1080, 3, 0)]
    [InlineData(2520, 1080, 5, 0)]
    [InlineData(2520, 1080, 5, 12)]
    [InlineData(1920, 1080, 5, 12)]
    public void ALandscapeWindowShowsTheWholeTrackWithoutShrinkingItIntoAWideAngle(int width, int height, int lanes, int fovShift)
    {
        using var r = new Rig(width, height, lanes);
        r.CameraRig.FovShift = fovShift;
        r.Hold(0f, false);
        var left = r.Project(new Vec3(-new LaneLayout(lanes).Edge, 0f, 110f));
        var right = r.Project(new Vec3(new LaneLayout(lanes).Edge, 0f, 110f));
        Assert.InRange(left.X, -1f, 0f);
        Assert.InRange(right.X, 0f, 1f);
        // The track ten units ahead still takes a good share of the window's width (a little less past 16:9, where
        // the extra width shows the town at the sides).
        Assert.True(right.X - left.X > 0.45f, $"{right.X - left.X}");
        // A field of view the player widened is theirs: only the game's own is kept from a wide angle.
        if (fovShift != 0) return;
        var aspect = (float)width / height;
        var wide = 2f * MathF.Atan(MathF.Tan(0.5f * r.Cam.FieldOfView * MathX.Deg2Rad) * aspect) / MathX.Deg2Rad;
        // Wider windows than 16:9 show more at the sides rather than push the runner's feet out of the frame.
        Assert.InRange(wide, 60f, 87f);
    }

    [Fact]
    public void APortraitWindowKeepsTheReferenceFieldsOfView()
    {
        using var r = new Rig(1080, 1920, 3);
        r.Hold(0f, false);
        // Compared to one decimal, as the easing may stop just short of the target.
        Assert.Equal(58f, r.Cam.FieldOfView, 1);
        r.Hold(0f, true);
        Assert.Equal(46f, r.Cam.FieldOfView, 1);
    }

    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(2520, 1080, false)]
    [InlineData(1920, 1080, true)]
    public void OnTheMenuTheRunnerStandsWhereTheButtonsLeaveRoom(int width, int height, bool lab)
    {
        using var r = new Rig(width, height, 3);
        // Set before Hold, so that the camera settles with the lab's layout.
        r.CameraRig.Lab = lab;
        r.Hold(0f, true);
        var spot = UiLayout.RunnerSpot(width, height, lab);
        var runner = r.Project(new Vec3(0f, 1f, 100f));
        // RunnerSpot is a share of the window's width from the left, while Project runs from -1 to
        // 1, hence 2 * spot - 1. A spot of 0.3 means -0.4, and -0.45 to -0.35 passes.
        Assert.InRange(runner.X, 2f * spot - 1.05f, 2f * spot - 0.95f);
        // Below 0.4 the runner stands clearly left of the middle.
        Assert.True(spot < 0.4f, $"{spot}");
    }
}

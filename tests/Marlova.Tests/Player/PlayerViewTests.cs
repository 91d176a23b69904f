/*
 * Tests PlayerView as the link between the motor and the visible runner: where the body stands,
 * how the pose reaches the joints, and when the shadow, shield, boosts and blinking show. Short
 * tests put a motor in one state, tick the view and read the parts from a HeroViewFixture. The
 * longer ones use Rig and PlayRun to drive a scripted run, in which the motor steps first, its
 * events call the view, and the view then ticks. PlayRun ends in a crash and ResetPose, so the
 * same view can be run again.
 */
using Engine.Core;
using Marlova.Player;
using Marlova.Simulation.Motor;
using static Marlova.Tests.Player.PoseSituationTests;

namespace Marlova.Tests.Player;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters here
/// because Log handlers are shared by the process.
/// </summary>
[Collection("Engine")]
public sealed class PlayerViewTests
{
    static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void FollowsTheMotorAndDrivesEveryJointFromThePose()
    {
        using var f = new HeroViewFixture();
        var m = Grounded(15f);
        m.X = -2.5f;
        m.Y = 8f;
        m.Z = 123f;
        m.SupportY = 8f;
        for (var i = 0; i < 20; i++) f.View.Tick(m, 1f / 60f, false, false, false, i / 60f);

        Near(new Vec3(-2.5f, 8f, 123f), f.Player.Position);
        // Read after the last tick, so it is the pose that the joints were just set from.
        var p = f.View.Pose;
        (string Part, Vec3 Euler)[] joints =
        [
            ("Hips", p.Hips), ("Spine", p.Spine), ("Head", p.Head), ("UpperArmL", p.UpL), ("UpperArmR", p.UpR),
            ("ForeArmL", p.ForeL), ("ForeArmR", p.ForeR), ("ThighL", p.ThighL), ("ThighR", p.ThighR),
            ("ShinL", p.ShinL), ("ShinR", p.ShinR),
        ];
        foreach (var (part, euler) in joints)
        {
            var q = f.Part(part).LocalRotation;
            var want = HeroPose.Rotation(euler);
            Assert.True(MathF.Abs(Quat.Dot(q, want)) > 0.99999f, $"{part}: {q} vs {want}");
        }
        // The legs really are in different phases of the stride.
        Assert.NotEqual(p.ThighL, p.ThighR);
        // The hips alone also take a position from the pose; the loop above compares rotations
        // only.
        Near(new Vec3(p.HipX, p.HipY, p.HipZ), f.Part("Hips").LocalPosition);
    }

    [Fact]
    public void RollTurnsTheBodyAboutAPointAboveTheFeet()
    {
        using var f = new HeroViewFixture();
        var rig = f.Part("Rig");
        foreach (var progress in new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f })
        {
            f.View.Tick(Rolling(progress), 1f / 60f, false, false, false, 0f);
            Assert.True(f.View.Pose.Pivot);
            // The pivot point of the rig stays over the feet whatever the pitch; its height follows the ground.
            var pivot = Vec3.Transform(HeroPose.RollPivot, rig.LocalToWorld * Mat4.CreateTranslation(-f.Player.Position));
            Assert.Equal(0f, pivot.X, 4);
            Assert.Equal(0f, pivot.Z, 4);
        }
        // Checks the last step, progress 0.9: the rig's rotation comes from the root pitch and the
        // lean, with no turn about the vertical axis.
        var pitch = HeroPose.Rotation(new Vec3(f.View.Pose.RootPitch, 0f, f.View.Pose.Lean));
        Assert.True(MathF.Abs(Quat.Dot(pitch, rig.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void CrashPushesTheBodyBackAndResetPoseStandsItUp()
    {
        using var f = new HeroViewFixture();
        var rig = f.Part("Rig");
        var m = new PlayerMotor { Crashed = true, Speed = 12f };
        // Half a second of frames, since the fall backwards plays out over time; a single tick
        // would not reach the end position.
        for (var i = 0; i < 30; i++) f.View.Tick(m, 1f / 60f, false, false, false, 0f);
        Near(new Vec3(0f, 0.15f, -0.6f), rig.LocalPosition);
        // Tipped back: the rig's up leans towards −z.
        Assert.True(Vec3.Transform(Vec3.UnitY, rig.LocalRotation).Z < -0.9f);

        f.View.ResetPose();
        Assert.Equal(Quat.Identity, rig.LocalRotation);
        Assert.Equal(Vec3.Zero, rig.LocalPosition);
        Assert.Equal(0f, f.View.Pose.RootPitch);
    }

    /// <summary>
    /// The expected scale is 1 - 0.12 x height, not less than 0.35: a height of 5 gives 0.4, while
    /// 12 would give -0.44 and is held at 0.35.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 0.76f)]
    [InlineData(5f, 0.4f)]
    [InlineData(12f, 0.35f)]
    public void ShadowLiesOnTheSupportAndShrinksWithHeight(float height, float k)
    {
        using var f = new HeroViewFixture();
        var m = Airborne(-1f);
        m.X = 2.5f;
        m.Z = 40f;
        m.SupportY = 8f;
        m.Y = 8f + height;
        f.View.Tick(m, 1f / 60f, false, false, false, 0f);
        var shadow = f.Part("Shadow");
        // The shadow lies 0.03 above the support, whatever the runner's own height.
        Near(new Vec3(2.5f, 8.03f, 40f), shadow.Position);
        Near(new Vec3(k, 1f, 1.2f * k), shadow.LocalScale);
    }

    /// <summary>
    /// The blink depends on the time passed in: hidden at 0.05 and 0.139, shown at 0.141 and 0.2. A
    /// crash, calm mode or no invulnerability left keeps the runner shown at 0.05.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f, false, true)]
    [InlineData(0.05f, 1f, false, false)]
    [InlineData(0.139f, 1f, false, false)]
    [InlineData(0.141f, 1f, false, true)]
    [InlineData(0.05f, 0f, false, true)]
    [InlineData(0.05f, 1f, true, true)]
    [InlineData(0.05f, 1f, false, true, true)]
    public void InvulnerableRunnerBlinksButNotAfterACrashNorWhenCalm(float time, float invulnerable, bool crashed, bool shown, bool calm = false)
    {
        using var f = new HeroViewFixture();
        f.View.Calm = calm;
        var m = new PlayerMotor { Speed = 12f, InvulnerableTime = invulnerable, Crashed = crashed };
        f.View.Tick(m, 1f / 60f, false, false, false, time);
        Assert.Equal(shown, f.Part("Rig").ActiveSelf);
        // Only the rig blinks. The shadow hangs from the player object beside it and so stays
        // visible.
        Assert.True(f.Part("Shadow").ActiveInHierarchy);
    }

    [Fact]
    public void ShieldPulsesAndBoostsShowWhileTheirPowerUpsLast()
    {
        using var f = new HeroViewFixture();
        var m = Grounded();
        f.View.Tick(m, 1f / 60f, false, true, true, 0.25f);
        var shield = f.Part("Shield");
        Assert.True(shield.ActiveSelf);
        // The pulse runs at 6 radians a second, so at 0.25 s it is sin(1.5), a scale of about
        // 1.04.
        Near(new Vec3(1f + 0.04f * MathF.Sin(1.5f)), shield.LocalScale);
        Assert.True(f.Part("BoostL").ActiveSelf);
        Assert.True(f.Part("BoostR").ActiveSelf);

        f.View.Tick(m, 1f / 60f, false, false, false, 0.3f);
        Assert.False(shield.ActiveSelf);
        Assert.False(f.Part("BoostL").ActiveSelf);
        Assert.False(f.Part("BoostR").ActiveSelf);
    }

    [Fact]
    public void EventsReachThePose()
    {
        using var f = new HeroViewFixture();
        f.View.OnLand(6f);
        Assert.Equal(0.47f, f.View.Pose.LandSquash, 5);
        f.View.OnSuperJump(false);
        Assert.True(f.View.Pose.FlipT > 0f);
        // The fixture has no model, so there are no clips, and the two calls below need only pass
        // without throwing.
        Assert.False(f.View.UsesClips);
        f.View.LoadRun();
        f.View.Preview("Idle", 3f);
    }

    [Fact]
    public void AModelThatCannotBeShownLeavesTheBuiltInRunner()
    {
        using var host = new global::Engine.Headless.HeadlessHost();
        var warnings = new List<string>();
        // Despite the list's name, only messages logged as errors are kept.
        Log.Handler h = (msg, _, type) => { if (type == LogType.Error) warnings.Add(msg); };
        Log.Subscribe(h);
        try
        {
            var view = host.Context.Scene.Create("Player").AddComponent<PlayerView>();
            // The template is an empty object with no clips, so the view cannot use it and has to
            // build its own parts.
            view.Init(null, null, host.Context.Scene.Create("HeroTemplate"), [], null);
            Assert.NotNull(view.Owner.Find("ThighL"));
            Assert.NotNull(view.Owner.Find("Shadow"));
            Assert.Equal(0, view.Skin);
            // Exactly one error must match; unrelated ones would not fail the test.
            Assert.Single(warnings, w => w.StartsWith("[Marlova] ") && w.Contains("built-in runner"));
        }
        finally
        {
            // Taken off even when an assert throws, or the handler would go on receiving messages
            // from later tests.
            Log.Unsubscribe(h);
        }
    }

    /// <summary>Jump, roll, lane change, pad, dive, hard landing: the view ticked every frame of a real run.</summary>
    static void PlayRun(MotorRig rig, PlayerView view, Action? perFrame = null)
    {
        // Steps the motor directly and not through rig.Tick, so rig.Steps stays put and the
        // recorded EventSteps mean nothing here.
        var m = rig.Motor;
        const float dt = 1f / 60f;
        for (var frame = 0; frame < 8 * 60; frame++)
        {
            switch (frame)
            {
                case 30: m.Jump(); break;
                case 90: m.Slide(); break;
                case 150: m.MoveLeft(); break;
                case 270: m.Jump(); break;
                // Comes ten frames after the jump, while the runner is in the air, so it starts a
                // dive and not a slide.
                case 280: m.Slide(); break;
                case 450: m.MoveRight(); break;
            }
            m.Step(dt);
            view.Tick(m, dt, false, frame > 300, frame > 200 && frame < 260, frame * dt);
            perFrame?.Invoke();
        }
        // A tick of zero length must be accepted too.
        view.Tick(m, 0f, false, false, false, 9f);
        m.Crashed = true;
        // Half-length frames, then full ones with the first flag on, take the view through the
        // crash at two frame rates.
        for (var i = 0; i < 30; i++) view.Tick(m, 0.5f * dt, false, false, false, 9f + i * dt);
        for (var i = 0; i < 30; i++) view.Tick(m, dt, true, false, false, 10f + i * dt);
        view.ResetPose();
    }

    static MotorRig Rig(PlayerView view)
    {
        var rig = new MotorRig(ScriptedRun.Track());
        // Runs inside the motor's step, so the view hears of a landing or a throw before it ticks
        // for that frame.
        rig.Motor.OnEvent += e =>
        {
            if (e is MotorEvent.Land or MotorEvent.HardLand) view.OnLand(rig.Motor.LastFallHeight);
            else if (e is MotorEvent.Pad or MotorEvent.SuperJump) view.OnSuperJump(e == MotorEvent.SuperJump);
        };
        return rig;
    }

    [Fact]
    public void ARealRunRollsFlipsAndSquashes()
    {
        using var f = new HeroViewFixture();
        var rig = Rig(f.View);
        // Fetched once and read on each frame, so the test relies on the view keeping the same
        // pose object for the whole run.
        var p = f.View.Pose;
        bool rolled = false, flipped = false, squashed = false, dived = false;
        var maxRoll = 0f;
        PlayRun(rig, f.View, () =>
        {
            if (rig.Motor.Sliding) { rolled = true; maxRoll = MathF.Max(maxRoll, p.RootPitch); }
            // Flips pitch negative and rolls positive, so each has its own threshold near a full
            // turn.
            flipped |= p.RootPitch < -300f;
            squashed |= p.LandSquash > 0.3f;
            dived |= rig.Motor.Diving && p.Pivot && p.RootPitch > 5f;
        });
        Assert.True(rolled && flipped && squashed && dived, $"{rolled} {flipped} {squashed} {dived}");
        Assert.True(maxRoll > 340f);
    }

    [Fact]
    public void TickAllocatesNothing()
    {
        using var f = new HeroViewFixture();
        // A first run gets one-time allocations out of the way, so that only those repeated on
        // each run would be counted.
        PlayRun(Rig(f.View), f.View);

        // Built before the count starts, because the track, the lists and the event handlers do
        // allocate. The lists have room for 256 events, so adding to them during the run needs no
        // new memory.
        var rig = Rig(f.View);
        var before = GC.GetAllocatedBytesForCurrentThread();
        PlayRun(rig, f.View);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}

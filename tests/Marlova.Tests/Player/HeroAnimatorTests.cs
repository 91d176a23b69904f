/*
 * Checks how HeroAnimator turns the runner's situation into animator states, and how the chosen
 * variant of an action is stored and read. In the first class most tests never step the motor:
 * they set its fields by hand, report landings and launches to the hero themselves, and play
 * frames of 1/60 s. Time-dependent motor fields therefore stand still unless a test changes them.
 * The second class works on stored preferences and state names without playing anything.
 */
using Engine.Headless;
using Engine.Skinning;
using Marlova.Player;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using Marlova.Tests.Engine.Services;
using Marlova.Tests.Engine.Skinning;

namespace Marlova.Tests.Player;

/// <summary>Which state the hero's animator fades to, and how fast, in each situation of the runner.</summary>
public sealed class HeroAnimatorTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly TempDataFolder _data = new();
    private readonly HeadlessHost _host = new();
    private readonly Animator _animator;
    private readonly HeroAnimator _hero;
    private readonly PlayerMotor _m = new() { Grounded = true, Speed = 14f };

    public HeroAnimatorTests()
    {
        var root = _host.Context.Scene.Create("Hero");
        _host.Context.Scene.Create("Spine", root);
        _animator = root.AddComponent(new Animator { IsHuman = true });
        _hero = new HeroAnimator(_animator, HumanoidFixture.Controller());
    }

    public void Dispose()
    {
        // The host is closed before its data folder goes, the reverse of the order in which the
        // two fields are created.
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>One frame: the hero picks its state and plays the animator.</summary>
    private void Frame(bool idle = false) => _hero.Tick(_m, Dt, idle);

    private void Frames(float seconds, bool idle = false)
    {
        // Adds up float steps, so 0.5 s is 30 frames, give or take one for rounding. Times in the
        // tests keep some distance from the limits they probe.
        for (var t = 0f; t < seconds; t += Dt) Frame(idle);
    }

    /// <summary>
    /// During a fade the target is the next state, afterwards the current one. The duration is
    /// compared only while the fade runs: half a second into a run, its 0.12 s fade is over and the
    /// state name alone counts.
    /// </summary>
    private void AssertFade(string state, float seconds)
    {
        Assert.Equal(state, _hero.State);
        Assert.Equal(state, _animator.NextState ?? _animator.CurrentState);
        if (_animator.IsInTransition) Assert.Equal(seconds, _animator.TransitionDuration, 4);
    }

    /// <summary>
    /// The upward speed stays as set until a test changes it, because nothing steps the motor.
    /// </summary>
    private void TakeOff()
    {
        _m.Grounded = false;
        _m.VY = Tuning.JumpVelocity(Tuning.JumpHeight);
        _m.AirTime = 0f;
    }

    /// <summary>
    /// Sets the motor only. The hero learns the height of the fall through OnLand, which a test
    /// calls before the next frame.
    /// </summary>
    private void Land()
    {
        _m.Grounded = true;
        _m.VY = 0f;
        _m.AirTime = 0f;
    }

    [Fact]
    public void A_jump_from_running_fades_in_quickly_and_lands_back_into_the_run()
    {
        Frames(0.5f);
        AssertFade("Run_FastRun", 0.12f);

        TakeOff();
        Frame();
        AssertFade("Jump_RunningJump", 0.06f);
        Frames(0.2f);
        Assert.Equal("Jump_RunningJump", _hero.State);

        Land();
        // After a jump, a landing from 1.9 goes straight back into the run, with no landing state
        // in between.
        _hero.OnLand(1.9f);
        Frame();
        AssertFade("Run_FastRun", 0.1f);
    }

    [Fact]
    public void A_long_flight_turns_the_jump_into_a_fall()
    {
        Frames(0.3f);
        TakeOff();
        for (var t = 0f; t < 0.7f; t += Dt)
        {
            // Air time is the only thing that grows here, while the speed still points upward. The
            // change to the fall therefore comes from the time in flight.
            _m.AirTime += Dt;
            Frame();
        }
        AssertFade("Fall_FallingIdle", 0.2f);
    }

    [Fact]
    public void A_hard_landing_holds_its_state_for_six_tenths_of_a_second_then_fades_slowly_to_the_run()
    {
        Frames(0.3f);
        _m.Grounded = false;
        // A downward speed without a take-off puts the hero into the fall state, so the landing
        // does not come out of a jump.
        _m.VY = -10f;
        Frames(0.3f);
        Land();
        _hero.OnLand(3.5f);
        Frame();
        AssertFade("LandHard_FallingToRoll", 0.05f);
        // With the frame before, this makes about 0.57 s, just short of the 0.6 s hold. The next
        // 0.1 s goes past it, and the 0.25 s fade is still running when it is checked.
        Frames(0.55f);
        Assert.Equal("LandHard_FallingToRoll", _hero.State);
        Frames(0.1f);
        AssertFade("Run_FastRun", 0.25f);
    }

    [Fact]
    public void A_soft_landing_after_a_fall_shows_the_landing_but_one_out_of_a_jump_does_not()
    {
        Frames(0.3f);
        _m.Grounded = false;
        _m.VY = -10f;
        Frames(0.3f);
        Assert.StartsWith("Fall_", _hero.State);
        Land();
        _hero.OnLand(2f);
        Frame();
        AssertFade("Land_FallingToLanding", 0.05f);
        Frames(0.15f);
        Assert.Equal("Run_FastRun", _hero.State);

        TakeOff();
        Frames(0.1f);
        Assert.StartsWith("Jump_", _hero.State);
        Land();
        // The same height as before, so the missing landing state is down to the jump that came
        // first.
        _hero.OnLand(2f);
        Frame();
        Assert.Equal("Run_FastRun", _hero.State);
    }

    [Fact]
    public void A_roll_restarts_on_each_slide_and_keeps_playing_after_it_until_80_percent()
    {
        Frames(0.3f);
        // The timer does not run down by itself here. It stays at 0.2 until the test ends the
        // slide.
        _m.SlideTimer = 0.2f;
        Frame();
        AssertFade("Roll_FallingToRoll", 0.06f);
        Frames(0.2f);
        _m.SlideTimer = 0f;
        // The roll clip lasts a second: it is not yet 80 % through.
        Frames(0.3f);
        Assert.Equal("Roll_FallingToRoll", _hero.State);
        // The roll was about 0.52 s in and is now at 0.92 s. It let go at 0.8 s, so the fade to
        // the run is still under way.
        Frames(0.4f);
        AssertFade("Run_FastRun", 0.25f);
    }

    [Fact]
    public void Launches_crashes_idling_and_previews_pick_their_own_states()
    {
        Frames(0.3f);
        _hero.OnLaunch(false);
        TakeOff();
        Frame();
        AssertFade("Pad_FrontFlip", 0.08f);
        // A second launch replaces the first in mid-air, without a landing between them.
        _hero.OnLaunch(true);
        Frame();
        AssertFade("SuperJump_FrontFlip", 0.08f);

        Land();
        _m.Crashed = true;
        Frame();
        AssertFade("Crash_FallingBackDeath", 0.06f);

        _m.Crashed = false;
        Frame(idle: true);
        AssertFade("Idle_HappyIdle", 0.25f);

        // The preview overrides idling for half a second and fades in over 0.1 s, where a real
        // crash takes 0.06 s. After 0.6 s the idle state is back.
        _hero.Preview("Crash", 0.5f);
        Frame(idle: true);
        AssertFade("Crash_FallingBackDeath", 0.1f);
        Frames(0.6f, idle: true);
        Assert.Equal("Idle_HappyIdle", _hero.State);
    }

    [Fact]
    public void The_model_keeps_playing_while_its_blinking_rig_is_hidden()
    {
        // The animator's time must advance through the hero's Tick even though its own object is
        // inactive.
        _animator.Owner.SetActive(false);
        Frames(0.5f, idle: true);
        Assert.Equal("Idle_HappyIdle", _animator.CurrentState);
        Assert.Equal(0.5f, _animator.NormalizedTime, 1);
    }

    [Fact]
    public void A_slide_in_the_air_dives_then_rolls_on_touching_down()
    {
        // This test needs a real motor and world, because the dive and the touchdown have to come
        // from the simulation. Being unstoppable keeps obstacles out of it.
        var world = new World(3, false);
        world.Reset(3, true);
        var m = new PlayerMotor();
        m.Reset(world, 0f);
        m.Unstoppable = true;
        m.Speed = 14f;
        void Step()
        {
            m.Step(Dt);
            world.Stream(m.Z, m.Floor, World.MenuBehindDistance);
            _hero.Tick(m, Dt, false);
        }
        for (var i = 0; i < 20; i++) Step();
        m.Jump();
        for (var i = 0; i < 15; i++) Step();
        m.Slide();
        Step();
        Assert.True(m.Diving);
        AssertFade("Dive_Codex", 0.08f);
        // The cap of 120 frames, or two seconds, ends the loop even if the runner never touches
        // down.
        for (var i = 0; i < 120 && !m.Grounded; i++) Step();
        Step();
        Assert.StartsWith("Roll_", _hero.State);
    }

    [Fact]
    public void The_chosen_variant_names_the_state()
    {
        // The hero was created in the constructor, before this choice is stored, so it has to pick
        // up the choice afterwards.
        HeroAnimator.Choose(_host.Context.Prefs, "Jump", 4);
        Frames(0.3f);
        TakeOff();
        Frame();
        Assert.Equal("Jump_Codex", _hero.State);
    }

    /// <summary>
    /// At speed 12 the cadence is 12.48 radians per second, or about 1.99 cycles, which times 0.8
    /// gives 1.59. At 23 the factor falls to 0.87 and the result is about 2.55.
    /// </summary>
    [Theory]
    [InlineData(12f, 12f * 1.04f)]
    [InlineData(23f, 23f * 0.87f)]
    public void The_run_plays_at_the_cadence_of_the_procedural_run(float speed, float radiansPerSecond)
    {
        _m.Speed = speed;
        Frame();
        Assert.Equal(radiansPerSecond / (2f * MathF.PI) * 0.8f, _animator.GetFloat(HeroAnimator.RunSpeed), 4);
    }

    [Fact]
    public void Without_a_clip_named_like_the_run_state_the_run_speed_stays_1()
    {
        HeroAnimator.Choose(_host.Context.Prefs, "Run", 1);
        var c = new AnimatorController("Bare");
        // The state has no clip, so there is no clip to derive a play rate from and the parameter
        // keeps the value 1.
        c.AddState("Run_Codex", null, "RunSpeed");
        var root = _host.Context.Scene.Create("Other");
        var a = root.AddComponent(new Animator { IsHuman = true });
        var hero = new HeroAnimator(a, c);
        hero.Tick(_m, Dt, false);
        Assert.Equal(1f, a.GetFloat(HeroAnimator.RunSpeed));
    }
}

public sealed class AnimationChoiceTests : IDisposable
{
    private readonly TempDataFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Jump has five variants, so 9 becomes 4 and -3 becomes 0. Dive has a single one, so 1 falls
    /// back to 0.
    /// </summary>
    [Theory]
    [InlineData("Jump", 9, 4)]
    [InlineData("Jump", 2, 2)]
    [InlineData("Jump", -3, 0)]
    [InlineData("Dive", 1, 0)]
    public void A_stored_choice_is_clamped_to_the_variants(string action, int stored, int expected)
    {
        _data.Prefs.SetInt(HeroAnimator.Key(action), stored);
        Assert.Equal(expected, HeroAnimator.Choice(_data.Prefs, action));
    }

    [Fact]
    public void An_unreadable_or_missing_choice_or_an_unknown_action_gives_the_first_variant()
    {
        _data.Prefs.SetString(HeroAnimator.Key("Roll"), "three");
        Assert.Equal(0, HeroAnimator.Choice(_data.Prefs, "Roll"));
        Assert.Equal(0, HeroAnimator.Choice(_data.Prefs, "Idle"));
        // The number is stored properly here. The result is 0 because no action has this id.
        _data.Prefs.SetInt(HeroAnimator.Key("Nope"), 2);
        Assert.Equal(0, HeroAnimator.Choice(_data.Prefs, "Nope"));
    }

    [Fact]
    public void A_choice_is_saved_at_once_under_its_action_key()
    {
        HeroAnimator.Choose(_data.Prefs, "Idle", 3);
        // Reloading reads the stored preferences again, so the value is found only if Choose has
        // already saved it.
        _data.Prefs.Reload();
        Assert.Equal(3, _data.Prefs.GetInt("marlova_anim2_Idle"));
        var hero = new HeroAnimator(_data.Context.Scene.Create("Hero").AddComponent(new Animator { IsHuman = true }), new AnimatorController("Bare"));
        Assert.Equal("Idle_Idle", hero.S("Idle"));
    }

    [Fact]
    public void Every_action_names_its_states_after_its_id_and_variants()
    {
        Assert.Equal(["Run", "Jump", "Roll", "Fall", "Land", "LandHard", "Pad", "SuperJump", "Crash", "Idle", "Dive"],
            HeroAnimator.Actions.Select(a => a.Id));
        Assert.All(HeroAnimator.Actions, a =>
        {
            Assert.Equal(a.Variants.Length, a.Names.Length);
            // The shared last name lets a test reach this variant in any action with an index that
            // is too high, as 99 does below, while -1 gives the first.
            Assert.Equal("Codex", a.Variants[^1]);
        });
        Assert.Equal("Roll_Codex", HeroAnimator.Find("Roll")!.State(99));
        Assert.Equal("Run_FastRun", HeroAnimator.Find("Run")!.State(-1));
    }
}

/*
 * Steps the motor and the player view headless at a fixed rate and turns the poses that result
 * into animation clips and a text run cycle. One world, motor and view serve all the takes, so a
 * take starts with Reset, brings the motor to the moment it wants, and then hands over to Record.
 * Record steps on and has a Recorder sample the bones, and Finish turns those samples into
 * channels. BakeRunCycle runs last on the same view and motor, reading the pose's angles instead
 * of the bones.
 */
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skinning;
using Marlova.Player;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tools.HeroAssets;

/// <summary>
/// Records the hero's procedural pose as clips: the model is posed by code on a bare track while the motor runs,
/// jumps, rolls, falls, launches, crashes or stands, and every bone's local rotation (and the hips' place, which
/// also carries the whole body's pitch and lift) is keyed 30 times a second.
/// </summary>
public static class ClipBaker
{
    /// <summary>
    /// KeyRate times Dt should divide evenly: 120 steps a second over 30 keys gives one key every 4
    /// steps. Other pairs are rounded to whole steps, and the real key rate drifts from this
    /// number.
    /// </summary>
    private const float KeyRate = 30f;
    private const float Dt = 1f / 120f;

    /// <summary>
    /// The order of Clips matters at its start: HeroAssetWriter falls back on the first clip when
    /// an action has no Codex take.
    /// </summary>
    public sealed record Bake(List<AnimationClip> Clips, string RunCycle);

    /// <summary>
    /// Take names are a contract: HeroAssetWriter looks clips up by exact name, and a name it does
    /// not find is replaced by the action's Codex take without an error.
    /// </summary>
    public static Bake Run()
    {
        using var host = new HeadlessHost();
        var template = HeroModel.Build(host.Context);
        var player = host.Context.Scene.Create("Player");
        var view = player.AddComponent<PlayerView>();
        view.Init(new Material("World", ShaderKind.World), new Material("Glow", ShaderKind.Glow), template, null, null);
        var hero = player.Find("Hero") ?? throw new InvalidOperationException("the hero model was not accepted");
        var rig = player.Find("Rig")!;
        var bones = new List<SceneObject>();
        // The list's order fixes the index of each bone in the samples and channels of all takes,
        // so it is built once and then left alone.
        Collect(hero, bones);

        var world = new World(1, false);
        var motor = new PlayerMotor();
        // The motor does not know the view, so landings are passed on here; without this the view
        // would miss the landings that happen during a take.
        motor.OnEvent += e =>
        {
            if (e is MotorEvent.Land or MotorEvent.HardLand) view.OnLand(motor.LastFallHeight);
        };

        var clips = new List<AnimationClip>();
        var time = 0f;
        var landed = false;
        // A sticky flag: it stays true after the step that landed, so a take's end test can see it
        // later. Reset clears it.
        motor.OnEvent += e => landed |= e is MotorEvent.Land or MotorEvent.HardLand;
        // Gives each take the same start. FlipTurn is put back because the launch takes change it,
        // and 240 steps (2 seconds) let the pose settle at the given speed. The landed flag is
        // cleared last, since a landing during those steps would otherwise count for the take.
        void Reset(float speed)
        {
            world.Reset(7, true);
            motor.Reset(world, 0f);
            motor.Unstoppable = true;
            motor.Speed = speed;
            view.ResetPose();
            view.Pose.FlipTurn = -1f;
            for (var i = 0; i < 240; i++) Step(false);
            landed = false;
        }
        // The order matters: the motor moves first, the track is streamed around its new place,
        // and the view then poses from the new state. The time handed to the view keeps rising
        // across takes, as Reset leaves it alone.
        void Step(bool idle)
        {
            motor.Step(Dt);
            world.Stream(motor.Z, motor.Floor, 250f);
            time += Dt;
            view.Tick(motor, Dt, idle, false, false, time);
        }
        // The condition is tested before each step, so one that already holds costs no step. After
        // max simulated seconds it gives up silently and the take starts from wherever the motor
        // is.
        void StepUntil(Func<bool> done, float max = 5f)
        {
            for (var t = 0f; t < max && !done(); t += Dt) Step(false);
        }
        // Every take runs until its motion is over (or its time is up), keying as it goes; a style bends the
        // recorded bones on top of the pose, over the take's progress u (0 … 1) and its time in seconds.
        AnimationClip Record(string name, float seconds, bool loop, bool idle = false, Func<bool>? until = null, Style? style = null)
        {
            var rec = new Recorder(name, bones, hero, rig, player, loop, style);
            var stepsPerKey = (int)MathF.Round(1f / (KeyRate * Dt));
            var steps = 0;
            rec.Key(0f);
            // The end test runs before each step, the first included, so a condition that is true
            // at once leaves a clip with one key and no length.
            while (steps * Dt < seconds && !(until?.Invoke() ?? false))
            {
                Step(idle);
                steps++;
                if (steps % stepsPerKey == 0) rec.Key(steps * Dt);
            }
            // Keys the last pose when the take stops between two keys: after 50 steps the regular
            // keys end at step 48, and this adds one at step 50. The test also avoids a second key
            // at the same time.
            if (steps % stepsPerKey != 0) rec.Key(steps * Dt);
            var clip = rec.Finish(steps * Dt);
            clips.Add(clip);
            return clip;
        }

        // Run: exactly one cycle of the run phase, from one wrap of the phase to the next.
        foreach (var (name, speed) in new[] { ("Run_Codex", 16f), ("Run_FastRun", 22f) })
        {
            Reset(speed);
            var last = view.Pose.RunPhase;
            // Detects a wrap by the phase going down, say from 0.98 to 0.01. Each call also stores
            // the phase, so StepUntil leaves the value just after a wrap in last, and Record then
            // runs to the following wrap.
            bool Wrapped()
            {
                var now = view.Pose.RunPhase;
                var wrapped = now < last;
                last = now;
                return wrapped;
            }
            StepUntil(Wrapped);
            Record(name, 2f, true, until: Wrapped);
        }

        // Jumps: from the take-off (the motor leaves the ground on its next step) to the landing and a little after.
        foreach (var (name, speed, style) in new (string, float, Style?)[]
                 {
                     ("Jump_Codex", 14f, null), ("Jump_RunningJump", 20f, Styles.Stretch), ("Jump_Jump", 12f, Styles.ArmsUp),
                     ("Jump_Jump1", 14f, Styles.Tuck), ("Jump_Jump2", 16f, Styles.Scissor),
                 })
        {
            Reset(speed);
            motor.Jump();
            // The motor is still on the ground when Record first asks, so the take may end on
            // ground contact only after it has been in the air.
            var wasUp = false;
            Record(name, 1.5f, false, style: style, until: () =>
            {
                wasUp |= !motor.Grounded;
                return wasUp && motor.Grounded;
            });
        }

        // Rolls: on the ground at three speeds, after a dive, and straight out of a drop.
        foreach (var (name, speed) in new[] { ("Roll_Codex", 14f), ("Roll_StandToRoll", 6f), ("Roll_RunToRolling", 22f) })
        {
            Reset(speed);
            motor.Slide();
            Record(name, Tuning.SlideTime + 0.05f, false);
        }
        Reset(14f);
        motor.Jump();
        StepUntil(() => !motor.Grounded);
        // About a quarter second of flight, so the slide is asked for well off the ground.
        for (var i = 0; i < (int)(0.25f / Dt); i++) Step(false);
        motor.Slide();
        Record("Roll_DiveRoll", 1.2f, false, until: () => motor.Grounded && motor.SlideTimer <= 0f);
        Reset(14f);
        motor.Launch(2.5f);
        // Recording starts just above the ground. The speed test is needed because the body passes
        // the same height on its way up.
        StepUntil(() => motor.VY < 0f && motor.Y - motor.SupportY < 0.6f);
        var dropRolled = false;
        Record("Roll_FallingToRoll", 1.2f, false, until: () =>
        {
            // The end test doubles as the hook that starts the roll, as Record calls it between
            // steps. The flag makes it a single slide, even if another landing follows.
            if (landed && !dropRolled) { motor.Slide(); dropRolled = true; }
            return dropRolled && motor.Grounded && motor.SlideTimer <= 0f;
        });

        foreach (var (name, style) in new (string, Style?)[] { ("Fall_Codex", null), ("Fall_FallingIdle", Styles.Flail) })
        {
            Reset(14f);
            motor.Launch(8f);
            // Waits until the body is clearly past the top, so the loop holds falling and none of
            // the rise.
            StepUntil(() => motor.VY < -2f);
            Record(name, 0.6f, true, style: style);
        }

        Reset(14f);
        // The view is told of a landing from a height of 2 while the motor keeps running on the
        // ground, so the clip holds the reaction without a fall before it.
        view.OnLand(2f);
        Record("Land_Codex", 0.4f, false);
        Reset(14f);
        motor.Launch(2f);
        StepUntil(() => motor.VY < 0f && motor.Y - motor.SupportY < 0.3f);
        Record("Land_FallingToLanding", 0.6f, false, style: Styles.Brace);

        Reset(14f);
        view.OnLand(5f);
        Record("LandHard_Codex", 0.7f, false);
        Reset(14f);
        motor.Launch(5f);
        StepUntil(() => motor.VY < 0f && motor.Y - motor.SupportY < 0.4f);
        Record("LandHard_HardLanding", 0.8f, false, style: Styles.Brace);
        Reset(14f);
        motor.Launch(5f);
        StepUntil(() => motor.VY < 0f && motor.Y - motor.SupportY < 0.4f);
        var rolled = false;
        Record("LandHard_FallingToRoll", 1.1f, false, until: () =>
        {
            if (landed && !rolled) { motor.Slide(); rolled = true; }
            return rolled && motor.Grounded && motor.SlideTimer <= 0f;
        });

        // Launches: the pose's own backward flip, and front flips that turn forwards.
        foreach (var action in new[] { "Pad", "SuperJump" })
        {
            foreach (var (variant, turn, speed, style) in new (string, float, float, Style?)[]
                     { ("Codex", -1f, 14f, null), ("FrontFlip", 1f, 14f, null), ("RunningForwardFlip", 1f, 20f, Styles.Stretch) })
            {
                Reset(speed);
                // Must come after Reset, which sets the turn back to -1.
                view.Pose.FlipTurn = turn;
                motor.Launch(8f);
                view.OnSuperJump(action == "SuperJump");
                Record(action + "_" + variant, 0.9f, false, style: style);
            }
        }

        Reset(14f);
        motor.Jump();
        StepUntil(() => !motor.Grounded);
        for (var i = 0; i < (int)(0.25f / Dt); i++) Step(false);
        motor.Slide();
        Record("Dive_Codex", 0.6f, false);

        foreach (var (name, style) in new (string, Style?)[]
                 {
                     ("Idle_Codex", null), ("Idle_HappyIdle", Styles.Bounce), ("Idle_HappyIdle2", Styles.Sway),
                     ("Idle_BreathingIdle", Styles.Breathe), ("Idle_Idle", Styles.Still), ("Idle_HappyHandGesture", Styles.WaveHand),
                 })
        {
            Reset(0f);
            // Reset settles the pose with idle off, so one more second with idle on comes before
            // the first key.
            for (var i = 0; i < 120; i++) Step(true);
            Record(name, 3f, true, idle: true, style: style);
        }

        foreach (var (name, speed, seconds, style) in new (string, float, float, Style?)[]
                 { ("Crash_Codex", 12f, 1.2f, null), ("Crash_FallingBackDeath", 16f, 1.6f, Styles.Limp), ("Crash_StandingReactDeath", 0f, 1.4f, Styles.Shield) })
        {
            Reset(speed);
            // The crash is set by hand after the run-up, so the take starts from the pose of the
            // given speed with the motor already stopped.
            motor.Crashed = true;
            motor.Speed = 0f;
            Record(name, seconds, false, style: style);
        }

        Reset(16f);
        var runCycle = BakeRunCycle(view, motor, Step);
        return new Bake(clips, runCycle);
    }

    /// <summary>
    /// The run cycle as text: 32 frames evenly over the run phase, each the pose's thirteen rotations and its
    /// hips pair, so a blend towards it keeps the runner on its procedural cadence.
    /// </summary>
    private static string BakeRunCycle(PlayerView view, PlayerMotor motor, Action<bool> step)
    {
        const int frames = 32;
        for (var i = 0; i < 240; i++) step(false);
        var lines = new string?[frames];
        var sb = new System.Text.StringBuilder("# Marlova run cycle: 13 rotations (x y z w) then the hips pair, one frame per line\n");
        var rot = new Quat[RunClip.Bones];
        // Bounds the search at 20000 steps, about 167 simulated seconds. Frames still empty then
        // are left out of the text, which would have fewer than 32 lines.
        var guard = 0;
        while (Array.Exists(lines, l => l == null) && guard++ < 20000)
        {
            step(false);
            var p = view.Pose;
            // The modulo folds the end of the cycle onto its start: a phase of 0.995 gives 31.84,
            // rounds to 32 and becomes frame 0.
            var k = (int)MathF.Round(p.RunPhase * frames) % frames;
            // Accepts a pose within 0.2 of a frame's exact phase and keeps the first one found;
            // later cycles fill the frames that earlier steps jumped over.
            if (lines[k] != null || MathF.Abs(p.RunPhase * frames - MathF.Round(p.RunPhase * frames)) > 0.2f) continue;
            // The order is part of the text format, as the rotations are written without names.
            Vec3[] e = [p.Hips, p.Spine, p.Head, p.UpL, p.ForeL, p.UpR, p.ForeR, p.ThighL, p.ShinL, p.FootL, p.ThighR, p.ShinR, p.FootR];
            for (var b = 0; b < RunClip.Bones; b++) rot[b] = HeroPose.Rotation(e[b]);
            lines[k] = RunClip.FormatLine(rot, new Vec2(p.HipY - PlayerView.HipHeight, p.HipZ));
        }
        foreach (var l in lines)
            if (l != null) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Walks depth first, so a parent comes before its children. The object with the skinned mesh
    /// is left out, but its children are still visited.
    /// </summary>
    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        foreach (var c in o.Children)
        {
            if (c.GetComponent<SkinnedMeshRenderer>() == null) into.Add(c);
            Collect(c, into);
        }
    }

    private sealed class Recorder(string name, List<SceneObject> bones, SceneObject hero, SceneObject rig, SceneObject player, bool loop, Style? style)
    {
        /// <summary>
        /// The three lists run in parallel, one entry per key; each rotation array follows the
        /// order of bones.
        /// </summary>
        private readonly List<float> _times = [];
        private readonly List<Quat[]> _rot = [];
        private readonly List<Vec3> _hips = [];

        public void Key(float t)
        {
            _times.Add(t);
            var r = new Quat[bones.Count];
            for (var i = 0; i < bones.Count; i++) r[i] = bones[i].LocalRotation;
            // While clips play the rig only leans, so the body's pitch, lift and push-back go into the hips:
            // the hips' place relative to the player, re-expressed under an upright rig.
            var hips = bones.Find(b => b.Name == "Hips")!;
            var idx = bones.IndexOf(hips);
            Mat4.Invert(player.LocalToWorld, out var toPlayer);
            var m = hips.LocalToWorld * toPlayer;
            // The hero's placement under the player with the rig's rotation and position left out.
            // Multiplying by its inverse gives the hips a local transform that contains those two:
            // with unit scales and an unmoved hero, hips at 0.92 under a rig lifted by 0.3 come
            // out at 1.22.
            var upright = Mat4.CreateScale(hero.LocalScale) * Mat4.CreateFromQuaternion(hero.LocalRotation) * Mat4.CreateTranslation(hero.LocalPosition)
                          * Mat4.CreateScale(rig.LocalScale);
            Mat4.Invert(upright, out var inv);
            Mat4.Decompose(m * inv, out _, out var rot, out var pos);
            // Replaces the local rotation copied above, so the rig's pitch is in the hips' key.
            r[idx] = rot;
            _rot.Add(r);
            _hips.Add(pos);
        }

        public AnimationClip Finish(float length)
        {
            var clip = new AnimationClip(name, length) { Loop = loop };
            // One array serves all the channels, so changing a time in one would change it in the
            // others.
            var times = _times.ToArray();
            for (var i = 0; i < bones.Count; i++)
            {
                var ch = new AnimationClip.Channel { Bone = bones[i].Name, Times = times, Rotations = new Quat[times.Length] };
                for (var k = 0; k < times.Length; k++)
                {
                    ch.Rotations[k] = _rot[k][i];
                    // Progress is the key's time over the take's length, or 0 for a take without
                    // length. With Tuck, a thigh gets its full -60 degrees at the halfway key and
                    // practically none at the ends.
                    if (style?.Invoke(bones[i].Name, length > 0f ? times[k] / length : 0f) is { } e && e != Vec3.Zero)
                        ch.Rotations[k] *= HeroPose.Rotation(e);
                }
                if (bones[i].Name == "Hips")
                {
                    ch.PositionTimes = times;
                    ch.Positions = [.. _hips];
                }
                clip.Channels.Add(ch);
            }
            if (loop && times.Length > 1)
            {
                // A loop ends where it began, so the wrap does not jump.
                clip.Length = times[^1];
            }
            return clip;
        }
    }
}

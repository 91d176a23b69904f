using Engine;
using Engine.Headless;

namespace Marlova.Tools;

/// <summary>
/// Records the hero's procedural pose as clips: the model is posed by code on a bare track while the motor runs,
/// jumps, rolls, falls, launches, crashes or stands, and every bone's local rotation (and the hips' place, which
/// also carries the whole body's pitch and lift) is keyed 30 times a second.
/// </summary>
public static class ClipBaker
{
    private const float KeyRate = 30f;
    private const float Dt = 1f / 120f;

    public sealed record Bake(List<AnimationClip> Clips, string RunCycle);

    public static Bake Run()
    {
        using var host = new HeadlessHost();
        var template = HeroModel.Build();
        var player = Scene.Create("Player");
        var view = player.AddComponent<PlayerView>();
        view.Init(new Material("World", ShaderKind.World), new Material("Glow", ShaderKind.Glow), template, null, null);
        var hero = player.Find("Hero") ?? throw new InvalidOperationException("the hero model was not accepted");
        var rig = player.Find("Rig")!;
        var bones = new List<SceneObject>();
        Collect(hero, bones);

        var world = new World(1, false);
        var motor = new PlayerMotor();
        motor.OnEvent += e =>
        {
            if (e is MotorEvent.Land or MotorEvent.HardLand) view.OnLand(motor.LastFallHeight);
        };

        var clips = new List<AnimationClip>();
        var time = 0f;
        void Reset(float speed)
        {
            world.Reset(7, true);
            motor.Reset(world, 0f);
            motor.Unstoppable = true;
            motor.Speed = speed;
            view.ResetPose();
            for (var i = 0; i < 240; i++) Step(false);
        }
        void Step(bool idle)
        {
            motor.Step(Dt);
            world.Stream(motor.Z, motor.Floor, 250f);
            time += Dt;
            view.Tick(motor, Dt, idle, false, false, time);
        }
        AnimationClip Record(string name, float seconds, bool loop, bool idle = false, Func<bool>? until = null)
        {
            var rec = new Recorder(name, bones, hero, rig, player, loop);
            var stepsPerKey = (int)MathF.Round(1f / (KeyRate * Dt));
            var steps = 0;
            rec.Key(0f);
            while (steps * Dt < seconds && !(until?.Invoke() ?? false))
            {
                Step(idle);
                steps++;
                if (steps % stepsPerKey == 0) rec.Key(steps * Dt);
            }
            var clip = rec.Finish(steps * Dt);
            clips.Add(clip);
            return clip;
        }

        // Run: exactly one cycle of the run phase, from one wrap of the phase to the next.
        Reset(16f);
        var last = view.Pose.RunPhase;
        while (true)
        {
            Step(false);
            var now = view.Pose.RunPhase;
            var wrapped = now < last;
            last = now;
            if (wrapped) break;
        }
        Record("Run_Codex", 2f, true, until: () =>
        {
            var now = view.Pose.RunPhase;
            var wrapped = now < last;
            last = now;
            return wrapped;
        });

        Reset(14f);
        motor.Jump();
        Record("Jump_Codex", 1f, false, until: () => motor.Grounded && motor.AirTime == 0f && motor.VY <= 0f && motor.Y <= motor.SupportY + 0.001f);

        Reset(14f);
        motor.Slide();
        Record("Roll_Codex", Tuning.SlideTime + 0.05f, false);

        Reset(14f);
        motor.Launch(8f);
        while (motor.VY > -2f) Step(false);
        Record("Fall_Codex", 0.6f, true);

        Reset(14f);
        view.OnLand(2f);
        Record("Land_Codex", 0.4f, false);

        Reset(14f);
        view.OnLand(5f);
        Record("LandHard_Codex", 0.7f, false);

        Reset(14f);
        motor.Launch(8f);
        view.OnSuperJump(false);
        Record("Pad_Codex", 0.9f, false);

        Reset(14f);
        motor.Launch(8f);
        view.OnSuperJump(true);
        Record("SuperJump_Codex", 0.9f, false);

        Reset(14f);
        motor.Jump();
        for (var i = 0; i < (int)(0.25f / Dt); i++) Step(false);
        motor.Slide();
        Record("Dive_Codex", 0.6f, false);

        Reset(0f);
        for (var i = 0; i < 120; i++) Step(true);
        Record("Idle_Codex", 3f, true, idle: true);

        Reset(12f);
        motor.Crashed = true;
        motor.Speed = 0f;
        Record("Crash_Codex", 1.2f, false);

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
        var guard = 0;
        while (Array.Exists(lines, l => l == null) && guard++ < 20000)
        {
            step(false);
            var p = view.Pose;
            var k = (int)MathF.Round(p.RunPhase * frames) % frames;
            if (lines[k] != null || MathF.Abs(p.RunPhase * frames - MathF.Round(p.RunPhase * frames)) > 0.2f) continue;
            Vec3[] e = [p.Hips, p.Spine, p.Head, p.UpL, p.ForeL, p.UpR, p.ForeR, p.ThighL, p.ShinL, p.FootL, p.ThighR, p.ShinR, p.FootR];
            for (var b = 0; b < RunClip.Bones; b++) rot[b] = HeroPose.Rotation(e[b]);
            lines[k] = RunClip.FormatLine(rot, new Vec2(p.HipY - PlayerView.HipHeight, p.HipZ));
        }
        foreach (var l in lines)
            if (l != null) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        foreach (var c in o.Children)
        {
            if (c.GetComponent<SkinnedMeshRenderer>() == null) into.Add(c);
            Collect(c, into);
        }
    }

    private sealed class Recorder(string name, List<SceneObject> bones, SceneObject hero, SceneObject rig, SceneObject player, bool loop)
    {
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
            var upright = Mat4.CreateScale(hero.LocalScale) * Mat4.CreateFromQuaternion(hero.LocalRotation) * Mat4.CreateTranslation(hero.LocalPosition)
                          * Mat4.CreateScale(rig.LocalScale);
            Mat4.Invert(upright, out var inv);
            Mat4.Decompose(m * inv, out _, out var rot, out var pos);
            r[idx] = rot;
            _rot.Add(r);
            _hips.Add(pos);
        }

        public AnimationClip Finish(float length)
        {
            var clip = new AnimationClip(name, length) { Loop = loop };
            var times = _times.ToArray();
            for (var i = 0; i < bones.Count; i++)
            {
                var ch = new AnimationClip.Channel { Bone = bones[i].Name, Times = times, Rotations = new Quat[times.Length] };
                for (var k = 0; k < times.Length; k++) ch.Rotations[k] = _rot[k][i];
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

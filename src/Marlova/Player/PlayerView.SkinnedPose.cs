using Engine.Core;
using Engine.Scene;
using Marlova.Simulation.Motor;

namespace Marlova.Player;

// What only a skinned model needs while the pose drives it by code: feet, the baked run clip, ground contacts
// during a roll, soft wrists and hands planted on the ground; and the clip-driven path through HeroAnimator.
public sealed partial class PlayerView
{
    private const float WristFollow = 20f, WristMaxLag = 35f;

    /// <summary>Loads the baked run cycle the pose blends towards while running (none when the asset is absent).</summary>
    internal void LoadRunClip() => _clip = RunStyles.Load();

    /// <summary>Forwards a lab preview to the animator of a clip-playing model.</summary>
    internal void PreviewClip(string action, float seconds) => _anim?.Preview(action, seconds);

    /// <summary>A landing or a launch also reaches the animator of a clip-playing model.</summary>
    internal void LandClip(float fallHeight) => _anim?.OnLand(fallHeight);

    internal void LaunchClip(bool super) => _anim?.OnLaunch(super);

    /// <summary>With a clip-playing model the animator poses the body and the rig only leans; false otherwise.</summary>
    internal bool TickClips(PlayerMotor motor, float dt, bool idle)
    {
        if (_anim == null) return false;
        _root.LocalRotation = HeroPose.Rotation(new Vec3(0f, 0f, _pose.Lean));
        _root.LocalPosition = Vec3.Zero;
        _anim.Tick(motor, dt, idle);
        KeepOnGround(motor);
        return true;
    }

    /// <summary>After the joints took the pose: feet, run clip, roll contacts, wrists and hand plants.</summary>
    internal void PoseRefinements(PlayerMotor motor, float dt, HeroPose p)
    {
        _jFootL?.Set(p.FootL);
        _jFootR?.Set(p.FootR);
        if (_clip != null && p.RunWeight > 0.001f) ApplyClip(p);
        KeepOnGround(motor);
        LooseWrist(_wristL, dt);
        LooseWrist(_wristR, dt);
        if (p.PlantL > 0.001f)
        {
            PlantHand(_jUpL.T, _jForeL.T, _handL, -1f, p.PlantL, p.RollT);
            FlatHand(_wristL, -1f, p.PlantL);
        }
        if (p.PlantR > 0.001f)
        {
            PlantHand(_jUpR.T, _jForeR.T, _handR, 1f, p.PlantR, p.RollT);
            FlatHand(_wristR, 1f, p.PlantR);
        }
        // A planted hand reaches as low as its target, its palm a little lower.
        if (p.PlantL > 0.001f || p.PlantR > 0.001f) KeepOnGround(motor);
    }

    /// <summary>Blends every joint from the pose towards the baked run cycle by the pose's run weight.</summary>
    private void ApplyClip(HeroPose p)
    {
        _clip!.Sample(p.RunPhase, _clipRot, out var hips);
        var w = MathX.Clamp01(p.RunWeight);
        Blend(_jHips, p.Hips, 0, w);
        Blend(_jSpine, p.Spine, 1, w);
        Blend(_jHead, p.Head, 2, w);
        Blend(_jUpL, p.UpL, 3, w);
        Blend(_jForeL, p.ForeL, 4, w);
        Blend(_jUpR, p.UpR, 5, w);
        Blend(_jForeR, p.ForeR, 6, w);
        Blend(_jThighL, p.ThighL, 7, w);
        Blend(_jShinL, p.ShinL, 8, w);
        Blend(_jFootL, p.FootL, 9, w);
        Blend(_jThighR, p.ThighR, 10, w);
        Blend(_jShinR, p.ShinR, 11, w);
        Blend(_jFootR, p.FootR, 12, w);
        var hy = p.HipY - HipHeight;
        _jHips.Offset(new Vec3(p.HipX + w * (0f - p.HipX), hy + w * (hips.X - hy), p.HipZ + w * (hips.Y - p.HipZ)));
    }

    private void Blend(Joint? j, Vec3 euler, int bone, float w) => j?.SetQ(Quat.Slerp(HeroPose.Rotation(euler), _clipRot[bone], w));

    /// <summary>Lifts the rolling body so its lowest contact sphere touches the ground instead of sinking into it.</summary>
    private void RollOnTheGround()
    {
        if (_contacts.Count == 0) return;
        Mat4.Invert(Owner.LocalToWorld, out var toOwner);
        var lowest = float.MaxValue;
        foreach (var (bone, offset, radius) in _contacts)
        {
            var world = Vec3.Transform(offset, bone.LocalToWorld);
            lowest = MathF.Min(lowest, Vec3.Transform(world, toOwner).Y - radius);
        }
        var pos = _root.LocalPosition;
        pos.Y -= lowest;
        _root.LocalPosition = pos;
    }

    /// <summary>The hand trails the forearm softly, never more than 35° behind its bind pose.</summary>
    private static void LooseWrist(Wrist? w, float dt)
    {
        if (w == null) return;
        w.T.LocalRotation = w.Bind;
        var t = w.T.Rotation;
        if (dt <= 0f || !w.Started)
        {
            w.Last = t;
            w.Started = true;
            return;
        }
        var q = Quat.Slerp(w.Last, t, 1f - MathF.Exp(-WristFollow * dt));
        q = RotateTowards(t, q, WristMaxLag);
        w.T.Rotation = q;
        w.Last = q;
    }

    /// <summary>From a towards b by at most maxDegrees.</summary>
    internal static Quat RotateTowards(Quat a, Quat b, float maxDegrees)
    {
        var dot = MathF.Min(MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))), 1f);
        var angle = 2f * MathF.Acos(dot) * MathX.Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-4f) return b;
        return Quat.Slerp(a, b, maxDegrees / angle);
    }

    /// <summary>A two-bone reach that puts the hand on the ground beside the rolling body.</summary>
    private void PlantHand(SceneObject up, SceneObject fore, SceneObject? hand, float side, float weight, float rollT)
    {
        if (hand == null) return;
        var f = Owner.Forward;
        var rt = Owner.Right;
        var g = Owner.Position.Y + 0.04f;
        var s = up.Position;
        var e = fore.Position;
        var h = hand.Position;

        Vec3 target;
        if (rollT < 0.5f)
        {
            var k = 0.32f - 0.27f * MathX.Clamp01((rollT - 0.1f) / 0.3f);
            target = new Vec3(s.X, g, s.Z) + f * k + rt * (side * 0.06f);
        }
        else
        {
            var k = 0.15f - 0.25f * MathX.Clamp01((rollT - 0.7f) * 4f);
            var c = Owner.Position;
            target = new Vec3(c.X, g, c.Z) + rt * (side * 0.34f) + f * k;
        }

        var to = target - s;
        var m = to.Length();
        var a = Vec3.Distance(s, e);
        var b = Vec3.Distance(e, h);
        var reach = Math.Clamp(m, MathF.Abs(a - b) + 0.001f, MathF.Max(a + b - 0.001f, MathF.Abs(a - b) + 0.001f));
        var dir = m > 0.00001f ? to / m : Vec3.Zero;

        var bend = (e - s) - Vec3.Dot(e - s, dir) * dir;
        if (bend.LengthSquared() < 1e-6f)
        {
            var alt = rt * side - f;
            bend = alt - Vec3.Dot(alt, dir) * dir;
        }
        bend = SafeNormalize(bend);

        var cos = a > 0f && reach > 0f ? Math.Clamp((a * a + reach * reach - b * b) / (2f * a * reach), -1f, 1f) : 1f;
        var elbow = s + dir * (a * cos) + bend * (a * MathF.Sqrt(1f - cos * cos));
        var w = MathX.Clamp01(weight);
        up.Rotation = Quat.Slerp(up.Rotation, FromTo(e - s, elbow - s) * up.Rotation, w);

        e = fore.Position;
        h = hand.Position;
        fore.Rotation = Quat.Slerp(fore.Rotation, FromTo(h - e, s + dir * reach - e) * fore.Rotation, w);
    }

    /// <summary>Lays the hand flat, fingers forward and a little outwards, palm down.</summary>
    private void FlatHand(Wrist? w, float side, float weight)
    {
        if (w == null) return;
        var d = SafeNormalize(Owner.Forward + Owner.Right * (side * 0.35f));
        var wanted = MathX.LookRotation(d, Vec3.UnitY) * Quat.Inverse(MathX.LookRotation(w.Finger, -w.Palm));
        var q = Quat.Slerp(w.T.Rotation, wanted, MathX.Clamp01(weight));
        w.T.Rotation = q;
        w.Last = q;
    }

    /// <summary>On a skinned model the boost discs sit under the shins in the rig's orientation, not in the bones'.</summary>
    internal void PlaceBoosts()
    {
        if (_heroSkin == null || _shinL == null || _shinR == null) return;
        var drop = Vec3.TransformNormal(new Vec3(0f, -0.37f, 0.04f), _root.LocalToWorld);
        var rot = _root.Rotation;
        _boostL.Position = _shinL.Position + drop;
        _boostL.Rotation = rot;
        _boostR.Position = _shinR.Position + drop;
        _boostR.Rotation = rot;
    }
}

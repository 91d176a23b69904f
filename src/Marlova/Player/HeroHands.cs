using Engine.Core;
using Engine.Scene;
using static Marlova.Player.RigMath;

namespace Marlova.Player;

/// <summary>The wrist state of a skinned model's hand: it trails the forearm and can be laid flat on the ground.</summary>
internal sealed class Wrist
{
    public SceneObject T = null!;
    public Vec3 Finger;
    public Vec3 Palm;
    public Quat Last;
    public Quat Bind;
    public bool Started;
}

/// <summary>
/// A skinned model's hands while the pose drives it by code: soft wrists that trail the forearms, and hands planted
/// flat on the ground beside a rolling body. The built-in runner has no hands (<see cref="None"/>).
/// </summary>
internal sealed class HeroHands
{
    private const float WristFollow = 20f, WristMaxLag = 35f;

    private readonly SceneObject _owner;
    private readonly SceneObject? _handL, _handR;
    private readonly Wrist? _wristL, _wristR;

    private HeroHands(SceneObject owner, SceneObject? handL, SceneObject? handR, Wrist? wristL, Wrist? wristR)
    {
        _owner = owner;
        _handL = handL;
        _handR = handR;
        _wristL = wristL;
        _wristR = wristR;
    }

    /// <summary>No hands to move.</summary>
    public static HeroHands None(SceneObject owner) => new(owner, null, null, null, null);

    /// <summary>
    /// The hands of a model; wrists only where it poses by code (soft), taken in the rig's (root's) bind orientation.
    /// </summary>
    public static HeroHands Of(SceneObject owner, SceneObject root, Func<string, SceneObject?> find, bool wrists) => new(owner,
        find("Hand.L"), find("Hand.R"),
        wrists ? MakeWrist(find("Hand.L"), find("ForeArm.L"), root) : null,
        wrists ? MakeWrist(find("Hand.R"), find("ForeArm.R"), root) : null);

    private static Wrist? MakeWrist(SceneObject? hand, SceneObject? fore, SceneObject root)
    {
        if (hand == null || fore == null) return null;
        return new Wrist
        {
            T = hand,
            Finger = LocalDirection(hand, SafeNormalize(hand.Position - fore.Position)),
            Palm = LocalDirection(hand, -root.Up),
            Bind = hand.LocalRotation,
        };
    }

    /// <summary>Both hands trail their forearms softly.</summary>
    public void Follow(float dt)
    {
        LooseWrist(_wristL, dt);
        LooseWrist(_wristR, dt);
    }

    /// <summary>Each hand the pose plants reaches for the ground and lies flat on it.</summary>
    public void Plant(HeroPose p, HeroJoints j)
    {
        if (p.PlantL > 0.001f)
        {
            PlantHand(j.UpL.T, j.ForeL.T, _handL, -1f, p.PlantL, p.RollT);
            FlatHand(_wristL, -1f, p.PlantL);
        }
        if (p.PlantR > 0.001f)
        {
            PlantHand(j.UpR.T, j.ForeR.T, _handR, 1f, p.PlantR, p.RollT);
            FlatHand(_wristR, 1f, p.PlantR);
        }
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

    /// <summary>A two-bone reach that puts the hand on the ground beside the rolling body.</summary>
    private void PlantHand(SceneObject up, SceneObject fore, SceneObject? hand, float side, float weight, float rollT)
    {
        if (hand == null) return;
        var f = _owner.Forward;
        var rt = _owner.Right;
        var g = _owner.Position.Y + 0.04f;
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
            var c = _owner.Position;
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
        var d = SafeNormalize(_owner.Forward + _owner.Right * (side * 0.35f));
        var wanted = MathX.LookRotation(d, Vec3.UnitY) * Quat.Inverse(MathX.LookRotation(w.Finger, -w.Palm));
        var q = Quat.Slerp(w.T.Rotation, wanted, MathX.Clamp01(weight));
        w.T.Rotation = q;
        w.Last = q;
    }
}

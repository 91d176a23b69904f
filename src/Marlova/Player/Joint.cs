using Engine.Scene;

namespace Marlova.Player;

/// <summary>
/// One bone the pose drives. A plain joint (the built-in body) takes the pose's rotation as its local
/// rotation; a bone joint (a skinned model) applies it in the character's space on top of its bind pose,
/// so one procedural pose fits any rig.
/// </summary>
public sealed class Joint
{
    public readonly SceneObject T;
    private readonly Quat _bind;
    private readonly Quat _p;
    private readonly Quat _pInv;
    private readonly Vec3 _bindPos;
    private readonly SceneObject? _space;

    private Joint(SceneObject t, Quat bind, Quat p, SceneObject? space)
    {
        T = t;
        _bind = bind;
        _p = p;
        _pInv = Quat.Inverse(p);
        _bindPos = t.LocalPosition;
        _space = space;
    }

    /// <summary>A joint whose local rotation is the pose's rotation and whose rest position is its current one.</summary>
    public static Joint Plain(SceneObject t) => new(t, Quat.Identity, Quat.Identity, null);

    /// <summary>A skinned bone, posed in characterSpace on top of the rotation it has now (its bind pose).</summary>
    public static Joint Bone(SceneObject t, SceneObject characterSpace)
    {
        var parentRot = t.Parent?.Rotation ?? Quat.Identity;
        var p = Quat.Inverse(characterSpace.Rotation) * parentRot;
        return new Joint(t, t.LocalRotation, p, characterSpace);
    }

    /// <summary>Turns the bone by q, expressed in the character space, on top of its bind rotation.</summary>
    public void SetQ(Quat q) => T.LocalRotation = _pInv * q * _p * _bind;

    /// <summary>Turns the bone by Euler angles in degrees (z, then x, then y).</summary>
    public void Set(Vec3 euler) => SetQ(HeroPose.Rotation(euler));

    /// <summary>Moves the bone by d from its rest position; d is in the character space for a skinned bone.</summary>
    public void Offset(Vec3 d)
    {
        if (_space == null || T.Parent == null)
        {
            T.LocalPosition = _bindPos + d;
            return;
        }
        var world = Vec3.TransformNormal(d, _space.LocalToWorld);
        Mat4.Invert(T.Parent.LocalToWorld, out var toParent);
        T.LocalPosition = _bindPos + Vec3.TransformNormal(world, toParent);
    }
}

/*
 * Checks that a Joint turns a pose into the right transform, both for a plain scene object and for
 * a model bone with a bind pose of its own.
 */
using Engine.Core;
using Engine.Headless;
using Marlova.Player;

namespace Marlova.Tests.Player;

public sealed class JointTests
{
    /// <summary>
    /// Abs accepts q and -q, which are the same rotation.
    /// </summary>
    static void Same(Quat expected, Quat actual) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void PlainJointTakesThePoseAsItsLocalRotationAndOffsetsFromItsRest()
    {
        using var host = new HeadlessHost();
        var t = host.Context.Scene.Create("Thigh");
        t.LocalPosition = new Vec3(0.1f, 0.9f, 0f);
        var j = Joint.Plain(t);
        j.Set(new Vec3(-30f, 10f, 5f));
        Same(HeroPose.Rotation(new Vec3(-30f, 10f, 5f)), t.LocalRotation);
        j.Offset(new Vec3(0f, -0.1f, 0.2f));
        Near(new Vec3(0.1f, 0.8f, 0.2f), t.LocalPosition);
        // A zero offset returns to the rest position, which shows that offsets are measured from
        // rest and do not add up over calls.
        j.Offset(Vec3.Zero);
        Near(new Vec3(0.1f, 0.9f, 0f), t.LocalPosition);
    }

    [Fact]
    public void BoneJointTurnsInTheCharacterSpaceOnTopOfItsBindPose()
    {
        using var host = new HeadlessHost();
        // A model turned round and scaled, with a bone under a tilted parent: the pose must not care.
        var space = host.Context.Scene.Create("Hero");
        space.LocalRotation = MathX.AngleAxis(180f, Vec3.UnitY);
        space.LocalScale = new Vec3(2f);
        var parent = host.Context.Scene.Create("Hips", space);
        parent.LocalRotation = MathX.AngleAxis(40f, new Vec3(1f, 0.3f, 0.2f));
        var bone = host.Context.Scene.Create("Thigh.L", parent);
        bone.LocalPosition = new Vec3(0.1f, -0.05f, 0f);
        bone.LocalRotation = MathX.AngleAxis(-25f, new Vec3(0.2f, 0.1f, 1f));
        // Taken before the joint is made, since SetQ and Offset move the bone.
        var bindWorld = bone.Rotation;
        var bindPos = bone.Position;

        var j = Joint.Bone(bone, space);
        // An identity pose must leave the bone in its bind pose, not clear its rotation.
        j.SetQ(Quat.Identity);
        Same(bindWorld, bone.Rotation);

        var q = HeroPose.Rotation(new Vec3(-50f, 0f, 10f));
        j.SetQ(q);
        var s = space.Rotation;
        // Read from the right: the bind pose first, then q applied about the character's axes,
        // with s carrying it into world space.
        Same(s * q * Quat.Inverse(s) * bindWorld, bone.Rotation);

        var d = new Vec3(0f, 0.1f, 0.05f);
        j.Offset(d);
        // The offset is in character space too: scaled by 2 and turned half round, (0, 0.1, 0.05)
        // becomes (0, 0.2, -0.1) in the world.
        Near(bindPos + Vec3.TransformNormal(d, space.LocalToWorld), bone.Position);
    }
}

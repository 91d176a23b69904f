using Engine.Core;
using Engine.Scene;

namespace Marlova.Player;

/// <summary>
/// The joints the pose drives: eleven on either body, and the feet on a skinned model that has them. They take the
/// pose by code and blend it towards a baked run cycle.
/// </summary>
internal sealed class HeroJoints
{
    public readonly Joint Hips, Spine, Head, UpL, UpR, ForeL, ForeR, ThighL, ThighR, ShinL, ShinR;
    public readonly Joint? FootL, FootR;

    // The run clip's rotations of this frame, one per clip bone.
    private readonly Quat[] _clipRot = new Quat[RunClip.Bones];

    private HeroJoints(Joint[] j, Joint? footL, Joint? footR)
    {
        (Hips, Spine, Head, UpL, UpR, ForeL, ForeR, ThighL, ThighR, ShinL, ShinR) = (j[0], j[1], j[2], j[3], j[4], j[5], j[6], j[7], j[8], j[9], j[10]);
        FootL = footL;
        FootR = footR;
    }

    /// <summary>The built-in body's parts in the order hips, spine, head, upper arms, forearms, thighs, shins (left first).</summary>
    public static HeroJoints Plain(SceneObject[] parts) => new([.. parts.Select(Joint.Plain)], null, null);

    /// <summary>A skinned model's bones, each posed in the space of hero; the feet only when the model has both.</summary>
    public static HeroJoints Bones(SceneObject hero, Func<string, SceneObject?> find, SceneObject thighL)
    {
        Joint B(SceneObject bone) => Joint.Bone(bone, hero);
        Joint[] j =
        [
            B(find("Hips")!), B(find("Spine")!), B(find("Head")!), B(find("UpperArm.L")!), B(find("UpperArm.R")!),
            B(find("ForeArm.L")!), B(find("ForeArm.R")!), B(thighL), B(find("Thigh.R")!), B(find("Shin.L")!), B(find("Shin.R")!),
        ];
        if (find("Foot.L") is { } footL && find("Foot.R") is { } footR) return new(j, B(footL), B(footR));
        return new(j, null, null);
    }

    /// <summary>Every joint takes the pose's rotation, the hips its offset as well.</summary>
    public void Take(HeroPose p)
    {
        Hips.Offset(new Vec3(p.HipX, p.HipY - HeroPose.HipHeight, p.HipZ));
        Hips.Set(p.Hips);
        Spine.Set(p.Spine);
        Head.Set(p.Head);
        UpL.Set(p.UpL);
        UpR.Set(p.UpR);
        ForeL.Set(p.ForeL);
        ForeR.Set(p.ForeR);
        ThighL.Set(p.ThighL);
        ThighR.Set(p.ThighR);
        ShinL.Set(p.ShinL);
        ShinR.Set(p.ShinR);
    }

    /// <summary>The feet take the pose's foot angles (a body without feet has nothing to turn).</summary>
    public void TakeFeet(HeroPose p)
    {
        FootL?.Set(p.FootL);
        FootR?.Set(p.FootR);
    }

    /// <summary>Blends every joint from the pose towards the baked run cycle by the pose's run weight.</summary>
    public void BlendRun(RunClip clip, HeroPose p)
    {
        clip.Sample(p.RunPhase, _clipRot, out var hips);
        var w = MathX.Clamp01(p.RunWeight);
        Blend(Hips, p.Hips, 0, w);
        Blend(Spine, p.Spine, 1, w);
        Blend(Head, p.Head, 2, w);
        Blend(UpL, p.UpL, 3, w);
        Blend(ForeL, p.ForeL, 4, w);
        Blend(UpR, p.UpR, 5, w);
        Blend(ForeR, p.ForeR, 6, w);
        Blend(ThighL, p.ThighL, 7, w);
        Blend(ShinL, p.ShinL, 8, w);
        Blend(FootL, p.FootL, 9, w);
        Blend(ThighR, p.ThighR, 10, w);
        Blend(ShinR, p.ShinR, 11, w);
        Blend(FootR, p.FootR, 12, w);
        var hy = p.HipY - HeroPose.HipHeight;
        Hips.Offset(new Vec3(p.HipX + w * (0f - p.HipX), hy + w * (hips.X - hy), p.HipZ + w * (hips.Y - p.HipZ)));
    }

    private void Blend(Joint? j, Vec3 euler, int bone, float w) => j?.SetQ(Quat.Slerp(HeroPose.Rotation(euler), _clipRot[bone], w));
}

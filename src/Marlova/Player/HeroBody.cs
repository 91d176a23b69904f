using Engine.Core;
using Marlova.Rendering;

namespace Marlova.Player;

/// <summary>The colours of one outfit of the built-in runner.</summary>
public readonly record struct HeroOutfit(Color Pants, Color Top, Color Leather, Color Gold, Color Skin, Color Hair, Color Scarf, Color Dark);

/// <summary>
/// The meshes of the built-in runner's eleven body parts, each in its part's own space (y up, z forward,
/// x to the runner's right). Only colours depend on the outfit, never the geometry.
/// </summary>
public static class HeroBody
{
    /// <summary>
    /// Mixed into the outfit colour at a quarter strength: a white outfit gives a scarf of about
    /// (0.965, 0.825, 0.81).
    /// </summary>
    private static readonly Color ScarfTint = new(0.86f, 0.30f, 0.24f);
    private static readonly Color CheekTint = new(0.95f, 0.45f, 0.45f);
    private static readonly Color EyeWhite = new(0.98f, 0.97f, 0.95f);
    private static readonly Color Iris = new(0.28f, 0.18f, 0.12f);
    private static readonly Color Mouth = new(0.6f, 0.28f, 0.25f);

    /// <summary>
    /// The colours of outfit number skin (clamped to the outfits there are): its colour as the top, sleeves and
    /// sock bands, its own trousers, and a hair tie in a warmer shade of its colour. The same in either look, so
    /// that the runner a player bought is the one they see wherever they run.
    /// </summary>
    public static HeroOutfit Outfit(int skin)
    {
        skin = Math.Clamp(skin, 0, Palette.Skins.Count - 1);
        var o = Palette.Skins[skin].WithAlpha(1f);
        return new HeroOutfit(
            Pants: Palette.Trousers[skin].WithAlpha(1f),
            Top: o,
            Leather: new Color(0.50f, 0.30f, 0.17f),
            Gold: new Color(0.92f, 0.68f, 0.28f),
            Skin: new Color(0.86f, 0.64f, 0.48f),
            Hair: new Color(0.24f, 0.15f, 0.10f),
            Scarf: Color.Lerp(o, ScarfTint, 0.25f),
            Dark: new Color(0.12f, 0.09f, 0.08f));
    }

    /// <summary>
    /// Emission stays 0 except on gold trim and the glint in the eyes.
    /// </summary>
    private static Color8 C(Color c, float emission = 0f) => MeshKit.C(c, emission);

    private static Quat TurnZ(float degrees) => Quat.CreateFromAxisAngle(Vec3.UnitZ, degrees * MathX.Deg2Rad);

    public static void Hips(MeshKit k, in HeroOutfit o)
    {
        // Trousers, belt and shirt hem grow in width (0.38, 0.40, 0.42) and depth, so their faces
        // never coincide. The belt spans y 0.07 to 0.13 and the hem starts at 0.11, which leaves
        // the belt's lower part showing.
        k.BoxCentered(new(0f, 0.02f, 0f), new(0.38f, 0.2f, 0.24f), C(o.Pants));
        k.BoxCentered(new(0f, 0.17f, 0f), new(0.42f, 0.12f, 0.28f), C(o.Top * 0.97f));
        k.BoxCentered(new(0f, 0.1f, 0f), new(0.4f, 0.06f, 0.26f), C(o.Leather));
        k.BoxCentered(new(0f, 0.1f, 0.13f), new(0.07f, 0.05f, 0.02f), C(o.Gold, 0.3f));
        // The pouch hangs on the right hip only; its clasp is centred 0.01 beyond the outer face
        // at x 0.25.
        k.BoxCentered(new(0.2f, -0.04f, -0.08f), new(0.1f, 0.2f, 0.24f), C(o.Leather));
        k.BoxCentered(new(0.26f, -0.01f, -0.08f), new(0.02f, 0.06f, 0.06f), C(o.Gold, 0.4f));
    }

    public static void Torso(MeshKit k, in HeroOutfit o)
    {
        var top = C(o.Top);
        k.BoxCentered(new(0f, 0.12f, 0f), new(0.36f, 0.24f, 0.23f), top);
        // Overlaps the waist box by 0.03 in y, so no gap opens. Its front face at z 0.13 is the
        // reference for the neckline skin at 0.132 and the collar at 0.134: a deeper chest would
        // swallow them.
        k.BoxCentered(new(0f, 0.33f, 0f), new(0.44f, 0.24f, 0.26f), top);
        k.Sphere(new(-0.22f, 0.43f, 0f), 0.09f, 4, 8, top);
        k.Sphere(new(0.22f, 0.43f, 0f), 0.09f, 4, 8, top);
        var skin = C(o.Skin);
        k.Prism(new(0f, 0.5f, 0f), 0.07f, 0.08f, 8, skin, skin);
        // The V of skin at the neckline, wound to face forward: the other way round it would face into the chest and be culled.
        k.Tri(new(-0.07f, 0.45f, 0.132f), new(0f, 0.33f, 0.132f), new(0.07f, 0.45f, 0.132f), skin);
        var collar = C(o.Top * 0.85f);
        k.BoxRotated(new(-0.045f, 0.39f, 0.134f), new(0.02f, 0.14f, 0.01f), TurnZ(-30f), collar);
        k.BoxRotated(new(0.045f, 0.39f, 0.134f), new(0.02f, 0.14f, 0.01f), TurnZ(30f), collar);
        var emblem = C(o.Gold, 0.3f);
        k.BoxCentered(new(0f, 0.33f, -0.135f), new(0.12f, 0.06f, 0.01f), emblem);
        k.BoxCentered(new(0f, 0.39f, -0.135f), new(0.03f, 0.06f, 0.01f), emblem);
        var strap = C(o.Leather);
        // Both strap halves share the same x, y and angle, so front and back line up as one loop
        // across the body.
        k.BoxRotated(new(0.02f, 0.22f, -0.125f), new(0.045f, 0.6f, 0.015f), TurnZ(36f), strap);
        k.BoxRotated(new(0.02f, 0.22f, 0.125f), new(0.045f, 0.6f, 0.015f), TurnZ(36f), strap);
    }

    public static void UpperArm(MeshKit k, in HeroOutfit o)
    {
        var top = C(o.Top);
        k.Prism(new(0f, -0.11f, 0f), 0.072f, 0.22f, 8, top, top);
        var cuff = C(o.Top * 0.9f);
        k.Prism(new(0f, -0.22f, 0f), 0.08f, 0.05f, 8, cuff, cuff);
        // The elbow ball is wider than the forearm's 0.055, so it covers the joint when the arm
        // bends.
        k.Sphere(new(0f, -0.27f, 0f), 0.062f, 3, 8, C(o.Skin));
    }

    public static void ForeArm(MeshKit k, in HeroOutfit o)
    {
        var skin = C(o.Skin);
        k.Prism(new(0f, -0.12f, 0f), 0.055f, 0.24f, 8, skin, skin);
        var bracer = C(o.Leather);
        k.Prism(new(0f, -0.06f, 0f), 0.062f, 0.07f, 8, bracer, bracer);
        k.Sphere(new(0f, -0.28f, 0.01f), 0.065f, 4, 8, skin);
        // The thumb points forward along z, not sideways, which keeps the mesh usable for both
        // hands.
        k.Sphere(new(0f, -0.25f, 0.06f), 0.03f, 3, 6, C(o.Skin * 0.96f));
    }

    public static void Thigh(MeshKit k, in HeroOutfit o)
    {
        var pants = C(o.Pants);
        k.Prism(new(0f, -0.22f, 0f), 0.1f, 0.44f, 8, pants, pants);
        // The knee ball has the shin's radius, 0.085, and rounds off the joint as it bends.
        k.Sphere(new(0f, -0.44f, 0f), 0.085f, 3, 8, pants);
    }

    public static void Shin(MeshKit k, in HeroOutfit o)
    {
        var pants = C(o.Pants);
        k.Prism(new(0f, -0.17f, 0f), 0.085f, 0.32f, 8, pants, pants);
        var sock = C(o.Top * 0.95f);
        k.Prism(new(0f, -0.3f, 0f), 0.092f, 0.05f, 8, sock, sock);
        var shoe = C(o.Leather);
        k.BoxCentered(new(0f, -0.39f, 0.03f), new(0.14f, 0.12f, 0.2f), shoe);
        // The toe cap reaches down to -0.41 - 0.07 = -0.48. With the thigh's 0.44 that makes 0.92,
        // equal to HeroPose.HipHeight, so a change of leg length must keep the two in step.
        k.Sphere(new(0f, -0.41f, 0.12f), 0.07f, 3, 8, shoe);
        k.BoxCentered(new(0f, -0.46f, 0.05f), new(0.15f, 0.03f, 0.27f), C(o.Leather * 0.55f));
    }

    /// <summary>The head: face, eyes, hair with fringe, tufts and bun, and the hair tie in the outfit's tint.</summary>
    public static void Head(MeshKit k, Color skin, Color hair, Color tie, Color dark)
    {
        var sk = C(skin);
        var hr = C(hair);
        k.Sphere(new(0f, 0.21f, 0f), 0.205f, 10, 14, sk);
        k.Sphere(new(0f, 0.14f, 0.03f), 0.16f, 6, 10, sk);
        // Here and below, s takes -1 and 1 to mirror a feature across x 0.
        for (var s = -1; s <= 1; s += 2)
            k.Sphere(new(0.2f * s, 0.2f, -0.01f), 0.045f, 3, 6, C(skin * 0.95f));
        var cheek = C(Color.Lerp(skin, CheekTint, 0.45f));
        for (var s = -1; s <= 1; s += 2)
            k.Sphere(new(0.115f * s, 0.16f, 0.15f), 0.04f, 3, 6, cheek);
        for (var s = -1; s <= 1; s += 2)
        {
            var x = 0.072f * s;
            // Each eye layer ends slightly further forward than the one before, or it would be
            // hidden: white at z 0.210, iris 0.217, pupil 0.219, glint 0.220.
            k.Sphere(new(x, 0.225f, 0.168f), 0.042f, 4, 8, C(EyeWhite));
            k.Sphere(new(x, 0.221f, 0.19f), 0.027f, 4, 8, C(Iris));
            k.Sphere(new(x, 0.221f, 0.204f), 0.015f, 3, 6, C(dark));
            // Subtracting 0.01 * s shifts the glint towards the nose in both eyes.
            k.Sphere(new(x - 0.01f * s, 0.237f, 0.213f), 0.007f, 2, 4, C(Color.White, 1f));
            k.BoxRotated(new(0.075f * s, 0.285f, 0.18f), new(0.075f, 0.017f, 0.02f), TurnZ(-10f * s), hr);
        }
        k.Sphere(new(0f, 0.175f, 0.2f), 0.026f, 3, 6, C(skin * 0.93f));
        var mouth = C(Mouth);
        k.BoxRotated(new(-0.03f, 0.12f, 0.178f), new(0.03f, 0.011f, 0.012f), TurnZ(-20f), mouth);
        k.BoxCentered(new(0f, 0.113f, 0.181f), new(0.032f, 0.011f, 0.012f), mouth);
        k.BoxRotated(new(0.03f, 0.12f, 0.178f), new(0.03f, 0.011f, 0.012f), TurnZ(20f), mouth);
        k.Dome(new(0f, 0.22f, -0.015f), 0.22f, 6, 14, hr, 1f);
        // Covers the back of the head below the dome. Set back by 0.075, it reaches z -0.27
        // behind, while its front stays inside the skull, clear of the face.
        k.Sphere(new(0f, 0.19f, -0.075f), 0.19475f, 6, 12, hr);
        for (var j = -2; j <= 2; j++)
        {
            // Steps from the middle of the fringe. Outer tufts sit lower, further back and darker:
            // at j = 2 the centre is (0.12, 0.316, 0.105) and the shade 0.92.
            var m = Math.Abs(j);
            k.Sphere(new(0.06f * j, 0.34f - 0.012f * m, 0.145f - 0.02f * m), 0.055f, 3, 7, C(hair * (1f - 0.04f * m)));
        }
        for (var s = -1; s <= 1; s += 2)
        {
            k.Sphere(new(0.19f * s, 0.27f, 0.02f), 0.06f, 3, 7, hr);
            k.Sphere(new(0.17f * s, 0.33f, -0.07f), 0.07f, 3, 7, hr);
        }
        k.Sphere(new(0f, 0.47f, -0.07f), 0.09f, 5, 9, hr);
        var t = C(tie);
        k.Prism(new(0f, 0.39f, -0.06f), 0.055f, 0.045f, 10, t, t);
    }
}

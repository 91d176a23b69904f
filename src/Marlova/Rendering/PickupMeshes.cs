/*
 * Builds each pickup icon as one coloured mesh. Power makes a fresh MeshKit, Build picks the
 * colours and hands them to the method for the kind, and ToMesh turns the collected geometry into
 * an engine mesh. The flat shapes are outlines from ShieldOutline and StarOutline, or listed in
 * place, that Extrude gives depth along z; the rest are boxes, prisms and other solids added
 * straight to the kit. Nothing is kept between calls: the kit passed along is the only thing the
 * methods change.
 */
using Engine.Core;
using Engine.Rendering;
using Marlova.Simulation.Track;

namespace Marlova.Rendering;

/// <summary>
/// The small glowing icons of the power-ups and the gem, about one unit across around the origin with their
/// front facing -z; the world view spins them about y above the track.
/// </summary>
public static class PickupMeshes
{
    /// <summary>A new icon mesh named after the kind.</summary>
    public static Mesh Power(PickupKind kind)
    {
        var k = new MeshKit();
        Build(k, kind);
        return k.ToMesh(null, kind.ToString());
    }

    /// <summary>
    /// Adds to whatever the kit already holds and reads its Vision for the colours, so Vision has
    /// to be set before the call. A kind without a case adds nothing.
    /// </summary>
    internal static void Build(MeshKit k, PickupKind kind)
    {
        var col = Palette.PowerUp(kind, k.Vision);
        var body = MeshKit.C(col, 0.45f);
        var side = MeshKit.C(col * 0.7f, 0.30f);
        var white = MeshKit.C(Color.White, 0.80f);
        var gold = MeshKit.C(new Color(1.0f, 0.78f, 0.25f), 0.50f);
        switch (kind)
        {
            case PickupKind.Magnet: Magnet(k, body, side, white, gold); break;
            case PickupKind.Shield: Shield(k, body, side, white, gold); break;
            case PickupKind.SuperJump: SuperJump(k, body, side, white, gold); break;
            case PickupKind.Multiplier: Multiplier(k, body, side); break;
            case PickupKind.Gem: Gem(k, body, white); break;
        }
    }

    /// <summary>Nine points of a heraldic shield, counter-clockwise, pointed at the bottom.</summary>
    public static Vec2[] ShieldOutline(float s) =>
    [
        new(0f, -1.15f * s), new(0.62f * s, -0.62f * s), new(0.9f * s, -0.05f * s), new(0.9f * s, 0.75f * s),
        new(0.45f * s, 0.9f * s), new(-0.45f * s, 0.9f * s), new(-0.9f * s, 0.75f * s), new(-0.9f * s, -0.05f * s),
        new(-0.62f * s, -0.62f * s),
    ];

    /// <summary>A five-pointed star of ten points, counter-clockwise, the first pointing straight up.</summary>
    public static Vec2[] StarOutline(float outer, float inner)
    {
        var pts = new Vec2[10];
        for (var i = 0; i < 10; i++)
        {
            // Points are 36° apart starting at 90°: point 0 is an outer tip at 90°, point 1 an
            // inner notch at 126°.
            var a = i * MathF.PI / 5f + MathF.PI / 2f;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vec2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// A prism of a counter-clockwise polygon between z0 and z1. The caps are fans from the polygon's average
    /// point, so the polygon must be star-shaped around it.
    /// </summary>
    public static void Extrude(MeshKit k, ReadOnlySpan<Vec2> poly, float z0, float z1, Color8 face, Color8 side)
    {
        var n = poly.Length;
        if (n < 3) return;
        var c = Vec2.Zero;
        for (var i = 0; i < n; i++) c += poly[i];
        c /= n;
        for (var i = 0; i < n; i++)
        {
            var p = poly[i];
            // The modulo joins the last point back to the first and closes the outline.
            var q = poly[(i + 1) % n];
            // The two caps are wound in opposite order so that they face apart: this one towards
            // -z, the next towards +z. That holds only while z0 is less than z1 and the polygon is
            // counter-clockwise.
            k.Tri(new(c.X, c.Y, z0), new(q.X, q.Y, z0), new(p.X, p.Y, z0), face);
            k.Tri(new(c.X, c.Y, z1), new(p.X, p.Y, z1), new(q.X, q.Y, z1), face);
            k.Quad(new(p.X, p.Y, z0), new(q.X, q.Y, z0), new(q.X, q.Y, z1), new(p.X, p.Y, z1), side);
        }
    }

    private static Quat AboutZ(float degrees) => Quat.CreateFromAxisAngle(Vec3.UnitZ, degrees * MathX.Deg2Rad);

    private static void Magnet(MeshKit k, Color8 body, Color8 side, Color8 white, Color8 gold)
    {
        // The bend of the horseshoe: nine blocks along the lower half circle, turned along it.
        for (var i = 0; i < 9; i++)
        {
            // Block centres run from 190° to 350° in steps of 20°. Adding 90° lays the long side
            // along the circle: block 4, at 270°, comes out at a full turn, so level. Blocks 0 and
            // 8 are both even and match the colour of the legs.
            var a = MathF.PI + (2 * i + 1) * MathF.PI / 18f;
            var at = new Vec3(0.3f * MathF.Cos(a), 0.3f * MathF.Sin(a) + 0.02f, 0f);
            k.BoxRotated(at, new Vec3(0.2364f, 0.2f, 0.2f), AboutZ(a * MathX.Rad2Deg + 90f), i % 2 == 0 ? body : side);
        }
        for (var s = -1; s <= 1; s += 2)
        {
            // The legs use the bend's 0.3 radius as their x offset, so the two must change
            // together.
            k.BoxCentered(new Vec3(0.3f * s, 0.2f, 0f), new Vec3(0.2f, 0.36f, 0.2f), body);
            // Slightly wider and deeper than the leg, so the white tip stands proud of it instead
            // of sharing its faces.
            k.BoxCentered(new Vec3(0.3f * s, 0.45f, 0f), new Vec3(0.21f, 0.16f, 0.21f), white);
        }
        k.BoxRotated(new Vec3(0f, 0.48f, 0f), new Vec3(0.05f, 0.22f, 0.05f), AboutZ(35f), gold);
        k.BoxRotated(new Vec3(0f, 0.48f, 0f), new Vec3(0.05f, 0.22f, 0.05f), AboutZ(-35f), gold);
    }

    private static void Shield(MeshKit k, Color8 body, Color8 side, Color8 white, Color8 gold)
    {
        // Each smaller layer reaches 0.03 further out on both faces, so the gold stays visible as
        // a rim and no two caps lie in the same plane.
        Extrude(k, ShieldOutline(0.46f), -0.08f, 0.08f, gold, gold);
        Extrude(k, ShieldOutline(0.38f), -0.11f, 0.11f, body, side);
        Extrude(k, StarOutline(0.17f, 0.075f), -0.14f, 0.14f, white, white);
    }

    private static void SuperJump(MeshKit k, Color8 body, Color8 side, Color8 white, Color8 gold)
    {
        Extrude(k, [new(0f, 0.55f), new(-0.3f, 0.2f), new(0.3f, 0.2f)], -0.1f, 0.1f, body, side);
        // The shaft's top at 0.21 runs just past the arrowhead's base at 0.2, which leaves no gap.
        Extrude(k, [new(-0.12f, -0.05f), new(0.12f, -0.05f), new(0.12f, 0.21f), new(-0.12f, 0.21f)], -0.1f, 0.1f, body, side);
        // Three feathers a side, each further out, higher and steeper: 25°, 37°, 49°. Multiplying
        // both x and the angle by s mirrors them.
        for (var s = -1; s <= 1; s += 2)
            for (var j = 0; j < 3; j++)
                k.BoxRotated(new Vec3((0.2f + 0.08f * j) * s, 0.06f + 0.06f * j, 0f), new Vec3(0.2f, 0.07f, 0.05f),
                    AboutZ((25f + 12f * j) * s), gold);
        k.Prism(new Vec3(0f, -0.14f, 0f), 0.16f, 0.05f, 10, white, white);
        k.Prism(new Vec3(0f, -0.24f, 0f), 0.20f, 0.05f, 10, white, white);
        k.Prism(new Vec3(0f, -0.34f, 0f), 0.16f, 0.05f, 10, white, white);
    }

    private static void Multiplier(MeshKit k, Color8 body, Color8 side)
    {
        Extrude(k, StarOutline(0.5f, 0.32f), -0.08f, 0.08f, body, side);
        var mark = MeshKit.C(new Color(1.0f, 0.85f, 0.35f), 0.70f);
        // "×2" on the front face.
        k.BoxRotated(new Vec3(-0.12f, -0.02f, -0.1f), new Vec3(0.05f, 0.2f, 0.04f), AboutZ(40f), mark);
        k.BoxRotated(new Vec3(-0.12f, -0.02f, -0.1f), new Vec3(0.05f, 0.2f, 0.04f), AboutZ(-40f), mark);
        // Five bars draw the 2: top, upper right, middle, lower left, bottom. Their centres at z
        // -0.1 lie in front of the star's face at -0.08.
        k.BoxCentered(new Vec3(0.10f, 0.10f, -0.1f), new Vec3(0.14f, 0.045f, 0.04f), mark);
        k.BoxCentered(new Vec3(0.17f, 0.05f, -0.1f), new Vec3(0.045f, 0.12f, 0.04f), mark);
        k.BoxCentered(new Vec3(0.10f, 0.0f, -0.1f), new Vec3(0.14f, 0.045f, 0.04f), mark);
        k.BoxCentered(new Vec3(0.03f, -0.05f, -0.1f), new Vec3(0.045f, 0.12f, 0.04f), mark);
        k.BoxCentered(new Vec3(0.10f, -0.10f, -0.1f), new Vec3(0.14f, 0.045f, 0.04f), mark);
    }

    private static void Gem(MeshKit k, Color8 body, Color8 white)
    {
        k.Cone(new Vec3(0f, 0.05f, 0f), 0.42f, 0.3f, 6, body);
        var pavilion = MeshKit.C(Palette.PowerUp(PickupKind.Gem, k.Vision) * 0.75f, 0.5f);
        var tip = new Vec3(0f, -0.5f, 0f);
        for (var i = 0; i < 6; i++)
        {
            // The ring repeats the cone's radius 0.42, height 0.05 and six sides so that the
            // halves meet; change them together. The order r0, r1, tip turns the faces outwards.
            var a0 = i * MathF.PI / 3f;
            var a1 = (i + 1) * MathF.PI / 3f;
            var r0 = new Vec3(0.42f * MathF.Cos(a0), 0.05f, 0.42f * MathF.Sin(a0));
            var r1 = new Vec3(0.42f * MathF.Cos(a1), 0.05f, 0.42f * MathF.Sin(a1));
            k.Tri(r0, r1, tip, pavilion);
        }
        k.Sphere(new Vec3(0f, 0.1f, -0.25f), 0.08f, 3, 6, white);
    }
}

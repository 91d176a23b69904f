/*
 * Builds the plain look's obstacles, oncoming vehicles and coin out of boxes, triangles and
 * prisms. Obstacle picks a shape by kind and appends it to the caller's kit directly in track
 * coordinates: x from the kit's lane layout, y from the floor height, z from the obstacle's own
 * range. The kit's Lanes must therefore be set first, and calls add up in one mesh because nothing
 * here clears it. Mover goes through Obstacle and then adds lamps to a Wall. CoinMesh stands
 * apart: it fills a builder of its own around the origin and returns a finished mesh.
 */
using Engine.Core;
using Engine.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Rendering;

internal static partial class ClassicStyle
{
    /// <summary>An obstacle of the plain look, by kind; any kind not listed is drawn as a train car.</summary>
    public static void Obstacle(MeshKit k, Obstacle o)
    {
        var x = k.Lanes.X(o.Lane);
        var y = Tuning.FloorY(o.Floor);
        var x0 = x - Tuning.ObstacleHalfWidth;
        var x1 = x + Tuning.ObstacleHalfWidth;
        var f = o.Floor;
        // z0 is the front: arrow, window and lights are all placed just below it in z, so z0 must
        // be the smaller end.
        float z0 = o.Z0, z1 = o.Z1;
        var dark = Dark;
        switch (o.Kind)
        {
            case ObstacleKind.Barrier:
                k.Box(new(x0, y, z0 + 0.1f), new(x0 + 0.16f, y + 1f, z1 - 0.1f), dark);
                k.Box(new(x1 - 0.16f, y, z0 + 0.1f), new(x1, y + 1f, z1 - 0.1f), dark);
                // The stripes reach the full z0 to z1 while the posts stop 0.1 short at both ends,
                // which keeps their faces from coinciding. An odd count gives both ends the first
                // colour.
                Stripes(k, x0, x1, y + 0.45f, y + 1f, z0, z1, 5, MeshKit.C(Palette.Barrier, 0.15f), MeshKit.C(Palette.BarrierStripe, 0.15f));
                break;
            case ObstacleKind.Overhead:
                k.Box(new(x0, y, z0 + 0.1f), new(x0 + 0.18f, y + 2.9f, z1 - 0.1f), dark);
                k.Box(new(x1 - 0.18f, y, z0 + 0.1f), new(x1, y + 2.9f, z1 - 0.1f), dark);
                Stripes(k, x0, x1, y + 1.15f, y + 1.6f, z0, z1, 6, MeshKit.C(Palette.Overhead, 0.2f), dark);
                k.Box(new(x0, y + 1.6f, z0 + 0.05f), new(x1, y + 2.9f, z1 - 0.05f), MeshKit.C(Palette.Overhead * 0.9f, 0.1f));
                // A downward arrow on the panel's front: slide under.
                k.Tri(new(x - 0.45f, y + 2.5f, z0 - 0.01f), new(x + 0.45f, y + 2.5f, z0 - 0.01f), new(x, y + 1.9f, z0 - 0.01f), dark);
                break;
            case ObstacleKind.Flatcar:
                k.Box(new(x0, y + 0.3f, z0), new(x1, y + 1.1f, z1),
                    MeshKit.C(Palette.Wall(f) * 1.1f), MeshKit.C(Palette.Wall(f)), MeshKit.C(Palette.WallDark(f)));
                // The underframe is inset 0.4 at each end, so a car must be longer than 0.8 or
                // this box turns inside out.
                k.Box(new(x0 + 0.15f, y, z0 + 0.4f), new(x1 - 0.15f, y + 0.3f, z1 - 0.4f), MeshKit.C(Palette.WallDark(f)));
                break;
            case ObstacleKind.Terrace:
                // Uses the slab's half width instead of the obstacle's, so terraces in
                // neighbouring lanes join without a gap.
                k.Box(new(x - SlabHalf, y, z0), new(x + SlabHalf, y + Tuning.TerraceTop, z1),
                    MeshKit.C(Palette.SlabTop(f, o.Lane) * 0.95f), MeshKit.C(Palette.SlabSide(f)), MeshKit.C(Palette.SlabBottom(f)));
                break;
            case ObstacleKind.Pillar:
                Block(k, x0, x1, y, y + 7.4f, z0, z1, f);
                break;
            case ObstacleKind.Hurdle:
                k.Box(new(x0, y + 0.9f, z0), new(x1, y + 1.25f, z1), MeshKit.C(Palette.Barrier, 0.15f));
                k.Box(new(x0, y, z0), new(x0 + 0.12f, y + 1.25f, z1), dark);
                k.Box(new(x1 - 0.12f, y, z0), new(x1, y + 1.25f, z1), dark);
                break;
            case ObstacleKind.Column:
                // Top is passed as it is, a height in the world and not one above the floor; the
                // pillar adds its height to y.
                Block(k, x - 0.8f, x + 0.8f, y, o.Top, z0, z1, f);
                break;
            default:
                TrainCar(k, x0, x1, y, z0, z1, f);
                break;
        }
    }

    /// <summary>An oncoming vehicle built standing at its meeting point (o.Z0 is its meeting z).</summary>
    public static void Mover(MeshKit k, Obstacle o)
    {
        Obstacle(k, o);
        // Wall has no case in Obstacle and so became a train car, whose front these lamps fit.
        if (o.Kind != ObstacleKind.Wall) return;
        // Oncoming trains come with their lights on.
        var x = k.Lanes.X(o.Lane);
        var y = Tuning.FloorY(o.Floor);
        var lamp = MeshKit.C(new Color(1f, 0.85f, 0.45f), 1f);
        k.Box(new(x - 0.8f, y + 0.75f, o.Z0 - 0.06f), new(x - 0.42f, y + 1.1f, o.Z0 - 0.01f), lamp);
        k.Box(new(x + 0.42f, y + 0.75f, o.Z0 - 0.06f), new(x + 0.8f, y + 1.1f, o.Z0 - 0.01f), lamp);
    }

    /// <summary>The spinning coin: a gold disc along z with a raised boss.</summary>
    public static Mesh CoinMesh()
    {
        // A new builder has no foot darkening, which would otherwise shade the rim unevenly and
        // turn with the coin.
        var k = new MeshKit();
        k.Prism(Vec3.Zero, 0.42f, 0.12f, 12, MeshKit.C(Palette.Coin, 0.35f), MeshKit.C(Palette.CoinEdge, 0.2f), true);
        // The boss is 0.04 thicker than the disc, so it stands out 0.02 on both faces.
        k.Prism(Vec3.Zero, 0.24f, 0.16f, 12, MeshKit.C(Palette.CoinEdge, 0.3f), MeshKit.C(Palette.CoinEdge, 0.2f), true);
        return k.ToMesh(null, "Coin");
    }

    private static void Stripes(MeshKit k, float x0, float x1, float ya, float yb, float z0, float z1, int count, Color8 first, Color8 second)
    {
        // Each stripe ends where the next begins, computed by the same expression, so no crack
        // opens between them.
        var w = (x1 - x0) / count;
        for (var i = 0; i < count; i++)
            k.Box(new(x0 + w * i, ya, z0), new(x0 + w * (i + 1), yb, z1), i % 2 == 0 ? first : second);
    }

    /// <summary>A pillar or column block in the colours of the floor above, which it holds up.</summary>
    private static void Block(MeshKit k, float x0, float x1, float y0, float y1, float z0, float z1, int f) =>
        k.Box(new(x0, y0, z0), new(x1, y1, z1),
            MeshKit.C(Palette.SlabSide(f + 1)), MeshKit.C(Palette.SlabSide(f + 1) * 0.9f), MeshKit.C(Palette.SlabBottom(f)));

    private static void TrainCar(MeshKit k, float x0, float x1, float y, float z0, float z1, int f)
    {
        var wall = MeshKit.C(Palette.Wall(f));
        var wallDark = MeshKit.C(Palette.WallDark(f));
        k.Box(new(x0, y + 0.25f, z0), new(x1, y + 3.2f, z1), MeshKit.C(Palette.Wall(f) * 1.12f), wall, wallDark);
        k.Box(new(x0 + 0.15f, y, z0 + 0.4f), new(x1 - 0.15f, y + 0.25f, z1 - 0.4f), wallDark);
        // Ribs on both sides, the last starting over 0.6 before the end. With z0 = 0 and z1 = 8
        // they start at 1.2, 2.8, 4.4 and 6.0; 7.6 is past the limit of 7.4.
        for (var z = z0 + 1.2f; z < z1 - 0.6f; z += 1.6f)
        {
            k.Box(new(x0 - 0.04f, y + 0.4f, z), new(x0, y + 2.9f, z + 0.25f), wallDark);
            k.Box(new(x1, y + 0.4f, z), new(x1 + 0.04f, y + 2.9f, z + 0.25f), wallDark);
        }
        // The window floats 0.02 ahead of the body, since a quad in the same plane would flicker
        // against it. Its corner order matches Box's front face, giving a normal towards -z.
        var zw = z0 - 0.02f;
        float wx0 = x0 + 0.25f, wx1 = x1 - 0.25f, wy0 = y + 1.7f, wy1 = y + 2.85f;
        k.Quad(new(wx0, wy0, zw), new(wx0, wy1, zw), new(wx1, wy1, zw), new(wx1, wy0, zw), MeshKit.C(new Color(0.2f, 0.28f, 0.4f), 0.3f));
        var headlight = MeshKit.C(new Color(1f, 0.95f, 0.7f), 1f);
        k.Box(new(x0 + 0.25f, y + 0.6f, z0 - 0.06f), new(x0 + 0.6f, y + 0.9f, z0 - 0.02f), headlight);
        k.Box(new(x1 - 0.6f, y + 0.6f, z0 - 0.06f), new(x1 - 0.25f, y + 0.9f, z0 - 0.02f), headlight);
        k.Box(new(x0, y + 3.0f, z0), new(x1, y + 3.2f, z0 + 0.3f), MeshKit.C(Palette.Accent(f), 0.4f));
    }
}

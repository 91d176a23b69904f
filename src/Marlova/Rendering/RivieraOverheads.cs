using Marlova.Simulation.Track;
using static Marlova.Rendering.RivieraStyle;

namespace Marlova.Rendering;

// The pieces the runner slides under: their solid part spans from 1.15 up to 2.9 above the floor, carried by
// posts or piers at the sides of the lane so that the way under them stays open.
internal static class RivieraOverheads
{
    /// <summary>A terracotta gate between two cream piers, with a sun over the passage.</summary>
    internal static void Gate(MeshKit k, Obstacle o, float x, float y)
    {
        float z0 = o.Z0 - 0.1f, z1 = o.Z1 + 0.1f;
        var zc = (z0 + z1) * 0.5f;
        var cream = C(Cream);
        var creamSide = C(Cream * 0.92f);
        k.Box(new(x - 1.16f, y, z0 - 0.05f), new(x - 0.86f, y + 2.9f, z1 + 0.05f), cream, creamSide, creamSide);
        k.Box(new(x + 0.86f, y, z0 - 0.05f), new(x + 1.16f, y + 2.9f, z1 + 0.05f), cream, creamSide, creamSide);
        var terracotta = C(Terracotta);
        k.Box(new(x - 1.12f, y + 1.15f, z0), new(x + 1.12f, y + 2.9f, z1), terracotta, terracotta, C(TerracottaDark));
        k.Box(new(x - 1.22f, y + 2.9f, z0 - 0.06f), new(x + 1.22f, y + 3.06f, z1 + 0.06f), cream);
        var fz = z0 - 0.025f;
        FrontRect(k, x - 0.86f, x + 0.86f, y + 1.15f, y + 1.37f, fz, cream);
        FrontRect(k, x - 0.86f, x + 0.86f, y + 2.58f, y + 2.7f, fz, C(Teal));
        SunFront(k, x, y + 1.57f, fz, 0.32f, C(Cream, 0.15f));
        var dome = C(Teal);
        k.Dome(new(x - 0.99f, y + 3.06f, zc), 0.2f, 4, 10, dome);
        k.Dome(new(x + 0.99f, y + 3.06f, zc), 0.2f, 4, 10, dome);
    }

    /// <summary>A wooden pergola whose wall of greenery hangs over the lane.</summary>
    internal static void Pergola(MeshKit k, Obstacle o, float x, float y)
    {
        float z0 = o.Z0 - 0.1f, z1 = o.Z1 + 0.1f;
        var zc = (z0 + z1) * 0.5f;
        var wood = C(Wood);
        var woodDark = C(WoodDark);
        k.Box(new(x - 1.14f, y, zc - 0.12f), new(x - 0.9f, y + 3.1f, zc + 0.12f), wood, wood, woodDark);
        k.Box(new(x + 0.9f, y, zc - 0.12f), new(x + 1.14f, y + 3.1f, zc + 0.12f), wood, wood, woodDark);
        k.Box(new(x - 1.25f, y + 2.85f, z0 - 0.15f), new(x + 1.25f, y + 3.05f, z1 + 0.15f), wood, wood, woodDark);
        var leaf = C(Leaf);
        var leafDark = C(LeafDark);
        k.Box(new(x - 0.9f, y + 1.2f, z0), new(x + 0.9f, y + 2.85f, z1), leaf, leaf, leafDark);
        for (var i = 0; i < 6; i++)
        {
            var px = x - 0.75f + 0.3f * i;
            k.Sphere(new(px, y + 1.23f, z0 + 0.05f), 0.14f, 3, 6, leafDark);
            k.Sphere(new(px + 0.1f, y + 1.65f + 0.35f * (i % 3), z0 - 0.03f), 0.08f, 3, 6, C(Flowers[i % 4], 0.15f));
        }
    }

    /// <summary>A striped canvas stretched between two masts, in the harbour.</summary>
    internal static void Sail(MeshKit k, Obstacle o, float x, float y)
    {
        var zc = (o.Z0 + o.Z1) * 0.5f;
        var mast = C(TealDeep);
        k.Box(new(x - 1.14f, y, zc - 0.1f), new(x - 0.94f, y + 3.3f, zc + 0.1f), mast);
        k.Box(new(x + 0.94f, y, zc - 0.1f), new(x + 1.14f, y + 3.3f, zc + 0.1f), mast);
        var cream = C(Cream);
        k.Box(new(x - 0.94f, y + 1.15f, zc - 0.07f), new(x + 0.94f, y + 2.9f, zc + 0.07f), cream, cream, C(Cream * 0.9f));
        var teal = C(Teal);
        for (var i = 0; i < 3; i++)
            FrontRect(k, x - 0.94f, x + 0.94f, y + 1.4f + 0.5f * i, y + 1.55f + 0.5f * i, zc - 0.09f, teal);
        k.Box(new(x - 1.14f, y + 3.15f, zc - 0.03f), new(x + 1.14f, y + 3.21f, zc + 0.03f), C(Rope));
        var gold = C(Gold, 0.3f);
        k.Sphere(new(x - 1.04f, y + 3.38f, zc), 0.1f, 3, 6, gold);
        k.Sphere(new(x + 1.04f, y + 3.38f, zc), 0.1f, 3, 6, gold);
    }

    /// <summary>A teal banner with pennants and a sun, hung between two poles.</summary>
    internal static void Banner(MeshKit k, Obstacle o, float x, float y)
    {
        var zc = (o.Z0 + o.Z1) * 0.5f;
        var cap = C(Gold, 0.2f);
        var pole = C(WoodDark);
        var ball = C(Gold, 0.3f);
        for (var s = -1; s <= 1; s += 2)
        {
            k.Prism(new(x + 1.08f * s, y + 1.65f, zc), 0.08f, 3.3f, 8, cap, pole);
            k.Sphere(new(x + 1.08f * s, y + 3.35f, zc), 0.12f, 3, 6, ball);
        }
        var teal = C(Teal);
        k.Box(new(x - 1f, y + 1.15f, zc - 0.05f), new(x + 1f, y + 2.9f, zc + 0.05f), teal, teal, C(TealDeep));
        // Pennants hang from the lower edge, drawn on both faces.
        for (var i = 0; i < 5; i++)
        {
            float xa = x - 1f + 0.4f * i, xb = xa + 0.4f;
            var tip = (xa + xb) * 0.5f;
            FrontTri(k, new(xa, y + 1.15f, zc - 0.051f), new(xb, y + 1.15f, zc - 0.051f), new(tip, y + 0.93f, zc - 0.051f), teal);
            BackTri(k, new(xa, y + 1.15f, zc + 0.051f), new(xb, y + 1.15f, zc + 0.051f), new(tip, y + 0.93f, zc + 0.051f), teal);
        }
        var fz = zc - 0.07f;
        FrontRect(k, x - 1f, x + 1f, y + 2.72f, y + 2.82f, fz, C(Gold, 0.3f));
        SunFront(k, x, y + 1.75f, fz, 0.3f, C(Cream, 0.2f));
    }

    /// <summary>A sloping striped shop awning on two posts behind it, with a valance at its front.</summary>
    internal static void Awning(MeshKit k, Obstacle o, float x, float y)
    {
        var post = C(WoodDark);
        k.Box(new(x - 1.12f, y, o.Z1 + 0.4f), new(x - 0.96f, y + 2.9f, o.Z1 + 0.6f), post);
        k.Box(new(x + 0.96f, y, o.Z1 + 0.4f), new(x + 1.12f, y + 2.9f, o.Z1 + 0.6f), post);
        var red = C(Terracotta);
        var white = C(Cream);
        var w = 2.2f / 7f;
        float zf = o.Z0 - 0.2f, zb = o.Z1 + 0.6f;
        float yf = y + 2.0f, yb = y + 2.9f;
        for (var i = 0; i < 7; i++)
        {
            float xa = x - 1.1f + w * i, xb = xa + w;
            var col = (i & 1) == 0 ? red : white;
            // The upper face, then the lower face seen from under the awning.
            k.Quad(new(xa, yf, zf), new(xa, yb, zb), new(xb, yb, zb), new(xb, yf, zf), col);
            k.Quad(new(xa, yf, zf), new(xb, yf, zf), new(xb, yb, zb), new(xa, yb, zb), col);
            k.Box(new(xa, y + 1.15f, o.Z0 - 0.22f), new(xb, yf, o.Z0 - 0.14f), col);
        }
    }
}

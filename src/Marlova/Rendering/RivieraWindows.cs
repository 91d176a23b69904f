using Engine.Core;
using Marlova.Simulation.Rules;
using static Marlova.Rendering.RivieraStyle;
using static Marlova.Rendering.RivieraScenery;

namespace Marlova.Rendering;

// Windows and plants. Windows face the track and are made only for the floors around the runner (two
// below to five above): nobody sees the others, and a tall house would otherwise cost thousands of quads.
public static class RivieraWindows
{
    /// <summary>
    /// Pointed windows on the track-facing wall of a house from min to max, some lit, some with shutters.
    /// side is -1 for a house on the left (windows on its +x face), +1 on the right.
    /// </summary>
    public static void Windows(MeshKit k, Vec3 min, Vec3 max, int side, int p, float top, Rng g)
    {
        var facingPlus = side < 0;
        var x = facingPlus ? max.X + 0.02f : min.X - 0.02f;
        var xs = facingPlus ? x + 0.03f : x - 0.03f;
        var dark = C(WindowDark);
        var lit = C(WindowLit, MeshKit.Lamp);
        var shutter = C(Teal);
        var last = 2 * p + 11;
        for (var i = 2 * Math.Max(p - 2, 0); i < last; i++)
        {
            var y0 = 4f * i + 1f;
            if (y0 + 2.2f > top - 0.6f) break;
            for (var z = min.Z + 1.2f; z + 1.1f < max.Z - 0.6f; z += 2.6f)
            {
                var col = U(g) < 0.35f ? lit : dark;
                SideRect(k, x, z, z + 1.1f, y0, y0 + 1.6f, facingPlus, col);
                PointedTop(k, x, z, y0, facingPlus, col);
                if (U(g) < 0.4f)
                {
                    SideRect(k, xs, z - 0.4f, z - 0.05f, y0, y0 + 1.6f, facingPlus, shutter);
                    SideRect(k, xs, z + 1.15f, z + 1.5f, y0, y0 + 1.6f, facingPlus, shutter);
                }
            }
        }
    }

    private static void PointedTop(MeshKit k, float x, float z, float y0, bool facingPlus, Color8 col)
    {
        var a = new Vec3(x, y0 + 1.6f, z);
        var b = new Vec3(x, y0 + 1.6f, z + 1.1f);
        var tip = new Vec3(x, y0 + 2.1f, z + 0.55f);
        if (facingPlus) k.Tri(a, tip, b, col);
        else k.Tri(b, tip, a, col);
    }

    /// <summary>One window per floor on the track side of a round tower, for the floors around the runner.</summary>
    public static void TowerWindows(MeshKit k, float x, float z, float r, int side, int p, float top, Rng g)
    {
        var facingPlus = side < 0;
        var wx = facingPlus ? x + r + 0.02f : x - r - 0.02f;
        var dark = C(WindowDark);
        var lit = C(WindowLit, MeshKit.Lamp);
        for (var i = Math.Max(p - 2, 0); i <= p + 5; i++)
        {
            var y0 = 8f * i + 2f;
            if (y0 + 2.5f > top - 1.5f) break;
            SideRect(k, wx, z - 0.45f, z + 0.45f, y0, y0 + 1.8f, facingPlus, U(g) < 0.4f ? lit : dark);
        }
    }

    /// <summary>A cypress (two cones on a short trunk) or a potted olive tree standing on y; r sizes it 0..1.</summary>
    public static void Plant(MeshKit k, float x, float y, float z, bool cypress, float r)
    {
        var trunk = C(StoneDark);
        if (cypress)
        {
            k.Prism(new Vec3(x, y + 0.4f, z), 0.12f, 0.8f, 6, trunk, trunk);
            var h = 4.5f + 3f * r;
            k.Cone(new Vec3(x, y + 0.6f, z), 0.75f, h, 8, C(Cypress));
            k.Cone(new Vec3(x, y + 0.6f + 0.25f * h, z), 0.62f, 0.8f * h, 8, C(Cypress * 1.15f));
            return;
        }
        var pot = C(Teal);
        k.Prism(new Vec3(x, y + 0.4f, z), 0.55f, 0.8f, 10, pot, pot);
        var rim = C(Gold, 0.2f);
        k.Prism(new Vec3(x, y + 0.84f, z), 0.6f, 0.08f, 10, rim, rim);
        k.Prism(new Vec3(x, y + 1.4f, z), 0.08f, 1.2f, 6, trunk, trunk);
        k.Sphere(new Vec3(x, y + 2.3f, z), 0.95f + 0.3f * r, 4, 8, C(Olive));
        k.Sphere(new Vec3(x + 0.5f, y + 2f, z + 0.3f), 0.6f, 4, 8, C(Olive * 1.1f));
    }
}

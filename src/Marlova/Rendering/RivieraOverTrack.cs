using Engine.Core;
using Marlova.Simulation.Rules;
using static Marlova.Rendering.RivieraStyle;
using static Marlova.Rendering.RivieraScenery;

namespace Marlova.Rendering;

// Structures that span the ground floor: a covered arcade, a pergola tunnel in the gardens, a grand gate.
// Their roofs sit just under the next floor's height, which is why they are only built where the runner
// cannot be thrown up into them.
public static class RivieraOverTrack
{
    // One generator per thread, reseeded for every build, so that rebuilding scenery allocates nothing.
    [ThreadStatic] private static Rng? _overRng;

    /// <summary>A covered gallery over the ground floor from z0 to z1, with pilasters and wall lamps.</summary>
    public static void Arcade(MeshKit k, float z0, float z1)
    {
        var inner = E(k) + 7f;
        var outer = E(k) + 8.4f;
        var cream = C(Cream);
        k.Box(new Vec3(-outer, -40f, z0), new Vec3(-inner, 7.6f, z1), cream);
        k.Box(new Vec3(inner, -40f, z0), new Vec3(outer, 7.6f, z1), cream);
        var terracotta = C(Terracotta);
        k.Box(new Vec3(-outer - 0.3f, 7.6f, z0), new Vec3(outer + 0.3f, 8.5f, z1), terracotta, terracotta, C(new Color(0.78f, 0.66f, 0.54f)));
        k.Box(new Vec3(-outer - 0.4f, 8.5f, z0 - 0.1f), new Vec3(outer + 0.4f, 8.75f, z1 + 0.1f), cream);

        var front = z0 - 0.03f;
        FrontRect(k, -outer - 0.3f, outer + 0.3f, 7.8f, 7.95f, front, C(Teal));
        SunFront(k, 0f, 8.05f, front, 0.3f, C(Cream, 0.2f));
        var bracket = C(TerracottaDark);
        k.Box(new Vec3(-inner, 7.2f, z0), new Vec3(-inner + 0.4f, 7.6f, z0 + 0.4f), bracket);
        k.Box(new Vec3(inner - 0.4f, 7.2f, z0), new Vec3(inner, 7.6f, z0 + 0.4f), bracket);

        var lamp = C(new Color(1f, 0.78f, 0.4f), MeshKit.Lamp);
        for (var z = z0 + 3f; z < z1 - 1f; z += 6f)
        {
            k.Box(new Vec3(-inner, 0f, z - 0.3f), new Vec3(-inner + 0.5f, 7.6f, z + 0.3f), terracotta);
            k.Box(new Vec3(inner - 0.5f, 0f, z - 0.3f), new Vec3(inner, 7.6f, z + 0.3f), terracotta);
            k.Sphere(new Vec3(-(inner - 0.55f), 4.2f, z), 0.2f, 4, 8, lamp);
            k.Sphere(new Vec3(inner - 0.55f, 4.2f, z), 0.2f, 4, 8, lamp);
        }
    }

    /// <summary>A wooden pergola roofing the track from z0 to z1, overgrown with leaves and a few flowers.</summary>
    public static void PergolaTunnel(MeshKit k, float z0, float z1)
    {
        var e = E(k);
        var wood = C(Wood);
        var woodDark = C(WoodDark);
        var px = e + 7.3f;
        for (var z = z0 + 1f; z < z1 - 0.5f; z += 4f)
        {
            k.Box(new Vec3(-px - 0.25f, -40f, z - 0.25f), new Vec3(-px + 0.25f, 7.9f, z + 0.25f), wood, wood, woodDark);
            k.Box(new Vec3(px - 0.25f, -40f, z - 0.25f), new Vec3(px + 0.25f, 7.9f, z + 0.25f), wood, wood, woodDark);
            k.Box(new Vec3(-7.8f - e, 7.6f, z - 0.2f), new Vec3(e + 7.8f, 7.9f, z + 0.2f), wood, wood, woodDark);
        }
        for (var x = -7f - e; x <= e + 7f + 0.001f; x += 1.75f)
            k.Box(new Vec3(x - 0.08f, 7.9f, z0), new Vec3(x + 0.08f, 8.05f, z1), woodDark);

        // Its own generator, so the leaves do not shift the rest of the section's draws.
        var g = (_overRng ??= new Rng(0)).Reseed((int)MathF.Floor(z0));
        var leaf = C(Leaf);
        var leafDark = C(LeafDark);
        var flower = C(Flowers[0], 0.15f);
        for (var i = 0; i < 40; i++)
        {
            var x = -7f - e + (2f * e + 14f) * U(g);
            var z = z0 + (z1 - z0) * U(g);
            var r = 0.5f + 0.5f * U(g);
            k.Sphere(new Vec3(x, 8.15f, z), r, 3, 6, i % 3 == 0 ? leafDark : leaf);
            if (i % 4 == 0) k.Sphere(new Vec3(x, 8.5f, z), 0.12f, 2, 5, flower);
        }
    }

    /// <summary>A monumental gate over the ground floor centred on z, 2.6 deep: two domed towers and a lintel.</summary>
    public static void GrandGate(MeshKit k, float z)
    {
        var e = E(k);
        var terracotta = C(Terracotta);
        var dark = C(TerracottaDark);
        var teal = C(Teal);
        var cream = C(Cream);
        for (var t = 0; t < 2; t++)
        {
            var x0 = t == 0 ? -9.2f - e : e + 7.2f;
            var x1 = x0 + 2f;
            var cx = (x0 + x1) * 0.5f;
            k.Box(new Vec3(x0, -40f, z - 1.3f), new Vec3(x1, 11f, z + 1.3f), terracotta, terracotta, dark);
            k.Box(new Vec3(x0 - 0.075f, 2.2f, z - 1.375f), new Vec3(x1 + 0.075f, 2.5f, z + 1.375f), teal);
            k.Box(new Vec3(x0 - 0.1f, 11f, z - 1.4f), new Vec3(x1 + 0.1f, 11.4f, z + 1.4f), cream);
            k.Prism(new Vec3(cx, 11.9f, z), 0.8f, 1f, 12, cream, cream);
            k.Dome(new Vec3(cx, 12.4f, z), 0.8f, 5, 12, C(Teal, 0.05f));
        }
        k.Box(new Vec3(-9.15f - e, 8.6f, z - 1.22f), new Vec3(e + 9.15f, 11f, z + 1.22f), terracotta);
        var front = z - 1.25f;
        FrontRect(k, -7.2f - e, e + 7.2f, 8.6f, 8.9f, front, cream);
        FrontRect(k, -7.2f - e, e + 7.2f, 10.55f, 10.7f, front, teal);
        SunFront(k, 0f, 9.05f, front, 0.75f, C(Cream, 0.2f));
    }
}

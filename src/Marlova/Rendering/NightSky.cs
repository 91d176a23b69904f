using Engine.Context;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Marlova.Display;
using Marlova.Simulation.Rules;

namespace Marlova.Rendering;

/// <summary>
/// Stars and a moon in one mesh that fades in at night. The object always sits at the camera, so the sky
/// keeps its distance however far the runner goes; its vertices are bent upwards by exactly what the
/// curved-world shader takes away, so the stars show where they were placed.
/// </summary>
public sealed class NightSky
{
    public const int StarCount = 360;
    public const int Seed = 7;

    /// <summary>How far from the camera the sky is drawn, well inside the far plane.</summary>
    private const float Distance = 200f;

    private static readonly int TintId = ShaderProps.Id("_Tint");
    private static readonly int RimId = ShaderProps.Id("_Rim");
    private static readonly int FogId = ShaderProps.Id("_Fog");

    private readonly SceneObject _go;
    private readonly Material _material;
    private bool _active;

    /// <param name="scene">The scene the sky is made in; the running game's when not given.</param>
    public NightSky(Material glow, float curveDown, float curveSide, SceneGraph? scene = null)
    {
        Mesh = BuildMesh(curveDown, curveSide);
        _material = glow.Copy("NightSky");
        _material.SetFloat(RimId, 0f);
        // At its distance the fog would leave the stars a fifth of their light: the sky is the backdrop, not scenery.
        _material.SetFloat(FogId, 0f);
        _material.SetColor(TintId, new Color(1f, 1f, 1f, 0f));
        _go = (scene ?? EngineContext.Current.Scene).Create("NightSky");
        _go.AddComponent(new MeshRenderer { Mesh = Mesh, Material = _material, CastShadows = false });
        _go.SetActive(false);
    }

    public Mesh Mesh { get; }
    public SceneObject Object => _go;
    public Material Material => _material;
    public bool Active => _active;

    /// <summary>Follows the camera and fades with the night: nothing up to 0.3, full from 0.9.</summary>
    public void Tick(Vec3 cameraPos, float night)
    {
        var f = Math.Clamp((night - 0.3f) / 0.6f, 0f, 1f);
        var active = f > 0.01f;
        if (active != _active)
        {
            _active = active;
            _go.SetActive(active);
        }
        if (!active) return;
        _go.Position = cameraPos;
        _material.SetColor(TintId, new Color(1f, 1f, 1f, f));
    }

    /// <summary>The sky mesh: always the same stars (fixed seed), a faint halo and the moon's disc.</summary>
    public static Mesh BuildMesh(float curveDown, float curveSide)
    {
        var k = new MeshKit();
        var rng = new Rng(Seed);
        for (var i = 0; i < StarCount; i++)
        {
            var r1 = (float)rng.NextDouble();
            var r2 = (float)rng.NextDouble();
            var r3 = (float)rng.NextDouble();
            var r4 = (float)rng.NextDouble();
            var r5 = (float)rng.NextDouble();
            // The sky ahead of the runner, ±80° around +z; the power crowds the stars towards the horizon.
            var yaw = (r1 - 0.5f) * 2.8f;
            var elevation = Math.Clamp(MathF.Pow(r2, 0.8f), 0f, 1f) * 1.15f + 0.1f;
            var d = new Vec3(MathF.Sin(yaw) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Cos(yaw) * MathF.Cos(elevation));
            var size = r3 * r4 * 0.7f + 0.3f;
            var l = r5 * 0.4f + 0.6f;
            Facing(k, d, size, 4, MeshKit.C(new Color(l, l, MathF.Min(1.08f * l, 1f)), 1f), curveDown, curveSide);
        }
        var moon = DayCycle.MoonDirection;
        Facing(k, moon, 14f, 24, MeshKit.C(new Color(0.75f, 0.82f, 1f), 0.12f), curveDown, curveSide);
        Facing(k, 0.999f * moon, 6.5f, 24, MeshKit.C(new Color(1f, 0.98f, 0.9f), 1f), curveDown, curveSide);
        var mesh = k.ToMesh(null, "NightSky");
        // The object moves with the camera and the bend moves the vertices: never cull it.
        mesh.Bounds = Bounds.FromCenterSize(Vec3.Zero, new Vec3(2000f));
        return mesh;
    }

    /// <summary>
    /// A flat polygon at Distance along d, facing the camera, its normal pointing away (the glow material
    /// draws both faces). Each vertex is raised and shifted by the opposite of the world's bend.
    /// </summary>
    private static void Facing(MeshKit k, Vec3 d, float size, int sides, Color8 col, float curveDown, float curveSide)
    {
        var c = Distance * d;
        var right = Vec3.Cross(Vec3.UnitY, d);
        right = right.LengthSquared() > 1e-12f ? Vec3.Normalize(right) : Vec3.Zero;
        var up = Vec3.Cross(d, right);
        var bc = Unbend(c, curveDown, curveSide);
        for (var i = 0; i < sides; i++)
        {
            var a0 = 2f * MathF.PI * i / sides;
            var a1 = 2f * MathF.PI * (i + 1) / sides;
            var p0 = c + (right * MathF.Cos(a0) + up * MathF.Sin(a0)) * size;
            var p1 = c + (right * MathF.Cos(a1) + up * MathF.Sin(a1)) * size;
            k.Tri(bc, Unbend(p0, curveDown, curveSide), Unbend(p1, curveDown, curveSide), col);
        }
    }

    private static Vec3 Unbend(Vec3 v, float curveDown, float curveSide)
    {
        var e = MathF.Max(v.Z, 0f);
        var e2 = e * e;
        return new Vec3(v.X - e2 * curveSide, v.Y + e2 * curveDown, v.Z);
    }
}

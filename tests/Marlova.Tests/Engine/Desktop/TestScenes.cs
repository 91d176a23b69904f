using Engine.Context;
using Engine.Core;
using Engine.Rendering;

namespace Marlova.Tests.Engine.Desktop;

/// <summary>Small meshes and scene pieces for the render tests.</summary>
public static class TestScenes
{
    public static readonly Color8 Red = new(255, 0, 0, 255);
    public static readonly Color8 Green = new(0, 255, 0, 255);
    public static readonly Color8 Blue = new(0, 0, 255, 255);

    /// <summary>An axis-aligned box centred on the origin, one colour per face (order +x, −x, +y, −y, +z, −z), clockwise fronts.</summary>
    public static Mesh Box(Vec3 size, ReadOnlySpan<Color8> faceColors)
    {
        var pos = new List<Vec3>();
        var nrm = new List<Vec3>();
        var col = new List<Color8>();
        var idx = new List<int>();
        Vec3[] normals = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];
        var h = size * 0.5f;
        for (var f = 0; f < 6; f++)
        {
            var n = normals[f];
            var up = MathF.Abs(n.Y) > 0.5f ? Vec3.UnitZ : Vec3.UnitY;
            // Seen from outside the viewer looks along −n; in a left-handed world its right is up × forward.
            var right = Vec3.Cross(up, -n);
            var c = n * h;
            var r = right * h;
            var u = up * h;
            var b = pos.Count;
            pos.AddRange([c - r - u, c - r + u, c + r + u, c + r - u]);
            for (var k = 0; k < 4; k++) { nrm.Add(n); col.Add(faceColors[faceColors.Length == 1 ? 0 : f]); }
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var mesh = new Mesh("box");
        mesh.SetData([.. pos], [.. nrm], [.. col], [.. idx]);
        return mesh;
    }

    public static Mesh Box(Vec3 size, Color8 color) => Box(size, [color]);

    public static Material World() => new("World", ShaderKind.World);

    public static MeshRenderer Add(EngineContext ctx, string name, Mesh mesh, Material material, Vec3 position)
    {
        var o = ctx.Scene.Create(name);
        o.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    public static Camera AddCamera(EngineContext ctx, Vec3 position, Vec3 lookAt, Color clear)
    {
        var o = ctx.Scene.Create("camera");
        o.LocalPosition = position;
        o.LocalRotation = MathX.LookRotation(lookAt - position);
        var cam = o.AddComponent<Camera>();
        cam.Clear = CameraClear.Color;
        cam.ClearColor = clear;
        cam.FieldOfView = 60f;
        ctx.MainCamera = cam;
        return cam;
    }

    public static Sun AddSun(EngineContext ctx, Vec3 direction, ShadowMode shadows)
    {
        var o = ctx.Scene.Create("sun");
        o.LocalRotation = MathX.LookRotation(direction, MathF.Abs(Vec3.Normalize(direction).Y) > 0.99f ? Vec3.UnitZ : Vec3.UnitY);
        var sun = o.AddComponent<Sun>();
        sun.Shadows = shadows;
        sun.ShadowStrength = 1f;
        ctx.MainSun = sun;
        return sun;
    }

    /// <summary>The pixel at (x, y) with y counted from the top row.</summary>
    public static Color8 At(Color8[] px, int w, int x, int y) => px[y * w + x];

    public static bool Near(Color8 a, Color8 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Mean column and row of the pixels close to a colour, or (−1, −1) when none is.</summary>
    public static (float X, float Y, int Count) Centroid(Color8[] px, int w, int h, Color8 color, int tolerance = 40)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (Near(px[y * w + x], color, tolerance)) { sx += x; sy += y; n++; }
        return n == 0 ? (-1, -1, 0) : ((float)(sx / n), (float)(sy / n), n);
    }
}

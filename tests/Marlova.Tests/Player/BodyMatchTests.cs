/*
 * Builds both bodies, the one made of separate part meshes and the skinned one, in a single
 * headless scene and compares what they draw. WithBodies opens the host, creates two PlayerView
 * objects and hands them to a callback, which boils them down to colours or heights. The
 * assertions run on those plain values after the host is gone.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Marlova.Core;
using Marlova.Player;
using Marlova.Rendering;
using Marlova.Tools.HeroAssets;

namespace Marlova.Tests.Player;

/// <summary>The skinned hero the asset tool builds and the built-in runner: the same outfit, the same colours, the same size.</summary>
public sealed class BodyMatchTests
{
    /// <summary>
    /// The Riviera setting is written before either body is created, so both are built under the
    /// same one. The host is disposed on return, so compare must hand back plain values, not scene
    /// objects.
    /// </summary>
    private static T WithBodies<T>(bool riviera, Func<PlayerView, PlayerView, T> compare)
    {
        using var host = new HeadlessHost();
        GameSettings.Of(host.Context).Riviera = riviera;
        {
            var builtIn = host.Context.Scene.Create("BuiltIn").AddComponent<PlayerView>();
            builtIn.Init(new Material("World", ShaderKind.World), new Material("Glow", ShaderKind.Glow));
            var skinned = host.Context.Scene.Create("Skinned").AddComponent<PlayerView>();
            skinned.Init(new Material("World", ShaderKind.World), new Material("Glow", ShaderKind.Glow), HeroModel.Build(host.Context), null, null);
            return compare(builtIn, skinned);
        }
    }

    private static HashSet<Color8> BuiltInColors(PlayerView v) =>
    [
        .. HeroViewFixture.BodyParts.SelectMany(n => v.Owner.Find(n)!.GetComponent<MeshRenderer>()!.Mesh!.Colors.ToArray()),
    ];

    /// <summary>
    /// Allows two steps per colour channel but no difference in alpha: red 100 matches 102, not
    /// 103.
    /// </summary>
    private static bool Close(Color8 a, Color8 b) =>
        Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2 && a.A == b.A;

    public static TheoryData<int, bool> Outfits()
    {
        var d = new TheoryData<int, bool>();
        for (var i = 0; i < Palette.Skins.Count; i++)
        {
            d.Add(i, true);
            d.Add(i, false);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Outfits))]
    public void Every_outfit_wears_the_same_colours_on_either_body(int outfit, bool riviera)
    {
        var (onlySkinned, onlyBuiltIn) = WithBodies(riviera, (builtIn, skinned) =>
        {
            builtIn.SetSkin(outfit);
            skinned.SetSkin(outfit);
            var a = BuiltInColors(builtIn);
            var b = new HashSet<Color8>(skinned.HeroSkin!.SharedMesh!.Colors);
            // Compares in both directions, since one alone would miss a colour that the other body
            // lacks.
            return (b.Where(c => !a.Any(x => Close(x, c))).ToArray(), a.Where(c => !b.Any(x => Close(x, c))).ToArray());
        });
        Assert.Empty(onlySkinned);
        Assert.Empty(onlyBuiltIn);
    }

    [Fact]
    public void Both_bodies_stand_equally_tall()
    {
        var (a, b) = WithBodies(true, (builtIn, skinned) =>
        {
            // The inverse brings vertices back into the owner's own space, so where the body
            // stands in the scene does not count.
            Mat4.Invert(builtIn.Owner.LocalToWorld, out var toA);
            var ys = HeroViewFixture.BodyParts.SelectMany(n =>
            {
                var p = builtIn.Owner.Find(n)!;
                var m = p.LocalToWorld * toA;
                return p.GetComponent<MeshRenderer>()!.Mesh!.Positions.ToArray().Select(v => Vec3.Transform(v, m).Y);
            }).ToArray();
            var skin = skinned.HeroSkin!;
            Mat4.Invert(skinned.Owner.LocalToWorld, out var toB);
            var mesh = skin.SharedMesh!;
            // These are heights too. Each vertex follows a single bone here, without blending by
            // weights.
            var zs = Enumerable.Range(0, mesh.VertexCount).Select(i =>
                Vec3.Transform(Vec3.Transform(mesh.Positions[i], mesh.BindPoses[mesh.Weights[i].B0] * skin.Bones[mesh.Weights[i].B0]!.LocalToWorld), toB).Y).ToArray();
            return (ys.Max() - ys.Min(), zs.Max() - zs.Min());
        });
        // The tolerance is relative: a body 1.8 tall may differ by just under 0.036.
        Assert.True(MathF.Abs(a - b) < 0.02f * a, $"built-in {a:0.000}, skinned {b:0.000} tall");
    }
}

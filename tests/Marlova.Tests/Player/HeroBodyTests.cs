/*
 * Pins the runner that PlayerView builds from separate meshes: the part hierarchy, materials,
 * shadows, outfits and some details of the geometry. Most tests build a HeroViewFixture, look
 * parts up by name and read their transforms and meshes. The outfit tests call SetSkin on the view
 * and compare mesh data from before and after. The last two skip the scene and build a torso or
 * head straight into a MeshKit.
 */
using Engine.Core;
using Engine.Rendering;
using Marlova.Player;
using Marlova.Rendering;

namespace Marlova.Tests.Player;

public sealed class HeroBodyTests
{
    /// <summary>
    /// Positions are local to the parent, so they add up along the chain: the head joint sits at
    /// 0.92 + 0.08 + 0.5 = 1.5 in rig units, or 1.35 after the rig's scale of 0.9.
    /// </summary>
    [Theory]
    [InlineData("Hips", "Rig", 0f, 0.92f, 0f)]
    [InlineData("Spine", "Hips", 0f, 0.08f, 0f)]
    [InlineData("Head", "Spine", 0f, 0.5f, 0f)]
    [InlineData("UpperArmL", "Spine", -0.25f, 0.43f, 0f)]
    [InlineData("UpperArmR", "Spine", 0.25f, 0.43f, 0f)]
    [InlineData("ForeArmL", "UpperArmL", 0f, -0.28f, 0f)]
    [InlineData("ForeArmR", "UpperArmR", 0f, -0.28f, 0f)]
    [InlineData("ThighL", "Hips", -0.11f, -0.02f, 0f)]
    [InlineData("ThighR", "Hips", 0.11f, -0.02f, 0f)]
    [InlineData("ShinL", "ThighL", 0f, -0.44f, 0f)]
    [InlineData("ShinR", "ThighR", 0f, -0.44f, 0f)]
    public void BodyPartsHangInTheirPlaces(string name, string parent, float x, float y, float z)
    {
        using var f = new HeroViewFixture();
        var part = f.Part(name);
        Assert.Equal(parent, part.Parent!.Name);
        Assert.Equal(new Vec3(x, y, z), part.LocalPosition);
        var r = part.GetComponent<MeshRenderer>()!;
        // The part must share the fixture's material object, not a copy of it.
        Assert.Same(f.WorldMat, r.Material);
        Assert.True(r.CastShadows);
        Assert.Equal(name, r.Mesh!.Name);
        Assert.True(r.Mesh.VertexCount > 0);
    }

    [Fact]
    public void RigIsScaledUnderThePlayerAndTheExtrasAreInPlace()
    {
        using var f = new HeroViewFixture();
        var rig = f.Part("Rig");
        Assert.Same(f.Player, rig.Parent);
        Assert.Equal(new Vec3(0.9f), rig.LocalScale);

        var shadow = f.Part("Shadow");
        Assert.Same(f.Player, shadow.Parent);
        Assert.True(shadow.ActiveSelf);
        var shadowR = shadow.GetComponent<MeshRenderer>()!;
        Assert.Same(f.GlowMat, shadowR.Material);
        Assert.Equal("Shadow", shadowR.Mesh!.Name);
        // One vertex stands for the shadow's tint here; the others are not looked at.
        Assert.Equal(new Color8(10, 10, 30, 110), shadowR.Mesh.Colors[0]);

        var shield = f.Part("Shield");
        Assert.Same(rig, shield.Parent);
        Assert.Equal(new Vec3(0f, 0.95f, 0f), shield.LocalPosition);
        Assert.False(shield.ActiveSelf);
        var shieldR = shield.GetComponent<MeshRenderer>()!;
        Assert.Equal("ShieldMesh", shieldR.Mesh!.Name);
        Assert.Equal("ShieldMat", shieldR.Material!.Name);
        // The shield needs a material of its own because it sets _Rim. Set on the shared glow
        // material, that value would also reach the ground shadow, which draws with it.
        Assert.NotSame(f.GlowMat, shieldR.Material);
        Assert.Equal(1f, shieldR.Material.GetFloat("_Rim"));
        Assert.False(f.GlowMat.HasFloat(ShaderProps.Id("_Rim")));

        // The boosts hang from the shins, so they follow the legs, and they start hidden like the
        // shield.
        foreach (var (boost, shin) in new[] { ("BoostL", "ShinL"), ("BoostR", "ShinR") })
        {
            var b = f.Part(boost);
            Assert.Equal(shin, b.Parent!.Name);
            Assert.Equal(new Vec3(0f, -0.47f, 0.03f), b.LocalPosition);
            Assert.False(b.ActiveSelf);
            Assert.Equal(boost, b.GetComponent<MeshRenderer>()!.Mesh!.Name);
        }
        // The fixture uses the Riviera look, in which the body parts do cast shadows, so the
        // extras have to opt out for themselves.
        foreach (var extra in new[] { "Shadow", "Shield", "BoostL", "BoostR" })
            Assert.False(f.Part(extra).GetComponent<MeshRenderer>()!.CastShadows);
    }

    /// <summary>
    /// The counterpart of BodyPartsHangInTheirPlaces, which expects shadows from the same parts
    /// with Riviera on.
    /// </summary>
    [Fact]
    public void ClassicLookCastsNoShadows()
    {
        using var f = new HeroViewFixture(riviera: false);
        foreach (var name in HeroViewFixture.BodyParts)
            Assert.False(f.Part(name).GetComponent<MeshRenderer>()!.CastShadows);
    }

    /// <summary>
    /// Copies the arrays because SetSkin rebuilds a mesh in place. Holding the mesh itself would
    /// make before and after the same data, and the comparisons would say nothing.
    /// </summary>
    static (Vec3[] Pos, int[] Idx, Color8[] Col) Copy(Mesh m) => (m.Positions.ToArray(), m.Indices.ToArray(), m.Colors.ToArray());

    static Dictionary<string, (Vec3[] Pos, int[] Idx, Color8[] Col)> Meshes(HeroViewFixture f)
    {
        var d = new Dictionary<string, (Vec3[], int[], Color8[])>();
        foreach (var name in HeroViewFixture.BodyParts) d[name] = Copy(f.MeshOf(name));
        return d;
    }

    /// <summary>
    /// Skin 0 is absent because a new view already wears it, so setting it would change no colour.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    public void AnOutfitRepaintsTopAndTrousersAndKeepsTheShape(int skin, bool riviera)
    {
        using var f = new HeroViewFixture(riviera);
        var before = Meshes(f);
        f.View.SetSkin(skin);
        var after = Meshes(f);
        foreach (var name in HeroViewFixture.BodyParts)
        {
            // Positions and indices must match in order as well as in value, so an outfit may
            // change colours but not the way a part is assembled.
            Assert.Equal(before[name].Pos, after[name].Pos);
            Assert.Equal(before[name].Idx, after[name].Idx);
        }
        // Forearms are bare skin with a leather bracer: the same in every outfit. Everything else wears it.
        foreach (var same in new[] { "ForeArmL", "ForeArmR" })
            Assert.Equal(before[same].Col, after[same].Col);
        foreach (var changed in new[] { "Hips", "Spine", "Head", "UpperArmL", "UpperArmR", "ThighL", "ThighR", "ShinL", "ShinR" })
            Assert.NotEqual(before[changed].Col, after[changed].Col);
        // MeshKit.C converts a palette colour to the form stored in the vertices, so both sides of
        // the comparison are rounded alike.
        var top = MeshKit.C(Palette.Skins[skin]);
        var trousers = MeshKit.C(Palette.Trousers[skin]);
        // NotEqual above only proves that something changed; these two lines prove that the chosen
        // outfit's own colours arrived on the right parts.
        foreach (var part in new[] { "Spine", "UpperArmL", "UpperArmR" }) Assert.Contains(top, after[part].Col);
        foreach (var part in new[] { "Hips", "ThighL", "ThighR", "ShinL", "ShinR" }) Assert.Contains(trousers, after[part].Col);
    }

    [Fact]
    public void SameOutfitRebuildsNothingAndIndicesAreClamped()
    {
        using var f = new HeroViewFixture();
        Assert.Equal(0, f.View.Skin);
        // The version is a number copied now, while head is the live mesh, so comparing them later
        // shows whether a rebuild took place.
        var version = f.MeshOf("Head").Version;
        var head = f.MeshOf("Head");
        f.View.SetSkin(0);
        // A negative index is clamped to 0, which is the outfit already worn, so this call must
        // not rebuild either.
        f.View.SetSkin(-4);
        Assert.Equal(version, head.Version);

        // An index past the end is clamped to the last outfit, here Count - 1, and this time the
        // meshes are rebuilt.
        f.View.SetSkin(99);
        Assert.Equal(Palette.Skins.Count - 1, f.View.Skin);
        // Rebuilt in place: the part keeps its mesh object.
        Assert.Same(head, f.MeshOf("Head"));
        Assert.NotEqual(version, head.Version);
        f.View.SetSkin(-4);
        Assert.Equal(0, f.View.Skin);
    }

    [Fact]
    public void NecklineFacesForward()
    {
        var kit = new MeshKit();
        var o = HeroBody.Outfit(0);
        HeroBody.Torso(kit, o);
        var mesh = kit.ToMesh(null, "torso");
        var found = 0;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Picks out the neckline by its depth, z 0.132 within 0.0001, and its skin colour,
            // since vertices carry no names. Moving the neckline in HeroBody.Torso means changing
            // this number too.
            if (MathF.Abs(mesh.Positions[i].Z - 0.132f) > 1e-4f || mesh.Colors[i] != MeshKit.C(o.Skin)) continue;
            found++;
            // A z above 0.99 keeps the normal within about 8 degrees of straight ahead.
            Assert.True(mesh.Normals[i].Z > 0.99f, $"{mesh.Normals[i]}");
        }
        // Without this count the loop would pass when no vertex matched at all.
        Assert.Equal(3, found);
    }

    [Fact]
    public void HeadIsBuiltFromItsOwnColours()
    {
        var kit = new MeshKit();
        var skin = new Color(0.86f, 0.64f, 0.48f);
        var tie = new Color(0.1f, 0.2f, 0.9f);
        PlayerView.BuildHead(kit, skin, new Color(0.24f, 0.15f, 0.10f), tie, new Color(0.12f, 0.09f, 0.08f));
        var mesh = kit.ToMesh(null, "head");
        var colours = mesh.Colors;
        // The first vertex must be skin and the last the hair tie, so this also pins the order in
        // which BuildHead adds its pieces.
        Assert.Equal(MeshKit.C(skin), colours[0]);
        Assert.Equal(MeshKit.C(tie), colours[^1]);
        // The eye highlight is the one emissive white.
        Assert.Contains(MeshKit.C(Color.White, 1f), colours.ToArray());
        // Skull, hair and bun stay within a head-sized box around the neck joint.
        var b = mesh.Bounds;
        // The origin is the neck joint, so the lowest point lies within 0.05 of it and the top
        // between 0.5 and 0.6 above.
        Assert.InRange(b.Min.Y, -0.05f, 0.05f);
        Assert.InRange(b.Max.Y, 0.5f, 0.6f);
        Assert.InRange(b.Max.Z - b.Min.Z, 0.4f, 0.5f);
    }
}

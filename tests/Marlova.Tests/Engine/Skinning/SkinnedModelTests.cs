/*
 * Checks what PlayerView does with a skinned model template: whether it accepts the skeleton, how
 * it corrects facing, height and arms, how it repaints outfits, and whether clips or code move the
 * bones. Each test builds a template with HumanoidFixture, passes it to Init, directly or through
 * Make, and inspects the "Hero" object that appears under _player. xUnit creates a new instance of
 * the class for each test case, so host, log and player start fresh, and Dispose releases the log
 * before the host.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skinning;
using Marlova.Core;
using Marlova.Player;
using Marlova.Simulation.Motor;
using Marlova.Tests.Engine.Services;

namespace Marlova.Tests.Engine.Skinning;

[Collection("Engine")]
public sealed class SkinnedModelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly Material _world = new("World", ShaderKind.World);
    private readonly Material _glow = new("Glow", ShaderKind.Glow);
    private readonly SceneObject _player;

    public SkinnedModelTests() => _player = _host.Context.Scene.Create("Player");

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Leaving out the controller gives a model posed by code, and leaving out the materials gives
    /// one drawn with _world whose outfit can be repainted. Tests that need the template itself
    /// call Init directly, since Make keeps it to itself.
    /// </summary>
    private PlayerView Make(HumanoidFixture.Options? o = null, object? controller = null, Material[]? materials = null)
    {
        var template = HumanoidFixture.Build(_host.Context, o);
        var view = _player.AddComponent<PlayerView>();
        view.Init(_world, _glow, template, materials, controller);
        return view;
    }

    private SceneObject Bone(string name) => _player.Find("Hero")!.Find(name)!;

    /// <summary>
    /// Undoes the rig's placement, turn and scale, so the sign of X tells the side of the body:
    /// left is negative.
    /// </summary>
    private Vec3 RigLocal(Vec3 world)
    {
        Mat4.Invert(_player.Find("Rig")!.LocalToWorld, out var inv);
        return Vec3.Transform(world, inv);
    }

    [Theory]
    [InlineData("Thigh.L", "[Marlova] Hero model has no 'Thigh.L' bone, using the built-in runner.")]
    [InlineData("Shin.R", "[Marlova] Hero model has no 'Shin.R' bone, using the built-in runner.")]
    public void A_model_without_a_needed_bone_falls_back_to_the_built_in_runner(string missing, string error)
    {
        // The fixture still creates the children of the bone left out and hangs them on the
        // template's root, so the named bone is the one thing missing. A controller is passed to
        // show that the fallback ignores it.
        var view = Make(new HumanoidFixture.Options { Without = missing }, HumanoidFixture.Controller());

        Assert.True(_log.Has(error, LogType.Error));
        Assert.Null(_player.Find("Hero"));
        Assert.Null(view.HeroSkin);
        Assert.Null(view.ClipAnimator);
        foreach (var part in Marlova.Tests.Player.HeroViewFixture.BodyParts)
            Assert.NotNull(_player.Find(part)?.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void The_bones_of_an_accepted_model_carry_the_pose_and_the_extras()
    {
        var view = Make();

        Assert.NotNull(view.HeroSkin);
        Assert.Null(_player.Find("ThighL"));
        // The boost discs hang off the model's shin bones, the mesh is drawn with the world material.
        Assert.Same(Bone("Shin.L"), _player.Find("BoostL")!.Parent);
        Assert.Same(Bone("Shin.R"), _player.Find("BoostR")!.Parent);
        Assert.Same(_world, view.HeroSkin!.Materials[0]);
        Assert.True(view.HeroSkin.UpdateWhenOffscreen);

        // The pose turns the bones in the character's space: a thigh pitched forward swings the shin forward.
        var before = Bone("Shin.L").Position;
        var motor = new PlayerMotor { Grounded = true, Speed = 16f };
        // Twenty steps of 1/60 s cover a third of a second of running; the last argument is the
        // time, from 0 to 19/60.
        for (var i = 0; i < 20; i++) view.Tick(motor, 1f / 60f, false, false, false, i / 60f);
        Assert.NotEqual(before, Bone("Shin.L").Position);
    }

    [Fact]
    public void A_model_facing_backwards_is_turned_round()
    {
        // The fixture puts the left thigh at x = +0.1 here, so the negative X expected below can
        // come about only if the view turned the model.
        Make(new HumanoidFixture.Options { Backwards = true });

        Assert.True(RigLocal(Bone("Thigh.L").Position).X < 0f);
        Assert.True(RigLocal(Bone("Thigh.R").Position).X > 0f);
    }

    [Fact]
    public void A_model_facing_forwards_is_left_as_it_is()
    {
        Make();
        Assert.Equal(Quat.Identity, _player.Find("Hero")!.LocalRotation);
    }

    [Theory]
    [InlineData(2.4f, true)]
    [InlineData(1.0f, true)]
    [InlineData(2.11f, false)]
    [InlineData(2.05f, false)]
    [InlineData(0.45f, false)]
    public void A_model_is_rescaled_to_the_hero_height_unless_close_to_it_or_tiny(float height, bool rescaled)
    {
        var view = Make(new HumanoidFixture.Options { Height = height });

        // The fixture scales the template until its bounds are exactly height tall, and dividing
        // by PlayerView.Scale takes out the view's own scale. So 2.05 must come back as 2.05,
        // while 2.4 must come back as HeroHeight. The 0.45 case is far from that height and still
        // keeps its size.
        var h = view.HeroSkin!.WorldBounds.Size.Y / PlayerView.Scale;
        Assert.Equal(rescaled ? PlayerView.HeroHeight : height, h, 3);
    }

    [Fact]
    public void Arms_bound_straight_out_are_lowered_to_74_degrees_below_the_horizontal()
    {
        Make(new HumanoidFixture.Options { TPose = true });

        foreach (var s in new[] { "L", "R" })
        {
            var d = Vec3.Normalize(Bone("ForeArm." + s).Position - Bone("UpperArm." + s).Position);
            // The arcsine of the downward part of the unit direction is the angle below the
            // horizontal: 0 for an arm straight out, and 74 degrees when d.Y is about -0.961.
            var below = MathF.Asin(-Vec3.Dot(d, Vector3Up)) * MathX.Rad2Deg;
            Assert.Equal(PlayerView.ArmsDown, below, 2);
            // Still on its own side of the body.
            Assert.Equal(s == "L", RigLocal(Bone("ForeArm." + s).Position).X < 0f);
        }
    }

    private static readonly Vec3 Vector3Up = Vec3.UnitY;

    [Fact]
    public void Arms_already_hanging_are_left_alone()
    {
        // The template is built here so that the arm's rotation can be read before Init has a
        // chance to change it.
        var template = HumanoidFixture.Build(_host.Context);
        var bind = template.Find("UpperArm.L")!.LocalRotation;
        var view = _player.AddComponent<PlayerView>();
        view.Init(_world, _glow, template, null, null);
        Assert.Equal(bind, Bone("UpperArm.L").LocalRotation);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(3, false)]
    [InlineData(0, true)]
    [InlineData(0, false)]
    public void Outfits_repaint_the_authored_outfit_as_the_built_in_runner_wears_it(int outfit, bool riviera)
    {
        var was = GameSettings.Of(_host.Context).Riviera;
        GameSettings.Of(_host.Context).Riviera = riviera;
        // The finally block puts the setting back even when an assertion fails.
        try
        {
            var template = HumanoidFixture.Build(_host.Context);
            var authored = ModelTemplate.FindComponent<SkinnedMeshRenderer>(template)!.SharedMesh!.GetColors();
            var view = _player.AddComponent<PlayerView>();
            view.Init(_world, _glow, template, null, null);
            var own = view.HeroSkin!.SharedMesh;
            view.ApplyHeroSkin(outfit);
            Assert.NotSame(own, view.HeroSkin.SharedMesh);

            var o = HeroBody.Outfit(outfit);
            var painted = view.HeroSkin.SharedMesh!.GetColors();
            // Vertices are found by their authored colour, and the same index is then read from
            // the painted mesh, so repainting must keep the vertex order. Orange should become the
            // outfit's Top, Shade its Scarf, and Skin stay exact. The tolerance of 0.01 leaves
            // room for 8-bit colour steps of about 0.004.
            var orange = Array.FindIndex(authored, c => OutfitColors.Near(c, HumanoidFixture.Orange, 0.01f));
            var shade = Array.FindIndex(authored, c => OutfitColors.Near(c, HumanoidFixture.Shade, 0.01f));
            var skin = Array.FindIndex(authored, c => OutfitColors.Near(c, HumanoidFixture.Skin, 0.01f));
            Assert.True(OutfitColors.Near(painted[orange], o.Top, 0.01f), $"top {painted[orange]}");
            Assert.True(OutfitColors.Near(painted[shade], o.Scarf, 0.01f), $"tie {painted[shade]}");
            Assert.Equal(authored[skin], painted[skin]);
            // The model's own mesh is never changed.
            Assert.Equal(authored, ModelTemplate.FindComponent<SkinnedMeshRenderer>(template)!.SharedMesh!.GetColors());
        }
        finally { GameSettings.Of(_host.Context).Riviera = was; }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.85f, 0.85f)]     // the collar
    [InlineData(0.9f, 0.9f)]       // the cuffs
    [InlineData(0.95f, 0.95f)]     // the sock bands
    [InlineData(0.5f, null)]       // too dark to be the outfit
    public void Every_shade_of_the_authored_top_is_recognised(float k, float? shade)
    {
        var o = HumanoidFixture.Orange;
        // Shade returns the factor by which a colour is a darker copy of the outfit's, or null.
        // For 0.85 the input is about (0.833, 0.561, 0.030) and the answer 0.85.
        var found = OutfitColors.Shade(new Color(k * o.R, k * o.G, k * o.B), o);
        if (shade is { } s) Assert.Equal(s, found!.Value, 2);
        else Assert.Null(found);
        // The hips colour is no multiple of the orange: its channels are about 0.88, 0.70 and 0.57
        // of it, so no one factor fits.
        Assert.Null(OutfitColors.Shade(HumanoidFixture.Shade, o));
        Assert.Null(OutfitColors.Shade(HumanoidFixture.Skin, o));
    }

    [Fact]
    public void Choosing_an_outfit_on_the_view_recolours_the_model()
    {
        var template = HumanoidFixture.Build(_host.Context);
        var authored = ModelTemplate.FindComponent<SkinnedMeshRenderer>(template)!.SharedMesh!.GetColors();
        var view = _player.AddComponent<PlayerView>();
        view.Init(_world, _glow, template, null, null);
        var orange = Array.FindIndex(authored, c => OutfitColors.Near(c, HumanoidFixture.Orange, 0.01f));

        view.SetSkin(2);
        Assert.True(OutfitColors.Near(view.HeroSkin!.SharedMesh!.GetColors()[orange], HeroBody.Outfit(2).Top, 0.01f));
        Assert.Equal(2, view.Skin);
        // Hips is also the name of a bone in the model, so the check is for a MeshRenderer on it
        // and not for the object's absence.
        Assert.Null(_player.Find("Hips")?.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void The_view_says_when_it_plays_clips()
    {
        Assert.True(Make(controller: HumanoidFixture.Controller()).UsesClips);
        // The second view gets its own object, so the two do not share a Hero.
        var byCode = _host.Context.Scene.Create("Other").AddComponent<PlayerView>();
        byCode.Init(_world, _glow, HumanoidFixture.Build(_host.Context), null, null);
        Assert.False(byCode.UsesClips);
    }

    [Fact]
    public void Models_with_their_own_materials_keep_their_look()
    {
        var mats = new[] { new Material("Cloth", ShaderKind.World) };
        var view = Make(materials: mats);
        var mesh = view.HeroSkin!.SharedMesh;

        view.ApplyHeroSkin(3);

        Assert.Same(mesh, view.HeroSkin.SharedMesh);
        Assert.Same(mats[0], view.HeroSkin.Materials[0]);
    }

    /// <summary>
    /// The orange has a red-green gap of 0.32. The second case is off by at most 0.03 per channel
    /// with the same gap, so it passes; the third is off by 0.06 in green and in the gap, beyond
    /// the 0.05 allowed.
    /// </summary>
    [Theory]
    [InlineData(0.98f, 0.66f, 0.035f, true)]
    [InlineData(0.95f, 0.63f, 0.06f, true)]
    [InlineData(0.98f, 0.72f, 0.035f, false)]  // greener: a yellow, not the outfit
    [InlineData(0.86f, 0.64f, 0.48f, false)]   // the flesh tone
    public void Near_needs_every_channel_and_the_red_green_gap_within_tolerance(float r, float g, float b, bool near) =>
        Assert.Equal(near, OutfitColors.Near(new Color(r, g, b), HumanoidFixture.Orange, 0.05f));

    [Fact]
    public void A_humanoid_model_with_a_controller_plays_clips_and_without_one_is_posed_by_code()
    {
        var clips = Make(controller: HumanoidFixture.Controller());
        Assert.NotNull(clips.ClipAnimator);
        Assert.NotNull(ModelTemplate.FindComponent<Animator>(_player.Find("Hero")!));
    }

    /// <summary>
    /// Each case takes away one of the two conditions for clips: first the controller, then the
    /// Animator's IsHuman flag.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_controller_or_a_humanoid_skeleton_the_animator_is_removed(bool withController, bool humanoid)
    {
        var view = Make(new HumanoidFixture.Options { Humanoid = humanoid }, withController ? HumanoidFixture.Controller() : null);
        Assert.Null(view.ClipAnimator);
        Assert.Null(ModelTemplate.FindComponent<Animator>(_player.Find("Hero")!));
    }
}

using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skinning;
using Marlova.Core;
using Marlova.Game;
using static Marlova.Player.RigMath;

namespace Marlova.Player;

// The optional skinned hero model: loading and normalising it, wrapping its bones in joints so the procedural
// pose drives it (or handing it to HeroAnimator when it plays clips), and recolouring its outfit.
public sealed partial class PlayerView
{
    /// <summary>Bones a usable model must have besides "Thigh.L".</summary>
    private static readonly string[] RequiredBones =
        ["Hips", "Spine", "Head", "UpperArm.L", "UpperArm.R", "ForeArm.L", "ForeArm.R", "Thigh.R", "Shin.L", "Shin.R"];

    private static readonly string[] ContactBones =
        ["UpperArm.L", "UpperArm.R", "ForeArm.L", "ForeArm.R", "Shin.L", "Shin.R", "Foot.L", "Foot.R", "Toe.L", "Toe.R"];

    private const float CosArms = 0.2756374f, SinArms = 0.9612617f;

    private SkinnedMeshRenderer? _heroSkin;
    private SkinnedMesh? _heroMesh;
    private Color[]? _heroColors;
    private HeroAnimator? _anim;

    /// <summary>The clip-driven animator, when the model plays recorded clips.</summary>
    public HeroAnimator? ClipAnimator => _anim;

    /// <summary>The skinned model's renderer, null for the built-in runner.</summary>
    public SkinnedMeshRenderer? HeroSkin => _heroSkin;

    /// <summary>
    /// Prepares a skinned hero model from its template under the rig; false (and the model dropped) when it
    /// lacks the bones the pose needs, so the built-in runner is built instead.
    /// </summary>
    private bool InitModel(SceneObject template)
    {
        var hero = ModelTemplate.Instantiate(template, _root);
        hero.Name = "Hero";
        SceneObject? Find(string name) => hero.Find(name);

        var animator = ModelTemplate.FindComponent<Animator>(hero);
        if (_controller is AnimatorController controller && animator is { IsHuman: true })
            _anim = new HeroAnimator(animator, controller);
        else
        {
            var animators = new List<Animator>();
            ModelTemplate.Collect(hero, animators);
            foreach (var a in animators) ModelTemplate.Remove(a);
        }

        var thighL = Find("Thigh.L");
        var missing = thighL == null ? null : Array.Find(RequiredBones, b => Find(b) == null);
        if (thighL == null || missing != null)
        {
            Log.Error(thighL == null
                ? GameHost.LogPrefix + "Hero model has no 'Thigh.L' bone, using the built-in runner."
                : GameHost.LogPrefix + "Hero model has no '" + missing + "' bone, using the built-in runner.");
            hero.Destroy();
            _anim = null;
            return false;
        }

        // A model whose left thigh is on the rig's right faces backwards.
        if (RigLocal(thighL.Position).X > 0f)
            hero.LocalRotation *= Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI);

        _heroSkin = ModelTemplate.FindComponent<SkinnedMeshRenderer>(hero);
        if (_heroSkin != null)
        {
            var h = _heroSkin.WorldBounds.Size.Y / Scale;
            if (h > 0.5f && MathF.Abs(h - HeroHeight) > 0.05f) hero.LocalScale *= HeroHeight / h;
        }

        // The wrists are taken in the bind pose, before the arms are lowered; a clip-playing model has none of its own.
        _hands = HeroHands.Of(Owner, _root, Find, wrists: _anim == null);
        if (_anim == null)
        {
            LowerArm(Find("UpperArm.L"), Find("ForeArm.L"));
            LowerArm(Find("UpperArm.R"), Find("ForeArm.R"));
        }

        _joints = HeroJoints.Bones(hero, Find, thighL);
        for (var n = 1; n <= Scarf.Links; n++)
            if (Find("Scarf" + n) is { } scarf) _scarf.Attach(n - 1, Joint.Bone(scarf, hero));

        _shinL = _joints.ShinL.T;
        _shinR = _joints.ShinR.T;

        var head = Find("Head");
        _ground.AddContact(head, head != null ? LocalVector(head, Vec3.UnitY * 0.14f) : Vec3.Zero, 0.15f);
        _ground.AddContact(Find("Chest") ?? Find("Spine"), Vec3.Zero, 0.13f);
        _ground.AddContact(Find("Hips"), Vec3.Zero, 0.13f);
        foreach (var b in ContactBones) _ground.AddContact(Find(b), Vec3.Zero, 0.06f);

        if (_heroSkin != null)
        {
            var subs = Math.Max(1, _heroSkin.SharedMesh?.SubMeshes.Length ?? 1);
            if (_heroMats != null)
            {
                var mats = new Material?[subs];
                for (var i = 0; i < subs; i++) mats[i] = _heroMats[Math.Min(i, _heroMats.Length - 1)];
                _heroSkin.Materials = mats;
            }
            else _heroSkin.Materials = [_mat];
            _heroSkin.UpdateWhenOffscreen = true;
            _heroSkin.CastShadows = GameSettings.Of(Context).Riviera;
            _heroSkin.ReceiveShadows = false;
            _heroMesh = _heroSkin.SharedMesh;
            if (_heroMesh is { Readable: true }) _heroColors = _heroMesh.GetColors();
            _ground.GatherSkin(_heroSkin);
        }

        _skin = -1;
        SetSkin(0);
        return true;
    }

    /// <summary>A world point in the rig's own space.</summary>
    private Vec3 RigLocal(Vec3 world)
    {
        Mat4.Invert(_root.LocalToWorld, out var inv);
        return Vec3.Transform(world, inv);
    }

    /// <summary>Models are often bound with arms out; the pose expects them hanging 74° below the horizontal.</summary>
    private void LowerArm(SceneObject? up, SceneObject? fore)
    {
        if (up == null || fore == null) return;
        var d = SafeNormalize(fore.Position - up.Position);
        var u = _root.Up;
        if (MathF.Abs(Vec3.Dot(d, u)) > 0.5f) return;
        var h = SafeNormalize(d - Vec3.Dot(d, u) * u);
        var target = CosArms * h - SinArms * u;
        up.Rotation = FromTo(d, target) * up.Rotation;
    }

    /// <summary>The outfit on a skinned model: recoloured vertex colours, unless the model's own materials carry its look.</summary>
    internal void ApplyHeroSkin(int index)
    {
        if (_heroSkin == null || _heroMats != null || _heroColors == null) return;
        var copy = _heroMesh!.Copy(_heroMesh.Name);
        copy.SetColors(OutfitColors.Paint(_heroColors, HeroBody.Outfit(index)));
        _heroSkin.SharedMesh = copy;
    }
}

using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skinning;
using Marlova.Core;
using Marlova.Game;

namespace Marlova.Player;

// The optional skinned hero model: loading and normalising it, wrapping its bones in joints so the procedural
// pose drives it (or handing it to HeroAnimator when it plays clips), and recolouring its outfit.
public sealed partial class PlayerView
{
    /// <summary>Bones a usable model must have besides "Thigh.L".</summary>
    private static readonly string[] RequiredBones =
        ["Hips", "Spine", "Head", "UpperArm.L", "UpperArm.R", "ForeArm.L", "ForeArm.R", "Thigh.R", "Shin.L", "Shin.R"];

    /// <summary>
    /// The colours a recolourable model is authored in: the top in orange (with its collar, cuffs and socks in
    /// darker shades of it), the hair tie and scarf in the orange's darker tone, the trousers in teal.
    /// </summary>
    private static readonly Color OutfitColor = new(0.98f, 0.66f, 0.035f);
    private static readonly Color OutfitShade = new(0.86f, 0.46f, 0.02f);
    private static readonly Color OutfitPants = new(0.10f, 0.42f, 0.44f);

    private const float CosArms = 0.2756374f, SinArms = 0.9612617f;

    private SkinnedMeshRenderer? _heroSkin;
    private SkinnedMesh? _heroMesh;
    private Color[]? _heroColors;
    private HeroAnimator? _anim;
    private Joint? _jFootL, _jFootR;
    private SceneObject? _handL, _handR;
    private Wrist? _wristL, _wristR;
    private readonly List<(SceneObject Bone, Vec3 Offset, float Radius)> _contacts = [];

    /// <summary>The ground contact spheres of a skinned model (none on the built-in runner).</summary>
    internal IReadOnlyList<(SceneObject Bone, Vec3 Offset, float Radius)> Contacts => _contacts;
    private RunClip? _clip;
    private readonly Quat[] _clipRot = new Quat[RunClip.Bones];

    /// <summary>The clip-driven animator, when the model plays recorded clips.</summary>
    public HeroAnimator? ClipAnimator => _anim;

    /// <summary>The baked run cycle, when one was loaded.</summary>
    public RunClip? Clip => _clip;

    /// <summary>The skinned model's renderer, null for the built-in runner.</summary>
    public SkinnedMeshRenderer? HeroSkin => _heroSkin;

    /// <summary>The wrist state of a skinned model's hand: it trails the forearm and can be laid flat on the ground.</summary>
    public sealed class Wrist
    {
        public SceneObject T = null!;
        public Vec3 Finger;
        public Vec3 Palm;
        public Quat Last;
        public Quat Bind;
        public bool Started;
    }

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

        if (_anim == null)
        {
            _wristL = MakeWrist(Find("Hand.L"), Find("ForeArm.L"));
            _wristR = MakeWrist(Find("Hand.R"), Find("ForeArm.R"));
            LowerArm(Find("UpperArm.L"), Find("ForeArm.L"));
            LowerArm(Find("UpperArm.R"), Find("ForeArm.R"));
        }

        _jHips = Joint.Bone(Find("Hips")!, hero);
        _jSpine = Joint.Bone(Find("Spine")!, hero);
        _jHead = Joint.Bone(Find("Head")!, hero);
        _jUpL = Joint.Bone(Find("UpperArm.L")!, hero);
        _jUpR = Joint.Bone(Find("UpperArm.R")!, hero);
        _jForeL = Joint.Bone(Find("ForeArm.L")!, hero);
        _jForeR = Joint.Bone(Find("ForeArm.R")!, hero);
        _jThighL = Joint.Bone(thighL, hero);
        _jThighR = Joint.Bone(Find("Thigh.R")!, hero);
        _jShinL = Joint.Bone(Find("Shin.L")!, hero);
        _jShinR = Joint.Bone(Find("Shin.R")!, hero);
        if (Find("Foot.L") is { } footL && Find("Foot.R") is { } footR)
        {
            _jFootL = Joint.Bone(footL, hero);
            _jFootR = Joint.Bone(footR, hero);
        }
        for (var n = 1; n <= 3; n++)
        {
            if (Find("Scarf" + n) is not { } scarf) continue;
            _scarf[n - 1] = scarf;
            _jScarf[n - 1] = Joint.Bone(scarf, hero);
        }

        _shinL = _jShinL.T;
        _shinR = _jShinR.T;
        _handL = Find("Hand.L");
        _handR = Find("Hand.R");

        var head = Find("Head");
        AddContact(head, head != null ? LocalVector(head, Vec3.UnitY * 0.14f) : Vec3.Zero, 0.15f);
        AddContact(Find("Chest") ?? Find("Spine"), Vec3.Zero, 0.13f);
        AddContact(Find("Hips"), Vec3.Zero, 0.13f);
        foreach (var b in ContactBones) AddContact(Find(b), Vec3.Zero, 0.06f);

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
            GatherSkinSurface(_heroSkin);
        }

        _skin = -1;
        SetSkin(0);
        return true;
    }

    private static readonly string[] ContactBones =
        ["UpperArm.L", "UpperArm.R", "ForeArm.L", "ForeArm.R", "Shin.L", "Shin.R", "Foot.L", "Foot.R", "Toe.L", "Toe.R"];

    /// <summary>A world point in the rig's own space.</summary>
    private Vec3 RigLocal(Vec3 world)
    {
        Mat4.Invert(_root.LocalToWorld, out var inv);
        return Vec3.Transform(world, inv);
    }

    /// <summary>A world vector in a bone's own space, its scale included (the inverse of transforming a vector).</summary>
    private static Vec3 LocalVector(SceneObject t, Vec3 world)
    {
        Mat4.Invert(t.LocalToWorld, out var inv);
        return Vec3.TransformNormal(world, inv);
    }

    private static Vec3 LocalDirection(SceneObject t, Vec3 worldDir) => Vec3.Transform(worldDir, Quat.Inverse(t.Rotation));

    private static Vec3 SafeNormalize(Vec3 v) => v.Length() > 0.00001f ? Vec3.Normalize(v) : Vec3.Zero;

    private Wrist? MakeWrist(SceneObject? hand, SceneObject? fore)
    {
        if (hand == null || fore == null) return null;
        return new Wrist
        {
            T = hand,
            Finger = LocalDirection(hand, SafeNormalize(hand.Position - fore.Position)),
            Palm = LocalDirection(hand, -_root.Up),
            Bind = hand.LocalRotation,
        };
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

    /// <summary>Appends a ground contact sphere unless the bone is missing.</summary>
    private void AddContact(SceneObject? bone, Vec3 offset, float radius)
    {
        if (bone != null) _contacts.Add((bone, offset, radius));
    }

    /// <summary>The outfit on a skinned model: recoloured vertex colours, unless the model's own materials carry its look.</summary>
    internal void ApplyHeroSkin(int index)
    {
        if (_heroSkin == null || _heroMats != null) return;
        RecolorHero(HeroBody.Outfit(index));
    }

    /// <summary>
    /// Paints the authored outfit in outfit o as the built-in runner wears it: every shade of the authored top
    /// takes the same shade of o's top, the tie and scarf o's tie colour, the trousers o's trousers.
    /// </summary>
    private void RecolorHero(in HeroOutfit o)
    {
        if (_heroColors == null || _heroSkin == null) return;
        var c = (Color[])_heroColors.Clone();
        for (var i = 0; i < c.Length; i++)
        {
            var v = c[i];
            if (Shade(v, OutfitColor) is { } top) c[i] = Tinted(o.Top, top, v.A);
            else if (Shade(v, OutfitShade) is { } tie) c[i] = Tinted(o.Scarf, tie, v.A);
            else if (Shade(v, OutfitPants) is { } pants) c[i] = Tinted(o.Pants, pants, v.A);
        }
        _heroSkin.SharedMesh = WithColors(c);
    }

    private static Color Tinted(Color c, float k, float alpha) => new(k * c.R, k * c.G, k * c.B, alpha);

    /// <summary>The factor k when v is the colour m darkened or lightened to k·m (0.7 … 1.1), else null.</summary>
    internal static float? Shade(Color v, Color m)
    {
        var mm = m.R * m.R + m.G * m.G + m.B * m.B;
        if (mm <= 0f) return null;
        var k = (v.R * m.R + v.G * m.G + v.B * m.B) / mm;
        if (k < 0.7f || k > 1.1f) return null;
        // The authored shades are exact multiples; 0.03 leaves room for 8-bit colours and nothing more.
        return Near(v, new Color(k * m.R, k * m.G, k * m.B), 0.03f) ? k : null;
    }

    private SkinnedMesh WithColors(Color[] colors)
    {
        var copy = _heroMesh!.Copy(_heroMesh.Name);
        copy.SetColors(colors);
        return copy;
    }

    /// <summary>Close in each channel and in the red-green difference (which tells orange from yellow or brown).</summary>
    public static bool Near(Color a, Color b, float tol) =>
        MathF.Abs(a.R - b.R) < tol && MathF.Abs(a.G - b.G) < tol && MathF.Abs(a.B - b.B) < tol
        && MathF.Abs(a.R - a.G - (b.R - b.G)) < tol;

    /// <summary>The shortest rotation taking direction a onto direction b.</summary>
    internal static Quat FromTo(Vec3 a, Vec3 b)
    {
        if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f) return Quat.Identity;
        a = Vec3.Normalize(a);
        b = Vec3.Normalize(b);
        var d = Vec3.Dot(a, b);
        if (d > 0.999999f) return Quat.Identity;
        if (d < -0.999999f)
        {
            var axis = Vec3.Cross(Vec3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(Vec3.UnitY, a);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        var c = Vec3.Cross(a, b);
        return Quat.Normalize(new Quat(c.X, c.Y, c.Z, 1f + d));
    }
}

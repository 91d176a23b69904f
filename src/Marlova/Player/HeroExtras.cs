using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Marlova.Rendering;

namespace Marlova.Player;

/// <summary>The power-ups shown on the runner: the shield bubble around the rig and a boost disc under each shin.</summary>
internal sealed class HeroExtras
{
    private readonly SceneObject _root;
    private readonly SceneObject _shield, _boostL, _boostR;
    private readonly SceneObject? _shinL, _shinR;
    private readonly bool _rigAligned;

    /// <summary>
    /// Builds them under the rig (root) and the shins (the rig itself for a body without them). rigAligned: the discs
    /// are placed under the shins in the rig's orientation each frame rather than turning with the bones (a skinned model).
    /// </summary>
    public HeroExtras(SceneObject root, SceneObject? shinL, SceneObject? shinR, MeshKit kit, Material glow, bool rigAligned)
    {
        _root = root;
        _shinL = shinL;
        _shinR = shinR;
        _rigAligned = rigAligned;
        var scene = root.Context.Scene;

        _shield = scene.Create("Shield", root);
        _shield.LocalPosition = new Vec3(0f, 0.95f, 0f);
        kit.Clear();
        kit.Sphere(Vec3.Zero, 1.15f, 10, 16, new Color8(90, 180, 255, 110));
        var shieldMat = glow.Copy("ShieldMat");
        shieldMat.SetFloat("_Rim", 1f);
        AddRenderer(_shield, kit.ToMesh(null, "ShieldMesh"), shieldMat);
        _shield.SetActive(false);

        _boostL = Boost("BoostL", shinL ?? root, kit, glow);
        _boostR = Boost("BoostR", shinR ?? root, kit, glow);
    }

    private static SceneObject Boost(string name, SceneObject shin, MeshKit kit, Material glow)
    {
        var go = shin.Context.Scene.Create(name, shin);
        go.LocalPosition = new Vec3(0f, -0.47f, 0.03f);
        kit.Clear();
        kit.Disc(Vec3.Zero, 0.28f, 10, new Color8(120, 255, 140, 220), new Color8(120, 255, 140, 0));
        AddRenderer(go, kit.ToMesh(null, name), glow);
        go.SetActive(false);
        return go;
    }

    // The extras cast no shadow in either look.
    private static void AddRenderer(SceneObject go, Mesh mesh, Material material) =>
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = false });

    /// <summary>One frame: the shield while it is active (breathing a little), the boosts during a super jump.</summary>
    public void Show(bool shield, bool superJump, float time)
    {
        _shield.SetActive(shield);
        if (shield) _shield.LocalScale = new Vec3(1f + 0.04f * MathF.Sin(6f * time));

        _boostL.SetActive(superJump);
        _boostR.SetActive(superJump);
        if (superJump) PlaceBoosts();
    }

    private void PlaceBoosts()
    {
        if (!_rigAligned || _shinL == null || _shinR == null) return;
        var drop = Vec3.TransformNormal(new Vec3(0f, -0.37f, 0.04f), _root.LocalToWorld);
        var rot = _root.Rotation;
        _boostL.Position = _shinL.Position + drop;
        _boostL.Rotation = rot;
        _boostR.Position = _shinR.Position + drop;
        _boostR.Rotation = rot;
    }
}

using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Skinning;

/// <summary>
/// Models loaded from files are kept as templates: an inactive hierarchy (never drawn, never ticked) that
/// <see cref="Instantiate"/> copies, with its renderers and animator, wherever a live copy is wanted.
/// </summary>
public static class ModelTemplate
{
    /// <summary>
    /// Bones a humanoid skeleton has, by the engine's naming: hips, spine, head, both arms and both legs.
    /// An animator on a skeleton with all of them counts as a humanoid one.
    /// </summary>
    public static readonly string[] HumanBones =
        ["Hips", "Spine", "Head", "UpperArm.L", "UpperArm.R", "ForeArm.L", "ForeArm.R", "Thigh.L", "Thigh.R", "Shin.L", "Shin.R"];

    public static bool IsHumanoid(SceneObject root)
    {
        foreach (var b in HumanBones)
            if (root.Find(b) == null) return false;
        return true;
    }

    /// <summary>
    /// A live copy of template under parent (local placement kept), its objects, mesh renderers, skinned mesh
    /// renderers (bones re-pointed into the copy) and animators included. The copy is active.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent)
    {
        var map = new Dictionary<SceneObject, SceneObject>();
        var root = CopyTree(template, parent, map);
        root.SetActive(true);
        foreach (var (from, to) in map)
        {
            foreach (var c in from.Components)
            {
                switch (c)
                {
                    case MeshRenderer m:
                        to.AddComponent(new MeshRenderer { Mesh = m.Mesh, Material = m.Material, CastShadows = m.CastShadows });
                        break;
                    case SkinnedMeshRenderer s:
                        var bones = new SceneObject?[s.Bones.Length];
                        for (var i = 0; i < bones.Length; i++)
                            bones[i] = s.Bones[i] != null && map.TryGetValue(s.Bones[i]!, out var b) ? b : null;
                        to.AddComponent(new SkinnedMeshRenderer
                        {
                            SharedMesh = s.SharedMesh,
                            Bones = bones,
                            Materials = (Material?[])s.Materials.Clone(),
                            CastShadows = s.CastShadows,
                            ReceiveShadows = s.ReceiveShadows,
                            UpdateWhenOffscreen = s.UpdateWhenOffscreen,
                        });
                        break;
                    case Animator a:
                        var copy = to.AddComponent(new Animator
                        {
                            IsHuman = a.IsHuman,
                            ApplyRootMotion = a.ApplyRootMotion,
                            AnimateOffscreen = a.AnimateOffscreen,
                            UnscaledTime = a.UnscaledTime,
                            ManualUpdate = a.ManualUpdate,
                        });
                        if (a.Controller != null) copy.Controller = a.Controller;
                        break;
                }
            }
        }
        return root;
    }

    private static SceneObject CopyTree(SceneObject from, SceneObject? parent, Dictionary<SceneObject, SceneObject> map)
    {
        var to = (parent ?? from).Context.Scene.Create(from.Name, parent);
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        to.SetActive(from.ActiveSelf);
        map[from] = to;
        foreach (var child in from.Children) CopyTree(child, to, map);
        return to;
    }

    /// <summary>Every component of type T in the object and its descendants, inactive ones included, depth first.</summary>
    public static void Collect<T>(SceneObject root, List<T> into) where T : class
    {
        foreach (var c in root.Components)
            if (c is T t && !c.Destroyed) into.Add(t);
        foreach (var child in root.Children) Collect(child, into);
    }

    /// <summary>The first component of type T in the object or its descendants.</summary>
    public static T? FindComponent<T>(SceneObject root) where T : class
    {
        foreach (var c in root.Components)
            if (c is T own && !c.Destroyed) return own;
        foreach (var child in root.Children)
        {
            var t = FindComponent<T>(child);
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>Removes a component from its object (it stops being ticked and drawn).</summary>
    public static void Remove(Component c)
    {
        c.Destroyed = true;
        c.Enabled = false;
        try { c.OnDestroy(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

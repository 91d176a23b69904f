using Engine.Rendering;
using Engine.Scene;

namespace Marlova.Player;

/// <summary>A ghost's look: the runner drawn see-through, casting no shadow in the sun.</summary>
internal static class GhostLook
{
    /// <summary>Every vertex-coloured part under node takes the translucent material; no part casts a shadow.</summary>
    public static void Apply(SceneObject node, Material translucent)
    {
        if (node.GetComponent<MeshRenderer>() is { } r)
        {
            if (r.Material?.Shader == ShaderKind.World) r.Material = translucent;
            r.CastShadows = false;
        }
        foreach (var child in node.Children) Apply(child, translucent);
    }
}

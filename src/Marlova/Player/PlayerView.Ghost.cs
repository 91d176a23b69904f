using Engine.Rendering;
using Engine.Scene;

namespace Marlova.Player;

// A ghost: the same runner drawn see-through, without a shadow on the ground or cast by the sun.
public sealed partial class PlayerView
{
    /// <summary>This view draws a ghost.</summary>
    public bool IsGhost { get; private set; }

    /// <summary>Turns this freshly built runner into a ghost: no shadows of any kind, the given translucent material.</summary>
    public void MakeGhost(Material translucent)
    {
        IsGhost = true;
        _mat = translucent;
        Ghostly(_root, translucent);
        _shadow.SetActive(false);
    }

    private static void Ghostly(SceneObject node, Material translucent)
    {
        if (node.GetComponent<MeshRenderer>() is { } r)
        {
            if (r.Material?.Shader == ShaderKind.World) r.Material = translucent;
            r.CastShadows = false;
        }
        foreach (var child in node.Children) Ghostly(child, translucent);
    }
}

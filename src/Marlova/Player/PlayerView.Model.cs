using Engine;

namespace Marlova;

// The optional skinned hero model. Its bones would be wrapped in Joint.Bone joints so that the same pose
// drives it, or, with a humanoid animator and a controller, clips would drive it instead (UsesClips).
public sealed partial class PlayerView
{
    /// <summary>
    /// Prepares a skinned hero model from its template and reports whether it can be used. This build's
    /// engine draws no skinned meshes, so every model is declined and the built-in runner takes its place.
    /// </summary>
    private bool InitModel(SceneObject template)
    {
        Log.Warning($"[Marlova] Hero model '{template.Name}' cannot be shown by this build, using the built-in runner.");
        return false;
    }
}

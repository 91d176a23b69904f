using Marlova.Core;
using Marlova.Game;
using Marlova.Simulation.Rules;

namespace Marlova.Rendering;

// Which floors' fine detail goes into the sun's shadow map.
public sealed partial class WorldView
{
    /// <summary>More than the stretch ahead of the eye that the sun's shadow map covers, its casters' margin included.</summary>
    private const float ShadowedAhead = 80f;

    /// <summary>
    /// The fine detail of a floor casts a shadow only while the eye can see that floor's top somewhere in the shadowed
    /// stretch. Its shadows fall on the floor's own top (the railings', lamps' and planters' on the slab, the ribs'
    /// inside the slab's shadow underneath), and from below that top is hidden: the curved world bends a floor down
    /// with its distance ahead, so a floor above the eye shows its top only far enough ahead. Most of the shadow pass
    /// was the detail of the floors over the runner.
    /// </summary>
    private void UpdateDetailShadows()
    {
        if (Context.MainCamera is not { IsLive: true } camera || !GameSettings.Of(Context).Riviera) return;
        var eye = camera.Owner.Position;
        foreach (var (key, c) in _chunks)
        {
            var ahead = MathF.Max(MathF.Min(c.Fine.Bounds.Max.Z, eye.Z + ShadowedAhead) - eye.Z, 0f);
            var top = KeyFloor(key) * Tuning.FloorHeight - GameController.CurveDown * ahead * ahead;
            c.FineRenderer.CastShadows = top <= eye.Y + DetailShadowMargin;
        }
    }

    /// <summary>How far above the eye a floor's top may lie and still cast its detail's shadows (the detail's own height).</summary>
    private const float DetailShadowMargin = 0.5f;
}

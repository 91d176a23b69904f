using Engine.Core;
using Engine.UI;
using Marlova.Rendering;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Track;

namespace Marlova.UI;

/// <summary>
/// The power bars' colours, read from the palette of the game's colour vision, and the warning of a power-up
/// about to run out (the sound of its end has a sight too): its bar blinks twice a second, well under the three
/// flashes a second that no part of the screen may pass.
/// </summary>
public sealed class PowerBarLook
{
    /// <summary>The share of its time left at which a bar starts to blink.</summary>
    public const float BlinkBelow = 0.25f;

    /// <summary>Blinks a second: each is one dim and one bright phase.</summary>
    public const float BlinkRate = 2f;

    private const float DimAlpha = 0.3f;

    private readonly Image?[] _badges = new Image?[8];
    private readonly Image?[] _fills = new Image?[8];
    private readonly float[] _fraction = new float[8];
    // Each bar blinks on its own clock from the moment it starts to warn, so that one bar's start never shifts another's.
    private readonly float[] _clock = new float[8];
    private ColourVision _vision;
    private readonly Func<ColourVision> _seen;

    /// <param name="seen">The colour vision the game draws for now: it may change from the settings at any time.</param>
    public PowerBarLook(Func<ColourVision> seen) => _seen = seen;

    internal void Add(PickupKind kind, Image badge, Image fill)
    {
        _badges[(int)kind] = badge;
        _fills[(int)kind] = fill;
    }

    /// <summary>Whether the bar of that kind is in its dim phase now.</summary>
    public bool Dimmed(PickupKind kind) => Warning(kind) && MathF.Floor(_clock[(int)kind] * BlinkRate * 2f) % 2f == 1f;

    /// <summary>Whether the bar of that kind warns that its power-up is ending.</summary>
    public bool Warning(PickupKind kind) => _fraction[(int)kind] > 0f && _fraction[(int)kind] < BlinkBelow;

    /// <summary>The colour the bar of that kind is filled with now.</summary>
    public Color FillColour(PickupKind kind) => _fills[(int)kind]?.Color ?? default;

    internal void Set(PickupKind kind, float fraction)
    {
        var k = (int)kind;
        if (!Warning(kind) && fraction > 0f && fraction < BlinkBelow) _clock[k] = 0f;
        _fraction[k] = fraction;
        Apply(kind);
    }

    internal void Tick(float dt)
    {
        // Only a warning bar changes between the run's updates, or every bar when the colour vision changed.
        var vision = _seen();
        var recolour = vision != _vision;
        _vision = vision;
        for (var k = 0; k < _fraction.Length; k++)
        {
            _clock[k] += dt;
            if (_fills[k] != null && (recolour || Warning((PickupKind)k))) Apply((PickupKind)k);
        }
    }

    private void Apply(PickupKind kind)
    {
        var k = (int)kind;
        var colour = Palette.PowerUp(kind, _vision);
        var alpha = Dimmed(kind) ? DimAlpha : 1f;
        if (_badges[k] is { } badge) badge.Color = colour.WithAlpha(alpha);
        if (_fills[k] is { } fill) fill.Color = colour.WithAlpha(alpha);
    }
}

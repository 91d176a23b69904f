using Marlova.Core;
using Marlova.Simulation.Track;

namespace Marlova.UI;

/// <summary>
/// The short captions of the sounds that tell the player something, in one language, made once so that a run's
/// frames build no strings: "[klaxon, gauche]" / "[horn, left]" and the like.
/// </summary>
public sealed class SoundCaptions
{
    public readonly bool English;
    public readonly string NearMiss, ShieldBroken, Bump, Crash;
    private readonly string[] _horn;
    private readonly string[] _powerUp = new string[8], _ending = new string[8];

    public SoundCaptions(Texts t)
    {
        English = t.English;
        NearMiss = t.T("[souffle, frôlé]", "[whoosh, near miss]");
        ShieldBroken = t.T("[bouclier brisé]", "[shield broken]");
        Bump = t.T("[choc léger]", "[bump]");
        Crash = t.T("[choc]", "[crash]");
        _horn = [t.T("[klaxon, gauche]", "[horn, left]"), t.T("[klaxon, devant]", "[horn, ahead]"), t.T("[klaxon, droite]", "[horn, right]")];
        foreach (var kind in Enum.GetValues<PickupKind>())
        {
            if (kind is PickupKind.Coin or PickupKind.Gem) continue;
            var name = GameUI.PowerName(t, kind).ToLowerInvariant();
            _powerUp[(int)kind] = t.T("[bonus : ", "[power-up: ") + name + "]";
            _ending[(int)kind] = "[" + name + t.T(" : bientôt fini]", " running out]");
        }
    }

    /// <summary>A horn from that side: -1 left, 0 ahead, 1 right.</summary>
    public string Horn(int side) => _horn[Math.Clamp(side, -1, 1) + 1];

    public string PowerUp(PickupKind kind) => _powerUp[(int)kind] ?? "";

    public string Ending(PickupKind kind) => _ending[(int)kind] ?? "";
}

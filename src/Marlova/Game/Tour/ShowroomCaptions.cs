/*
 * Scans the world's moving obstacles afresh on each call, picks at most one per side of the centre
 * lane, and passes their names to the UI as two strings.
 */
using Marlova.Core;
using Marlova.Simulation.Track;

namespace Marlova.Game.Tour;

/// <summary>The showroom's captions: the nearest oncoming vehicle left and right of the centre lane, named.</summary>
public sealed class ShowroomCaptions
{
    private readonly GameController _game;
    private readonly Texts _texts;

    internal ShowroomCaptions(GameController game)
    {
        _game = game;
        _texts = GameSettings.Of(game.Context).Texts;
    }

    internal void Show()
    {
        var (left, right) = Captions();
        _game.Ui.SetShowroom(left, right);
    }

    /// <summary>The captions left and right; the centre lane gets none.</summary>
    public (string Left, string Right) Captions()
    {
        Obstacle? left = null, right = null;
        var center = _game.World.Lanes.Center;
        var motor = _game.Motor;
        var moving = _game.World.Moving;
        for (var i = 0; i < moving.Count; i++)
        {
            var o = moving[i];
            // With the motor at Z 10, an obstacle whose Z1 is 8 still counts and one at 7.9 is
            // skipped.
            if (o.Destroyed || o.Z1 < motor.Z - 2f) continue;
            // The strict comparison keeps the earlier list entry on a tie; a centre-lane obstacle
            // matches neither branch.
            if (o.Lane < center && (left == null || o.Z0 < left.Z0)) left = o;
            else if (o.Lane > center && (right == null || o.Z0 < right.Z0)) right = o;
        }
        return (left != null ? "< " + VehicleName(left) : "", right != null ? VehicleName(right) + " >" : "");
    }

    /// <summary>
    /// Every look other than Triporteur reads "Tram", in both languages.
    /// </summary>
    private string VehicleName(Obstacle o) =>
        o.Look == ObstacleLook.Triporteur ? _texts.T("Triporteurs", "Three-wheelers") : "Tram";
}

/*
 * Adds gems and power-ups to the shared pickup list after removing pickups that would crowd them.
 * Gem uses the caller's spot as given, while MaybePowerUp, called by PlaceChunk after a rolled
 * chunk, looks for its own and keeps power-ups apart through _nextPower.
 */
namespace Marlova;

// Gems and power-ups.
public sealed partial class LevelGenerator
{
    /// <summary>One gem, replacing the pickups right around it.</summary>
    private void Gem(Surface sf, int lane, float z, float y)
    {
        for (var i = _pickups.Count - 1; i >= 0; i--)
        {
            var p = _pickups[i];
            if (p.Lane == lane && MathF.Abs(p.Z - z) < 1.5f) _pickups.RemoveAt(i);
        }
        _pickups.Add(new Pickup { Lane = lane, Z = z, Y = y, Kind = PickupKind.Gem });
    }

    /// <summary>Now and then one power-up on free ground within [z0, z1], only on floors near the runner.</summary>
    private void MaybePowerUp(Surface sf, float z0, float z1)
    {
        if (z0 < _nextPower || Math.Abs(sf.Floor - _playerFloor) > 2) return;

        var lane = -1;
        var z = 0f;
        // If all six tries fail, _nextPower stays put and the next chunk tries again.
        for (var attempt = 0; attempt < 6; attempt++)
        {
            var l = RangeInt(sf.A, sf.B + 1);
            // A stretch shorter than 1 is treated as 1 long.
            var zz = z0 + (Math.Max(z1, z0 + 1f) - z0) * Rand();
            if (Solid(sf, l, zz - 3f, zz + 3f) && !ObstacleNearPower(sf.Floor, l, zz))
            {
                lane = l;
                z = zz;
                break;
            }
        }
        if (lane < 0) return;

        for (var i = _pickups.Count - 1; i >= 0; i--)
        {
            var p = _pickups[i];
            if (p.Kind == PickupKind.Coin && p.Lane == lane && MathF.Abs(p.Z - z) < 2f) _pickups.RemoveAt(i);
        }

        // Out of 10, magnets get 3, shields and super jumps 2.5 each, multipliers the remaining 2.
        var v = 10f * Rand();
        var kind = v < 3f ? PickupKind.Magnet : v < 5.5f ? PickupKind.Shield : v < 8f ? PickupKind.SuperJump : PickupKind.Multiplier;
        _pickups.Add(new Pickup { Lane = lane, Z = z, Y = Tuning.FloorY(sf.Floor) + 1.1f, Kind = kind });
        _nextPower = z + Range(220f, 380f);
    }

    private bool ObstacleNearPower(int floor, int lane, float z)
    {
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            // More room is kept before the power-up (4) than behind it (3).
            if (o.Floor == floor && o.Lane == lane && o.Z1 > z - 4f && o.Z0 < z + 3f) return true;
        }
        return false;
    }
}

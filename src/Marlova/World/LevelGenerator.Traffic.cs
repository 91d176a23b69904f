namespace Marlova;

// Oncoming vehicles, the only moving obstacles, and the showroom parade of them.
public sealed partial class LevelGenerator
{
    /// <summary>Length of one oncoming vehicle: 10 or 13.5.</summary>
    private float ConvoyLength() => RangeInt(3, 5) * 3.5f - 0.5f;

    /// <summary>
    /// One vehicle that drives towards the runner and meets it 8 units into the chunk, with barriers beside
    /// its meeting point; the end of the chunk, or −1 when no lane can take it.
    /// </summary>
    private float ChunkOncoming(Surface sf, float z, float limit, float d)
    {
        var len = ConvoyLength();
        var meet = z + TrainLead;
        var mend = meet + len;
        if (mend > limit - 2f) return -1f;
        var run = meet + World.OncomingTrack(len);

        for (var attempt = 0; attempt < 5; attempt++)
        {
            var lane = RandomLane(sf);
            if (!Solid(sf, lane, meet - 3f, mend)) continue;
            if (InClear(sf.Floor, lane, meet - 25f, meet) || Occupied(sf.Floor, lane, meet - 25f, run)) continue;
            if (sf.Floor > 0 && (run > sf.Z1 - 6f || HoleNear(sf, lane, meet - 4f, run + 1f)
                                 || ReservedForPad(sf.Floor, lane, mend, run)))
                continue;
            if (WallsAt(sf, meet - 2f, mend + 2f, lane) >= sf.B - sf.A) continue;

            // At its meeting point the vehicle closes its lane like a train.
            sf.Walls.Add((lane, meet, mend));
            if (!Passable(sf, meet - PassLookBack, mend + PassLookAhead))
            {
                sf.Walls.RemoveAt(sf.Walls.Count - 1);
                continue;
            }

            var o = new Obstacle
            {
                Kind = ObstacleKind.Wall, Moving = true, Lane = lane, Floor = sf.Floor, MeetZ = meet, Length = len,
                Z0 = meet, Z1 = mend, Look = ObstacleLook.Triporteur,
            };
            _obstacles.Add(o);
            FitPickups(o);
            Clear(sf.Floor, lane, mend + 1f, run);
            _tracks.Add(new Zone(sf.Floor, lane, meet - 25f, run, null, false));
            sf.TrackEnd = Math.Max(sf.TrackEnd, run);

            for (var other = sf.A; other <= sf.B; other++)
            {
                if (other != lane && Chance(0.3f * d + 0.3f)) Place(sf, ObstacleKind.Barrier, other, meet + Range(-2f, len), 0f);
            }
            var coins = FreeLane(sf, meet - 4f, mend);
            if (coins >= 0) CoinLine(sf, coins, z, mend, false);
            return Laid(ChunkKind.Oncoming, mend);
        }
        return -1f;
    }

    /// <summary>
    /// Two vehicles 10 apart: the second chunk's end when both were laid, the first one's end negated when
    /// only it was, −1 when none.
    /// </summary>
    private float ChunkConvoy(Surface sf, float z, float limit, float d)
    {
        var first = ChunkOncoming(sf, z, limit, d);
        if (first < 0f) return -1f;
        var second = ChunkOncoming(sf, z + 10f, limit, d);
        return second >= 0f ? second : -first;
    }

    /// <summary>A showroom vehicle, laid without any check.</summary>
    private void ShowroomVehicle(int lane, float meet)
    {
        var len = ConvoyLength();
        _obstacles.Add(new Obstacle
        {
            Lane = lane, Floor = 0, Kind = ObstacleKind.Wall, Moving = true, MeetZ = meet, Length = len,
            Z0 = meet, Z1 = meet + len, Look = ObstacleLook.Triporteur,
        });
    }

    /// <summary>The showroom's parade: vehicles along both edges and coins in the lanes between.</summary>
    private float ChunkShowroom(Surface sf, float z)
    {
        ShowroomVehicle(sf.A, z + 2f);
        ShowroomVehicle(sf.B, z + 17f);
        for (var lane = sf.A + 1; lane < sf.B; lane++) CoinLine(sf, lane, z, z + 28f, false);
        return Laid(ChunkKind.Showroom, z + 30f);
    }
}

namespace Marlova.Simulation.Track.Generator;

/// <summary>Oncoming vehicles, the only moving obstacles, and the showroom parade of them.</summary>
internal sealed class TrafficChunks
{
    private readonly PlannedTrack _plan;
    private readonly ChunkPlacer _placer;
    private readonly Passability _pass;

    public TrafficChunks(PlannedTrack plan, ChunkPlacer placer, Passability pass)
    {
        _plan = plan;
        _placer = placer;
        _pass = pass;
    }

    /// <summary>Length of one oncoming vehicle: 10 or 13.5.</summary>
    private float ConvoyLength() => _plan.RangeInt(3, 5) * 3.5f - 0.5f;

    /// <summary>
    /// One vehicle that drives towards the runner and meets it 8 units into the chunk, with barriers beside
    /// its meeting point; the end of the chunk, or null when no lane can take it.
    /// </summary>
    internal float? ChunkOncoming(ChunkSlot slot)
    {
        var (sf, z, limit, d, _) = slot;
        var len = ConvoyLength();
        var meet = z + TrainChunks.TrainLead;
        var mend = meet + len;
        if (mend > limit - 2f) return null;
        var run = meet + World.OncomingTrack(len);

        for (var attempt = 0; attempt < 5; attempt++)
        {
            var lane = _plan.RandomLane(sf);
            if (!_placer.Solid(sf, lane, meet - 3f, mend)) continue;
            if (_plan.InClear(sf.Floor, lane, meet - 25f, meet) || _plan.Occupied(sf.Floor, lane, meet - 25f, run)) continue;
            if (sf.Floor > 0 && (run > sf.Z1 - 6f || PlannedTrack.HoleNear(sf, lane, meet - 4f, run + 1f)
                                 || _plan.ReservedForPad(sf.Floor, lane, mend, run)))
                continue;
            if (PlannedTrack.WallsAt(sf, meet - 2f, mend + 2f, lane) >= sf.B - sf.A) continue;

            // At its meeting point the vehicle closes its lane like a train.
            sf.Walls.Add((lane, meet, mend));
            if (!_pass.PassableAround(sf, meet, mend))
            {
                sf.Walls.RemoveAt(sf.Walls.Count - 1);
                continue;
            }

            var o = Vehicle(lane, sf.Floor, meet, len);
            _plan.Add(o);
            _placer.FitPickups(o);
            _plan.Clear(sf.Floor, lane, mend + 1f, run);
            _plan.AddTrack(new ClearZone(sf.Floor, lane, meet - 25f, run, null, false));
            sf.TrackEnd = Math.Max(sf.TrackEnd, run);

            for (var other = sf.A; other <= sf.B; other++)
            {
                if (other != lane && _plan.Chance(0.3f * d + 0.3f))
                    _placer.Place(sf, ObstacleKind.Barrier, other, meet + _plan.Range(-2f, len), 0f);
            }
            if (_placer.FreeLane(sf, meet - 4f, mend) is { } coins) _placer.CoinLine(sf, coins, z, mend, false);
            return _plan.Laid(ChunkKind.Oncoming, mend);
        }
        return null;
    }

    /// <summary>
    /// Two vehicles 10 apart: the end of the second chunk when both were laid, of the first when only it
    /// was; null when none.
    /// </summary>
    internal (float End, bool Both)? ChunkConvoy(ChunkSlot slot)
    {
        var first = ChunkOncoming(slot);
        if (first is not { } firstEnd) return null;
        var second = ChunkOncoming(slot with { Z = slot.Z + 10f });
        return second is { } secondEnd ? (secondEnd, true) : (firstEnd, false);
    }

    /// <summary>A showroom vehicle, laid without any check.</summary>
    private void ShowroomVehicle(int lane, float meet)
    {
        var len = ConvoyLength();
        _plan.Add(Vehicle(lane, 0, meet, len));
    }

    /// <summary>An oncoming vehicle that meets the runner at <paramref name="meet"/>, where its record starts out.</summary>
    private Obstacle Vehicle(int lane, int floor, float meet, float len)
    {
        var o = _plan.Records.Obstacle(lane, floor, meet, meet + len, ObstacleKind.Wall);
        o.Moving = true;
        o.MeetZ = meet;
        o.Length = len;
        o.Look = ObstacleLook.Triporteur;
        return o;
    }

    /// <summary>The showroom's parade: vehicles along both edges and coins in the lanes between.</summary>
    internal float ChunkShowroom(ChunkSlot slot)
    {
        var (sf, z, _, _, _) = slot;
        ShowroomVehicle(sf.A, z + 2f);
        ShowroomVehicle(sf.B, z + 17f);
        for (var lane = sf.A + 1; lane < sf.B; lane++) _placer.CoinLine(sf, lane, z, z + 28f, false);
        return _plan.Laid(ChunkKind.Showroom, z + 30f);
    }
}

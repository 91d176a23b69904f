namespace Marlova;

// Long stretches with nothing on them are dull once the run is under way: they get a train or a small
// obstacle, and past 600 units a sprinkling of small obstacles grows with difficulty and height.
public sealed partial class LevelGenerator
{
    partial void FillEmptyStretches(Surface sf, float z0, float z1)
    {
        // A deck filled up to its end is only filled on if it is stretched, possibly right behind what is
        // already handed over; an entrance must not be tried in that stretch.
        if (!sf.Endless && sf.FillZ >= sf.Z1 - 8f) sf.NextEntrance = Math.Max(sf.NextEntrance, sf.Z1 + 50f);

        _chunkFloor = sf.Floor;
        _pressure = Tuning.FloorPressure(sf.Floor);

        z0 = Math.Max(z0, HandOverFrontier);
        var a = Math.Max(z0, 300f);
        while (a + 14f < z1)
        {
            var window = a + Lerp(30f, 14f, Tuning.DifficultyAt(a, sf.Floor));
            if (window >= z1) break;
            if (SomethingAt(sf, a, window))
            {
                a += 2f;
                continue;
            }

            var len = Math.Min(Range(12f, 28f), z1 - 2f - a);
            if (len >= 10f)
            {
                var lane = TrainLane(sf, a + 2f, a + 2f + len, -1);
                if (lane >= 0 && Chance(0.75f) && Train(sf, lane, a + 2f, len, Chance(0.25f)))
                {
                    a += 8f;
                    continue;
                }
            }

            var first = RangeInt(sf.A, sf.B + 1);
            var placed = false;
            for (var k = 0; k < sf.Width && !placed; k++)
            {
                var l = sf.A + (first - sf.A + k) % sf.Width;
                placed = Place(sf, SmallObstacle(a + 4f), l, a + 4f, 0f) != null;
            }
            a += placed ? 8f : 2f;
        }

        var p = _pressure;
        for (var q = Math.Max(z0, 600f); q < z1 - 3f; q += 10f)
        {
            if (!Chance(0.08f * Tuning.DifficultyAt(q, sf.Floor) + 1.3f * p)) continue;
            var c = q + Range(0f, 8f);
            var kind = SmallObstacle(c);
            Place(sf, kind, RangeInt(sf.A, sf.B + 1), c, 0f);
        }
    }
}

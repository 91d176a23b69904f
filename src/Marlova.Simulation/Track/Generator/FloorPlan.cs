using Marlova.Simulation.Rules;

namespace Marlova.Simulation.Track.Generator;

/// <summary>
/// The floors above the ground: entrances (a pad up onto an existing deck through an opening cut above it, or
/// onto a new deck), the lane each ground entrance keeps free ahead of time, and the decks around the runner,
/// stretched so that they never end under it or given an end once the runner has left them far below.
/// </summary>
internal sealed class FloorPlan
{
    private readonly PlannedTrack _plan;
    private readonly ChunkPlacer _placer;
    private readonly Passability _pass;
    private readonly List<JumpPad> _padsSnapshot = new(32);

    public FloorPlan(PlannedTrack plan, ChunkPlacer placer, Passability pass)
    {
        _plan = plan;
        _placer = placer;
        _pass = pass;
    }

    /// <summary>
    /// Floors near the runner never end under it: a deck on the runner's floor, one below or up to two above
    /// that would end is stretched to the next deck of its floor, or without end. An endless deck left two or
    /// more floors below gets an end beyond everything planned on it, with its fall zones.
    /// </summary>
    internal void KeepPlayerFloorsContinuous(float emittedUpTo)
    {
        // The list may grow during the walk; surfaces added meanwhile are visited too.
        for (var i = 0; i < _plan.Surfaces.Count; i++)
        {
            var sf = _plan.Surfaces[i];
            if (sf.Floor == 0) continue;

            if (sf.Floor < _plan.PlayerFloor - 1)
            {
                if (!sf.Endless) continue;
                var e = Math.Max(emittedUpTo + LevelGenerator.PlanAhead + Tuning.SectionLength, Math.Max(sf.FillZ, sf.TrackEnd));
                foreach (var u in _plan.Surfaces)
                {
                    if (u.Floor <= sf.Floor || u.Endless || u.A > sf.B || u.B < sf.A) continue;
                    e = Math.Max(e, u.Z1 + 18f);
                }
                sf.Z1 = e + 20f;
                for (var lane = sf.A; lane <= sf.B; lane++) _plan.ClearFall(sf, lane);
                continue;
            }

            if (sf.Floor > _plan.PlayerFloor + 2 || sf.Endless || sf.Z1 < emittedUpTo) continue;

            _plan.ForgetFallZones(sf);
            var next = NextOnFloor(sf);
            var old = sf.Z1;
            if (next != null)
            {
                sf.Z1 = next.Z0;
                next.A = Math.Min(next.A, sf.A);
                next.B = Math.Max(next.B, sf.B);
            }
            else
            {
                sf.Z1 = float.PositiveInfinity;
            }
            // Filling resumes in the stretched part, but never behind the section being generated: what lies
            // behind it has been handed over already and can no longer take a gap or a chunk.
            sf.FillZ = Math.Max(sf.FillZ, emittedUpTo);
            sf.CheckedZ = Math.Max(sf.CheckedZ, emittedUpTo);
            OpenAbovePads(sf, old);
        }
    }

    /// <summary>The surface of the same floor that starts first at or after sf's end; the first found on ties.</summary>
    private Surface? NextOnFloor(Surface sf)
    {
        Surface? best = null;
        foreach (var n in _plan.Surfaces)
        {
            if (n == sf || n.Floor != sf.Floor || n.Z0 < sf.Z1 - 0.01f) continue;
            if (best == null || n.Z0 < best.Z0) best = n;
        }
        return best;
    }

    /// <summary>A stretched deck gets the opening above every pad below whose launch reaches into the new part.</summary>
    private void OpenAbovePads(Surface sf, float oldEnd)
    {
        // The pads of sf's own floor may be removed while walking, so walk a snapshot of the pads below.
        _plan.Pads.CopyTo(_padsSnapshot);
        foreach (var q in _padsSnapshot)
        {
            if (q.Floor != sf.Floor - 1 || !sf.Has(q.Lane)) continue;
            var speed = Tuning.SpeedAt(q.Z, q.Floor);
            var h0 = q.Z - Tuning.PadOpeningBefore;
            var h1 = q.Z + Tuning.PadOpeningAfterAt(speed);
            if (!(h1 > oldEnd && h0 < sf.Z1)) continue;
            sf.Holes.Add((q.Lane, Math.Max(oldEnd, h0), Math.Min(h1, sf.Z1)));
            _plan.Clear(sf.Floor, q.Lane, h0 - 3f, q.Z + Tuning.PadLandingClear(speed));
            // A runner on the deck may drop through the new opening: keep its landing on the pad's floor free,
            // as an entrance onto an existing deck does.
            _plan.Clear(q.Floor, q.Lane, q.Z - 12f, h1 + 14f);
            for (var i = _plan.Pads.Count - 1; i >= 0; i--)
            {
                var p = _plan.Pads[i];
                if (p.Floor == sf.Floor && p.Lane == q.Lane && p.Z > h0 - 4f && p.Z < h1 + 10f) _plan.RemovePadAt(i);
            }
        }
        _padsSnapshot.Clear();
    }

    /// <summary>
    /// Tries to put an entrance with its pad 10 beyond z: onto an existing deck of the floor above, through a
    /// hole cut into it, or onto a new deck. On success the surface is filled past the pad.
    /// </summary>
    internal bool TryEntrance(Surface sf, float z)
    {
        var p = z + 10f;
        var up = sf.Floor + 1;
        if (up > _plan.PlayerFloor + 6) return false;

        var speed = Tuning.SpeedAt(p, sf.Floor);
        var open = Tuning.PadOpeningAfterAt(speed);
        var land = p + Tuning.PadLandingClear(speed);
        if (land + 2f > sf.Z1 - 4f) return false;

        var deck = _plan.DeckAt(up, z, land + 2f);
        if (deck != null)
        {
            if (!EntranceOntoDeck(sf, deck, z, p, open, land)) return false;
        }
        else if (!EntranceOntoNewDeck(sf, up, z, p, open, land))
        {
            return false;
        }

        sf.FillZ = p + 6f;
        sf.NextEntrance = p + EntranceSpacing(sf.Floor);
        ReserveEntrance(sf);
        return true;
    }

    private bool EntranceOntoDeck(Surface sf, Surface deck, float z, float p, float open, float land)
    {
        var up = deck.Floor;
        var lo = Math.Max(deck.A, sf.A);
        var hi = Math.Min(deck.B, sf.B);
        if (hi < lo) return false;
        var h0 = p - Tuning.PadOpeningBefore;
        var h1 = p + open;

        var start = sf.ReservedLane >= lo && sf.ReservedLane <= hi ? sf.ReservedLane : _plan.RangeInt(lo, hi + 1);
        var span = hi - lo + 1;
        var lane = -1;
        for (var k = 0; k < span && lane < 0; k++)
        {
            var l = lo + (start - lo + k) % span;
            if (DeckAcceptsOpening(sf, deck, l, p, h0, h1, land) && _pass.LandingPassable(sf, deck, l, p, h0, h1)) lane = l;
        }
        if (lane < 0) return false;

        _plan.Add(_plan.Records.Pad(lane, sf.Floor, p));
        deck.Holes.Add((lane, h0, h1));
        for (var i = _plan.Pickups.Count - 1; i >= 0; i--)
        {
            var q = _plan.Pickups[i];
            if (q.Lane == lane && q.Z > h0 - 1f && q.Z < h1 + 1f && Tuning.FloorFromHeight(q.Y - 0.9f) == up) _plan.RemovePickupAt(i);
        }
        _plan.Clear(sf.Floor, lane, z - 2f, h1 + 14f);
        _plan.Clear(up, lane, h0 - 3f, land);
        _placer.CoinLine(sf, lane, z + 1f, p - 2f, false);
        return true;
    }

    /// <summary>The opening above a pad in lane L may be cut into the deck, and the deck stays passable beside it.</summary>
    private bool DeckAcceptsOpening(Surface sf, Surface deck, int l, float p, float h0, float h1, float land)
    {
        if (h0 < deck.Z0 + 4f || land > deck.Z1 - 2f) return false;
        if (PlannedTrack.HoleNear(deck, l, h0 - 3f, land) || PlannedTrack.HoleNear(sf, l, p - 8f, p + 3f)) return false;
        if (_plan.InPadLanding(sf.Floor, l, p)) return false;
        if (_plan.Occupied(deck.Floor, l, h0 - 3f, land)) return false;
        if (PlannedTrack.WallsAt(deck, h0, h1, l) >= deck.B - deck.A) return false;
        for (var m = deck.A; m <= deck.B; m++)
        {
            if (m == l) continue;
            if (!PlannedTrack.HoleNear(deck, m, h0 - 8f, h1 + 8f) && !PlannedTrack.WallAt(deck, m, h0 - 3f, h1 + 3f)) return true;
        }
        return false;
    }

    private bool EntranceOntoNewDeck(Surface sf, int up, float z, float p, float open, float land)
    {
        var room = _plan.NextDeckStart(up, p) - 15f - p;
        if (room < 70f) return false;
        var lane = _plan.RangeInt(sf.A, sf.B + 1);
        if (PlannedTrack.HoleNear(sf, lane, z - 2f, p + 4f) || _plan.ReservedForPad(sf.Floor, lane, p - 2f, p + 2f)) return false;
        if (_plan.InPadLanding(sf.Floor, lane, p)) return false;
        var length = Math.Min(_plan.Range(110f, 220f), room);

        var deck = _plan.Records.Surface(up, 0, _plan.Lanes.Last, p + open, p + open + length,
            fillZ: land + 2f, nextEntrance: land + _plan.Range(90f, 150f));
        if (!_pass.DropsPassable(deck))
        {
            _plan.Records.Give(deck);
            return false;
        }
        _plan.Add(_plan.Records.Pad(lane, sf.Floor, p));
        _plan.Clear(sf.Floor, lane, z - 2f, p + 4f);
        _plan.Clear(up, lane, p, land + 2f);
        _plan.Add(deck);
        _placer.CoinLine(sf, lane, z + 1f, p - 2f, false);
        for (var l = deck.A; l <= deck.B; l++) _plan.ClearFall(deck, l);
        return true;
    }

    /// <summary>Distance to the next entrance of a floor: longer on high floors, which are harder already.</summary>
    private float EntranceSpacing(int floor) => _plan.Range(150f, 230f) + 100f * Tuning.FloorPressure(floor);

    /// <summary>
    /// On the ground, picks the lane of the next entrance ahead of time and keeps it free on floor 1, so that
    /// the opening and the landing above the pad find room when the entrance comes.
    /// </summary>
    internal void ReserveEntrance(Surface sf)
    {
        if (sf.Floor != 0 || float.IsPositiveInfinity(sf.NextEntrance)) return;
        var z0 = sf.NextEntrance;
        var z1 = z0 + 50f;
        int lo = sf.A, hi = sf.B;
        var deck = _plan.DeckAt(1, z0, z1);
        if (deck != null)
        {
            var dlo = Math.Max(lo, deck.A);
            var dhi = Math.Min(hi, deck.B);
            if (dlo <= dhi) { lo = dlo; hi = dhi; }
        }
        sf.ReservedLane = _plan.RangeInt(lo, hi + 1);
        _plan.ReserveForPad(sf.ReservedLane, z0 + 4f, z1);
    }
}

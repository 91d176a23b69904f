using Engine.Rendering;
using Marlova.Core;
using Marlova.Simulation.Track;

namespace Marlova.Rendering;

// What each chunk holds. The plain builders draw both themes until the Riviera town's builders exist.
public sealed partial class WorldView
{
    // One reusable copy of an oncoming vehicle standing at its meeting point.
    private readonly Obstacle _moverCopy = new();

    /// <summary>Builds a floor whole at once (a changed section), in place of any floor under way.</summary>
    private void BuildFloor(Section s, int f, Chunk chunk)
    {
        BeginFloor();
        FillFloor(_floorKit, s, f, GameSettings.Of(Context).Riviera);
        _builtThisSync += BuiltInFloorKits();
        FinishFloor(chunk);
    }

    private void BeginFloor()
    {
        _floorKit.Clear();
        _fineKit.Clear();
        _farKit.Clear();
        _floorKit.SplitDetail(_fineKit, _farKit);
    }

    private int BuiltInFloorKits() => _floorKit.VertexCount + _fineKit.VertexCount + _farKit.VertexCount;

    /// <summary>Writes the floor's builders into the chunk's three meshes.</summary>
    private void FinishFloor(Chunk chunk)
    {
        FinishCurved(_floorKit, chunk.Mesh);
        FinishCurved(_fineKit, chunk.Fine);
        FinishCurved(_farKit, chunk.Far);
        ShareDetailBox(chunk);
        FloorBuilds++;
    }

    // The detail and its stand-ins share one box, so that exactly one of them is drawn at any distance.
    private static void ShareDetailBox(Chunk chunk)
    {
        var b = chunk.Fine.VertexCount > 0 ? chunk.Fine.Bounds : chunk.Far.Bounds;
        if (chunk.Far.VertexCount > 0)
        {
            b.Encapsulate(chunk.Far.Bounds.Min);
            b.Encapsulate(chunk.Far.Bounds.Max);
        }
        chunk.Fine.Bounds = chunk.Far.Bounds = b;
    }

    /// <summary>The geometry of one floor of a section: slabs, then its ramps, pads and standing obstacles.</summary>
    /// <param name="riviera">The Riviera look (true) or the plain one.</param>
    internal static void FillFloor(MeshKit kit, Section s, int f, bool riviera)
    {
        var at = new FloorCursor();
        FillFloor(kit, s, f, riviera, ref at, int.MaxValue);
    }

    /// <summary>Where the building of a floor stands: the next piece, and the next part of it.</summary>
    internal struct FloorCursor
    {
        public int Piece, Part;
    }

    /// <summary>
    /// Goes on building a floor from <paramref name="at"/>, one piece at a time: each slab with what stands along
    /// it, what the floor has besides (all the slabs of the classic look), then each ramp, pad and obstacle (a
    /// standing wall one stall at a time). Starts a piece only while the kit and its detail builders would stay
    /// within <paramref name="limit"/> vertices after the largest piece; true when the floor is done.
    /// </summary>
    internal static bool FillFloor(MeshKit kit, Section s, int f, bool riviera, ref FloorCursor at, int limit)
    {
        var slabs = s.Slabs;
        var beforeObstacles = slabs.Count + 1 + s.Ramps.Count + s.Pads.Count;
        var pieces = beforeObstacles + s.Obstacles.Count;
        while (at.Piece < pieces)
        {
            if (limit != int.MaxValue && Built(kit) > limit - LargestPieceVertices) return false;
            BuildPiece(kit, s, f, riviera, at.Piece, at.Part);
            var parts = 1;
            if (at.Piece >= beforeObstacles && riviera)
            {
                var o = s.Obstacles[at.Piece - beforeObstacles];
                if (o.Floor == f && !o.Destroyed && !o.Moving) parts = RivieraObstacles.ObstacleParts(o);
            }
            if (++at.Part < parts) continue;
            at.Part = 0;
            at.Piece++;
        }
        return true;
    }

    /// <summary>More than any piece of a floor holds (the busiest slab of five lanes holds about 4 100).</summary>
    internal const int LargestPieceVertices = 5000;

    private static int Built(MeshKit kit)
    {
        var fine = kit.Fine;
        return kit.VertexCount + (ReferenceEquals(fine, kit) ? 0 : fine.VertexCount) + (kit.Far?.VertexCount ?? 0);
    }

    private static void BuildPiece(MeshKit kit, Section s, int f, bool riviera, int piece, int part)
    {
        var slabs = s.Slabs;
        if (piece < slabs.Count)
        {
            if (riviera && slabs[piece].Floor == f) RivieraFloor.FloorSlab(kit, s, slabs[piece]);
            return;
        }
        piece -= slabs.Count;
        if (piece == 0)
        {
            if (riviera) RivieraFloor.FloorPiers(kit, s, f);
            else ClassicStyle.Floor(kit, s, f);
            return;
        }
        piece--;
        var ramps = s.Ramps;
        if (piece < ramps.Count)
        {
            if (ramps[piece].Floor != f) return;
            if (riviera) RivieraRamps.Ramp(kit, ramps[piece]);
            else ClassicStyle.Ramp(kit, ramps[piece]);
            return;
        }
        piece -= ramps.Count;
        var pads = s.Pads;
        if (piece < pads.Count)
        {
            if (pads[piece].Floor != f) return;
            if (riviera) RivieraRamps.Pad(kit, pads[piece]);
            else ClassicStyle.Pad(kit, pads[piece]);
            return;
        }
        var o = s.Obstacles[piece - pads.Count];
        if (o.Floor != f || o.Destroyed || o.Moving) return;
        if (riviera) RivieraObstacles.ObstaclePart(kit, o, part);
        else ClassicStyle.Obstacle(kit, o);
    }

    private void BuildDecor(Section s, int playerFloor, Chunk chunk)
    {
        _kit.Clear();
        _decorFineKit.Clear();
        _decorFarKit.Clear();
        _kit.SplitDetail(_decorFineKit, _decorFarKit);
        if (GameSettings.Of(Context).Riviera) RivieraZones.Decor(_kit, s, playerFloor, TunnelAllowed(s));
        else ClassicStyle.Decor(_kit, s, playerFloor);
        _kit.SplitDetail(null, null);
        _builtThisSync += _kit.VertexCount + _decorFineKit.VertexCount + _decorFarKit.VertexCount;
        FinishCurved(_kit, chunk.Mesh);
        FinishCurved(_decorFineKit, chunk.Fine);
        FinishCurved(_decorFarKit, chunk.Far);
        ShareDetailBox(chunk);
        DecorBuilds++;
    }

    private void BuildMover(Obstacle o, Mesh mesh)
    {
        _kit.Clear();
        var copy = o.CopyAtMeeting(_moverCopy);
        if (GameSettings.Of(Context).Riviera) RivieraObstacles.Mover(_kit, copy);
        else ClassicStyle.Mover(_kit, copy);
        _builtThisSync += _kit.VertexCount;
        FinishCurved(_kit, mesh);
        MoverBuilds++;
    }

    // A chunk is named for what it draws, "Floor{floor}" or "Decor"; which section it belongs to is its key in the
    // view. Names made per section would be garbage on every section streamed in.
    private static readonly string[] FloorNames = MakeFloorNames();

    private static string[] MakeFloorNames()
    {
        var names = new string[32];
        for (var f = 0; f < names.Length; f++) names[f] = "Floor" + f.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    private static string FloorName(int floor) => FloorNames[Math.Min(floor, FloorNames.Length - 1)];

    /// <summary>Writes the builder into the mesh and widens its bounds by what the bend can move it.</summary>
    private void FinishCurved(MeshKit kit, Mesh mesh)
    {
        // An empty builder leaves the mesh empty without taking arrays from the pool.
        if (kit.VertexCount == 0)
        {
            if (mesh.VertexCount > 0) mesh.Release();
            return;
        }
        kit.ToMesh(mesh, mesh.Name);
        var b = mesh.Bounds;
        b.Expand(BendMargin);
        mesh.Bounds = b;
    }
}

using Engine;

namespace Marlova;

// What each chunk holds. The plain builders draw both themes until the Riviera town's builders exist.
public sealed partial class WorldView
{
    // One reusable copy of an oncoming vehicle standing at its meeting point.
    private readonly Obstacle _moverCopy = new();

    private void BuildFloor(Section s, int f, Mesh mesh)
    {
        _kit.Clear();
        FillFloor(_kit, s, f);
        FinishCurved(mesh);
        FloorBuilds++;
    }

    /// <summary>The geometry of one floor of a section: slabs, then its ramps, pads and standing obstacles.</summary>
    internal static void FillFloor(MeshKit kit, Section s, int f)
    {
        var riviera = Theme.Riviera;
        if (riviera) RivieraStyle.Floor(kit, s, f);
        else ClassicStyle.Floor(kit, s, f);
        var ramps = s.Ramps;
        for (var i = 0; i < ramps.Count; i++)
        {
            if (ramps[i].Floor != f) continue;
            if (riviera) RivieraStyle.Ramp(kit, ramps[i]);
            else ClassicStyle.Ramp(kit, ramps[i]);
        }
        var pads = s.Pads;
        for (var i = 0; i < pads.Count; i++)
        {
            if (pads[i].Floor != f) continue;
            if (riviera) RivieraStyle.Pad(kit, pads[i]);
            else ClassicStyle.Pad(kit, pads[i]);
        }
        var obstacles = s.Obstacles;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.Floor != f || o.Destroyed || o.Moving) continue;
            if (riviera) RivieraStyle.Obstacle(kit, o);
            else ClassicStyle.Obstacle(kit, o);
        }
    }

    private void BuildDecor(Section s, int playerFloor, Mesh mesh)
    {
        _kit.Clear();
        if (Theme.Riviera) RivieraZones.Decor(_kit, s, playerFloor, TunnelAllowed(s));
        else ClassicStyle.Decor(_kit, s, playerFloor);
        FinishCurved(mesh);
        DecorBuilds++;
    }

    private void BuildMover(Obstacle o, Mesh mesh)
    {
        _kit.Clear();
        var copy = o.CopyAtMeeting(_moverCopy);
        if (Theme.Riviera) RivieraStyle.Mover(_kit, copy);
        else ClassicStyle.Mover(_kit, copy);
        FinishCurved(mesh);
        MoverBuilds++;
    }

    /// <summary>A chunk's name for its use: "S{section}F{floor}" for a floor, "Decor{section}" for decor.</summary>
    private static string ChunkName(char kind, int section, int floor) => kind == 'S'
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"S{section}F{floor}")
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Decor{section}");

    /// <summary>Writes the builder into the mesh and widens its bounds by what the bend can move it.</summary>
    private void FinishCurved(Mesh mesh)
    {
        _builtThisSync += _kit.VertexCount;
        _kit.ToMesh(mesh, mesh.Name);
        var b = mesh.Bounds;
        b.Expand(BendMargin);
        mesh.Bounds = b;
    }
}

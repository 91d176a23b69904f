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
        FillFloor(_kit, s, f, GameSettings.Of(Context).Riviera);
        FinishCurved(mesh);
        FloorBuilds++;
    }

    /// <summary>The geometry of one floor of a section: slabs, then its ramps, pads and standing obstacles.</summary>
    /// <param name="look">The Riviera look (true) or the plain one; the running game's when not given.</param>
    internal static void FillFloor(MeshKit kit, Section s, int f, bool? look = null)
    {
        var riviera = look ?? Theme.Riviera;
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
        if (GameSettings.Of(Context).Riviera) RivieraZones.Decor(_kit, s, playerFloor, TunnelAllowed(s));
        else ClassicStyle.Decor(_kit, s, playerFloor);
        FinishCurved(mesh);
        DecorBuilds++;
    }

    private void BuildMover(Obstacle o, Mesh mesh)
    {
        _kit.Clear();
        var copy = o.CopyAtMeeting(_moverCopy);
        if (GameSettings.Of(Context).Riviera) RivieraStyle.Mover(_kit, copy);
        else ClassicStyle.Mover(_kit, copy);
        FinishCurved(mesh);
        MoverBuilds++;
    }

    // The names of a section's chunks, made the first time the section is seen (the frame that streams it in),
    // so that a chunk built on a later frame allocates nothing. The window never holds 64 sections.
    private sealed class SectionNames
    {
        public int Index = int.MinValue;
        public string Decor = "";
        public string[] Floors = [];
    }

    private readonly SectionNames[] _names = MakeNames();

    private static SectionNames[] MakeNames()
    {
        var names = new SectionNames[64];
        for (var i = 0; i < names.Length; i++) names[i] = new SectionNames();
        return names;
    }

    /// <summary>"S{section}F{floor}" for each floor, "Decor{section}" for the decor.</summary>
    private SectionNames NamesOf(Section s)
    {
        var n = _names[s.Index & 63];
        if (n.Index == s.Index && n.Floors.Length > s.TopFloor) return n;
        n.Index = s.Index;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        n.Decor = string.Create(culture, $"Decor{s.Index}");
        if (n.Floors.Length <= s.TopFloor) n.Floors = new string[Math.Max(s.TopFloor + 1, 8)];
        for (var f = 0; f <= s.TopFloor; f++) n.Floors[f] = string.Create(culture, $"S{s.Index}F{f}");
        return n;
    }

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

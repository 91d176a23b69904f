/*
 * Sets up what a world view needs to run without a window: a headless host, a world and the view
 * attached to an object in the host's scene. Tests either pass in hand-made sections or leave them
 * out and drive the world themselves with Reset and Stream. Nothing is built by the constructor's
 * own calls to Sync, as it makes none; a test calls Sync when its world is ready.
 */
using Engine.Headless;
using Engine.Rendering;
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Rendering;

using World = Marlova.Simulation.Track.World;

/// <summary>A headless scene with a world view over a hand-made world.</summary>
internal sealed class WorldViewFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly World World;
    public readonly WorldView View;

    public WorldViewFixture(IEnumerable<Section>? sections = null, int lanes = 3)
    {
        Host = new HeadlessHost();
        World = new World(1, false, new LaneLayout(lanes));
        // Given sections are in place before the view is initialised with the world.
        if (sections != null) World.SetSections(sections);
        View = Host.Context.Scene.Create("WorldView").AddComponent<WorldView>();
        View.Init(World, new Material("World", ShaderKind.World));
    }

    public void Dispose()
    {
        Host.Dispose();
    }

    /// <summary>Consecutive sections from index first, each with a slab in every lane on the given floors.</summary>
    public static List<Section> Sections(int first, int count, params int[] floors)
    {
        var list = new List<Section>();
        for (var i = first; i < first + count; i++)
        {
            var s = new Section(i);
            // Slabs follow the three-lane layout whatever lane count the fixture's world was
            // given.
            foreach (var f in floors)
                for (var lane = 0; lane < LaneLayout.Three.Count; lane++)
                    s.Slabs.Add(new Slab { Lane = lane, Floor = f, Z0 = s.Z0, Z1 = s.Z1 });
            // Max throws on an empty array, so sections without floors get top floor 0.
            s.TopFloor = floors.Length == 0 ? 0 : floors.Max();
            list.Add(s);
        }
        return list;
    }

    /// <summary>
    /// Unpacks section and floor from each key; the floors come out in ascending order.
    /// </summary>
    public SortedSet<int> DrawnFloors(int section)
    {
        var set = new SortedSet<int>();
        foreach (var key in View.FloorKeys)
            if (WorldView.KeySection(key) == section) set.Add(WorldView.KeyFloor(key));
        return set;
    }
}

using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Player;

// The game's world type, not a test namespace of the same name.
using World = Marlova.Simulation.Track.World;

/// <summary>
/// Builds a small hand-made world for the motor: sections from −1 up, ground slabs in every lane,
/// and whatever records a test adds, each handed to the section where it starts.
/// </summary>
sealed class Track
{
    readonly List<Section> _sections = [];

    public Track(int sections = 6, bool ground = true)
    {
        for (int i = -1; i < sections; i++)
            _sections.Add(new Section(i));
        if (ground)
            Floor(0, _sections[0].Z0, _sections[^1].Z1);
    }

    Section Holder(float z)
    {
        int index = (int)MathF.Floor(z / Tuning.SectionLength);
        return _sections[Math.Clamp(index - _sections[0].Index, 0, _sections.Count - 1)];
    }

    /// <summary>A slab in one lane, cut at section ends as the generator does.</summary>
    public Track Slab(int lane, int floor, float z0, float z1)
    {
        while (z0 < z1)
        {
            var s = Holder(z0);
            float end = MathF.Min(z1, s.Z1);
            s.Slabs.Add(new Slab { Lane = lane, Floor = floor, Z0 = z0, Z1 = end });
            s.TopFloor = Math.Max(s.TopFloor, floor);
            z0 = end;
        }
        return this;
    }

    /// <summary>Slabs across every lane.</summary>
    public Track Floor(int floor, float z0, float z1)
    {
        for (int lane = 0; lane < LaneLayout.Three.Count; lane++)
            Slab(lane, floor, z0, z1);
        return this;
    }

    public Obstacle Obstacle(ObstacleKind kind, int lane, float z0, float z1, int floor = 0)
    {
        var o = new Obstacle { Kind = kind, Lane = lane, Floor = floor, Z0 = z0, Z1 = z1 };
        Holder(z0).Obstacles.Add(o);
        return o;
    }

    public Obstacle Oncoming(int lane, float meetZ, float length)
    {
        var o = new Obstacle { Kind = ObstacleKind.Wall, Lane = lane, Moving = true, MeetZ = meetZ, Length = length };
        Holder(meetZ).Obstacles.Add(o);
        return o;
    }

    public Track Pad(int lane, float z, int floor = 0)
    {
        Holder(z).Pads.Add(new JumpPad { Lane = lane, Floor = floor, Z = z });
        return this;
    }

    public Track Ramp(int lane, float z0, float z1, float rise, float start = 0f, bool plank = false, int floor = 0)
    {
        Holder(z0).Ramps.Add(new Ramp { Lane = lane, Floor = floor, Z0 = z0, Z1 = z1, Rise = rise, Start = start, Plank = plank });
        return this;
    }

    public Section SectionAt(float z) => Holder(z);

    public World Build()
    {
        var world = new World(1, false);
        world.SetSections(_sections);
        return world;
    }
}

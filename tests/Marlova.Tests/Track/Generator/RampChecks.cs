using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track.Generator;

/// <summary>Every ramp, flight of steps and plank of a track leads onto something that is there.</summary>
public static class RampChecks
{
    public static void NoOrphans(GeneratedTrack t, List<string> faults)
    {
        var standing = t.Obstacles.Where(o => !o.Moving && !o.Destroyed).ToList();
        bool Starts(ObstacleKind kind, Ramp r, float z) =>
            standing.Any(o => o.Kind == kind && o.Floor == r.Floor && o.Lane == r.Lane && MathF.Abs(o.Z0 - z) <= 0.01f);
        bool Ends(ObstacleKind kind, Ramp r, float z) =>
            standing.Any(o => o.Kind == kind && o.Floor == r.Floor && o.Lane == r.Lane && MathF.Abs(o.Z1 - z) <= 0.01f);

        // What a ramp in the last section leads onto may lie beyond the generated track.
        var end = t.Sections[^1].Z1;
        foreach (var r in t.Ramps)
        {
            if (r.Z1 >= end - 0.01f) continue;
            var ok = r switch
            {
                { Plank: true } => Ends(ObstacleKind.Wall, r, r.Z0) && Starts(ObstacleKind.Wall, r, r.Z1),
                { Rise: > 0f } when MathF.Abs(r.Rise - Tuning.WallTop) < 0.01f => Starts(ObstacleKind.Wall, r, r.Z1),
                { Rise: > 0f } => Starts(ObstacleKind.Terrace, r, r.Z1),
                _ => Ends(ObstacleKind.Terrace, r, r.Z0),
            };
            if (!ok) faults.Add($"{(r.Plank ? "plank" : "ramp")} at [{r.Z0:0.00}, {r.Z1:0.00}] lane {r.Lane} floor {r.Floor} (rise {r.Rise:0.0}) leads to nothing");
        }
    }
}

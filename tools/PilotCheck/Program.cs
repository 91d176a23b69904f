using System.Collections.Concurrent;
using System.Globalization;
using Marlova;

// Plays many seeds with the autopilot's planner and, for every crash, searches swipes from the seconds before it
// to tell the planner's mistakes from crashes nothing could avoid (faults of the track).
//   dotnet run -c Release --project tools/PilotCheck -- [-lanes 5] [-noclimb] [-seeds 0-299] [-z 5000] [-seed N]
// The lane count is the process's own, so "-lanes 5" is read like the game reads it.

var climb = Array.IndexOf(args, "-noclimb") < 0;
var goal = Arg("-z", 5000f);
var (from, to) = (0, 299);
var range = After("-seeds");
if (range != null)
{
    var parts = range.Split('-');
    from = int.Parse(parts[0], CultureInfo.InvariantCulture);
    to = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : from;
}
var one = After("-seed");
if (one != null) from = to = int.Parse(one, CultureInfo.InvariantCulture);

var results = new ConcurrentDictionary<int, (PilotDeath? Death, int TopFloor, int Unplanned)>();
var watch = System.Diagnostics.Stopwatch.StartNew();
Parallel.For(from, to + 1, seed =>
{
    var run = new PilotRun(seed, climb);
    var death = run.Run(goal);
    if (death != null) run.FindEscape(death);
    results[seed] = (death, run.TopFloor, run.Unplanned);
});

var deaths = 0;
var unavoidable = 0;
foreach (var (seed, r) in results.OrderBy(p => p.Key))
{
    if (r.Death is not { } d) continue;
    deaths++;
    if (d.Unavoidable) unavoidable++;
    var cause = d.Unavoidable ? "UNAVOIDABLE" : d.Verdict;
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "seed {0}: crash z={1:0.0} floor={2} {3} lane={4} obsZ={5:0.0} topFloor={6} - {7}",
        seed, d.Z, d.Floor, d.Kind, d.Lane, d.ObstacleZ, r.TopFloor, cause));
}
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "lanes={0} climb={1} seeds={2} goal={3:0}: deaths={4} unavoidable={5} ({6:0.0} s)",
    Tuning.LaneCount, climb, to - from + 1, goal, deaths, unavoidable, watch.Elapsed.TotalSeconds));
return 0;

string? After(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

float Arg(string name, float fallback) =>
    After(name) is { } s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

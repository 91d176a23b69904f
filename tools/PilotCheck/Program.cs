using System.Collections.Concurrent;
using System.Globalization;
using Marlova.Game;
using Marlova.Pilot;

// Plays many seeds with the game itself, as "-headless -autoplay" plays them, and for every crash searches swipes
// from the seconds before it to tell the autopilot's mistakes from crashes nothing could avoid (faults of the track).
//   dotnet run -c Release --project tools/PilotCheck -- [-lanes 3|5] [-noclimb] [-fps 60|50|144|jitter,...]
//       [-seeds 0-299] [-z 5000] [-seed N]
// Several frame patterns may be given at once, separated by commas; each is played on every seed.

var climb = Array.IndexOf(args, "-noclimb") < 0;
var lanes = After("-lanes") == "5" ? 5 : 3;
var goal = Arg("-z", 5000f);
var patterns = (After("-fps") ?? "60").Split(',', StringSplitOptions.RemoveEmptyEntries);
foreach (var p in patterns)
    if (FramePattern.TryParse(p) == null)
    {
        Console.Error.WriteLine("-fps " + p + ": not jitter or a whole number of frames per second from 10 to 1000");
        return 2;
    }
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

var jobs = patterns.SelectMany(p => Enumerable.Range(from, to - from + 1).Select(seed => (Pattern: p, Seed: seed))).ToList();
var results = new ConcurrentDictionary<(string Pattern, int Seed), (PilotDeath? Death, int TopFloor)>();
// The lanes each game really played, as its own settings say.
var played = new ConcurrentDictionary<int, bool>();
var watch = System.Diagnostics.Stopwatch.StartNew();
// One game per core: each holds a whole game (meshes, sounds, interface), and the thread pool would otherwise add
// threads, and games, while the long jobs run.
Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
{
    using var run = new PilotRun(job.Seed, lanes, climb, job.Pattern);
    played[run.Lanes] = true;
    var death = run.Run(goal);
    if (death != null) run.FindEscape(death);
    results[job] = (death, run.TopFloor);
});

foreach (var pattern in patterns)
{
    var deaths = 0;
    var unavoidable = 0;
    foreach (var (key, r) in results.Where(p => p.Key.Pattern == pattern).OrderBy(p => p.Key.Seed))
    {
        if (r.Death is not { } d) continue;
        deaths++;
        if (d.Unavoidable) unavoidable++;
        var cause = d.Unavoidable ? "UNAVOIDABLE" : d.Verdict;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "fps {0} seed {1}: crash z={2:0.0} floor={3} {4} lane={5} obsZ={6:0.0} topFloor={7} - {8}",
            pattern, key.Seed, d.Z, d.Floor, d.Kind, d.Lane, d.ObstacleZ, r.TopFloor, cause));
    }
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "lanes={0} climb={1} fps={2} seeds={3} goal={4:0}: deaths={5} unavoidable={6}",
        string.Join("+", played.Keys.Order()), climb, pattern, to - from + 1, goal, deaths, unavoidable));
}
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "({0:0.0} s)", watch.Elapsed.TotalSeconds));
return 0;

string? After(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

float Arg(string name, float fallback) =>
    After(name) is { } s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

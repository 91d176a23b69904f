/*
 * Runs a series of rounds, each with its own set of server instances, and prints tables comparing
 * them. A round starts the instances on a database, waits for them, optionally seeds the board and
 * puts nginx in front, warms up, then measures posting and reading one after the other. The
 * recordings and the attacker's posts are made once, in the first round, because they need the
 * build number a running site states. Whatever is running is held in variables outside the try, so
 * that failure, interruption and normal completion all release it in the finally block.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Marlova.Services;
using Marlova.Simulation.Replays;
using Marlova.Tools.SiteLoad;

// Measures the web site on this machine: accepted submissions per second (each one a real recording replayed by the
// site) and the read endpoints' latency, with one and with several instances sharing one PostgreSQL.
//   dotnet run -c Release --project tools/SiteLoad -- [-rounds 1,4,1,4] ...   (-help lists the options)

if (args is ["-help" or "--help" or "-h"])
{
    Console.WriteLine(LoadOptions.Usage);
    return 0;
}
var options = LoadOptions.Parse(args, Environment.GetEnvironmentVariable(LoadOptions.PostgresVariable), out var error);
if (options == null)
{
    Console.Error.WriteLine("[SiteLoad] " + error);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}
// An explicit -server wins; otherwise the Release build under the repository is used.
var dll = options.Server ?? Path.Combine(RepositoryRoot(), "server", "bin", "Release", "net10.0", "Marlova.Server.dll");
if (!File.Exists(dll))
{
    Console.Error.WriteLine("[SiteLoad] no site at " + dll + ": build it first (dotnet build Marlova.sln -c Release)");
    return 2;
}

const double WarmSeconds = 3;
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Cancelling the default action keeps the process alive, so the token can unwind the work and
    // the finally block can stop the child processes and delete the folders.
    e.Cancel = true;
    stop.Cancel();
};
// SIGTERM is treated like Ctrl+C, for the same reason.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
{
    c.Cancel = true;
    stop.Cancel();
});

var work = Directory.CreateTempSubdirectory("marlova-siteload-").FullName;
PrivatePostgres? postgres = null;
var running = new List<ServerInstance>();
NginxBalancer? balancer = null;
var results = new List<RoundResult>();
try
{
    if (options.Postgres == null)
    {
        // Checked before PostgreSQL is started, so that a missing nginx is reported at once.
        if (options.Nginx && !NginxBalancer.Installed) throw new InvalidOperationException("-balancer nginx needs " + NginxBalancer.Binary + " (Debian package nginx)");
        var bin = PrivatePostgres.FindBinaries() ?? throw new InvalidOperationException(
            "no PostgreSQL under /usr/lib/postgresql: install postgresql, or give one with -postgres or " + LoadOptions.PostgresVariable);
        postgres = PrivatePostgres.Start(bin, options.Fsync);
        Console.WriteLine("[SiteLoad] private PostgreSQL in " + postgres.Folder + (options.Fsync ? "" : ", fsync off"));
    }

    // One client serves all rounds, for the players, the attacker and the readiness checks alike,
    // with at most 1024 connections to any one address.
    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
    using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
    RecordingPool? recordings = null;
    Attacker? attacker = null;

    for (var round = 0; round < options.Rounds.Length; round++)
    {
        var count = options.Rounds[round];
        // A private PostgreSQL gives each round a database of its own (load1, load2 and so on); a
        // given one is shared by all rounds.
        var connection = postgres?.CreateDatabase("load" + (round + 1)) ?? options.Postgres!;
        for (var i = 0; i < count; i++)
            running.Add(ServerInstance.Start(dll, connection, Path.Combine(work, $"round{round + 1}-instance{i + 1}.log")));
        var ready = await Task.WhenAll(running.Select(s => s.WaitReadyAsync(client, TimeSpan.FromSeconds(90), stop.Token)));
        // The message ends in "its log:" because the handler below prints the tails of the logs
        // right after it.
        if (ready.Contains(false)) throw new InvalidOperationException("an instance did not come to answer " + Online.LatestPath + " (it stopped, or took over 90 s); its log:");

        if (options.BoardRows > 0)
        {
            var took = await BoardSeeder.SeedAsync(connection, options.BoardRows, stop.Token);
            Console.WriteLine(F("[SiteLoad] {0} lines put on the all-time board in {1:0} s", options.BoardRows, took));
        }
        // Recorded in the first round only, then reused, so that all rounds post from the same set
        // of runs.
        recordings ??= await RecordAsync(client, running[0].Address, options, stop.Token);
        // A fresh database has seen none of the recordings, so they can be used again from the
        // start. A shared one may already hold them, so there the pool carries on.
        if (postgres != null) recordings.Rewind();
        var targets = running.Select(s => s.Address).ToList();
        if (options.Nginx)
        {
            balancer = NginxBalancer.Start(targets, work);
            if (!await ServerInstance.AnswersAsync(client, balancer.Address, TimeSpan.FromSeconds(20), stop.Token))
                throw new InvalidOperationException("nginx did not answer " + Online.LatestPath + " within 20 s");
            // From here on players and attacker see a single address, and nginx spreads the
            // requests.
            targets = [balancer.Address];
        }
        var workload = new Workload(client, targets);
        // Fresh processes run unoptimised code at first, and a fresh database grows its files: a few seconds of the
        // same load, not counted, before the measure.
        await workload.SubmitAsync(recordings, Installs(1000), int.MaxValue, WarmSeconds, options.SubmitConcurrency, stop.Token);
        await workload.ReadAsync(Installs(4), int.MaxValue, WarmSeconds, options.ReadConcurrency, stop.Token);

        // About one install for every three posts: 20,000 submissions give 6,666 installs. The
        // maximum keeps one install when 1 or 2 submissions divide to 0.
        var installs = Installs(Math.Max(1, options.Submissions / 3));
        var result = new RoundResult { Round = round + 1, Instances = count, LoadBefore = LoadAverage() };
        // Taken after the warm-up, so that only the difference from here on counts as the cost of
        // posting, not the start of the processes.
        var cpu = ServersCpu(running);
        if (options.Attack > 0 && attacker == null)
        {
            attacker = Attacker.Make(Online.Parse(await client.GetStringAsync(new Uri(running[0].Address, Online.LatestPath), stop.Token))!.build,
                options.AttackSeconds, 64);
            Console.WriteLine(F("[SiteLoad] attacker: {0} in flight from {1}, recordings of {2:0} s of play at 1000 frames a second ({3} bytes)",
                options.Attack, Attacker.Address, options.AttackSeconds, attacker.Bytes));
        }
        // Linked, so that the attack can be ended with the posting phase while the test goes on,
        // yet still stops when the whole test is stopped.
        using var attackStop = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        // Not awaited here: the attack runs alongside the players' posts. It stays null without an
        // attacker.
        var attack = attacker?.RunAsync(client, targets, options.Attack, attackStop.Token);
        result.Submit = await workload.SubmitAsync(recordings, installs, options.Submissions, options.SubmitSeconds,
            options.SubmitConcurrency, stop.Token);
        if (attack != null)
        {
            // Cancel first, then await: the attack has no end of its own, and on cancellation it
            // returns its figures instead of throwing. It is over before the read phase begins, so
            // reads are measured without it.
            await attackStop.CancelAsync();
            result.Attack = await attack;
        }
        result.LoadBetween = LoadAverage();
        result.SubmitCpu = ServersCpu(running) - cpu;
        // A new baseline, so that the reads are not charged with the processor time of the posts.
        cpu = ServersCpu(running);
        result.Read = await workload.ReadAsync(installs, options.Reads, options.ReadSeconds, options.ReadConcurrency, stop.Token);
        result.ReadCpu = ServersCpu(running) - cpu;
        result.LoadAfter = LoadAverage();
        results.Add(result);
        Console.WriteLine(result.Line());
        if (recordings.Taken > recordings.Count)
            Console.WriteLine(F("[SiteLoad] {0} runs were posted, more than the {1} distinct ones: the others were sent twice (raise -runs)",
                recordings.Taken, recordings.Count));

        // Each round must start with new processes. Clearing the variable and the list also keeps
        // the finally block from disposing the same objects again.
        balancer?.Dispose();
        balancer = null;
        foreach (var s in running) s.Dispose();
        running.Clear();
    }

    Console.WriteLine();
    Console.WriteLine(RoundResult.Machine(options));
    Console.WriteLine();
    Console.WriteLine(RoundResult.SubmitTable(results));
    Console.WriteLine();
    Console.WriteLine(RoundResult.ReadTable(results));
    if (options.Attack > 0)
    {
        Console.WriteLine();
        Console.WriteLine(RoundResult.AttackTable(results));
    }
    return 0;
}
catch (OperationCanceledException) when (stop.IsCancellationRequested)
{
    Console.Error.WriteLine("[SiteLoad] stopped");
    // By shell convention 128 plus the number of SIGINT, 2; SIGTERM ends here with the same code.
    return 130;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("[SiteLoad] " + e.Message);
    // Stopped first, so that their logs are written out whole.
    foreach (var s in running) s.Dispose();
    running.Clear();
    // The work folder is deleted in the finally block, so these last 15 lines of each log are all
    // that remains to explain the failure. Logs of earlier rounds are in the folder too.
    foreach (var log in Directory.GetFiles(work, "*.log"))
    {
        Console.Error.WriteLine("--- " + Path.GetFileName(log));
        foreach (var line in File.ReadLines(log).TakeLast(15)) Console.Error.WriteLine(line);
    }
    return 1;
}
finally
{
    // Dependents go first: the balancer, then the instances behind it, then the database they use,
    // and last the folder holding their logs.
    balancer?.Dispose();
    foreach (var s in running) s.Dispose();
    postgres?.Dispose();
    try { Directory.Delete(work, true); }
    catch (IOException e) { Console.Error.WriteLine("[SiteLoad] cannot delete " + work + ": " + e.Message); }
}

// The recordings are made for the build the site replays with, which it states in /latest.json.
static async Task<RecordingPool> RecordAsync(HttpClient client, Uri site, LoadOptions options, CancellationToken ct)
{
    var latest = Online.Parse(await client.GetStringAsync(new Uri(site, Online.LatestPath), ct))
        ?? throw new InvalidOperationException("the site's " + Online.LatestPath + " cannot be read");
    var watch = Stopwatch.StartNew();
    var runs = RunRecorder.Record(RunRecorder.Plans(options.Runs, options.RunSeconds), latest.build);
    var recorded = watch.Elapsed.TotalSeconds;
    // Longest in bytes of the file, which need not be the longest in play time.
    var longest = runs.MaxBy(r => r.Length)!;
    watch.Restart();
    // Replayed in this process, without HTTP or database, which gives a figure to hold against the
    // site's processor time per accepted run.
    var outcome = Replay.Play(longest, latest.build);
    var replayMs = watch.Elapsed.TotalMilliseconds;
    var seconds = runs.Average(r => RecordingFile.TryRead(r, out _)!.Ticks * FrameTicks.Seconds);
    Console.WriteLine(F("[SiteLoad] {0} distinct runs from {1} recorded in {2:0.0} s: {3:0.0} s of play and {4:0} bytes on average; "
        + "the longest ({5:0.0} s, score {6}) replays here in {7:0.0} ms",
        runs.Count, options.Runs, recorded, seconds, runs.Average(r => r.Length),
        outcome.Recording!.Ticks * FrameTicks.Seconds, outcome.Figures!.Score, replayMs));
    return new RecordingPool(runs);
}

// Each id is 6 random bytes written as 12 lowercase hex digits, so separate calls, such as those
// for the warm-up and the measure, give different players in practice.
static List<string> Installs(int count)
{
    var installs = new List<string>(count);
    for (var i = 0; i < count; i++) installs.Add(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)));
    return installs;
}

// The invariant culture keeps the decimal point the same whatever the machine's locale.
static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

// Processor time since each process started, added up; only the difference between two readings
// tells what a phase cost.
static TimeSpan ServersCpu(List<ServerInstance> servers) => servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.Cpu);

static string LoadAverage()
{
    try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (IOException) { return "?"; }
}

// Looks upward from the binary's folder for the solution file, and settles for the current folder
// if none is found.
static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Marlova.sln"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}

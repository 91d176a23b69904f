using System.Globalization;

namespace Marlova.Tools.SiteLoad;

/// <summary>What one load test does; every phase is bounded both in requests and in seconds.</summary>
public sealed record LoadOptions
{
    /// <summary>Instances per round, in order: "1,4,1,4" alternates one and four twice in one sitting.</summary>
    public int[] Rounds = [1, 4, 1, 4];
    public int Submissions = 20_000;
    public double SubmitSeconds = 12;
    public int SubmitConcurrency = 32;
    public int Reads = 60_000;
    public double ReadSeconds = 8;
    public int ReadConcurrency = 32;
    /// <summary>Runs recorded, each cut into many distinct ones.</summary>
    public int Runs = 64;
    /// <summary>Simulated seconds a recorded run lasts at most.</summary>
    public float RunSeconds = 60;
    /// <summary>The private PostgreSQL waits for the disk at each commit, as a site's does; off shows what the disk costs.</summary>
    public bool Fsync = true;
    /// <summary>nginx stands between the clients and the instances, instead of the clients taking the instances in turn.</summary>
    public bool Nginx;
    /// <summary>A PostgreSQL to use instead of a private one (then every round shares its one database).</summary>
    public string? Postgres;
    /// <summary>Lines of players who are not there put on each round's all-time board before it starts (0: an empty board).</summary>
    public int BoardRows;
    /// <summary>Posts one attacking address keeps in flight while the players post (0: no attacker).</summary>
    public int Attack;
    /// <summary>Simulated seconds of the attacker's recording (played at 1,000 frames a second, continued after every crash).</summary>
    public float AttackSeconds = 600;
    /// <summary>The built site; by default the Release build in the repository.</summary>
    public string? Server;

    public const string PostgresVariable = "MARLOVA_LOAD_POSTGRES";

    public const string Usage = """
        dotnet run -c Release --project tools/SiteLoad -- [options]
          -rounds 1,4,1,4      server instances of each round, in order
          -submissions N       runs posted at most per round (20000)
          -submitseconds S     seconds of posting at most per round (12)
          -submitconcurrency N requests in flight while posting (32)
          -reads N             reads at most per round (60000)
          -readseconds S       seconds of reading at most per round (8)
          -readconcurrency N   requests in flight while reading (32)
          -runs N              runs recorded, each cut into distinct ones every 2 m of its second half (64)
          -runseconds S        simulated seconds a recorded run lasts at most (60)
          -boardrows N         lines put on each round's all-time board before it starts (0)
          -attack N            posts one attacking address keeps in flight while the players post (0)
          -attackseconds S     simulated seconds of each attacking recording, at 1000 frames a second (600)
          -balancer client|nginx  the clients take the instances in turn (client), or nginx does (needs nginx)
          -fsync on|off        the private PostgreSQL's commits wait for the disk (on)
          -postgres CONN       use this PostgreSQL (also MARLOVA_LOAD_POSTGRES) instead of a private one
          -server DLL          the built site (server/bin/Release/net10.0/Marlova.Server.dll)
        """;

    /// <summary>The options, or null with what is wrong.</summary>
    public static LoadOptions? Parse(string[] args, string? postgresVariable, out string error)
    {
        error = "";
        var o = new LoadOptions { Postgres = string.IsNullOrWhiteSpace(postgresVariable) ? null : postgresVariable };
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length)
            {
                error = name + " needs a value";
                return null;
            }
            var value = args[++i];
            var ok = name switch
            {
                "-rounds" => TryRounds(value, out o.Rounds),
                "-submissions" => TryInt(value, 1, 10_000_000, out o.Submissions),
                "-submitseconds" => TrySeconds(value, out o.SubmitSeconds),
                "-submitconcurrency" => TryInt(value, 1, 4096, out o.SubmitConcurrency),
                "-reads" => TryInt(value, 1, 100_000_000, out o.Reads),
                "-readseconds" => TrySeconds(value, out o.ReadSeconds),
                "-readconcurrency" => TryInt(value, 1, 4096, out o.ReadConcurrency),
                "-runs" => TryInt(value, 1, 100, out o.Runs),
                "-runseconds" => TryFloat(value, 1, 3600, out o.RunSeconds),
                "-boardrows" => TryInt(value, 0, 100_000_000, out o.BoardRows),
                "-attack" => TryInt(value, 0, 4096, out o.Attack),
                "-attackseconds" => TryFloat(value, 1, 24 * 3600, out o.AttackSeconds),
                "-balancer" => TryBalancer(value, out o.Nginx),
                "-fsync" => TryOnOff(value, out o.Fsync),
                "-postgres" => (o.Postgres = value).Length > 0,
                "-server" => (o.Server = value).Length > 0,
                _ => false,
            };
            if (!ok)
            {
                error = "cannot use " + name + " " + value;
                return null;
            }
        }
        return o;
    }

    private static bool TryRounds(string text, out int[] rounds)
    {
        var parts = text.Split(',');
        rounds = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!TryInt(parts[i], 1, 64, out rounds[i])) return false;
        return true;
    }

    private static bool TryBalancer(string text, out bool nginx)
    {
        nginx = text == "nginx";
        return nginx || text == "client";
    }

    private static bool TryOnOff(string text, out bool on)
    {
        on = text == "on";
        return on || text == "off";
    }

    private static bool TryInt(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool TrySeconds(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value is > 0 and <= 3600;

    private static bool TryFloat(string text, float min, float max, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}

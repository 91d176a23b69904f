using Engine;

namespace Marlova;

// One report and how it reaches the web site.
public static partial class Reports
{
    /// <summary>Seconds a report post may take before it is given up.</summary>
    public const float PostTimeout = 10f;

    /// <summary>Milliseconds start-up waits for an exit report to be taken, so that a dead site cannot hold the game.</summary>
    public const int ExitWaitMs = 4000;

    /// <summary>One error, exception or exit report. The field names and their order are the report server's keys.</summary>
    public sealed class Report
    {
        public string kind = "";
        public string install = "";
        public string version = "";
        public string device = "";
        public string os = "";
        public string gpu = "";
        public string message = "";
        public string stack = "";
        public string log = "";
        public int build;
        public int memoryMb;
        public float time;
        public Exit exit = new();
        /// <summary>The run in progress as a recording file in base64, empty when none (and in exit reports).</summary>
        public string recording = "";
    }

    /// <summary>How an earlier process ended, as the system recorded it; empty texts and zeros in other reports.</summary>
    public sealed class Exit
    {
        public string reason = "";
        public string description = "";
        public string trace = "";
        public string traceBase64 = "";
        public int importance;
        public int status;
        public long timestamp;
        public long pssKb;
        public long rssKb;
    }

    /// <summary>A report of this kind with the installation, build and device, and the log tail as it stands now.</summary>
    public static Report New(string kind)
    {
        string tail, gpu;
        lock (Lock)
        {
            tail = string.Join("\n", Tail);
            // The renderer names the graphics device only once it runs, after the service booted.
            if (_gpu.StartsWith(Device.Unknown, StringComparison.Ordinal)) _gpu = GpuText();
            gpu = _gpu;
        }
        return new Report
        {
            kind = kind ?? "",
            install = _install,
            build = _build,
            version = _version,
            device = _device,
            os = _os,
            gpu = gpu,
            log = tail,
            memoryMb = _memory,
        };
    }

    /// <summary>
    /// Posts the report, without the player's home folder and account name, as JSON to <see cref="Url"/>. Without wait it returns true at once and the answer is ignored;
    /// with wait it blocks at most <see cref="ExitWaitMs"/> and tells whether the site took it. Never throws.
    /// </summary>
    public static bool Post(Report r, bool wait)
    {
        try
        {
            // The home folder and account name stay on the machine.
            var request = Http.PostJson(Url, Json.Write(Private(r)), PostTimeout);
            if (!wait) return true;
            var taken = request.Wait(ExitWaitMs);
            // A post that outlived the wait is dropped: the exit is offered again at the next start.
            if (!taken) request.Dispose();
            return taken;
        }
        catch
        {
            return false;
        }
    }
}

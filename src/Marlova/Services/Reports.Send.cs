using Engine.Services;
using Marlova.Simulation.Contract;

namespace Marlova.Services;

// One report and how it reaches the web site.
public static partial class Reports
{
    /// <summary>Seconds a report post may take before it is given up.</summary>
    public const float PostTimeout = 10f;

    /// <summary>Milliseconds start-up waits for an exit report to be taken, so that a dead site cannot hold the game.</summary>
    public const int ExitWaitMs = 4000;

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

using Engine.Services;
using Marlova.Simulation.Contract;

namespace Marlova.Services;

/// <summary>How a report reaches the game's web site: scrubbed of the player's identity, posted as JSON.</summary>
public sealed class ReportSender(PrivacyScrubber privacy)
{
    public const string ReportPath = ReportFormat.Path;

    /// <summary>Seconds a report post may take before it is given up.</summary>
    public const float PostTimeout = 10f;

    /// <summary>Milliseconds start-up waits for an exit report to be taken, so that a dead site cannot hold the game.</summary>
    public const int ExitWaitMs = 4000;

    /// <summary>The address reports are posted to.</summary>
    public static string Url => Online.Site + ReportPath;

    /// <summary>
    /// Posts the report, without the player's home folder and account name, as JSON to <see cref="Url"/>. Without wait
    /// it returns true at once and the answer is ignored; with wait it blocks at most <see cref="ExitWaitMs"/> and
    /// tells whether the site took it. Never throws.
    /// </summary>
    public bool Post(Report r, bool wait)
    {
        try
        {
            var request = Http.PostJson(Url, Json.Write(privacy.Scrub(r)), PostTimeout);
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

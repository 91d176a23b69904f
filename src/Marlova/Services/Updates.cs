using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Engine.Services;
using Marlova.Game;
using Marlova.Simulation.Contract;

namespace Marlova.Services;

/// <summary>
/// Asks the game's web site for its latest build every ten minutes and whenever the game regains focus, and raises
/// <see cref="Available"/> when the site has a newer one; also opens the install link and shares the invitation.
/// Checks run on phones, and elsewhere only with "-updatecheck". One check at a time.
/// </summary>
public sealed class Updates : Component
{
    /// <summary>Seconds between checks.</summary>
    public const float Every = 600f;

    public const float DefaultTimeout = 15f;

    /// <summary>
    /// The most of the site's reply a check reads: the real reply is a few dozen bytes, and a broken or hostile site
    /// must not fill the game's memory. A longer reply is a failed check.
    /// </summary>
    public const int MaxReplyBytes = 256 * 1024;

    /// <summary>How long a check of this game waits for the site.</summary>
    public float RequestTimeout = DefaultTimeout;

    private bool _enabled;
    private bool _busy;
    private double _next;

    /// <summary>Raised on the main thread when the site offers a build newer than this one.</summary>
    public event Action<LatestBuild>? Available;

    /// <summary>The newer build last announced; null until one is.</summary>
    public LatestBuild? Pending { get; private set; }

    /// <summary>A check is waiting for the site.</summary>
    public bool Busy => _busy;

    /// <summary>Checks run only when asked for on the command line; set before start.</summary>
    public bool Requested;

    public override void Initialize() => _enabled = Requested;

    public override void Frame()
    {
        if (!_enabled || _busy || Context.Time.SinceStart < _next) return;
        _next = Context.Time.SinceStart + Every;
        Context.Routines.Start(this, Check());
    }

    /// <summary>Coming back to the game checks again on the next frame, or after the check under way has finished.</summary>
    public void OnAppFocus(bool focus)
    {
        if (focus) _next = 0;
    }

    // The host reports focus as pause: losing focus pauses the game.
    public override void OnAppPause(bool paused) => OnAppFocus(!paused);

    private IEnumerator Check()
    {
        _busy = true;
        // The time in the query keeps caches between the game and the site from answering with an old reply.
        var url = Online.LatestUrl + "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        var request = Http.Get(url, RequestTimeout, maxReplyBytes: MaxReplyBytes);
        try
        {
            yield return Wait.Request(request);
            if (request.Succeeded) Read(request.Text);
            else Log.Warning(GameHost.LogPrefix + "update check failed: " + request.Error);
        }
        finally
        {
            request.Dispose();
            _busy = false;
        }
    }

    private void Read(string reply)
    {
        var latest = Online.Parse(reply);
        var build = Online.Build;
        var server = latest == null ? "" : latest.build.ToString(CultureInfo.InvariantCulture);
        Log.Info(GameHost.LogPrefix + "update check: this build " + build.ToString(CultureInfo.InvariantCulture) + ", server " + server);
        // The same newer build is announced once, however often the site reports it.
        if (!Online.IsNewer(latest, build) || (Pending != null && Pending.build == latest!.build)) return;
        Pending = latest;
        Available?.Invoke(latest!);
    }

    /// <summary>Opens the latest build's package in the system's browser, which downloads and offers to install it.</summary>
    /// <remarks>A tester's loopback site has no certificate, so its plain http package address is opened too.</remarks>
    public static void Install() => Phone.OpenUrl(Online.InstallUrl, loopbackHttp: Site.IsLoopbackTest);

    /// <summary>
    /// Offers the text through the system's share sheet; where there is none, the text goes to the clipboard.
    /// True when the share sheet took it, false when it went to the clipboard (the player should be told).
    /// </summary>
    public static bool Share(string message)
    {
        message ??= "";
        try
        {
            Phone.Share(message, "Marlova");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(GameHost.LogPrefix + "share failed: " + e.Message);
            Phone.Clipboard = message;
            return false;
        }
    }
}

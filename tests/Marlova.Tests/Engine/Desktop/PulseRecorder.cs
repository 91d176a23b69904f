using System.Diagnostics;

namespace Marlova.Tests.Engine.Desktop;

/// <summary>A test that plays through a real PulseAudio device; skipped (not failed) where no server answers.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        if (!PulseRecorder.ServerAvailable)
            Skip = "needs a PulseAudio server and parec (Debian pulseaudio and pulseaudio-utils; ./test.sh starts one)";
    }
}

/// <summary>
/// Records what the default sink plays, as parec hears its monitor: 16-bit mono at 44 100 Hz, read from parec's
/// output while it runs.
/// </summary>
public sealed class PulseRecorder : IDisposable
{
    public const int Rate = 44100;

    private readonly Process _parec;
    private readonly string _file = Path.Combine(Path.GetTempPath(), "marlova-rec-" + Guid.NewGuid().ToString("N") + ".pcm");

    public static bool ServerAvailable => Run("pactl", "info") && Run("parec", "--version");

    private static bool Run(string file, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return false;
            if (!p.WaitForExit(5000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) // not installed
        {
            return false;
        }
    }

    public PulseRecorder()
    {
        // parec writes straight into a file: a pipe read by this process could fall behind and lose samples.
        var info = new ProcessStartInfo("sh")
        {
            ArgumentList = { "-c", $"exec parec -d @DEFAULT_MONITOR@ --format=s16le --rate={Rate} --channels=1 --latency-msec=20 > \"$0\"", _file },
            RedirectStandardError = true,
        };
        _parec = Process.Start(info) ?? throw new InvalidOperationException("parec did not start");
    }

    /// <summary>
    /// Waits until parec delivers (it takes a moment to connect); a sink that something plays into, even silence,
    /// keeps its monitor flowing. False when nothing came within five seconds.
    /// </summary>
    public bool WaitUntilRecording()
    {
        for (var i = 0; i < 100; i++)
        {
            if (File.Exists(_file) && new FileInfo(_file).Length >= Rate / 5 * 2) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Stops recording and returns the samples in [-1, 1].</summary>
    public float[] Stop()
    {
        if (!_parec.HasExited) _parec.Kill();
        _parec.WaitForExit(5000);
        var bytes = File.ReadAllBytes(_file);
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(bytes[2 * i] | bytes[2 * i + 1] << 8) / 32768f;
        return samples;
    }

    public void Dispose()
    {
        if (!_parec.HasExited) _parec.Kill();
        _parec.Dispose();
        File.Delete(_file);
    }
}

using System.Diagnostics;

namespace Marlova.Tools;

/// <summary>
/// Runs recorded by the game itself: its autopilot played headless on one seed, each ended run written by "-recordto".
/// The site counts a run once, so each is cut into many distinct runs: the run as it stood at each frame of its second
/// half, as the game records a run left at that moment.
/// </summary>
public static class Recordings
{
    /// <summary>The runs cut from the recordings, all different, each from half to all of its run's length.</summary>
    public static List<byte[]> Cut(IReadOnlyList<byte[]> files)
    {
        var runs = new List<byte[]>();
        foreach (var file in files)
        {
            // The tool's own lane count is the default's; other runs would need the replay's own setting.
            if (RecordingFile.TryRead(file, out _) is not { Start.Lanes: 3 } recording) continue;
            var entries = new List<FrameStream.Entry>();
            if (!FrameStream.TryRead(recording.Frames, entries, out _)) continue;
            var player = new ReplayPlayer(recording.Start);
            var frames = new FrameStream();
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (!player.Apply(e)) break;
                if (e.Revive) frames.AddRevive();
                else frames.AddFrame(e.Ticks, e.Swipe);
                if (i < entries.Count / 2 || player.Motor.Crashed) continue;
                runs.Add(RecordingFile.Write(new Recording
                {
                    Start = recording.Start,
                    End = player.Figures,
                    Frames = frames.ToArray(),
                    FrameCount = frames.FrameCount,
                    Ticks = frames.Ticks,
                }));
            }
        }
        return runs;
    }

    public static async Task<IReadOnlyList<byte[]>> MakeAsync(string gameDll, string work)
    {
        var folder = Path.Combine(work, "runs");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { gameDll, "-headless", "-autoplay", "-seed", "5", "-quitafter", "600", "-recordto", folder }) info.ArgumentList.Add(a);
        // A data folder of its own: the player's save and recordings stay untouched.
        info.Environment["XDG_DATA_HOME"] = Path.Combine(work, "data");
        using var game = Process.Start(info) ?? throw new InvalidOperationException("cannot start the game");
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromMinutes(5)).Token);
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.mrec") : [];
        if (files.Length == 0)
            throw new InvalidOperationException("the game recorded no run (exit " + game.ExitCode + "):\n" + await output + await errors);
        return [.. files.Order().Select(File.ReadAllBytes)];
    }
}

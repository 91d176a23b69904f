using System.Diagnostics;

namespace Marlova.Tools;

/// <summary>Runs recorded by the game itself: its autopilot played headless on one seed, each ended run written by "-recordto".</summary>
public static class Recordings
{
    public static async Task<IReadOnlyList<byte[]>> MakeAsync(string gameDll, string work)
    {
        var folder = Path.Combine(work, "runs");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { gameDll, "-headless", "-autoplay", "-seed", "5", "-quitafter", "240", "-recordto", folder }) info.ArgumentList.Add(a);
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

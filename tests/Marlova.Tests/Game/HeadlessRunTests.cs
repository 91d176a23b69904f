/*
 * Checks the autopilot's closing summary from outside and from inside. The first test starts three
 * copies of the built game at once, with one seed and three frame rates, takes the SUMMARY line
 * from each output and requires the same deaths in all three. The second runs the game on the
 * harness, puts a wall in the runner's way and checks that the crash is listed with its place and
 * obstacle kind.
 */
using System.Diagnostics;
using Marlova.Tests.Pilot;

namespace Marlova.Tests.Game;

/// <summary>"-headless" runs the game binary with no window and no display; the summary lists every death.</summary>
[Collection("Engine")]
public sealed class HeadlessRunTests
{
    /// <summary>
    /// The game is looked for beside the test assembly, so it has to be built into the same output
    /// folder.
    /// </summary>
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "Marlova.dll");

    [Fact]
    public async Task TheBinaryPlaysWithoutADisplayCountsSimulatedSecondsAndQuitsWithItsSummary()
    {
        // The same seed at three frame patterns: each counts its own frames, and all play the same run.
        var runs = await Task.WhenAll(new[] { "60", "50", "144" }.Select(fps => Summary(fps)));
        // The space after the number makes the match exact: "avgFps=50 " is not found in
        // "avgFps=500 ".
        foreach (var (fps, summary) in runs) Assert.Contains("avgFps=" + fps + " ", summary);
        // Only the tail from the deaths on is compared, since the frame rate in the summary
        // differs between the runs by design.
        var deaths = runs.Select(r => r.Summary[r.Summary.IndexOf(" deaths=", StringComparison.Ordinal)..]).ToList();
        Assert.All(deaths, d => Assert.Equal(deaths[0], d));
    }

    private static async Task<(string Fps, string Summary)> Summary(string fps)
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlova-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(GameDll);
            foreach (var a in new[] { "-headless", "-autoplay", "-quitafter", "200", "-seed", "7", "-fps", fps }) psi.ArgumentList.Add(a);
            // Each process gets a data folder of its own, so the three running side by side share
            // no save.
            psi.Environment["XDG_DATA_HOME"] = dir;
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment.Remove("MARLOVA_SITE");
            using var p = Process.Start(psi)!;
            // Reading of the error stream starts before the wait on standard output; read one
            // after the other, a full error pipe could block the child and hang both.
            var err = p.StandardError.ReadToEndAsync();
            var output = await p.StandardOutput.ReadToEndAsync();
            // 200 simulated seconds take a few seconds of wall time; a real-time clock would need minutes.
            Assert.True(p.WaitForExit(100_000), "the headless run should end by itself");
            output += await err;
            Assert.True(p.ExitCode == 0, output);
            Assert.DoesNotContain("[E]", output);
            // Single throws unless there is exactly one summary line. TrimEnd drops the carriage
            // return that splitting on a newline leaves behind on Windows.
            return (fps, output.Split('\n').Single(l => l.Contains("[AutoPilot] SUMMARY runs=")).TrimEnd('\r'));
        }
        finally
        {
            // A folder that was never created throws DirectoryNotFoundException, which is an
            // IOException, so it passes here too.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheSummaryGivesEachDeathsZFloorAndObstacleKind()
    {
        using var h = new GameHarness("-autoplay", "-seed", "3", "-quitafter", "12");
        Assert.True(h.StepUntil(() => h.Game.IsPlaying, 60 * 10));
        h.Step(60);
        var m = h.Game.Motor;
        AutoPilotTests.WallAcross(h);
        Assert.True(h.StepUntil(() => m.Crashed, 60 * 5), "the runner should crash into the pillars");
        // Built while the motor still stands at the crash, before the steps to the quit can move
        // it. A crash at z 123.4 on floor 1 gives " deaths=123:1:Pillar".
        var expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, " deaths={0:0}:{1}:Pillar", m.Z, m.Floor);
        Assert.True(h.StepUntil(() => h.Context.App.QuitRequested, 60 * 20));
        var summary = h.Logs.Select(l => l.Message).Single(l => l.StartsWith("[AutoPilot] SUMMARY"));
        Assert.Equal(1, h.Game.Pilot!.Deaths);
        Assert.EndsWith(expected, summary);
    }
}

/*
 * Starts the game as a separate process on a private Xvfb, steers it with xdotool into a paused
 * run, then breaks the display connection in one of two ways. The proof is what the process leaves
 * behind: its log and the preferences file in a temporary data folder. XServer finds a free
 * display, runs xdotool against it and ends the server. The attribute skips the theory where the
 * tools are missing, using the same Tool lookup that XServer relies on for its paths.
 */
using System.Diagnostics;
using System.Text.Json;
using Marlova.Game;
using Marlova.Simulation.Saves;

namespace Marlova.Tests.Game;

/// <summary>A test that starts an X server of its own; skipped where Xvfb or xdotool is missing.</summary>
public sealed class XServerTheoryAttribute : TheoryAttribute
{
    public XServerTheoryAttribute()
    {
        // The Linux check comes first and short-circuits, as Tool splits PATH on a colon. A Skip
        // text that is not null makes xUnit report the theory as skipped.
        if (!OperatingSystem.IsLinux() || DisplayLossTests.Tool("Xvfb") == null || DisplayLossTests.Tool("xdotool") == null)
            Skip = "needs Xvfb and xdotool";
    }
}

/// <summary>
/// The real executable on an X server of the test's own, whose connection then breaks under a paused run: the run
/// is banked and saved before the process ends, as when the player quits.
/// </summary>
public sealed class DisplayLossTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "Marlova.dll");

    /// <summary>
    /// Gives the first match in PATH order, or null if no folder holds the name.
    /// </summary>
    internal static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [XServerTheory]
    [InlineData("the window is killed")]
    [InlineData("the X server ends")]
    public void LosingTheDisplayBanksAndSavesTheRunInProgress(string how)
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlova-lost-" + Guid.NewGuid().ToString("N"));
        // Declared before the game, so it is disposed after it.
        using var x = XServer.Start();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])[GameDll, "-lang", "en", "-seed", "5"]) psi.ArgumentList.Add(a);
        // A new, empty data folder, so the one game counted below can only be this run.
        psi.Environment["XDG_DATA_HOME"] = dir;
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("MARLOVA_SITE");
        using var game = Process.Start(psi)!;
        // Both streams are drained from the start, since a full pipe would block the game.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            var window = "";
            // Polls for up to about a minute. While no window matches, xdotool prints nothing and
            // the first line is empty, which keeps the loop going.
            for (var i = 0; i < 240 && window.Length == 0; i++)
            {
                Thread.Sleep(250);
                window = x.Run("search", "--name", "Marlova").Split('\n')[0].Trim();
            }
            Assert.True(window.Length > 0, "the window opened");
            Thread.Sleep(2500);
            // The day's gift first, then PLAY, then the pause.
            x.Run("windowfocus", "--sync", window);
            // The keys name no window and go to whichever has the focus, so the focus must be set
            // first.
            x.Run("key", "Return");
            Thread.Sleep(1000);
            x.Run("key", "Return");
            Thread.Sleep(700);
            x.Run("key", "Escape");
            Thread.Sleep(700);
            // The first way cuts off the game's client while the server lives on; the second takes
            // away the server itself.
            if (how == "the window is killed") x.Run("windowkill", window);
            else x.Dispose();

            Assert.True(game.WaitForExit(20_000), "the game ended");
            // Result waits for the end of each stream, which is why it is read only after the
            // exit.
            var log = output.Result + errors.Result;
            Assert.Contains("[Marlova] the display was lost: the game saves what it holds and ends", log);
            using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "marlova", "prefs.json")));
            // The save is JSON held as a string inside the preferences JSON, so it is parsed a
            // second time.
            var save = SaveData.FromJson(prefs.RootElement.GetProperty(SaveData.Key).GetString());
            Assert.True(save.GamesPlayed == 1, log);
            Assert.True(save.BestScore > 0, log);
        }
        finally
        {
            // Still running only if a check failed on the way; it has to end before its folder is
            // deleted.
            if (!game.HasExited) game.Kill(true);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>An Xvfb on a display number nobody else uses, ended with the test.</summary>
    private sealed class XServer : IDisposable
    {
        private readonly Process _server;
        public readonly string Display;

        private XServer(Process server, string display)
        {
            _server = server;
            Display = display;
        }

        public static XServer Start()
        {
            // Starts at a random number from 300 to 699, so that test processes running side by
            // side seldom try the same one, and counts up from there.
            for (var n = 300 + Random.Shared.Next(400); ; n++)
            {
                // A lock file or a socket means that the number is taken.
                if (File.Exists("/tmp/.X" + n + "-lock") || File.Exists("/tmp/.X11-unix/X" + n)) continue;
                var psi = new ProcessStartInfo(DisplayLossTests.Tool("Xvfb")!) { RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in (string[])[":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"]) psi.ArgumentList.Add(a);
                var server = Process.Start(psi)!;
                _ = server.StandardError.ReadToEndAsync();
                _ = server.StandardOutput.ReadToEndAsync();
                // The socket's appearance shows that the server is up, waited for up to about five
                // seconds. If the server exits instead, for example because another took the
                // number meanwhile, the loop tries the next.
                for (var i = 0; i < 100 && !server.HasExited && !File.Exists("/tmp/.X11-unix/X" + n); i++) Thread.Sleep(50);
                if (!server.HasExited) return new XServer(server, ":" + n);
            }
        }

        /// <summary>
        /// Returns what xdotool printed. Its errors and exit code are dropped, so a failed search
        /// looks like one with no match.
        /// </summary>
        public string Run(params string[] args)
        {
            var psi = new ProcessStartInfo(DisplayLossTests.Tool("xdotool")!) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = Display;
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit(10_000);
            return text;
        }

        public void Dispose()
        {
            // One case ends the server inside the test, and the using then disposes it again, so a
            // second call must do nothing.
            if (_server.HasExited) return;
            _server.Kill();
            _server.WaitForExit(5000);
        }
    }
}

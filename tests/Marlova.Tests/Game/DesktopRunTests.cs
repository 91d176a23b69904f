using System.Diagnostics;
using Marlova.Services;
using Marlova.Tests.Engine.Desktop;

namespace Marlova.Tests.Game;

/// <summary>The real executable in a real window: it plays itself, takes screenshots and quits cleanly.</summary>
public sealed class DesktopRunTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "Marlova.dll");

    private static (int Code, string Output) RunGame(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataDir;
        // Other tests point this process at a loopback site; the game here must use its own address.
        psi.Environment.Remove("MARLOVA_SITE");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            return (-1, "timed out");
        }
        return (p.ExitCode, output + err.Result);
    }

    [GlFact]
    public void AutoplayTakesScreenshotsLogsItsSummaryAndQuitsWithCodeZero()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlova-run-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(dir, "shots");
        try
        {
            var (code, output) = RunGame(dir, "-autoplay", "-quitafter", "8", "-shots", shots, "-shotevery", "2", "-seed", "5");
            Assert.True(code == 0, output);
            Assert.Contains("[AutoPilot] SUMMARY runs=", output);
            var files = Directory.GetFiles(shots, "shot_*.png");
            // At 1, 3, 5 and 7 seconds: the menu and then the run.
            Assert.InRange(files.Length, 3, 4);
            Assert.All(files, f => Assert.True(new FileInfo(f).Length > 1000));
            Assert.DoesNotContain("[E]", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [GlFact]
    public void TheInvitationsQrCodeDecodesToTheSiteFromAScreenshot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlova-qr-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(dir, "shots");
        try
        {
            var (code, output) = RunGame(dir, "-invite", "-autoplay", "-quitafter", "4.5", "-shots", shots, "-shotevery", "1", "-lang", "en");
            Assert.True(code == 0, output);
            // The clock is the wall's: on a loaded machine the first second may hold only a few frames, while the
            // invitation is still coming in, so the latest shot is the one read.
            var latest = Directory.GetFiles(shots, "shot_*.png").Order(StringComparer.Ordinal).LastOrDefault();
            Assert.NotNull(latest);
            Assert.Equal(Site.BuiltIn, DecodeQr(latest));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Reads the PNG through the desktop's image loader (no window needed) and decodes it with ZXing.</summary>
    private static string? DecodeQr(string png)
    {
        if (global::Engine.Desktop.PngReader.ReadRgb(png) is not var (w, h, rgb)) return null;
        var source = new ZXing.RGBLuminanceSource(rgb, w, h, ZXing.RGBLuminanceSource.BitmapFormat.RGB24);
        var reader = new ZXing.QrCode.QRCodeReader();
        var hints = new Dictionary<ZXing.DecodeHintType, object> { [ZXing.DecodeHintType.TRY_HARDER] = true };
        return reader.decode(new ZXing.BinaryBitmap(new ZXing.Common.HybridBinarizer(source)), hints)?.Text;
    }

    [Fact]
    public void WithoutADisplayTheGameSaysToUseXvfbAndExitsWithOne()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(GameDll);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit(60_000);
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("xvfb-run", err);
        Assert.DoesNotContain("   at ", err);
    }
}

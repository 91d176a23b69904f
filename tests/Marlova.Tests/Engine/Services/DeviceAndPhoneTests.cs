using Engine.Core;
using Engine.Headless;
using Engine.Services;
using Marlova.Game;

namespace Marlova.Tests.Engine.Services;

public sealed class DeviceTests
{
    /// <summary>
    /// LANGUAGE, LC_ALL and LC_MESSAGES each win over LANG, and empty values are skipped. Only the
    /// language part counts, in lower case, and a list such as fr_CA:en gives its first entry; C,
    /// POSIX or nothing at all falls back to en.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "fr_FR.UTF-8", "fr")]
    [InlineData(null, "en_GB.UTF-8", null, "fr_FR.UTF-8", "en")]
    [InlineData("fr_CA:en", null, null, "en_US.UTF-8", "fr")]
    [InlineData(null, null, "de_DE@euro", "fr_FR", "de")]
    [InlineData(null, null, null, "C", "en")]
    [InlineData(null, null, null, "POSIX", "en")]
    [InlineData(null, null, null, null, "en")]
    [InlineData("", "", "", "FR", "fr")]
    public void SystemLanguageFollowsTheLocaleEnvironment(string? language, string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, Device.LanguageFromEnvironment(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void FactsAreNeverEmpty()
    {
        Assert.False(Device.IsPhone);
        Assert.False(string.IsNullOrWhiteSpace(Device.Model));
        Assert.False(string.IsNullOrWhiteSpace(Device.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(Device.AppVersion));
        // A plus sign introduces build metadata in a semantic version, which must not appear here.
        Assert.DoesNotContain("+", Device.AppVersion);
        Assert.False(string.IsNullOrWhiteSpace(Device.PackageId));
        Assert.True(Device.SystemMemoryMb > 0);
        Assert.False(string.IsNullOrWhiteSpace(Device.GraphicsDeviceName));
    }
}

/// <summary>
/// Phone keeps its last address and clipboard in static members, and xUnit runs the classes of one
/// collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class PhoneTests
{
    [Theory]
    [InlineData("http://example.invalid/marlova.apk")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("")]
    public void OnlyHttpsAddressesAreOpened(string url)
    {
        using var host = new HeadlessHost(options: GameHost.Options);
        Assert.False(Phone.OpenUrl(url));
    }

    /// <summary>
    /// The flag admits plain http for loopback hosts only. A name that merely starts with
    /// localhost, a private network address and another scheme stay refused even with the flag on.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8123/marlova.apk", true, true)]
    [InlineData("http://localhost/marlova.apk", true, true)]
    [InlineData("http://[::1]:80/marlova.apk", true, true)]
    [InlineData("http://127.0.0.1:8123/marlova.apk", false, false)]
    [InlineData("http://localhost.example.com/marlova.apk", true, false)]
    [InlineData("http://10.0.0.1/marlova.apk", true, false)]
    [InlineData("ftp://127.0.0.1/marlova.apk", true, false)]
    public void PlainHttpIsOpenedOnlyOnThisMachineAndOnlyWhenAllowed(string url, bool loopbackHttp, bool opened)
    {
        using var host = new HeadlessHost(options: GameHost.Options);
        using var log = new LogCapture();
        Assert.Equal(opened, Phone.OpenUrl(url, loopbackHttp));
        Assert.Equal(!opened, log.Has("[Marlova] refusing to open", LogType.Warning));
        // Uri drops a default port, so the [::1]:80 case is expected back without its :80.
        if (opened) Assert.Equal(new Uri(url).AbsoluteUri, Phone.LastOpenedUrl);
    }

    [Fact]
    public void HttpsAddressesAreHandedOverWhole()
    {
        using var host = new HeadlessHost(options: GameHost.Options);
        Assert.True(Phone.OpenUrl("https://example.invalid/marlova.apk?a=1&b=2"));
        Assert.Equal("https://example.invalid/marlova.apk?a=1&b=2", Phone.LastOpenedUrl);
    }

    /// <summary>
    /// Share must throw rather than return quietly, since the exception is what tells a caller to
    /// use the clipboard. Vibrate only has to return without throwing.
    /// </summary>
    [Fact]
    public void TheShareSheetIsAbsentSoTheClipboardFallbackRuns()
    {
        Assert.Throws<PlatformNotSupportedException>(() => Phone.Share("Come play Marlova! https://example.invalid", "Marlova"));
        Phone.Clipboard = "Come play Marlova!";
        Assert.Equal("Come play Marlova!", Phone.Clipboard);
        Assert.Empty(Phone.RecentExits(5));
        Phone.Vibrate();
    }
}

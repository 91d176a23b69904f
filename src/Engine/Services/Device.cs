using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Services;

/// <summary>
/// Facts about the device and the application, for the language choice, the graphics level and error reports.
/// Everything is read once, lazily; what cannot be known reads "unknown" or 0.
/// </summary>
public static class Device
{
    public const string Unknown = "unknown";

    private static string? _language, _model, _os, _version, _package;
    private static int _memoryMb = -1;
    private static string _gpuName = Unknown, _gpuApi = Unknown;
    private static int _gpuMemoryMb;

    /// <summary>This is a desktop build: no phone, no Android.</summary>
    public static bool IsPhone => false;

    /// <summary>
    /// The system language as a lower-case ISO 639-1 code ("fr", "en"), from LANGUAGE, LC_ALL, LC_MESSAGES or LANG
    /// (the first that is set); "en" for the C/POSIX locale or when none is set.
    /// </summary>
    public static string SystemLanguage => _language ??= LanguageFromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The language code of a POSIX locale environment, in gettext's order of precedence.</summary>
    public static string LanguageFromEnvironment(Func<string, string?> getVariable)
    {
        foreach (var name in (ReadOnlySpan<string>)["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = getVariable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANGUAGE may list several ("fr_FR:en"); the first wins.
            var first = value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
            var end = first.IndexOfAny(['_', '.', '@', '-']);
            var code = (end >= 0 ? first[..end] : first).ToLowerInvariant();
            if (code is "c" or "posix" or "") return "en";
            return code;
        }
        return "en";
    }

    /// <summary>The machine's maker and model as the firmware reports them ("desktop X64" when it does not).</summary>
    public static string Model => _model ??= ReadModel();

    /// <summary>The operating system's name and version.</summary>
    public static string OperatingSystem => _os ??= ReadOperatingSystem();

    /// <summary>The graphics device's name, as the renderer reported it.</summary>
    public static string GraphicsDeviceName => _gpuName;

    /// <summary>The graphics interface and its version ("OpenGL 3.3 …").</summary>
    public static string GraphicsApiVersion => _gpuApi;

    /// <summary>Graphics memory in MB; 0 when the driver does not tell.</summary>
    public static int GraphicsMemoryMb => _gpuMemoryMb;

    /// <summary>Installed memory in MB; 0 when unknown.</summary>
    public static int SystemMemoryMb => _memoryMb >= 0 ? _memoryMb : _memoryMb = ReadMemoryMb();

    /// <summary>The application's version text ("1.0.0"): the entry assembly's informational version without build metadata.</summary>
    public static string AppVersion => _version ??= ReadVersion();

    /// <summary>The application's package identifier: the entry assembly's name unless the game sets its own.</summary>
    public static string PackageId
    {
        get => _package ??= Assembly.GetEntryAssembly()?.GetName().Name ?? Unknown;
        set => _package = value;
    }

    /// <summary>Called by the renderer once it knows the graphics device.</summary>
    public static void SetGraphics(string name, string apiVersion, int memoryMb)
    {
        _gpuName = string.IsNullOrWhiteSpace(name) ? Unknown : name.Trim();
        _gpuApi = string.IsNullOrWhiteSpace(apiVersion) ? Unknown : apiVersion.Trim();
        _gpuMemoryMb = Math.Max(0, memoryMb);
    }

    private static string ReadModel()
    {
        var vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
        var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        var model = (vendor + " " + product).Trim();
        // Containers and virtual machines often hide the firmware's tables; the architecture still says something.
        return model.Length > 0 ? model : "desktop " + RuntimeInformation.OSArchitecture;
    }

    private static string ReadOperatingSystem()
    {
        try
        {
            var pretty = "";
            if (File.Exists("/etc/os-release"))
                foreach (var line in File.ReadLines("/etc/os-release"))
                    if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) pretty = line["PRETTY_NAME=".Length..].Trim('"');
            if (pretty.Length == 0) pretty = RuntimeInformation.OSDescription;
            return pretty + ", kernel " + Environment.OSVersion.Version + " " + RuntimeInformation.OSArchitecture;
        }
        catch
        {
            return RuntimeInformation.OSDescription;
        }
    }

    private static int ReadMemoryMb()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                    if (long.TryParse(digits, out var kb)) return (int)(kb / 1024);
                }
            return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        }
        catch
        {
            return 0;
        }
    }

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            var plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = assembly?.GetName().Version;
        return v == null ? "0" : v.ToString(3);
    }

    private static string ReadFirstLine(string path)
    {
        try { return File.Exists(path) ? (File.ReadLines(path).FirstOrDefault() ?? "").Trim() : ""; }
        catch { return ""; }
    }
}

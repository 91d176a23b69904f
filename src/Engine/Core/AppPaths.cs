using Engine.Context;

namespace Engine.Core;

/// <summary>Where the game keeps its preferences, logs and other files of its own.</summary>
public static class AppPaths
{
    // Per flow of code, so that tests side by side each keep their own temporary folder.
    private static readonly AsyncLocal<string?> _override = new();
    // The last failure to make the data folder, null when it was there.
    private static string? _failure;

    /// <summary>$XDG_DATA_HOME/name, else ~/.local/share/name, named by the game's host options; created on first use.</summary>
    public static string DataFolder
    {
        get
        {
            var dir = _override.Value ?? DefaultDataFolder(EngineContext.Current.Options.DataFolderName);
            string? failure = null;
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) { failure = dir + ": " + e.Message; }
            // Said once per change: the folder is asked for all the time, and a fault that lasts would flood the log.
            if (failure != Interlocked.Exchange(ref _failure, failure))
            {
                if (failure != null) Console.Error.WriteLine(EngineContext.Current.Options.LogPrefix + "cannot create data folder " + failure);
                else Console.Error.WriteLine(EngineContext.Current.Options.LogPrefix + "data folder " + dir + " usable again");
            }
            return dir;
        }
    }

    /// <summary>Points the data folder elsewhere for the calling code and what it starts (tests use a temporary folder); null restores the default.</summary>
    public static void Override(string? folder) => _override.Value = folder;

    private static string DefaultDataFolder(string name)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, name);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", name);
    }
}

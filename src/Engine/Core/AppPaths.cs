namespace Engine;

/// <summary>Where the game keeps its preferences, logs and other files of its own.</summary>
public static class AppPaths
{
    // Per flow of code, so that tests side by side each keep their own temporary folder.
    private static readonly AsyncLocal<string?> s_override = new();

    /// <summary>$XDG_DATA_HOME/name, else ~/.local/share/name, named by the game's host options; created on first use.</summary>
    public static string DataFolder
    {
        get
        {
            var dir = s_override.Value ?? DefaultDataFolder(EngineContext.Current.Options.DataFolderName);
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) { Console.Error.WriteLine(EngineContext.Current.Options.LogPrefix + "cannot create data folder " + dir + ": " + e.Message); }
            return dir;
        }
    }

    /// <summary>Points the data folder elsewhere for the calling code and what it starts (tests use a temporary folder); null restores the default.</summary>
    public static void Override(string? folder) => s_override.Value = folder;

    private static string DefaultDataFolder(string name)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, name);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", name);
    }
}

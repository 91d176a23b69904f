namespace Engine;

/// <summary>Where the game keeps its preferences, logs and other files of its own.</summary>
public static class AppPaths
{
    private static string? _override;

    /// <summary>$XDG_DATA_HOME/marlova, else ~/.local/share/marlova; created on first use.</summary>
    public static string DataFolder
    {
        get
        {
            var dir = _override ?? DefaultDataFolder();
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) { Console.Error.WriteLine("[Marlova] cannot create data folder " + dir + ": " + e.Message); }
            return dir;
        }
    }

    /// <summary>Points the data folder elsewhere (tests use a temporary folder); null restores the default.</summary>
    public static void Override(string? folder) => _override = folder;

    private static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "marlova");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "marlova");
    }
}

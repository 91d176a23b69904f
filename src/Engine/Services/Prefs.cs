/*
 * Static shorthand for the preference store of the current game: each member passes straight
 * through to that store and keeps no state here.
 */
namespace Engine;

/// <summary>The current game's preference store (see <see cref="PrefStore"/>).</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on every use, so after EngineContext.Current changes the next call goes to the new
    /// context's store.
    /// </summary>
    private static PrefStore P => EngineContext.Current.Prefs;

    public const string FileName = PrefStore.FileName;

    /// <summary>
    /// Each member takes its number from PrefStore.Crash, because SimulatedCrash casts directly
    /// between the two enums; keep them paired.
    /// </summary>
    internal enum Crash { None = PrefStore.Crash.None, DuringWrite = PrefStore.Crash.DuringWrite, BeforeRename = PrefStore.Crash.BeforeRename }

    internal static Crash SimulatedCrash
    {
        get => (Crash)P.SimulatedCrash;
        set => P.SimulatedCrash = (PrefStore.Crash)value;
    }

    public static string GetString(string key, string fallback = "") => P.GetString(key, fallback);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static int GetInt(string key, int fallback = 0) => P.GetInt(key, fallback);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static string? NonText(string key) => P.NonText(key);
    public static bool HasKey(string key) => P.HasKey(key);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static bool Flush() => P.Flush();
    public static void Reload() => P.Reload();
}

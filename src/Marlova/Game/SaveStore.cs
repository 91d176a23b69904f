using Engine.Context;
using Engine.Core;
using Engine.Services;
using Marlova.Simulation.Saves;

namespace Marlova.Game;

/// <summary>
/// The save in the game's preferences file: loaded once, read and repaired from its JSON text, written back after
/// each change that matters. A save that cannot be read is logged and copied under a backup key.
/// </summary>
public sealed class SaveStore : ISaveKeeper
{
    private const string UnreadableKey = SaveData.Key + "_unreadable";

    private readonly PrefStore _prefs;

    private SaveStore(PrefStore prefs) => _prefs = prefs;

    public bool Keep(SaveData save)
    {
        _prefs.SetString(SaveData.Key, save.ToJson());
        return _prefs.Flush();
    }

    /// <summary>Why the last write did not reach the disk; null while writes go through.</summary>
    public string? WriteFailure => _prefs.WriteFailure;

    /// <summary>The kind of fault behind <see cref="WriteFailure"/>.</summary>
    public OwnFiles.WriteFault WriteFault => _prefs.WriteFault;

    /// <summary>
    /// The stored save, repaired; a fresh save when there is none or it cannot be read at all. A text with unreadable
    /// fields keeps every field it can; either way the stored text is logged and copied under a backup key, since the
    /// next Save overwrites the main one.
    /// </summary>
    public static SaveData Load(PrefStore prefs, bool readOnly = false)
    {
        var save = LoadFrom(prefs, readOnly);
        save.KeepIn(new SaveStore(prefs), readOnly);
        return save;
    }

    private static SaveData LoadFrom(PrefStore prefs, bool readOnly)
    {
        string text;
        try
        {
            // A number (or anything but a text) under the key is no save the game wrote: unreadable, not absent.
            if (prefs.NonText(SaveData.Key) is { } value)
            {
                Log.Error(GameHost.LogPrefix + "Save corrupted, starting fresh: the save key holds " + value + " instead of a text");
                KeepUnreadable(prefs, readOnly, value);
                return FromJson("");
            }
            text = prefs.GetString(SaveData.Key);
        }
        catch (Exception e)
        {
            Log.Error(GameHost.LogPrefix + "Save corrupted, starting fresh: " + e.Message);
            return FromJson("");
        }
        var save = Read(text, out var damaged);
        if (damaged) KeepUnreadable(prefs, readOnly, text);
        return save;
    }

    /// <summary>
    /// Reads and repairs a save text: empty text gives a new save; unreadable fields take a new save's value (or the
    /// nearest one in range) and are logged; text that is no JSON object is logged and gives a new save.
    /// </summary>
    public static SaveData FromJson(string? json) => Read(json, out _);

    private static SaveData Read(string? json, out bool damaged)
    {
        damaged = false;
        SaveData save;
        if (string.IsNullOrWhiteSpace(json))
        {
            save = new SaveData();
        }
        else
        {
            var repairs = new List<string>();
            if (!JsonTolerant.TryRead<SaveData>(json, out var read, repairs, out var error))
            {
                Log.Error(GameHost.LogPrefix + "Save corrupted, starting fresh: " + error);
                damaged = true;
                save = new SaveData();
            }
            else
            {
                save = read!;
                if (repairs.Count > 0)
                {
                    Log.Error(GameHost.LogPrefix + "Save repaired, unreadable fields set to their default or nearest value: " + string.Join(", ", repairs));
                    damaged = true;
                }
            }
        }
        save.Repair();
        return save;
    }

    // The next Save overwrites the main key; a copy of the unreadable text survives under its own key.
    private static void KeepUnreadable(PrefStore prefs, bool readOnly, string json)
    {
        if (readOnly) return;
        try
        {
            prefs.SetString(UnreadableKey, json);
            prefs.Flush();
        }
        catch (Exception e)
        {
            Log.Error(GameHost.LogPrefix + "cannot keep the unreadable save: " + e.Message);
        }
    }
}

/// <summary>The save's text and its store's state, read where the game keeps it.</summary>
public static class SaveDataInStore
{
    extension(SaveData save)
    {
        /// <summary>The stored save, repaired (see <see cref="SaveStore.Load"/>).</summary>
        public static SaveData Load(PrefStore prefs, bool readOnly = false) => SaveStore.Load(prefs, readOnly);

        /// <summary>A save read and repaired from its text (see <see cref="SaveStore.FromJson"/>).</summary>
        public static SaveData FromJson(string? json) => SaveStore.FromJson(json);

        /// <summary>The compact JSON text of the saved fields.</summary>
        public string ToJson() => Json.Write(save);

        /// <summary>Why the last write of the save did not reach the disk; null while saves go through.</summary>
        public string? WriteFailure => !save.ReadOnly && save.Keeper is SaveStore store ? store.WriteFailure : null;

        /// <summary>The kind of fault behind the write failure.</summary>
        public OwnFiles.WriteFault WriteFault =>
            !save.ReadOnly && save.Keeper is SaveStore store ? store.WriteFault : OwnFiles.WriteFault.None;
    }
}

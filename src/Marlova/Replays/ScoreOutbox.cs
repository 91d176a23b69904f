using System.Globalization;
using Engine.Core;
using Marlova.Game;
using Marlova.Simulation.Replays;

namespace Marlova.Replays;

/// <summary>
/// Recordings of finished runs that the site has not taken yet, one file each in "scores-outbox" in the data folder
/// ("run-DAY-SCORE.mrec", DAY 0 for a free run), so that a run played offline is sent at a later start. A better run
/// of the same board (free runs, or the same day's daily runs) takes the place of lesser ones still waiting, and a
/// long time offline keeps at most <see cref="MaxWaiting"/> runs, the best first.
/// </summary>
public sealed class ScoreOutbox
{
    public const string Folder = "scores-outbox";

    /// <summary>Weeks of play offline at a few hundred bytes a run: the folder never grows past about a megabyte.</summary>
    public const int MaxWaiting = 200;

    /// <summary>A run waiting to be sent; <see cref="Bytes"/> holds it when its file could not be written.</summary>
    public sealed class Item
    {
        public string Path = "";
        public int Day;
        public int Score;
        public byte[]? Bytes;
    }

    private readonly string _dir;
    private readonly List<Item> _items = [];

    /// <summary>The runs left waiting in the folder by earlier sessions.</summary>
    public ScoreOutbox(string dataFolder)
    {
        _dir = System.IO.Path.Combine(dataFolder, Folder);
        try
        {
            if (!Directory.Exists(_dir)) return;
            foreach (var path in Directory.GetFiles(_dir, "run-*" + RecordingFile.Extension))
                if (Parse(System.IO.Path.GetFileNameWithoutExtension(path)) is { } item)
                {
                    item.Path = path;
                    _items.Add(item);
                }
            // Oldest day first, then best first: the order the site would have had them in.
            _items.Sort(static (a, b) => a.Day != b.Day ? a.Day.CompareTo(b.Day) : b.Score.CompareTo(a.Score));
        }
        catch (Exception e)
        {
            Log.Warning(GameHost.LogPrefix + "cannot read the scores waiting in " + _dir + ": " + e.Message);
        }
    }

    public IReadOnlyList<Item> Items => _items;

    /// <summary>Keeps a run until the site has answered for it, in place of a lesser one of the same board.</summary>
    public Item Add(int score, int day, byte[] recording)
    {
        foreach (var old in _items.Where(i => i.Day == day && i.Score <= score).ToList()) Remove(old);
        var item = new Item { Day = day, Score = score };
        item.Path = System.IO.Path.Combine(_dir, string.Format(CultureInfo.InvariantCulture, "run-{0}-{1}{2}", day, score, RecordingFile.Extension));
        if (!RecordingStore.Write(item.Path, recording)) item.Bytes = recording;
        _items.Add(item);
        while (_items.Count > MaxWaiting) Remove(Lowest());
        return item;
    }

    public bool Holds(Item item) => _items.Contains(item);

    /// <summary>The run that matters least when the folder is full: the lowest score, the oldest of equals.</summary>
    private Item Lowest()
    {
        var lowest = _items[0];
        foreach (var item in _items)
            if (item.Score < lowest.Score) lowest = item;
        return lowest;
    }

    /// <summary>
    /// The run's bytes, or null (logged) when its file has gone bad; it is then dropped. Only a regular file of the
    /// game's own that reads as a recording is ever sent: a link or anything else planted in the folder is not read.
    /// </summary>
    public byte[]? Read(Item item)
    {
        var bytes = item.Bytes ?? RecordingStore.Read(item.Path, out _, ownFile: true);
        if (bytes != null && RecordingFile.TryRead(bytes, out var error) == null)
        {
            Log.Warning(GameHost.LogPrefix + "the waiting score " + item.Path + " is not a recording (" + error + "): dropped");
            bytes = null;
        }
        if (bytes == null) Remove(item);
        return bytes;
    }

    /// <summary>The site answered for the run for good: it is not sent again.</summary>
    public void Remove(Item item)
    {
        if (!_items.Remove(item) || item.Bytes != null) return;
        try { File.Delete(item.Path); }
        catch (Exception e) { Log.Warning(GameHost.LogPrefix + "cannot remove the sent score " + item.Path + ": " + e.Message); }
    }

    private static Item? Parse(string name)
    {
        var parts = name.Split('-');
        if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var day)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var score)) return null;
        return new Item { Day = day, Score = score };
    }
}

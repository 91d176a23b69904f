using Engine.Context;
using Engine.Core;
using Engine.Input;
using Marlova.Game;
using Marlova.Simulation.Saves;

namespace Marlova.Controls;

/// <summary>
/// The keys and gamepad buttons of every action for one running game, read from its save and written back to it on
/// every change. A rebinding puts the action on the one key pressed, in place of all it had. A key that another
/// action already has is refused, never doubled, except where the two never act at the same moment: the run's moves
/// may share with confirm (menus only), and pause with back (both pause a run). The keys and buttons that move the
/// focus through the menus are refused to pause, back and confirm, so the menus always keep a way to confirm and
/// to go back.
/// </summary>
public sealed class Bindings
{
    public const int ActionCount = 7;

    private static readonly Key[] s_reserved = [Key.F11, Key.F12, Key.F3];
    private static readonly Key[] s_menuKeys = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab];
    private static readonly PadButton[] s_menuPads =
    [
        PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight,
        PadButton.StickUp, PadButton.StickDown, PadButton.StickLeft, PadButton.StickRight,
    ];

    private readonly Key[][] _keys = new Key[ActionCount][];
    private readonly PadButton[][] _pads = new PadButton[ActionCount][];
    private SaveData? _save;
    private EngineContext? _context;

    /// <summary>The bindings of this game.</summary>
    public static Bindings Of(EngineContext context) => context.Get<Bindings>();

    public Bindings()
    {
        for (var i = 0; i < ActionCount; i++)
        {
            _keys[i] = DefaultKeys((GameAction)i);
            _pads[i] = DefaultPads((GameAction)i);
        }
    }

    /// <summary>The controls page waits for a key: the game reads no action from the keys and pads meanwhile.</summary>
    public bool Capturing { get; set; }

    /// <summary>Counts the changes, so that a screen showing bindings knows when to write its texts again.</summary>
    public int Version { get; private set; }

    public Key[] Keys(GameAction a) => _keys[(int)a];
    public PadButton[] Pads(GameAction a) => _pads[(int)a];

    /// <summary>The action's key or pad button went down this frame.</summary>
    public bool Pressed(InputState input, GameAction a)
    {
        foreach (var k in _keys[(int)a])
            if (input.GetKeyDown(k)) return true;
        foreach (var b in _pads[(int)a])
            if (input.GetPadDown(b)) return true;
        return false;
    }

    public bool IsDefault(GameAction a, bool pad) =>
        pad ? _pads[(int)a].AsSpan().SequenceEqual(DefaultPads(a)) : _keys[(int)a].AsSpan().SequenceEqual(DefaultKeys(a));

    /// <summary>Whether two actions may have the same key: only those that never act at the same moment.</summary>
    public static bool MayShare(GameAction a, GameAction b)
    {
        if (a == b) return true;
        var moveA = a <= GameAction.Roll;
        var moveB = b <= GameAction.Roll;
        if (moveA && moveB) return false;
        if ((moveA && b == GameAction.Confirm) || (moveB && a == GameAction.Confirm)) return true;
        return (a, b) is (GameAction.Pause, GameAction.Back) or (GameAction.Back, GameAction.Pause);
    }

    /// <summary>Takes the bindings a save holds, repairing what it cannot use to the defaults, and keeps that save for the changes.</summary>
    public void Attach(SaveData save, EngineContext context)
    {
        _save = save;
        _context = context;
        var repaired = false;
        for (var i = 0; i < ActionCount; i++)
        {
            var a = (GameAction)i;
            _keys[i] = ParseKeys(i < save.KeyBindings.Length ? save.KeyBindings[i] : null, a, ref repaired);
            _pads[i] = ParsePads(i < save.PadBindings.Length ? save.PadBindings[i] : null, a, ref repaired);
        }
        // A hostile text may give two actions one key; the device's whole set goes back to what works.
        if (KeyClash())
        {
            Log.Warning(GameHost.LogPrefix + "Saved keys give two actions one key: every key back to the default");
            repaired = true;
            for (var i = 0; i < ActionCount; i++) _keys[i] = DefaultKeys((GameAction)i);
        }
        if (PadClash())
        {
            Log.Warning(GameHost.LogPrefix + "Saved pad buttons give two actions one button: every button back to the default");
            repaired = true;
            for (var i = 0; i < ActionCount; i++) _pads[i] = DefaultPads((GameAction)i);
        }
        Apply(repaired);
    }

    /// <summary>Whether this key may be the action's, and if not why (with the action holding it when taken).</summary>
    public RebindOutcome CheckKey(GameAction a, Key key, out GameAction holder)
    {
        holder = a;
        if (Array.IndexOf(s_reserved, key) >= 0) return RebindOutcome.Reserved;
        if (a >= GameAction.Pause && Array.IndexOf(s_menuKeys, key) >= 0) return RebindOutcome.MenuKey;
        for (var i = 0; i < ActionCount; i++)
            if (!MayShare(a, (GameAction)i) && Array.IndexOf(_keys[i], key) >= 0)
            {
                holder = (GameAction)i;
                return RebindOutcome.Taken;
            }
        return RebindOutcome.Bound;
    }

    public RebindOutcome CheckPad(GameAction a, PadButton button, out GameAction holder)
    {
        holder = a;
        if (a >= GameAction.Pause && Array.IndexOf(s_menuPads, button) >= 0) return RebindOutcome.MenuKey;
        for (var i = 0; i < ActionCount; i++)
            if (!MayShare(a, (GameAction)i) && Array.IndexOf(_pads[i], button) >= 0)
            {
                holder = (GameAction)i;
                return RebindOutcome.Taken;
            }
        return RebindOutcome.Bound;
    }

    /// <summary>Puts the action on this one key when the rules allow it, and saves.</summary>
    public RebindOutcome BindKey(GameAction a, Key key, out GameAction holder)
    {
        var outcome = CheckKey(a, key, out holder);
        if (outcome != RebindOutcome.Bound) return outcome;
        _keys[(int)a] = [key];
        Apply(true);
        return outcome;
    }

    public RebindOutcome BindPad(GameAction a, PadButton button, out GameAction holder)
    {
        var outcome = CheckPad(a, button, out holder);
        if (outcome != RebindOutcome.Bound) return outcome;
        _pads[(int)a] = [button];
        Apply(true);
        return outcome;
    }

    /// <summary>Today's keys and buttons for every action, on both devices, and saves.</summary>
    public void ResetDefaults()
    {
        for (var i = 0; i < ActionCount; i++)
        {
            _keys[i] = DefaultKeys((GameAction)i);
            _pads[i] = DefaultPads((GameAction)i);
        }
        Apply(true);
    }

    public static Key[] DefaultKeys(GameAction a) => Parse<Key>(SaveData.DefaultKeyBindings[(int)a]);
    public static PadButton[] DefaultPads(GameAction a) => Parse<PadButton>(SaveData.DefaultPadBindings[(int)a]);

    // The menus press with confirm's keys; the save keeps every change.
    private void Apply(bool save)
    {
        Version++;
        if (_context != null)
        {
            _context.Canvas.Focus.ConfirmKeys = _keys[(int)GameAction.Confirm];
            _context.Canvas.Focus.ConfirmButtons = _pads[(int)GameAction.Confirm];
        }
        if (_save == null) return;
        for (var i = 0; i < ActionCount; i++)
        {
            _save.KeyBindings[i] = string.Join(' ', _keys[i]);
            _save.PadBindings[i] = string.Join(' ', _pads[i]);
        }
        if (save) _save.Save();
    }

    private Key[] ParseKeys(string? text, GameAction a, ref bool repaired)
    {
        var keys = Parse<Key>(text);
        var usable = keys.Length > 0;
        foreach (var k in keys)
            if (Array.IndexOf(s_reserved, k) >= 0 || (a >= GameAction.Pause && Array.IndexOf(s_menuKeys, k) >= 0)) usable = false;
        if (usable && text!.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length == keys.Length) return keys;
        repaired = true;
        Log.Warning(GameHost.LogPrefix + "Saved keys for " + a + " (" + Quote(text) + ") could not be used: back to the default");
        return DefaultKeys(a);
    }

    private PadButton[] ParsePads(string? text, GameAction a, ref bool repaired)
    {
        var pads = Parse<PadButton>(text);
        var usable = pads.Length > 0;
        foreach (var b in pads)
            if (a >= GameAction.Pause && Array.IndexOf(s_menuPads, b) >= 0) usable = false;
        if (usable && text!.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length == pads.Length) return pads;
        repaired = true;
        Log.Warning(GameHost.LogPrefix + "Saved pad buttons for " + a + " (" + Quote(text) + ") could not be used: back to the default");
        return DefaultPads(a);
    }

    private static string Quote(string? text) => text == null ? "none" : text.Length <= 40 ? text : text[..40] + "…";

    // Names only, each once: a number or an unknown name is left out, which the callers count as damage.
    private static T[] Parse<T>(string? text) where T : struct, Enum
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 200) return [];
        var list = new List<T>();
        foreach (var name in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (char.IsLetter(name[0]) && Enum.TryParse<T>(name, false, out var v) && Enum.IsDefined(v) && !list.Contains(v)) list.Add(v);
        return [.. list];
    }

    private bool KeyClash()
    {
        for (var i = 0; i < ActionCount; i++)
            for (var j = i + 1; j < ActionCount; j++)
                if (!MayShare((GameAction)i, (GameAction)j) && _keys[i].Intersect(_keys[j]).Any()) return true;
        return false;
    }

    private bool PadClash()
    {
        for (var i = 0; i < ActionCount; i++)
            for (var j = i + 1; j < ActionCount; j++)
                if (!MayShare((GameAction)i, (GameAction)j) && _pads[i].Intersect(_pads[j]).Any()) return true;
        return false;
    }
}

using System.Globalization;
using Engine;

namespace Marlova;

// Settings with their four toggles, the missions screen and the animation lab.
public sealed partial class GameUI
{
    /// <summary>One lab row per clip-driven action of the hero (run, jump, roll, fall, land, hard landing, pad, super jump, crash, idle, dive).</summary>
    public const int LabRowCount = 11;

    private static readonly (string Key, string Fr, string En)[] ToggleRows =
    [
        ("music", "Musique", "Music"),
        ("sfx", "Sons", "Sounds"),
        ("vibration", "Vibrations", "Vibration"),
        ("graphics", "Graphismes", "Graphics"),
    ];

    private readonly Dictionary<string, Button> _toggles = new();
    private Text _missionsMult = null!, _missionsFooter = null!, _howTo = null!;
    private readonly List<(Text Text, Text Status, RectTransform Fill, SceneObject Row)> _missionRows = new();
    private readonly List<(Text Action, Text Clip, Text Count)> _labRows = new();
    private readonly List<(Button Less, Button Play, Button More)> _labButtons = new();

    /// <summary>The version the game was built as, for the how-to-play text.</summary>
    public static string VersionString
    {
        get
        {
            var v = typeof(GameUI).Assembly.GetName().Version;
            return v == null ? "?" : v.ToString(3);
        }
    }

    public static string HowToPlay => Loc.T(
        "Comment jouer\nGlisse à gauche / droite : changer de voie\nGlisse vers le haut : sauter\nGlisse vers le bas : roulade (en l'air : plonger)\nSaute sur les trampolines pour monter d'étage :\nplus tu es haut, plus tu marques !",
        "How to play\nSwipe left / right: change lanes\nSwipe up: jump\nSwipe down: roll (in the air: dive)\nBounce on the trampolines to climb floors:\nthe higher you run, the more you score!")
        + "\n\nMarlova — v" + VersionString;

    private void BuildSettings()
    {
        _settings = Screen_("Settings", true);
        At(UiKit.Label(_settings, "OPTIONS", 100, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -80, 900, 130);
        for (var i = 0; i < ToggleRows.Length; i++)
        {
            var (key, fr, en) = ToggleRows[i];
            var row = At(UiKit.Panel(_settings, "Row" + key, Card, true, false), 0.5f, 1, 0, -300 - 190 * i, 900, 160).Owner;
            At(UiKit.Label(row, Loc.T(fr, en), 54, Ink, TextAlignment.MiddleLeft, true), 0, 0.5f, 50, 0, 500, 100);
            Button? toggle = null;
            toggle = At(Btn(row, On, Palette.UiGood, 46, () => TogglePressed?.Invoke(key, UiKit.ButtonLabel(toggle!).Value != On), "toggle" + key),
                1, 0.5f, -30, 0, 240, 110);
            _toggles[key] = toggle;
        }
        At(Btn(_settings, Loc.T("REVOIR LE TUTO", "REPLAY TUTORIAL"), Palette.UiSecondary, 40, () => ResetTutorialPressed?.Invoke(), "resettutorial"),
            0.5f, 1, -235, -1080, 440, 130);
        At(Btn(_settings, Loc.T("INVITER QUELQU'UN", "INVITE SOMEONE"), Palette.UiAccent, 40, ShowInvite, "invite"), 0.5f, 1, 235, -1080, 440, 130);
        _howTo = Wrapping(At(UiKit.Label(_settings, HowToPlay, 34, new Color(1, 1, 1, 0.85f), TextAlignment.UpperCenter, false), 0.5f, 1, 0, -1250, 980, 460));
        At(Btn(_settings, Loc.T("RETOUR", "BACK"), Palette.UiSecondary, 54, () => BackPressed?.Invoke(), "back"), 0.5f, 0, 0, 60, 560, 140);
    }

    private void BuildMissions()
    {
        _missions = Screen_("Missions", true);
        At(UiKit.Label(_missions, "MISSIONS", 100, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -80, 900, 130);
        _missionsMult = At(UiKit.Label(_missions, "", 50, Palette.UiGold, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -220, 980, 70);
        for (var k = 0; k < MissionState.SlotCount; k++)
        {
            var row = At(UiKit.Panel(_missions, "Mission" + k, Card, true, false), 0.5f, 1, 0, -340 - 220 * k, 980, 190).Owner;
            var text = Wrapping(At(UiKit.Label(row, "", 42, Ink, TextAlignment.UpperLeft, true), 0, 1, 40, -26, 900, 60));
            var track = At(UiKit.Panel(row, "Track", new Color(0, 0, 0, 0.12f), true, false), 0, 0, 40, 36, 680, 34);
            var fill = UiKit.Panel(track.Owner, "Fill", Palette.UiGood, true, false).Rect;
            fill.AnchorMin = Vec2.Zero;
            fill.AnchorMax = new Vec2(0, 1);
            fill.AnchoredPosition = Vec2.Zero;
            fill.SizeDelta = Vec2.Zero;
            // The status ends short of the bar's end, so that long counts shrink instead of running onto it.
            var status = At(UiKit.Label(row, "", 40, Muted, TextAlignment.MiddleRight, true), 1, 0, -40, 26, 210, 56);
            _missionRows.Add((text, status, fill, row));
        }
        _missionsFooter = Wrapping(At(UiKit.Label(_missions, "", 38, new Color(1, 1, 1, 0.9f), TextAlignment.UpperCenter, false), 0.5f, 1, 0, -1030, 960, 200));
        At(Btn(_missions, Loc.T("RETOUR", "BACK"), Palette.UiSecondary, 54, () => BackPressed?.Invoke(), "back"), 0.5f, 0, 0, 60, 560, 140);
    }

    private void BuildLab()
    {
        // No dim: the hero stays in view above the rows.
        _lab = Screen_("AnimLab", false);
        var n = LabRowCount;
        At(Btn(_lab, Loc.T("RETOUR", "BACK"), Palette.UiSecondary, 40, () => BackPressed?.Invoke(), "back"), 0, 1, 170, -70, 300, 100);
        At(UiKit.Label(_lab, "ANIMATIONS", 54, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 1, 110, -70, 560, 90);
        At(UiKit.Panel(_lab, "Rows", Palette.UiPanel(0.6f), true, false), 0.5f, 0, 0, 16, 1060, 62 * n + 16);
        for (var i = 0; i < n; i++)
        {
            float y = 62 * (n - 1 - i) + 55;
            var row = i;
            var action = At(UiKit.Label(_lab, "", 28, Color.White, TextAlignment.MiddleLeft, true), 0.5f, 0, -400, y, 230, 56);
            var less = At(Btn(_lab, "<", Palette.UiSecondary, 34, () => LabChange?.Invoke(row, -1)), 0.5f, 0, -235, y, 70, 54);
            var play = At(Btn(_lab, "", Palette.UiAccent, 26, () => LabPlay?.Invoke(row)), 0.5f, 0, 40, y, 460, 54);
            var more = At(Btn(_lab, ">", Palette.UiSecondary, 34, () => LabChange?.Invoke(row, 1)), 0.5f, 0, 315, y, 70, 54);
            var count = At(UiKit.Label(_lab, "", 24, new Color(1, 1, 1, 0.8f), TextAlignment.MiddleCenter, true), 0.5f, 0, 420, y, 110, 54);
            // Each row is centred on its height, leaving the same margin above the first row and below the last.
            foreach (var rt in new[] { action.Rect, less.Rect(), play.Rect(), more.Rect(), count.Rect }) rt.Pivot = new Vec2(0.5f, 0.5f);
            _labRows.Add((action, UiKit.ButtonLabel(play), count));
            _labButtons.Add((less, play, more));
        }
    }

    public void SetSettings(SaveData save)
    {
        SetToggle("music", save.Music);
        SetToggle("sfx", save.Sfx);
        SetToggle("vibration", save.Vibration);
        SetGraphics(GraphicsQuality.ModeOf(save));
    }

    /// <summary>The graphics button names the mode: Auto, High or Low (green unless Low).</summary>
    public void SetGraphics(GraphicsMode mode)
    {
        if (!_built || !_toggles.TryGetValue("graphics", out var b)) return;
        SetLabel(b, mode switch
        {
            GraphicsMode.High => Loc.T("HAUTE", "HIGH"),
            GraphicsMode.Low => Loc.T("BASSE", "LOW"),
            _ => "AUTO",
        });
        UiKit.SetButtonColour(b, mode == GraphicsMode.Low ? Palette.UiOff : Palette.UiGood);
    }

    /// <summary>Only the look: the controller calls this once it has applied the setting.</summary>
    public void SetToggle(string key, bool on)
    {
        if (!_built || !_toggles.TryGetValue(key, out var b)) return;
        SetLabel(b, on ? On : Loc.T("NON", "OFF"));
        UiKit.SetButtonColour(b, on ? Palette.UiGood : Palette.UiOff);
    }

    public void SetMissions(MissionState missions)
    {
        if (!_built) return;
        _missionsMult.Value = Loc.T("Multiplicateur de score : x", "Score multiplier: x") + (missions.Level + 1);
        for (var k = 0; k < _missionRows.Count; k++)
        {
            var (text, status, fill, row) = _missionRows[k];
            var m = k < missions.Active.Length ? missions.Active[k] : null;
            row.SetActive(m != null);
            if (m == null) continue;
            text.Value = m.Text;
            if (m.Done)
            {
                status.Value = Loc.T("FAIT !", "DONE!");
                status.Color = Palette.UiGood;
            }
            else
            {
                status.Value = m.Progress + " / " + m.Target;
                status.Color = Muted;
            }
            var f = m.Target > 0 ? Math.Clamp((float)m.Progress / m.Target, 0f, 1f) : 0f;
            fill.AnchorMax = new Vec2(f, 1);
        }
        _missionsFooter.Value = missions.Level < MissionState.MaxLevel
            ? string.Format(CultureInfo.CurrentCulture,
                Loc.T("Termine les 3 missions :\nmultiplicateur x{0} pour toujours et {1} pièces.\n(« en une course » : d'un seul trait)",
                    "Complete all 3 missions:\nmultiplier x{0} for good and {1} coins.\n(\"in one run\": without stopping)"),
                missions.Level + 2, missions.SetReward)
            : Loc.T("Multiplicateur au maximum !\nChaque série terminée rapporte encore ", "Multiplier maxed out!\nEach completed set still pays ")
                + missions.SetReward + Loc.T(" pièces.", " coins.");
    }

    public void SetLab(int row, string action, string clip, string count)
    {
        if (!_built || row < 0 || row >= _labRows.Count) return;
        var (a, c, n) = _labRows[row];
        a.Value = action;
        c.Value = clip;
        n.Value = count;
    }

    // What these screens show, for checks of their contents.
    public string ToggleText(string key) => _built && _toggles.TryGetValue(key, out var b) ? UiKit.ButtonLabel(b).Value : "";
    public Color ToggleColour(string key) => _built && _toggles.TryGetValue(key, out var b) ? b.Target!.Color : Color.Clear;
    public string HowToPlayText => _built ? _howTo.Value : "";
    public string MissionsMultText => _built ? _missionsMult.Value : "";
    public string MissionsFooterText => _built ? _missionsFooter.Value : "";
    public (bool Shown, string Text, string Status, float Fill) MissionRow(int k)
    {
        var (text, status, fill, row) = _missionRows[k];
        return (row.ActiveSelf, text.Value, status.Value, fill.AnchorMax.X);
    }
    public (string Action, string Clip, string Count) LabRow(int row)
    {
        var (a, c, n) = _labRows[row];
        return (a.Value, c.Value, n.Value);
    }
}

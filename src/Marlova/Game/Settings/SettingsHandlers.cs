using Engine.Services;
using Marlova.Core;
using Marlova.Simulation.Saves;

namespace Marlova.Game.Settings;

/// <summary>The settings screen's handlers: sound, screen, language and graphics, each kept in the save and applied.</summary>
public sealed class SettingsHandlers
{
    /// <summary>The preference that keeps the language chosen in the settings: "en" or "fr".</summary>
    public const string LanguageKey = "marlova_lang";

    private readonly GameController _game;
    private readonly GraphicsControl _graphics;
    private readonly Texts _texts;

    internal SettingsHandlers(GameController game, GraphicsControl graphics)
    {
        _game = game;
        _graphics = graphics;
        _texts = GameSettings.Of(game.Context).Texts;
    }

    private SaveData Save => _game.Save;

    /// <summary>The save's sound and screen choices reach the audio, the window and the frame cap.</summary>
    internal void Apply()
    {
        var audio = _game.Audio;
        var context = _game.Context;
        audio.SetSfx(Save.Sfx);
        audio.SetSfxLevel(Save.SfxLevel / (float)SaveData.MaxLevel);
        audio.SetMusicLevel(Save.MusicLevel / (float)SaveData.MaxLevel);
        audio.SetMusic(Save.Music);
        context.Screen.FullScreen = Save.FullScreen;
        context.Screen.VSync = Save.VSync;
        context.Time.TargetFrameRate = Save.FrameCap;
        _game.Rig.FovShift = Save.FieldOfViewShift;
        _game.Ui.Layout.TextScale = Save.TextScale / 100f;
    }

    /// <summary>A sound's slider (music or sounds) moved to a level in percent; its left end turns the sound off.</summary>
    public void OnLevel(string key, int percent)
    {
        if (key == "music") Save.SetMusicPercent(percent);
        else Save.SetSfxPercent(percent);
        Save.Save();
        Apply();
        _game.Ui.SetSettings(Save);
    }

    /// <summary>A choice of the settings stepped to one of its options: the language, the frame-rate cap, the daily ghost or an accessibility choice.</summary>
    public void OnChoice(string key, int value)
    {
        if (key == "language")
        {
            ChooseLanguage(value == 1);
            return;
        }
        if (key == "ghost")
        {
            if (!Enum.IsDefined((GhostChoice)value)) return;
            Save.DailyGhost = (GhostChoice)value;
            Save.Save();
            _game.Ui.SetSettings(Save);
            return;
        }
        if (!ChooseAccessibility(Save, key, value) && (key != "framecap" || SaveData.FrameCaps.IndexOf(value) < 0)) return;
        if (key == "framecap") Save.FrameCap = value;
        Save.Save();
        Apply();
        _game.Ui.SetSettings(Save);
    }

    /// <summary>The settings screen's toggles: music, sounds, graphics, and vibration for any other key.</summary>
    public void OnToggle(string key, bool on)
    {
        switch (key)
        {
            case "music": Save.Music = on; break;
            case "sfx": Save.Sfx = on; break;
            case "fullscreen": Save.FullScreen = on; break;
            case "vsync": Save.VSync = on; break;
            case "calmmotion": Save.CalmMotion = on; break;
            case "captions": Save.Captions = on; break;
            case "graphics":
                _graphics.Cycle();
                break;
            default: Save.Vibration = on; break;
        }
        Save.Save();
        Apply();
        ShowValues();
    }

    /// <summary>The settings screen's values; the graphics button shows the mode in force ("-lowgfx" included).</summary>
    internal void ShowValues()
    {
        _game.Ui.SetSettings(Save);
        _game.Ui.SetGraphics(_graphics.Mode);
    }

    /// <summary>F11 switches full screen behind the settings' back: the save and the screen follow it.</summary>
    internal void FollowFullScreenKey()
    {
        if (_game.Context.Screen.FullScreen == Save.FullScreen) return;
        Save.FullScreen = _game.Context.Screen.FullScreen;
        Save.Save();
        _game.Ui.SetSettings(Save);
    }

    /// <summary>The accessibility page's choices: each value is taken only when it is one the page offers.</summary>
    private static bool ChooseAccessibility(SaveData save, string key, int value)
    {
        switch (key)
        {
            case "textsize" when SaveData.TextScales.IndexOf(value) >= 0: save.TextScale = value; return true;
            case "fov" when SaveData.FieldOfViewShifts.IndexOf(value) >= 0: save.FieldOfViewShift = value; return true;
            case "gamespeed" when SaveData.GameSpeeds.IndexOf(value) >= 0: save.GameSpeed = value; return true;
            case "colourvision" when Enum.IsDefined((ColourVision)value): save.ColourVision = (ColourVision)value; return true;
            default: return false;
        }
    }

    /// <summary>The settings' language row: kept for the next start and applied at once, the screens built again in it.</summary>
    private void ChooseLanguage(bool english)
    {
        var prefs = _game.Context.Prefs;
        prefs.SetString(LanguageKey, english ? "en" : "fr");
        prefs.Flush();
        if (_texts.English == english) return;
        _texts.English = english;
        _game.RebuildScreens();
    }

    /// <summary>
    /// "-lang" when given; otherwise the language chosen in the settings; otherwise English unless the system
    /// speaks French.
    /// </summary>
    internal bool PickEnglish(string? lang) =>
        lang == null && ChosenLanguage() is { } chosen ? chosen : PickEnglish(lang, Device.SystemLanguage);

    /// <summary>The language the player chose in the settings (true for English), null when none was chosen.</summary>
    private bool? ChosenLanguage() => _game.Context.Prefs.GetString(LanguageKey) switch
    {
        "en" => true,
        "fr" => false,
        _ => null,
    };

    /// <summary>The choice for a checked "-lang" value (null when not given) and the system's language.</summary>
    public static bool PickEnglish(string? lang, string? systemLanguage) =>
        lang != null ? lang != "fr" : Texts.PickEnglish([], systemLanguage);
}

using Engine.Core;
using Engine.Scene;
using Engine.UI;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>
/// A page of settings that opens over the settings screen (the controls, accessibility): its title, its own
/// content and a BACK that returns to the settings, as Escape and the gamepad's back button do.
/// </summary>
internal sealed class SettingsPage
{
    private readonly ScreenKit _kit;
    private SceneObject? _under;

    public readonly SceneObject Root;

    /// <summary>Where the page's own rows go, under the title and above BACK.</summary>
    public readonly SceneObject Sheet;

    public SettingsPage(ScreenKit kit, string name, string title, ButtonId back)
    {
        _kit = kit;
        Sheet = kit.SheetScreen(name, true, out Root);
        At(UiKit.Label(Sheet, title, 90, Color.White, TextAlignment.MiddleCenter, true), TopCentre.At(0, -80).Size(1000, 130));
        At(kit.Btn(Sheet, kit.Texts.T("RETOUR", "BACK"), _kit.Colors.Secondary, 54, Close, back), BottomCentre.At(0, 60).Size(560, 140));
    }

    public bool Visible => Root.ActiveSelf;

    /// <summary>Opens over the settings screen, which it hides while it is up.</summary>
    public void Show(SceneObject settings)
    {
        _under = settings;
        settings.SetActive(false);
        _kit.BringUp(Root);
    }

    /// <summary>Another screen takes over: the page goes without bringing back what it hid.</summary>
    public void Drop()
    {
        Root.SetActive(false);
        _under = null;
    }

    /// <summary>Back to the settings screen, with the click's feedback.</summary>
    public void Close()
    {
        _kit.Click();
        _under?.SetActive(true);
        _under = null;
        _kit.Close(Root);
    }
}

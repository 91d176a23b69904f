using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Game;
using Marlova.Services;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The invitation: the site's address as a QR code and as text, and a way to share the link.</summary>
internal sealed class InviteOverlay
{
    private readonly ScreenKit _kit;

    // The screen the invitation hides while it is up: its dimmed buttons behind the card's CLOSE would read as a
    // second button.
    private SceneObject? _under;

    public readonly SceneObject Root;

    public InviteOverlay(ScreenKit kit)
    {
        _kit = kit;
        Texts t = kit.Texts;
        var s = kit.SheetScreen("Invite", true, out Root);
        var card = At(UiKit.Panel(s, "Card", _kit.Colors.Card, true, false), Centre.At(0, 80).Size(900, 1180)).Owner;
        At(UiKit.Label(card, t.T("INVITER", "INVITE"), 76, _kit.Colors.Accent, TextAlignment.MiddleCenter, true), TopCentre.At(0, -50).Size(860, 110));
        Wrapping(At(UiKit.Label(card, t.T("Scanne pour installer Marlova", "Scan to install Marlova"), 36, _kit.Colors.Muted, TextAlignment.UpperCenter, false),
            TopCentre.At(0, -160).Size(820, 100)));
        var qr = At(UiKit.Panel(card, "Qr", Color.White, false, false), TopCentre.At(0, -260).Size(640, 640));
        try
        {
            qr.Sprite = GameUI.QrSprite(Site.Address);
        }
        catch (ArgumentException e)
        {
            Log.Warning(GameHost.LogPrefix + "the invitation has no QR code: " + e.Message);
        }
        At(UiKit.Label(card, GameUI.WithoutScheme(Site.Address), 40, _kit.Colors.Ink, TextAlignment.MiddleCenter, true), TopCentre.At(0, -920).Size(860, 70));
        At(kit.Btn(card, t.T("PARTAGER LE LIEN", "SHARE THE LINK"), _kit.Colors.Good, 44, () => kit.Events.SharePressed?.Invoke(), ButtonId.Share), BottomCentre.At(0, 50).Size(620, 130));
        At(kit.Btn(s, t.T("FERMER", "CLOSE"), _kit.Colors.Secondary, 54, Close, ButtonId.InviteClose), Centre.At(0, -630).Size(520, 140));
    }

    public bool Visible => Root.ActiveSelf;

    /// <summary>Brings the invitation up and hides whichever of these screens is up under it.</summary>
    public void Show(SceneObject settings, SceneObject menu)
    {
        _kit.BringUp(Root);
        foreach (var screen in (ReadOnlySpan<SceneObject>)[settings, menu])
            if (screen.ActiveSelf)
            {
                _under = screen;
                screen.SetActive(false);
            }
    }

    /// <summary>Another screen takes over: the invitation goes without bringing back what it hid.</summary>
    public void Drop()
    {
        Root.SetActive(false);
        _under = null;
    }

    /// <summary>Closes the invitation as its close button does, with the click's feedback.</summary>
    public void Dismiss()
    {
        _kit.Click();
        Close();
    }

    private void Close()
    {
        _under?.SetActive(true);
        _under = null;
        _kit.Close(Root);
    }
}

/*
 * Runs a countdown over an opaque screen and reports back through a callback once it is closed.
 * Show stores the callback and the seconds and hides the close button; Tick, called with each
 * frame's elapsed time, counts down and brings the button back at zero; Close hides the screen and
 * invokes the callback. The remaining time in _t0 drives the whole sequence, and zero or less
 * means the countdown is over.
 */
using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Simulation.Rules;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>The simulated advertisement: a full-screen countdown that can only be closed at its end.</summary>
internal sealed class AdOverlay
{
    private readonly ScreenKit _kit;
    private readonly Texts _t;
    private readonly Text _kind, _count;
    private readonly Button _close;
    /// <summary>
    /// Seconds left; Tick does nothing more once this is at or below zero.
    /// </summary>
    private float _t0;
    /// <summary>
    /// Held from Show until Close, which clears it.
    /// </summary>
    private Action<bool>? _done;

    public readonly SceneObject Root;

    public AdOverlay(ScreenKit kit)
    {
        _kit = kit;
        _t = kit.Texts;
        // Not dimmed but opaque: an advertisement covers the whole display.
        var s = kit.SheetScreen("Ad", false, out Root, new Color(0.06f, 0.06f, 0.09f, 1f));
        At(UiKit.Label(s, _t.T("PUBLICITÉ", "ADVERTISEMENT"), 96, Color.White, TextAlignment.MiddleCenter, true), Centre.At(0, 420).Size(1000, 130));
        _kind = At(UiKit.Label(s, "", 50, _kit.Colors.Gold, TextAlignment.MiddleCenter, true), Centre.At(0, 300).Size(1000, 80));
        At(UiKit.Label(s, _t.T("Simulation : sur téléphone, une vraie pub AdMob\ns'affichera ici, au même moment.",
                "Simulation: on a phone, a real AdMob ad\nwill show here, at the same moment."),
            38, new Color(1, 1, 1, 0.8f), TextAlignment.UpperCenter, false), Centre.At(0, 170).Size(980, 140));
        _count = At(UiKit.Label(s, "", 120, Color.White, TextAlignment.MiddleCenter, true), Centre.At(0, -60).Size(900, 200));
        _close = At(kit.Btn(s, _t.T("FERMER", "CLOSE"), _kit.Colors.Secondary, 54, Close, ButtonId.AdClose), Centre.At(0, -320).Size(520, 140));
    }

    public bool Visible => Root.ActiveSelf;
    public bool Closable => Root.ActiveSelf && _close.Owner.ActiveSelf;
    public string CountText => _count.Value;

    /// <summary>Closing reports the advertisement watched.</summary>
    public void Show(AdKind kind, float seconds, Action<bool> done)
    {
        _done = done;
        _t0 = seconds;
        _kind.Value = kind == AdKind.Interstitial ? _t.T("Pub plein écran", "Interstitial ad") : _t.T("Pub récompensée", "Rewarded ad");
        _close.Owner.SetActive(false);
        _count.Value = seconds > 0 ? ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture) : "";
        // With no time to wait, the button must appear here: Tick returns at once when _t0 is not
        // positive and would never show it.
        if (seconds <= 0) _close.Owner.SetActive(true);
        _kit.BringUp(Root);
    }

    /// <summary>Runs on unscaled time, so the countdown also goes on while the game is paused.</summary>
    public void Tick(float dt)
    {
        if (!Root.ActiveSelf || _t0 <= 0f) return;
        _t0 -= dt;
        if (_t0 <= 0f)
        {
            _count.Value = "";
            _close.Owner.SetActive(true);
            return;
        }
        // Rounded up, so 2.3 s left reads 3 and the last second reads 1; 0 is never shown because
        // the branch above has already emptied the text.
        var n = (int)MathF.Ceiling(_t0);
        var text = n < Digits.Length ? Digits[n] : n.ToString(CultureInfo.InvariantCulture);
        // The label is written only when the number changes, not on every frame.
        if (_count.Value != text) _count.Value = text;
    }

    public void Close()
    {
        _kit.Close(Root);
        // The callback is taken out before it is invoked, so a second Close does not report twice
        // and a callback that calls Show again keeps the new one it stored.
        var done = _done;
        _done = null;
        done?.Invoke(true);
    }
}

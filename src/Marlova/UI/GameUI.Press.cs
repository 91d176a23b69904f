using Engine.UI;
using Marlova.Simulation.Saves;

namespace Marlova.UI;

// Presses of the real buttons by name, for tests and tools that drive the interface without a pointer.
public sealed partial class GameUI
{
    /// <summary>
    /// Clicks the button known by that name: the one on a visible screen when several screens have one. A disabled
    /// button does nothing, as under a finger. Returns whether a button of that name exists.
    /// </summary>
    public bool Press(ButtonId button)
    {
        var b = FindButton(button);
        if (b == null) return false;
        b.Click();
        return true;
    }

    /// <summary>The button known by that name, preferring one that is on screen.</summary>
    public Button? FindButton(ButtonId id) => _buttons.Find(id);

    /// <summary>The centre of a named button in screen pixels (y up), for clicks through the pointer.</summary>
    public Vec2 ButtonCentre(ButtonId id)
    {
        var b = FindButton(id);
        return b == null ? new Vec2(-1, -1) : b.Rect().ScreenRect.Center;
    }

    /// <summary>
    /// A button says for a moment what its press did ("TUTORIAL ON"), then reads as before: the answer stands where
    /// the player is looking and covers nothing.
    /// </summary>
    public void Confirm(ButtonId button, string text, float seconds) => _buttons.Confirm(button, text, seconds);

    public string ConfirmText(ButtonId button) => FindButton(button) is { } b ? UiKit.ButtonLabel(b).Value : "";

    public void PressPack(string product) => _gems.PressPack(product);
    public void PressLabPlay(int row) => _lab.PressPlay(row);
    public void PressLabChange(int row, int step) => _lab.PressChange(row, step);
    public void PressUpgrade(Upgrade u) => _shop.PressUpgrade(u);
    public void PressSkin(int i) => _shop.PressSkin(i);

    /// <summary>
    /// Asks for a setting: through the toggle itself when it shows the opposite value (as a finger would), otherwise
    /// by raising the request directly.
    /// </summary>
    public void PressToggle(string key, bool on) => _settings.PressToggle(key, on);
}

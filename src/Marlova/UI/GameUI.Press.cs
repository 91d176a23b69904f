using Engine.UI;
using Marlova.Simulation.Saves;

namespace Marlova.UI;

// Presses of the real buttons by name, for tests and tools that drive the interface without a pointer.
public sealed partial class GameUI
{
    /// <summary>
    /// Clicks the button known by that name ("play", "pause", "resume", "restart", "menu", "back", "gems" …): the one
    /// on a visible screen when several screens have one. A disabled button does nothing, as under a finger.
    /// Returns whether a button of that name exists.
    /// </summary>
    public bool Press(string button)
    {
        var b = FindButton(button);
        if (b == null) return false;
        b.Click();
        return true;
    }

    /// <summary>The button known by that name, preferring one that is on screen.</summary>
    public Button? FindButton(string name)
    {
        if (!_named.TryGetValue(name, out var list)) return null;
        foreach (var b in list)
            if (b.Owner.ActiveInHierarchy) return b;
        return list[0];
    }

    /// <summary>The centre of a named button in screen pixels (y up), for clicks through the pointer.</summary>
    public Vec2 ButtonCentre(string name)
    {
        var b = FindButton(name);
        return b == null ? new Vec2(-1, -1) : b.Rect().ScreenRect.Center;
    }

    public void PressPack(string product)
    {
        foreach (var (id, buy) in _packButtons)
            if (id == product)
            {
                buy.Click();
                return;
            }
        Clicked?.Invoke();
        PackPressed?.Invoke(product);
    }

    public void PressLabPlay(int row)
    {
        if (row >= 0 && row < _labButtons.Count) _labButtons[row].Play.Click();
    }

    public void PressLabChange(int row, int step)
    {
        if (row < 0 || row >= _labButtons.Count) return;
        if (step < 0) _labButtons[row].Less.Click();
        else _labButtons[row].More.Click();
    }

    public void PressUpgrade(Upgrade u)
    {
        if (_upgradeRows.TryGetValue(u, out var row)) row.Buy.Click();
    }

    public void PressSkin(int i)
    {
        if (i >= 0 && i < _skinButtons.Count) _skinButtons[i].Click();
    }

    /// <summary>
    /// Asks for a setting: through the toggle itself when it shows the opposite value (as a finger would), otherwise
    /// by raising the request directly.
    /// </summary>
    public void PressToggle(string key, bool on)
    {
        if (_toggles.TryGetValue(key, out var b) && (UiKit.ButtonLabel(b).Value != On) == on)
        {
            b.Click();
            return;
        }
        Clicked?.Invoke();
        TogglePressed?.Invoke(key, on);
    }
}

using Engine.Scene;
using Marlova.Controls;

namespace Marlova.UI;

// The controls page's rebinding, built on the page that the settings open.
public sealed partial class GameUI
{
    private ControlsPanel _controlsPanel = null!;
    private bool _controlsWatched;

    private void BuildControls(ScreenKit kit)
    {
        _controlsPanel = new ControlsPanel(kit, _controls.Sheet, () => _settings.ShowHowTo());
        // The wait for a key runs every frame, page up or not, for whichever page is built.
        if (!_controlsWatched) Owner.AddComponent(new ControlsWatch(this));
        _controlsWatched = true;
    }

    /// <summary>The controls page waits for a key or a gamepad button.</summary>
    public bool ControlsCapturing => _controlsPanel.Capturing;

    /// <summary>What the controls page last said (a rebinding done, refused, cancelled, the defaults back).</summary>
    public string ControlsMessage => _controlsPanel.Message;

    /// <summary>What the wait for a key says: the action, what to press and how to cancel.</summary>
    public string ControlsCaptureText => _controlsPanel.CaptureText;

    /// <summary>The keys (or pad buttons) an action's cell shows.</summary>
    public string ControlsCell(GameAction a, bool pad) => _controlsPanel.CellText(a, pad);

    private sealed class ControlsWatch(GameUI ui) : Component
    {
        public override void Frame() => ui._controlsPanel.Tick(ui.Context.Time.UnscaledDeltaTime);
    }
}

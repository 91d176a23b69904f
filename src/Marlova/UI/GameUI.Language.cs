using System.Collections;
using System.Reflection;

namespace Marlova.UI;

// Every text is chosen when its screen is built: a new language builds the interface again, in place, keeping the
// events the controller subscribed to.
public sealed partial class GameUI
{
    private string? _updateVersion;

    /// <summary>
    /// Builds every screen again in the language now chosen and shows the same view; the controller then fills
    /// the screens with their values, as after start-up.
    /// </summary>
    public void Rebuild()
    {
        if (!_built) return;
        var view = _view;
        var lab = _labButton.Owner.ActiveSelf;
        EndConfirm();
        _canvas.Owner.Destroy();
        // Every list and map of elements refers to the old screens: emptied, they fill again as the screens are built.
        foreach (var f in typeof(GameUI).GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
        {
            switch (f.GetValue(this))
            {
                case Array a: Array.Clear(a); break;
                case IDictionary d: d.Clear(); break;
                case IList l: l.Clear(); break;
            }
        }
        _lastFloor = _lastMult = -1;
        _lastSafe = (-1, -1, -1, -1);
        _showLeft = _showRight = null;
        _built = false;
        Build();
        _labButton.Owner.SetActive(lab);
        if (_updateVersion != null) ShowUpdate(_updateVersion);
        _view = view;
        Show(view);
    }

    /// <summary>The language row's text: each language is named in its own words.</summary>
    private static string LanguageText(bool english) => english ? "ENGLISH" : "FRANÇAIS";
}

using Engine.UI;

namespace Marlova.UI;

/// <summary>
/// The buttons known by a <see cref="ButtonId"/>, for presses and checks without a pointer, and the short answer a
/// button can show in place of its label.
/// </summary>
internal sealed class ButtonBoard
{
    // A name shared by several screens lists every one of them.
    private readonly Dictionary<ButtonId, List<Button>> _named = new();
    private Button? _confirmed;
    private string _confirmedText = "";
    private float _confirmT;

    public void Add(ButtonId id, Button b)
    {
        if (!_named.TryGetValue(id, out var list)) _named[id] = list = new List<Button>(2);
        list.Add(b);
    }

    /// <summary>The button known by that name, preferring one that is on screen.</summary>
    public Button? Find(ButtonId id)
    {
        if (!_named.TryGetValue(id, out var list)) return null;
        foreach (var b in list)
            if (b.Owner.ActiveInHierarchy) return b;
        return list[0];
    }

    /// <summary>Forgets every button, for screens built again.</summary>
    public void Clear()
    {
        EndConfirm();
        _named.Clear();
    }

    /// <summary>The button's label reads this for a while, then what it read before.</summary>
    public void Confirm(ButtonId id, string text, float seconds)
    {
        if (Find(id) is not { } b) return;
        EndConfirm();
        _confirmed = b;
        _confirmedText = UiKit.ButtonLabel(b).Value;
        _confirmT = seconds;
        UiParts.SetLabel(b, text);
    }

    public void Tick(float dt)
    {
        if (_confirmT <= 0f) return;
        _confirmT -= dt;
        if (_confirmT <= 0f) EndConfirm();
    }

    public void EndConfirm()
    {
        if (_confirmed is { Owner.Destroyed: false } b) UiParts.SetLabel(b, _confirmedText);
        _confirmed = null;
        _confirmT = 0f;
    }
}

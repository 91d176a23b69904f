using System.Globalization;
using Engine.UI;
using Marlova.Core;

namespace Marlova.UI;

/// <summary>
/// Writes numbers that change many times a second (the running score, the run's coins) into a label without
/// allocating: the digits go into strings owned by this writer, two per length, used in turn so that the label
/// sees a new text every time and lays it out again.
/// </summary>
public sealed class NumberText
{
    private const int MaxLength = Thousands.MaxLength;

    private readonly Text _label;
    private readonly bool _grouped;
    private readonly Texts _texts;
    private readonly string[] _even = new string[MaxLength + 1], _odd = new string[MaxLength + 1];
    private bool _flip;
    private long _value = long.MinValue;

    public NumberText(Text label, bool grouped, Texts texts)
    {
        _label = label;
        _grouped = grouped;
        _texts = texts;
        for (var n = 1; n <= MaxLength; n++)
        {
            _even[n] = new string(' ', n);
            _odd[n] = new string(' ', n);
        }
    }

    public long Value => _value;

    /// <summary>Shows the value, grouped by thousands in the game's language when asked; nothing happens when it is unchanged.</summary>
    public void Set(long value)
    {
        if (value == _value) return;
        _value = value;
        Span<char> digits = stackalloc char[MaxLength];
        int written;
        if (_grouped) written = Thousands.Write(value, digits, _texts.English);
        else value.TryFormat(digits, out written, default, CultureInfo.InvariantCulture); // 20 characters at most
        _flip = !_flip;
        var target = (_flip ? _odd : _even)[written];
        Write(target, digits[..written]);
        _label.Value = target;
    }

    // These strings never leave this writer and its label, which reads them afresh whenever its text changes.
    private static unsafe void Write(string target, ReadOnlySpan<char> chars)
    {
        fixed (char* p = target)
            chars.CopyTo(new Span<char>(p, target.Length));
    }
}

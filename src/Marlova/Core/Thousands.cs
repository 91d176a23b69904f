namespace Marlova.Core;

/// <summary>
/// Whole numbers grouped by thousands the way the chosen language writes them: "9,876,543" in English, "9 876 543"
/// in French with a narrow no-break space, which also keeps a number on one line. Done by hand: the build carries no
/// culture data, and a French reader takes "45,000" for forty-five. Only for the screen; the save stays plain digits.
/// </summary>
public static class Thousands
{
    public const char FrenchSeparator = '\u202F';

    /// <summary>Room for any long: 19 digits, 6 separators and a sign.</summary>
    public const int MaxLength = 26;

    public static char SeparatorIn(bool english) => english ? ',' : FrenchSeparator;

    public static string Group(long value, bool english)
    {
        Span<char> chars = stackalloc char[MaxLength];
        return new string(chars[..Write(value, chars, english)]);
    }

    /// <summary>Writes the grouped value at the start of the destination (at least <see cref="MaxLength"/> long); returns its length.</summary>
    public static int Write(long value, Span<char> destination, bool english)
    {
        if (destination.Length < MaxLength) throw new ArgumentException("room for " + MaxLength + " characters needed", nameof(destination));
        // The magnitude as unsigned, so that long.MinValue has one too.
        var magnitude = value < 0 ? (ulong)(-(value + 1)) + 1 : (ulong)value;
        var separator = SeparatorIn(english);
        var end = MaxLength;
        var digits = 0;
        do
        {
            if (digits > 0 && digits % 3 == 0) destination[--end] = separator;
            destination[--end] = (char)('0' + (int)(magnitude % 10));
            magnitude /= 10;
            digits++;
        } while (magnitude > 0);
        if (value < 0) destination[--end] = '-';
        var length = MaxLength - end;
        destination.Slice(end, length).CopyTo(destination);
        return length;
    }
}

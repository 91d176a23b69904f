namespace Marlova.Core;

/// <summary>One game's language, French or English, and the texts in it.</summary>
public sealed class Texts
{
    /// <summary>True for English, false for French.</summary>
    public bool English;

    /// <summary>The text of this game's language.</summary>
    public string T(string fr, string en) => English ? en : fr;
}

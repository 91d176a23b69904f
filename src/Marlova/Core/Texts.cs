namespace Marlova.Core;

/// <summary>One game's language, French or English, and the texts in it.</summary>
public sealed class Texts
{
    /// <summary>True for English, false for French.</summary>
    public bool English;

    /// <summary>The text of this game's language.</summary>
    public string T(string fr, string en) => English ? en : fr;

    /// <summary>
    /// English unless the player asks for French: "-lang" followed by another argument decides
    /// (English unless that argument is exactly "fr"); otherwise the system language does.
    /// systemLanguage is a language name or tag as the system gives it ("French", "fr", "fr_FR.UTF-8", "fr-CA").
    /// </summary>
    public static bool PickEnglish(IReadOnlyList<string> args, string? systemLanguage)
    {
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "-lang") return args[i + 1] != "fr";
        }
        return !IsFrench(systemLanguage);
    }

    private static bool IsFrench(string? language)
    {
        if (string.IsNullOrEmpty(language)) return false;
        if (language.Equals("French", StringComparison.OrdinalIgnoreCase)) return true;
        if (!language.StartsWith("fr", StringComparison.OrdinalIgnoreCase)) return false;
        // "fr" alone or followed by a region or encoding; not a longer word such as "friulian".
        return language.Length == 2 || language[2] is '-' or '_' or '.' or '@';
    }
}

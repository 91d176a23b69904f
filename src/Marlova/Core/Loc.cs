namespace Marlova.Core;

/// <summary>The game's language: French or English, chosen once at start-up.</summary>
public static class Loc
{
    /// <summary>True for English, false for French: the running game's choice.</summary>
    public static bool English
    {
        get => GameSettings.Current.English;
        set => GameSettings.Current.English = value;
    }

    /// <summary>The text of the chosen language.</summary>
    public static string T(string fr, string en) => English ? en : fr;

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

using System.Globalization;

namespace Marlova.Server.Pages;

/// <summary>The languages the pages are written in, chosen from the browser's Accept-Language.</summary>
public enum PageLanguage
{
    English,
    French,
}

public static class PageLanguages
{
    /// <summary>
    /// The language of the highest weight the browser accepts among French and English ("fr-CH, fr;q=0.9, en;q=0.8"
    /// is French), the first named at equal weights; English when it names neither or the header cannot be read.
    /// </summary>
    public static PageLanguage Of(string? acceptLanguage)
    {
        if (string.IsNullOrEmpty(acceptLanguage)) return PageLanguage.English;
        var best = PageLanguage.English;
        var bestWeight = 0.0;
        // A browser sends a handful of languages; a longer header is read as far as that.
        foreach (var part in acceptLanguage.Split(',', 32, StringSplitOptions.TrimEntries))
        {
            var fields = part.Split(';', StringSplitOptions.TrimEntries);
            var tag = fields[0];
            var dash = tag.IndexOf('-', StringComparison.Ordinal);
            var primary = dash < 0 ? tag : tag[..dash];
            PageLanguage? language = primary.Equals("fr", StringComparison.OrdinalIgnoreCase) ? PageLanguage.French
                : primary.Equals("en", StringComparison.OrdinalIgnoreCase) ? PageLanguage.English : null;
            if (language == null) continue;
            var weight = 1.0;
            foreach (var f in fields.AsSpan(1))
            {
                if (f.StartsWith("q=", StringComparison.OrdinalIgnoreCase)
                    && !double.TryParse(f.AsSpan(2), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out weight))
                    weight = 0;
            }
            if (weight > bestWeight)
            {
                best = language.Value;
                bestWeight = weight;
            }
        }
        return best;
    }

    public static string Code(this PageLanguage language) => language == PageLanguage.French ? "fr" : "en";

    // The site runs without culture data: numbers and dates are written here, the way each language writes them.
    private static readonly string[] MonthsFr =
        ["janvier", "février", "mars", "avril", "mai", "juin", "juillet", "août", "septembre", "octobre", "novembre", "décembre"];
    private static readonly string[] MonthsEn =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    /// <summary>"26 000" (a narrow no-break space) in French, "26,000" in English.</summary>
    public static string Number(this PageLanguage language, long n) =>
        n.ToString("#,0", CultureInfo.InvariantCulture).Replace(",", language == PageLanguage.French ? "\u202F" : ",", StringComparison.Ordinal);

    /// <summary>"4 janvier 2027", "4 January 2027" (UTC).</summary>
    public static string Date(this PageLanguage language, DateTimeOffset at)
    {
        var d = at.UtcDateTime;
        var month = (language == PageLanguage.French ? MonthsFr : MonthsEn)[d.Month - 1];
        return string.Create(CultureInfo.InvariantCulture, $"{d.Day} {month} {d.Year}");
    }
}

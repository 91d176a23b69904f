namespace Marlova.Core;

/// <summary>What the store sells. Prices are display texts only: nothing is computed from them.</summary>
public static class Products
{
    public const string NoAds = "marlova_no_ads";
    private const int NoAdsCents = 999;

    private static readonly (string Id, int Gems, int Cents)[] _packs =
    [
        ("marlova_gems_5", 5, 199),
        ("marlova_gems_15", 15, 499),
        ("marlova_gems_40", 40, 999),
    ];

    /// <summary>The ad-free option's price as the game's language writes it.</summary>
    public static string NoAdsPrice(Texts t) => Euros(NoAdsCents, t);

    /// <summary>The gem packs with their prices as the game's language writes them (read when a screen is built).</summary>
    public static (string Id, int Gems, string Price)[] GemPacks(Texts t) =>
        Array.ConvertAll(_packs, p => (p.Id, p.Gems, Euros(p.Cents, t)));

    /// <summary>A price in euros: "9,99 €" in French, "€9.99" in English.</summary>
    public static string Euros(int cents, Texts t)
    {
        var whole = (cents / 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var part = (cents % 100).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return t.English ? "€" + whole + "." + part : whole + "," + part + " €";
    }

    /// <summary>Gems in a pack; 0 for anything else, the ad-free option included, so an unknown id grants nothing.</summary>
    public static int GemsIn(string id)
    {
        foreach (var p in _packs)
            if (p.Id == id) return p.Gems;
        return 0;
    }

    public static string Price(string id, Texts t)
    {
        if (id == NoAds) return NoAdsPrice(t);
        foreach (var p in _packs)
            if (p.Id == id) return Euros(p.Cents, t);
        return "";
    }

    public static string Title(string id, Texts t) =>
        id == NoAds ? t.T("Sans publicité", "No ads") : GemsIn(id) + t.T(" gemmes", " gems");

    public static string Description(string id, Texts t) => id == NoAds
        ? t.T("Plus aucune pub plein écran. Les récompenses (continuer,\ndoubler les pièces) restent, sans regarder de pub.",
            "No more full-screen ads. Rewards (continue, double the coins)\nstay, without watching anything.")
        : t.T("Les gemmes servent à continuer après un crash :\n1 gemme, puis 2, 4, 8... à chaque nouvelle chute.",
            "Gems let you continue after a crash:\n1 gem, then 2, 4, 8... at each new fall.");
}

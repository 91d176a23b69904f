namespace Marlova;

/// <summary>What the store sells. Prices are display texts only: nothing is computed from them.</summary>
public static class Products
{
    public const string NoAds = "marlova_no_ads";
    public const string NoAdsPrice = "9,99 €";

    public static readonly (string Id, int Gems, string Price)[] GemPacks =
    [
        ("marlova_gems_5", 5, "1,99 €"),
        ("marlova_gems_15", 15, "4,99 €"),
        ("marlova_gems_40", 40, "9,99 €"),
    ];

    /// <summary>Gems in a pack; 0 for anything else, the ad-free option included, so an unknown id grants nothing.</summary>
    public static int GemsIn(string id)
    {
        foreach (var p in GemPacks)
            if (p.Id == id) return p.Gems;
        return 0;
    }

    public static string Price(string id)
    {
        if (id == NoAds) return NoAdsPrice;
        foreach (var p in GemPacks)
            if (p.Id == id) return p.Price;
        return "";
    }

    public static string Title(string id) =>
        id == NoAds ? Loc.T("Sans publicité", "No ads") : GemsIn(id) + Loc.T(" gemmes", " gems");

    public static string Description(string id) => id == NoAds
        ? Loc.T("Plus aucune pub plein écran. Les récompenses (continuer,\ndoubler les pièces) restent, sans regarder de pub.",
            "No more full-screen ads. Rewards (continue, double the coins)\nstay, without watching anything.")
        : Loc.T("Les gemmes servent à continuer après un crash :\n1 gemme, puis 2, 4, 8... à chaque nouvelle chute.",
            "Gems let you continue after a crash:\n1 gem, then 2, 4, 8... at each new fall.");
}

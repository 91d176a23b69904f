using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Core;
using Marlova.Game;
using Marlova.Rendering;
using Marlova.Services;
using Marlova.Simulation.Rules;

namespace Marlova.UI;

// The leaderboard and the overlays that open above any screen: daily gift, gems sheet, simulated advertisement,
// simulated purchase and the invitation with its QR code.
public sealed partial class GameUI
{
    /// <summary>
    /// Places shown from the top of the ranking. BuildBoard makes one card more than this, kept for
    /// a player placed further down.
    /// </summary>
    public const int BoardRows = 10;

    private Text _giftDay = null!, _giftCoins = null!, _giftGems = null!, _gemsBalance = null!, _boardSub = null!;
    /// <summary>
    /// Indexed by row from top to bottom: 0 to BoardRows - 1 are the leading places, and index
    /// BoardRows is the player's extra row.
    /// </summary>
    private readonly List<(Image Row, Text Rank, Text Name, Text Score)> _boardRows = new();
    /// <summary>
    /// Set once SetBoard has written a ranking; SetBoardLoading then leaves those rows in view
    /// while a new one is fetched.
    /// </summary>
    private bool _boardFilled;
    private Text _adKind = null!, _adCount = null!;
    private Button _adClose = null!;
    /// <summary>
    /// Seconds left in the countdown. Zero or less means it is over, and TickAd then does nothing.
    /// </summary>
    private float _adT;
    /// <summary>
    /// Waits for CloseAd, which empties it before calling it, so one advertisement is reported
    /// once.
    /// </summary>
    private Action<bool>? _adDone;
    private Text _buyTitle = null!, _buyPrice = null!, _buyInfo = null!;
    /// <summary>
    /// Receives true for bought and false for cancelled, through ClosePurchase, which empties it
    /// first.
    /// </summary>
    private Action<bool>? _buyDone;
    /// <summary>
    /// Pairs each pack's product id with its button, so that PressPack can click the real button.
    /// </summary>
    private readonly List<(string Id, Button Buy)> _packButtons = new();

    /// <summary>The advertisement's countdown is over and its close button shows.</summary>
    public bool PurchaseVisible => _built && _purchase.ActiveSelf;

    /// <summary>The advertisement's countdown is over and its close button shows.</summary>
    public bool AdClosable => _built && _ad.ActiveSelf && _adClose.Owner.ActiveSelf;

    private void BuildBoard()
    {
        var s = SheetScreen("Leaderboard", true, out _board);
        At(UiKit.Label(s, Loc.T("CLASSEMENT", "RANKING"), 100, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -80, 900, 130);
        _boardSub = At(UiKit.Label(s, "", 32, Palette.UiGold, TextAlignment.UpperCenter, false), 0.5f, 1, 0, -215, 1000, 90);
        for (var a = 0; a <= BoardRows; a++)
        {
            var y = a < BoardRows ? -330 - 112 * a : -330 - 112 * a - 30;
            var row = At(UiKit.Panel(s, "Row" + a, Card, true, false), 0.5f, 1, 0, y, 960, 100);
            var rank = At(UiKit.Label(row.Owner, "", 44, Muted, TextAlignment.MiddleLeft, true), 0, 0.5f, 30, 0, 160, 100);
            var name = At(UiKit.Label(row.Owner, "", 44, Ink, TextAlignment.MiddleLeft, true), 0, 0.5f, 190, 0, 460, 100);
            var score = At(UiKit.Label(row.Owner, "", 44, Ink, TextAlignment.MiddleRight, true), 1, 0.5f, -30, 0, 320, 100);
            _boardRows.Add((row, rank, name, score));
        }
        At(Btn(s, Loc.T("RETOUR", "BACK"), Palette.UiSecondary, 54, () => BackPressed?.Invoke(), "back"), 0.5f, 0, 0, 50, 560, 140);
        BuildBoardBests(s);
        At(UiKit.Label(s, BoardRule, 30, new Color(1, 1, 1, 0.85f), TextAlignment.MiddleCenter, false), 0.5f, 1, 0, -1650, 1000, 50);
    }

    /// <summary>What the boards count, under the ranking: a continue is free, so nothing after the first crash.</summary>
    public static string BoardRule => Loc.T("Une course compte jusqu'à sa première chute.", "A run counts up to its first crash.");

    private void BuildGift()
    {
        var s = SheetScreen("Gift", true, out _gift);
        // GREAT! lies on the card, not below it over the menu's records.
        var card = At(UiKit.Panel(s, "Card", Card, true, false), 0.5f, 0.5f, 0, 30, 860, 820).Owner;
        At(UiKit.Label(card, Loc.T("CADEAU DU JOUR", "DAILY GIFT"), 76, Palette.UiAccent, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -50, 820, 110);
        _giftDay = At(UiKit.Label(card, "", 44, Muted, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -170, 820, 60);
        At(UiKit.Panel(card, "CoinIcon", Color.White, false, false), 0.5f, 1, -170, -300, 110, 110).Sprite = UiKit.Coin;
        // A little higher than the coin's centre, so that the tall digits keep clear of the gem line below.
        _giftCoins = At(UiKit.Label(card, "", 96, Ink, TextAlignment.MiddleLeft, true), 0.5f, 1, 90, -284, 380, 130);
        _giftGems = At(UiKit.Label(card, "", 44, GemColor, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -390, 820, 60);
        At(UiKit.Label(card, Loc.T("Reviens demain : le cadeau grandit\nchaque jour d'affilée !", "Come back tomorrow: the gift grows\nevery day in a row!"),
            34, Muted, TextAlignment.UpperCenter, false), 0.5f, 1, 0, -450, 820, 100);
        At(Btn(card, Loc.T("SUPER !", "GREAT!"), Palette.UiGood, 60, () => Close(_gift), "gift"), 0.5f, 0, 0, 40, 520, 150);
    }

    private void BuildGems()
    {
        // The sheet is opaque.
        var s = SheetScreen("Gems", true, out _gems, new Color(0.2f, 0.12f, 0.08f, 1f));
        At(UiKit.Label(s, Loc.T("GEMMES", "GEMS"), 100, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -90, 900, 130);
        _gemsBalance = At(UiKit.Label(s, "", 50, GemColor, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -230, 900, 70);
        At(UiKit.Label(s, Loc.T(
                "Les gemmes servent à continuer après un crash : 1 gemme,\npuis 2, 4, 8... à chaque nouvelle chute de la course.\nOn en trouve rarement en courant (cristaux bleus),\nen finissant une série de missions et le 7e jour du cadeau.",
                "Gems let you continue after a crash: 1 gem,\nthen 2, 4, 8... at each new fall in the run.\nFind them (rarely) while running (blue crystals),\nby completing a mission set and on the 7th gift day."),
            32, new Color(1, 1, 1, 0.9f), TextAlignment.UpperCenter, false), 0.5f, 1, 0, -320, 1000, 200);
        for (var p = 0; p < Products.GemPacks.Length; p++)
        {
            // Declared inside the loop, so each button's handler captures its own pack id.
            var (id, gems, price) = Products.GemPacks[p];
            // Cards 180 high every 210 units: packs 0, 1 and 2 sit at -560, -770 and -980.
            var row = At(UiKit.Panel(s, "Pack" + p, Card, true, false), 0.5f, 1, 0, -560 - 210 * p, 940, 180).Owner;
            GemIcon(row, new Vec2(0, 0.5f), new Vec2(70, 0), 64);
            At(UiKit.Label(row, gems + Loc.T(" gemmes", " gems"), 56, Ink, TextAlignment.MiddleLeft, true), 0, 0.5f, 150, 0, 420, 100);
            // The press only raises PackPressed with the id; this sheet neither opens the purchase
            // nor changes the balance itself.
            var buy = At(Btn(row, price, Palette.UiGood, 46, () => PackPressed?.Invoke(id), "pack" + id), 1, 0.5f, -26, 0, 300, 120);
            _packButtons.Add((id, buy));
        }
        At(Btn(s, Loc.T("RETOUR", "BACK"), Palette.UiSecondary, 54, HideGems, "gemsback"), 0.5f, 0, 0, 60, 560, 140);
    }

    private void BuildAd()
    {
        // Not dimmed but opaque: an advertisement covers the whole display.
        var s = SheetScreen("Ad", false, out _ad, new Color(0.06f, 0.06f, 0.09f, 1f));
        At(UiKit.Label(s, Loc.T("PUBLICITÉ", "ADVERTISEMENT"), 96, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 0.5f, 0, 420, 1000, 130);
        _adKind = At(UiKit.Label(s, "", 50, Palette.UiGold, TextAlignment.MiddleCenter, true), 0.5f, 0.5f, 0, 300, 1000, 80);
        At(UiKit.Label(s, Loc.T("Simulation : sur téléphone, une vraie pub AdMob\ns'affichera ici, au même moment.",
                "Simulation: on a phone, a real AdMob ad\nwill show here, at the same moment."),
            38, new Color(1, 1, 1, 0.8f), TextAlignment.UpperCenter, false), 0.5f, 0.5f, 0, 170, 980, 140);
        _adCount = At(UiKit.Label(s, "", 120, Color.White, TextAlignment.MiddleCenter, true), 0.5f, 0.5f, 0, -60, 900, 200);
        _adClose = At(Btn(s, Loc.T("FERMER", "CLOSE"), Palette.UiSecondary, 54, CloseAd, "adclose"), 0.5f, 0.5f, 0, -320, 520, 140);
    }

    private void BuildPurchase()
    {
        var s = SheetScreen("Purchase", true, out _purchase);
        var card = At(UiKit.Panel(s, "Card", Card, true, false), 0.5f, 0.5f, 0, 120, 860, 660).Owner;
        At(UiKit.Label(card, Loc.T("ACHAT", "PURCHASE"), 70, Palette.UiAccent, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -40, 820, 100);
        _buyTitle = At(UiKit.Label(card, "", 56, Ink, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -150, 820, 80);
        _buyPrice = At(UiKit.Label(card, "", 90, Ink, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -240, 820, 120);
        _buyInfo = At(UiKit.Label(card, "", 30, Muted, TextAlignment.UpperCenter, false), 0.5f, 1, 0, -380, 820, 260);
        At(Btn(s, Loc.T("ACHETER", "BUY"), Palette.UiGood, 56, () => ClosePurchase(true), "buy"), 0.5f, 0.5f, -195, -320, 370, 150);
        // The focus starts on CANCEL: a key mashed on the way in takes nothing; buying is a move to BUY and a press.
        At(Btn(s, Loc.T("ANNULER", "CANCEL"), Palette.UiSecondary, 50, () => ClosePurchase(false), "cancel"), 0.5f, 0.5f, 195, -320, 370, 150).Preferred();
    }

    private void BuildInvite()
    {
        var s = SheetScreen("Invite", true, out _invite);
        var card = At(UiKit.Panel(s, "Card", Card, true, false), 0.5f, 0.5f, 0, 80, 900, 1180).Owner;
        At(UiKit.Label(card, Loc.T("INVITER", "INVITE"), 76, Palette.UiAccent, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -50, 860, 110);
        Wrapping(At(UiKit.Label(card, Loc.T("Scanne pour installer Marlova", "Scan to install Marlova"), 36, Muted, TextAlignment.UpperCenter, false),
            0.5f, 1, 0, -160, 820, 100));
        var qr = At(UiKit.Panel(card, "Qr", Color.White, false, false), 0.5f, 1, 0, -260, 640, 640);
        try
        {
            qr.Sprite = QrSprite(Site.Address);
        }
        catch (ArgumentException e)
        {
            Log.Warning(GameHost.LogPrefix + "the invitation has no QR code: " + e.Message);
        }
        At(UiKit.Label(card, WithoutScheme(Site.Address), 40, Ink, TextAlignment.MiddleCenter, true), 0.5f, 1, 0, -920, 860, 70);
        At(Btn(card, Loc.T("PARTAGER LE LIEN", "SHARE THE LINK"), Palette.UiGood, 44, () => SharePressed?.Invoke(), "share"), 0.5f, 0, 0, 50, 620, 130);
        At(Btn(s, Loc.T("FERMER", "CLOSE"), Palette.UiSecondary, 54, CloseInvite, "inviteclose"), 0.5f, 0.5f, 0, -630, 520, 140);
    }

    /// <summary>The address as people type it: without "https://" or any other scheme.</summary>
    public static string WithoutScheme(string address)
    {
        var i = address.IndexOf("//", StringComparison.Ordinal);
        return i < 0 ? address : address[(i + 2)..];
    }

    /// <summary>
    /// Fills the ranking from entries best first; <paramref name="offline"/>: the site did not answer and these are the
    /// example players. An entry's own rank (from the site) is shown when it has one, its place in the list otherwise.
    /// </summary>
    public void SetBoard(List<LeaderboardEntry> sorted, bool simulated, bool offline = false)
    {
        if (!_built) return;
        // Used below as a place counted from 1 in the sorted list.
        var you = Ranking.RankOfYou(sorted);
        // Offline is tested first and so wins over simulated when both are set.
        _boardSub.Value = offline ? BoardOffline
            : simulated
                ? Loc.T("Simulation : joueurs d'exemple. Le vrai classement mondial\narrivera avec Google Play Jeux à la publication.",
                    "Simulation: example players. The real world ranking\nwill come with Google Play Games at release.")
                : Loc.T("Meilleurs scores du monde", "Best scores in the world");
        // With fewer entries than rows, the places past the end get -1 and are hidden: 6 entries
        // leave rows 6 to 9 out of sight.
        for (var a = 0; a < BoardRows; a++) BoardRow(a, a < sorted.Count ? a : -1, sorted);
        // The extra row shows only when the player is below the top ten: place 14 reads index 13,
        // while place 7 is already on the board and gives -1.
        BoardRow(BoardRows, you > BoardRows ? you - 1 : -1, sorted);
        _boardFilled = true;
    }

    public static string BoardOffline => Loc.T("Hors ligne : joueurs d'exemple.\nLe classement mondial revient avec le réseau.",
        "Offline: example players.\nThe world ranking comes back with the network.");

    public static string BoardLoading => Loc.T("Chargement du classement mondial...", "Loading the world ranking...");

    /// <summary>The site is being asked: the subtitle says so over the last board shown (empty rows before any).</summary>
    public void SetBoardLoading()
    {
        if (!_built) return;
        _boardSub.Value = BoardLoading;
        // Before the first ranking the cards hold blank texts, so they are hidden; BoardRow shows
        // them again one by one.
        if (_boardFilled) return;
        foreach (var row in _boardRows) row.Row.Owner.SetActive(false);
    }

    /// <summary>
    /// Shows one entry on one card. The index points into the sorted list, and a negative one hides
    /// the card, leaving its old texts in place until it is next filled.
    /// </summary>
    private void BoardRow(int row, int index, List<LeaderboardEntry> sorted)
    {
        var (panel, rank, name, score) = _boardRows[row];
        panel.Owner.SetActive(index >= 0);
        if (index < 0) return;
        var e = sorted[index];
        // Without a rank of its own, the entry at index 13 shows "#14".
        rank.Value = "#" + (e.Rank > 0 ? e.Rank : index + 1).ToString(CultureInfo.InvariantCulture);
        name.Value = e.Name;
        score.Value = Grouped(e.Score);
        // Colours are written for both cases because a card is reused: the player's gold must go
        // when another entry takes the row.
        panel.Color = e.You ? Palette.UiGold : Card;
        rank.Color = e.You ? Color.White : Muted;
        name.Color = e.You ? Color.White : Ink;
        score.Color = e.You ? Color.White : Ink;
    }

    public void ShowGift(int streak, int coins, int gems)
    {
        if (!_built) return;
        // An empty text keeps the gem line blank on days without gems, and clears what an earlier
        // gift left there.
        _giftGems.Value = gems > 0 ? string.Format(Loc.T("+ {0} gemme !", "+ {0} gem!"), gems) : "";
        // Days 1 to 6 use the plain wording; from day 7 on the text announces the maximum bonus.
        _giftDay.Value = string.Format(streak < 7 ? Loc.T("Jour {0} d'affilée", "Day {0} in a row") : Loc.T("Jour {0} d'affilée : bonus max !", "Day {0} in a row: max bonus!"), streak);
        _giftCoins.Value = "+" + coins;
        BringUp(_gift);
    }

    public void ShowGems(int balance)
    {
        if (!_built) return;
        SetGems(balance);
        BringUp(_gems);
    }

    /// <summary>
    /// Rewrites the balance without opening the sheet, so it can also be called while the sheet is
    /// already up.
    /// </summary>
    public void SetGems(int balance)
    {
        if (!_built) return;
        _gemsBalance.Value = string.Format(Loc.T("Tu as {0} {1}", "You have {0} {1}"), balance,
            balance < 2 ? Loc.T("gemme", "gem") : Loc.T("gemmes", "gems"));
    }

    public void HideGems()
    {
        if (_built) Close(_gems);
    }

    // The screen the invitation hides while it is up: its dimmed buttons behind the card's CLOSE would read as a
    // second button.
    private SceneObject? _underInvite;

    public void ShowInvite()
    {
        if (!_built) return;
        BringUp(_invite);
        foreach (var screen in (ReadOnlySpan<SceneObject>)[_settings, _menu])
            if (screen.ActiveSelf)
            {
                _underInvite = screen;
                screen.SetActive(false);
            }
    }

    /// <summary>Closes the invitation as its close button does, with the click's feedback.</summary>
    public void DismissInvite()
    {
        Click();
        CloseInvite();
    }

    /// <summary>Closes the daily gift's card as its button does, with the click's feedback.</summary>
    public void DismissGift()
    {
        Click();
        Close(_gift);
    }

    private void CloseInvite()
    {
        _underInvite?.SetActive(true);
        _underInvite = null;
        Close(_invite);
    }

    /// <summary>A full-screen countdown that can only be closed at its end; closing reports the advertisement watched.</summary>
    public void ShowAd(AdKind kind, float seconds, Action<bool> done)
    {
        // Stored before the _built test, so that CloseAd can still answer the caller when there is
        // no interface to show.
        _adDone = done;
        _adT = seconds;
        if (!_built) return;
        _adKind.Value = kind == AdKind.Interstitial ? Loc.T("Pub plein écran", "Interstitial ad") : Loc.T("Pub récompensée", "Rewarded ad");
        // The button may still be showing from the previous advertisement's end, and AdClosable
        // reads its state.
        _adClose.Owner.SetActive(false);
        // Rounded up as in TickAd, so 4.2 seconds start at "5".
        _adCount.Value = seconds > 0 ? ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture) : "";
        // Needed here because TickAd returns at once when no time is left and would never reveal
        // the button.
        if (seconds <= 0) _adClose.Owner.SetActive(true);
        BringUp(_ad);
    }

    /// <summary>Runs on unscaled time, so the countdown also goes on while the game is paused.</summary>
    public void TickAd(float dt)
    {
        // The last test makes the end happen once: after the countdown passes zero, later ticks
        // leave the button and the text alone.
        if (!AdVisible || !_ad.ActiveSelf || _adT <= 0f) return;
        _adT -= dt;
        // A long frame may overshoot: 0.3 left minus 0.5 gives -0.2, which ends the countdown like
        // an exact zero.
        if (_adT <= 0f)
        {
            _adCount.Value = "";
            _adClose.Owner.SetActive(true);
            return;
        }
        // Rounding up shows "3" at 2.1 and "1" until the very end. Time is still left here, so n
        // is at least 1.
        var n = (int)MathF.Ceiling(_adT);
        // Small numbers come from the ready-made strings, which spares a new string on each tick;
        // larger ones are formatted.
        var text = n < CountTexts.Length ? CountTexts[n] : n.ToString(CultureInfo.InvariantCulture);
        // The label is written only when the number changes, about once a second instead of on
        // every tick.
        if (_adCount.Value != text) _adCount.Value = text;
    }

    public string AdCountText => _built ? _adCount.Value : "";

    public void CloseAd()
    {
        if (_built) Close(_ad);
        var done = _adDone;
        _adDone = null;
        done?.Invoke(true);
    }

    public void ShowPurchase(string title, string price, string description, Action<bool> done)
    {
        // As in ShowAd, kept even when nothing is built, so that ClosePurchase can still answer.
        _buyDone = done;
        if (!_built) return;
        _buyTitle.Value = title;
        _buyPrice.Value = price;
        _buyInfo.Value = description + Loc.T("\n\nSimulation : sur téléphone, Google Play affichera\nici sa fenêtre de paiement. Rien n'est débité.",
            "\n\nSimulation: on a phone, Google Play will show its\npayment sheet here. Nothing is charged.");
        BringUp(_purchase);
    }

    public void ClosePurchase(bool bought)
    {
        if (_built) Close(_purchase);
        var done = _buyDone;
        _buyDone = null;
        done?.Invoke(bought);
    }

    /// <summary>Lets automatic runs go on: the advertisement counts as watched, the purchase as cancelled.</summary>
    public void DebugCloseOverlays()
    {
        // Testing that the sheet is up avoids firing a callback for one that is not showing. The
        // advertisement goes first, so a purchase opened by its callback is cancelled in the same
        // call. The gift and invitation sheets stay as they are.
        if (_built && _ad.ActiveSelf) CloseAd();
        if (_built && _purchase.ActiveSelf) ClosePurchase(false);
        HideGems();
    }

    /// <summary>
    /// The QR code of a text as a sharp black-on-white image with a quiet zone of four modules on every side,
    /// one pixel per module.
    /// </summary>
    public static Sprite QrSprite(string text)
    {
        var m = QrCode.Encode(text);
        var n = m.GetLength(0);
        // Four modules of margin on both sides: a code of 21 modules gives an image of 29 pixels.
        var size = n + 8;
        // Point filtering keeps the module edges hard when this small image is stretched over the
        // much larger panel.
        var s = new Sprite("Qr", size, size) { Filter = SpriteFilter.Point };
        var black = new Color8(0, 0, 0, 255);
        var white = new Color8(255, 255, 255, 255);
        for (var t = 0; t < size; t++)
            for (var x = 0; x < size; x++)
            {
                // The bounds are tested before the matrix is read, so the margin stays white and
                // the indices stay within 0 to n - 1.
                var dark = x >= 4 && x < n + 4 && t >= 4 && t < n + 4 && m[t - 4, x - 4];
                // With 29 pixels, the code's top row is met at t = 4 and written to sprite row 24.
                // Without this flip the code would come out mirrored top to bottom.
                s[x, size - 1 - t] = dark ? black : white; // sprite rows count from the bottom
            }
        s.Apply();
        return s;
    }
}

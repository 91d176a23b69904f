using Engine.Core;
using Marlova.Core;
using Marlova.Services;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.Sound;
using Marlova.UI;

namespace Marlova.Game.Economy;

/// <summary>What the player spends and earns outside a run: continues, advertisements, purchases, upgrades, outfits, the daily gift.</summary>
public sealed class EconomyFlows
{
    private readonly GameController _game;
    private readonly IAdProvider _ads;
    private readonly IStore _store;
    private readonly AdPolicy _adPolicy = new();
    private readonly Texts _texts;
    private readonly GameSettings _settings;
    // Coins of the run already paid twice by a doubling; each coin is doubled at most once per run.
    private int _coinsDoubled;

    internal EconomyFlows(GameController game, IAdProvider ads, IStore store)
    {
        _game = game;
        _ads = ads;
        _store = store;
        _settings = GameSettings.Of(game.Context);
        _texts = _settings.Texts;
        _adPolicy.NoAds = game.Save.NoAds;
        _adPolicy.GameOversSinceAd = game.Save.GameOversSinceAd;
    }

    public AdPolicy AdPolicy => _adPolicy;
    public IAdProvider Ads => _ads;

    private SaveData Save => _game.Save;
    private GameUI Ui => _game.Ui;
    private float Now => (float)_game.Context.Time.SinceStart;
    private bool AtGameOver => _game.CurrentState == GameController.State.GameOver;

    /// <summary>A new run: none of its coins is doubled yet.</summary>
    internal void NewRun() => _coinsDoubled = 0;

    /// <summary>A continue for gems; without enough of them, the gem packs.</summary>
    public void Continue()
    {
        if (!AtGameOver || _game.ContinuesGone) return;
        var cost = Revives.GemCost(_game.RevivesUsed);
        if (Save.Gems < cost)
        {
            Ui.ShowGems(Save.Gems);
            return;
        }
        Save.Gems -= cost;
        Save.Save();
        _game.Revive();
    }

    public void ContinueWithAd()
    {
        if (!AtGameOver || _game.ContinuesGone || !_adPolicy.CanAdContinue()) return;
        ShowAd(AdKind.Rewarded, ok =>
        {
            if (!ok) return;
            _adPolicy.OnAdContinue(Now);
            _game.Revive();
        });
    }

    /// <summary>Coins of this run not doubled yet: after a continue, only those picked up since the last doubling.</summary>
    internal int CoinsToDouble => _game.CurrentRun.CoinsPicked - _coinsDoubled;

    public void DoubleCoinsWithAd()
    {
        if (!AtGameOver || !_adPolicy.CanDoubleCoins(CoinsToDouble)) return;
        ShowAd(AdKind.Rewarded, ok =>
        {
            if (!ok) return;
            var bonus = CoinsToDouble;
            if (bonus <= 0) return;
            _adPolicy.OnDoubleCoins(Now);
            Save.AddCoins(bonus);
            Save.Save();
            Ui.Toast(GameUI.PlusCoins(bonus, _texts), _settings.UiColors.Gold, 1.4f);
            _game.Audio.Play(Sfx.Buy, 1f, 1f);
            _coinsDoubled = _game.CurrentRun.CoinsPicked;
            _game.CurrentRun.ShowExtraCoins(bonus);
            _game.RefreshGameOver();
        });
    }

    /// <summary>A game over counts towards the next interstitial, in the policy and in the save.</summary>
    internal void CountGameOver()
    {
        _adPolicy.OnGameOver();
        Save.GameOversSinceAd = _adPolicy.GameOversSinceAd;
    }

    /// <summary>Leaves the game-over screen, first through an interstitial when the pacing rules want one.</summary>
    internal void AfterGameOver(Action next)
    {
        if (AtGameOver && _adPolicy.WantsInterstitial(Save.GamesPlayed, Now))
        {
            _adPolicy.OnInterstitial(Now);
            Save.GameOversSinceAd = 0;
            Save.Save();
            ShowAd(AdKind.Interstitial, _ => next());
            return;
        }
        next();
    }

    internal void ShowAd(AdKind kind, Action<bool> done)
    {
        Log.Info(GameHost.LogPrefix + $"ad {kind}: games played {Save.GamesPlayed}, game overs since the last interstitial {_adPolicy.GameOversSinceAd}");
        if (Save.NoAds)
        {
            // The ad-free option grants rewarded advertisements without showing them.
            done(true);
            return;
        }
        _game.Audio.SetMusic(false);
        _ads.Show(kind, ok =>
        {
            _game.Settings.Apply();
            done(ok);
        });
    }

    /// <summary>The shop's rows as the save has them.</summary>
    internal void ShowShop() => Ui.SetShop(Save, _store.Simulated);

    /// <summary>The store's purchase sheet for the ad-free option, as a tour shows it: nothing is bought.</summary>
    internal void ShowPurchaseSheet() => _store.Buy(Products.NoAds, _ => { });

    private void BuyGems(string product)
    {
        _store.Buy(product, bought =>
        {
            if (!bought) return;
            var n = Products.GemsIn(product);
            Save.AddGems(n);
            Save.Save();
            _game.Audio.Play(Sfx.LevelUp, 1f, 1f);
            Ui.Toast("+" + n + (n == 1 ? _texts.T(" GEMME !", " GEM!") : _texts.T(" GEMMES !", " GEMS!")), GameUI.GemColor, 1.6f);
            Ui.SetGems(Save.Gems);
            Ui.SetMenu(Save);
            ShowShop();
            if (AtGameOver) _game.RefreshGameOver();
        });
    }

    public void BuyNoAds()
    {
        if (!Save.NoAds)
        {
            _store.Buy(Products.NoAds, bought =>
            {
                if (!bought) return;
                SetNoAds(true);
                _game.Audio.Play(Sfx.LevelUp, 1f, 1f);
                Ui.Toast(_texts.T("MERCI ! PLUS DE PUB", "THANK YOU! NO MORE ADS"), _settings.UiColors.Gold, 2f);
            });
        }
        else if (_store.Simulated)
        {
            // A tester's way back in the simulated store.
            SetNoAds(false);
            Ui.Toast(_texts.T("Test annulé : les pubs reviennent", "Test undone: ads are back"), Color.White, 1.4f);
        }
    }

    private void SetNoAds(bool on)
    {
        Save.NoAds = on;
        _adPolicy.NoAds = on;
        Save.Save();
        ShowShop();
    }

    private void BuyUpgrade(Upgrade u)
    {
        var cost = Save.NextCost(u);
        if (cost < 0 || cost > Save.Coins) return;
        Save.Coins -= cost;
        Save.Upgrades[(int)u]++;
        Save.Save();
        _game.Audio.Play(Sfx.Buy, 1f, 1f);
        ShowShop();
    }

    private void SelectSkin(int i)
    {
        if (i < 0 || i >= SaveData.SkinCount) return;
        if (!Save.OwnsSkin(i))
        {
            if (Save.Coins < SaveData.SkinCost)
            {
                _game.Audio.Play(Sfx.Bump, 1f, 1f);
                return;
            }
            Save.Coins -= SaveData.SkinCost;
            Save.OwnedSkins |= 1 << i;
            _game.Audio.Play(Sfx.Buy, 1f, 1f);
        }
        Save.Skin = i;
        Save.Save();
        _game.SetSkinView(i);
        ShowShop();
    }

    /// <summary>The shop shows the runner in the outfit under the cursor; −1 puts the worn one back.</summary>
    private void PreviewSkin(int i) => _game.SetSkinView(i >= 0 && i < SaveData.SkinCount ? i : Save.Skin);

    /// <summary>Today's gift, once a day, with the streak's gems.</summary>
    internal void ClaimDailyGift()
    {
        var coins = Save.Daily.Claim(DateTime.Now);
        if (coins <= 0) return;
        Save.AddCoins(coins);
        var gems = DailyGift.GemsFor(Save.Daily.Streak);
        Save.AddGems(gems);
        Save.Save();
        Ui.SetMenu(Save);
        Ui.ShowGift(Save.Daily.Streak, coins, gems);
        _game.Audio.Play(Sfx.Buy, 1f, 1f);
    }

    /// <summary>The interface's buttons that spend or earn.</summary>
    internal void Bind()
    {
        Ui.ContinuePressed += Continue;
        Ui.ContinueAdPressed += ContinueWithAd;
        Ui.DoubleCoinsPressed += DoubleCoinsWithAd;
        Ui.NoAdsPressed += BuyNoAds;
        Ui.GemsPressed += () => Ui.ShowGems(Save.Gems);
        Ui.PackPressed += BuyGems;
        Ui.UpgradePressed += BuyUpgrade;
        Ui.SkinPressed += SelectSkin;
        Ui.SkinPreviewed += PreviewSkin;
    }
}

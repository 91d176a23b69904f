using Engine.Core;
using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.Sound;
using Marlova.UI;

namespace Marlova.Game;

// Continues, advertisements, purchases, upgrades, outfits, the daily gift and the leaderboard.
public sealed partial class GameController
{
    /// <summary>Seconds of invulnerability after a continue, to get clear of whatever was hit.</summary>
    public const float ReviveGrace = Revives.Grace;

    private float Now => (float)Context.Time.SinceStart;

    public void Continue()
    {
        if (_state != State.GameOver || _continuesGone) return;
        var cost = Revives.GemCost(_revives);
        if (_save.Gems < cost)
        {
            _ui.ShowGems(_save.Gems);
            return;
        }
        _save.Gems -= cost;
        _save.Save();
        Revive();
    }

    public void Revive()
    {
        // After a replay from the game over the track is no longer the run's: it cannot go on.
        if (_continuesGone) return;
        _revives = Saturating.Add(_revives, 1);
        RecordRevive();
        if (_motor.CrashObstacle != null)
        {
            _world.DestroyObstacle(_motor.CrashObstacle);
            // The view streams only while the run plays: without this the broken obstacle would stand there through
            // the countdown. Its floor, next to the runner, is rebuilt at once.
            StreamWorldView(_motor.Floor);
        }
        _motor.Revive(ReviveGrace);
        ResetPoseView();
        BeginCountdown();
    }

    public void ContinueWithAd()
    {
        if (_state != State.GameOver || _continuesGone || !_adPolicy.CanAdContinue()) return;
        ShowAd(AdKind.Rewarded, ok =>
        {
            if (!ok) return;
            _adPolicy.OnAdContinue(Now);
            Revive();
        });
    }

    /// <summary>Coins of this run not doubled yet: after a continue, only those picked up since the last doubling.</summary>
    public int CoinsToDouble => _run.CoinsPicked - _coinsDoubled;

    public void DoubleCoinsWithAd()
    {
        if (_state != State.GameOver || !_adPolicy.CanDoubleCoins(CoinsToDouble)) return;
        ShowAd(AdKind.Rewarded, ok =>
        {
            if (!ok) return;
            var bonus = CoinsToDouble;
            if (bonus <= 0) return;
            _adPolicy.OnDoubleCoins(Now);
            _save.AddCoins(bonus);
            _save.Save();
            _ui.Toast(GameUI.PlusCoins(bonus), Palette.UiGold, 1.4f);
            _audio.Play(Sfx.Buy, 1f, 1f);
            _coinsDoubled = _run.CoinsPicked;
            _run.ShowExtraCoins(bonus);
            RefreshGameOver();
        });
    }

    /// <summary>Leaves the game-over screen, first through an interstitial when the pacing rules want one.</summary>
    public void AfterGameOver(Action next)
    {
        if (_state == State.GameOver && _adPolicy.WantsInterstitial(_save.GamesPlayed, Now))
        {
            _adPolicy.OnInterstitial(Now);
            _save.GameOversSinceAd = 0;
            _save.Save();
            ShowAd(AdKind.Interstitial, _ => next());
            return;
        }
        next();
    }

    public void ShowAd(AdKind kind, Action<bool> done)
    {
        Log.Info(GameHost.LogPrefix + $"ad {kind}: games played {_save.GamesPlayed}, game overs since the last interstitial {_adPolicy.GameOversSinceAd}");
        if (_save.NoAds)
        {
            // The ad-free option grants rewarded advertisements without showing them.
            done(true);
            return;
        }
        _audio.SetMusic(false);
        _ads.Show(kind, ok =>
        {
            ApplySettings();
            done(ok);
        });
    }

    public void RefreshGameOver()
    {
        _ui.SetGameOver((int)MathF.Floor(_run.Score), _newRecord, _save.BestScore, _run.MaxFloorRun, _run.RunCoinsShown,
            Revives.GemCost(_revives), _save.Gems, RunRules.Missions, _adPolicy.CanAdContinue(),
            _adPolicy.CanDoubleCoins(CoinsToDouble), _save.NoAds);
        if (_continuesGone) _ui.HideContinues();
    }

    public void BuyGems(string product)
    {
        _store.Buy(product, bought =>
        {
            if (!bought) return;
            var n = Products.GemsIn(product);
            _save.AddGems(n);
            _save.Save();
            _audio.Play(Sfx.LevelUp, 1f, 1f);
            _ui.Toast("+" + n + (n == 1 ? Loc.T(" GEMME !", " GEM!") : Loc.T(" GEMMES !", " GEMS!")), GameUI.GemColor, 1.6f);
            _ui.SetGems(_save.Gems);
            _ui.SetMenu(_save);
            _ui.SetShop(_save, _store.Simulated);
            if (_state == State.GameOver) RefreshGameOver();
        });
    }

    public void BuyNoAds()
    {
        if (!_save.NoAds)
        {
            _store.Buy(Products.NoAds, bought =>
            {
                if (!bought) return;
                SetNoAds(true);
                _audio.Play(Sfx.LevelUp, 1f, 1f);
                _ui.Toast(Loc.T("MERCI ! PLUS DE PUB", "THANK YOU! NO MORE ADS"), Palette.UiGold, 2f);
            });
        }
        else if (_store.Simulated)
        {
            // A tester's way back in the simulated store.
            SetNoAds(false);
            _ui.Toast(Loc.T("Test annulé : les pubs reviennent", "Test undone: ads are back"), Color.White, 1.4f);
        }
    }

    public void SetNoAds(bool on)
    {
        _save.NoAds = on;
        _adPolicy.NoAds = on;
        _save.Save();
        _ui.SetShop(_save, _store.Simulated);
    }

    public void BuyUpgrade(Upgrade u)
    {
        var cost = _save.NextCost(u);
        if (cost < 0 || cost > _save.Coins) return;
        _save.Coins -= cost;
        _save.Upgrades[(int)u]++;
        _save.Save();
        _audio.Play(Sfx.Buy, 1f, 1f);
        _ui.SetShop(_save, _store.Simulated);
    }

    public void SelectSkin(int i)
    {
        if (i < 0 || i >= SaveData.SkinCount) return;
        if (!_save.OwnsSkin(i))
        {
            if (_save.Coins < SaveData.SkinCost)
            {
                _audio.Play(Sfx.Bump, 1f, 1f);
                return;
            }
            _save.Coins -= SaveData.SkinCost;
            _save.OwnedSkins |= 1 << i;
            _audio.Play(Sfx.Buy, 1f, 1f);
        }
        _save.Skin = i;
        _save.Save();
        SetSkinView(i);
        _ui.SetShop(_save, _store.Simulated);
    }

    /// <summary>The shop shows the runner in the outfit under the cursor; −1 puts the worn one back.</summary>
    private void PreviewSkin(int i) => SetSkinView(i >= 0 && i < SaveData.SkinCount ? i : _save.Skin);

    public void ClaimDailyGift()
    {
        var coins = _save.Daily.Claim(DateTime.Now);
        if (coins <= 0) return;
        _save.AddCoins(coins);
        var gems = DailyGift.GemsFor(_save.Daily.Streak);
        _save.AddGems(gems);
        _save.Save();
        _ui.SetMenu(_save);
        _ui.ShowGift(_save.Daily.Streak, coins, gems);
        _audio.Play(Sfx.Buy, 1f, 1f);
    }

    public void ShowLeaderboard()
    {
        Enter(State.Leaderboard);
    }
}

namespace Marlova.Simulation.Rules;

public enum AdKind { Rewarded = 0, Interstitial = 1 }

/// <summary>
/// When advertisements may appear. Rewarded ones are the player's choice (a continue, the coin
/// doubling); interstitials between games are rationed so that new players and paying players
/// never see them and nobody sees two ads in quick succession.
/// </summary>
public sealed class AdPolicy
{
    /// <summary>No interstitial until more than this many runs have been started.</summary>
    public const int FreeGames = 10;
    public const int GameOversBetweenInterstitials = 5;
    /// <summary>Unscaled seconds between any two advertisements.</summary>
    public const float MinSecondsBetweenAds = 90f;

    // A new policy behaves as if the last interstitial were long ago, so a returning player may
    // see one at the first game over (the time of the last ad is not saved).
    private int _gameOvers = GameOversBetweenInterstitials;
    private float _lastAd = float.NegativeInfinity;
    private bool _rewardedThisGameOver;

    public bool NoAds;
    public bool AdContinueUsed;
    public bool DoubleUsed;

    /// <summary>Game overs since the last interstitial; the controller copies it to and from the save.</summary>
    public int GameOversSinceAd
    {
        get => _gameOvers;
        set => _gameOvers = value;
    }

    public void BeginRun() => AdContinueUsed = false;

    public void OnGameOver()
    {
        DoubleUsed = false;
        _rewardedThisGameOver = false;
        _gameOvers = Saturating.Add(_gameOvers, 1);
    }

    public bool CanAdContinue() => !AdContinueUsed;

    public bool CanDoubleCoins(int runCoins) => runCoins > 0 && !DoubleUsed;

    public void OnAdContinue(float now)
    {
        _lastAd = now;
        AdContinueUsed = true;
        _rewardedThisGameOver = true;
    }

    public void OnDoubleCoins(float now)
    {
        _lastAd = now;
        DoubleUsed = true;
        _rewardedThisGameOver = true;
    }

    /// <summary>Whether leaving this game over should show an interstitial; a player who just watched a rewarded ad is spared.</summary>
    public bool WantsInterstitial(int gamesPlayed, float now) =>
        gamesPlayed > FreeGames
        && !NoAds
        && !_rewardedThisGameOver
        && _gameOvers >= GameOversBetweenInterstitials
        && now - _lastAd >= MinSecondsBetweenAds;

    public void OnInterstitial(float now)
    {
        _gameOvers = 0;
        _lastAd = now;
    }
}

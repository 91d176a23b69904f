using Marlova.Simulation.Rules;
using Marlova.UI;

namespace Marlova.Services;

public static class Ads
{
    public static IAdProvider Create(GameUI ui) => new SimulatedAds(ui);
}

/// <summary>A full-screen countdown that can only be closed at its end; it always reports the ad as watched.</summary>
public sealed class SimulatedAds(GameUI ui) : IAdProvider
{
    public const float RewardedSeconds = 5f;
    public const float InterstitialSeconds = 3f;

    private readonly GameUI _ui = ui;

    public string Name => "simulation";

    public void Show(AdKind kind, Action<bool> done) =>
        _ui.ShowAd(kind, kind == AdKind.Interstitial ? InterstitialSeconds : RewardedSeconds, done);
}

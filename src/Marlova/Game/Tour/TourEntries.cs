using Marlova.Simulation.Rules;

namespace Marlova.Game.Tour;

/// <summary>The screens the autopilot's tour opens straight, for its screenshots: nothing is bought, saved or submitted.</summary>
public sealed class TourEntries
{
    private readonly GameController _game;

    internal TourEntries(GameController game) => _game = game;

    public void ShowShop() => _game.Enter(GameController.State.Shop);
    public void ShowSettings() => _game.Enter(GameController.State.Settings);
    public void ShowMissions() => _game.Enter(GameController.State.Missions);
    public void ShowGems() => _game.Ui.ShowGems(_game.Save.Gems);
    public void ShowAd(AdKind kind) => _game.Economy.ShowAd(kind, _ => { });
    public void ShowPurchase() => _game.Economy.ShowPurchaseSheet();
    public void CloseOverlays() => _game.Ui.CloseOverlays();

    /// <summary>The game-over screen as a tour shows it: nothing is saved or submitted.</summary>
    public void GameOver()
    {
        _game.CurrentRun.ShowTourCoins(37);
        _game.Economy.AdPolicy.OnGameOver();
        _game.Enter(GameController.State.GameOver);
    }
}

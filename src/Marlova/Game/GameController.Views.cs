using Engine;

namespace Marlova;

// Where the controller meets the views, the effects and the services that draw and report the game.
public sealed partial class GameController
{
    private readonly List<Vec4> _flyingCoins = [];

    /// <summary>Coins the magnet pulls in: x, y, z and age in seconds.</summary>
    public List<Vec4>? FlyingCoins => _flyingCoins;

    private static Color RivieraFogColor => Palette.Fog;

    private float CameraZ => MainCamera != null ? MainCamera.Owner.Position.Z : _motor.Z;

    private bool HeroUsesClips => false;

    private IReadOnlyList<(string Id, string Label, IReadOnlyList<string> Names)> LabActions => [];
    private int LabChoice(int row) => 0;
    private void LabChoose(int row, int variant) { }

    private void CreateViews() { }
    private void CreateFx()
    {
        if (ParticleMaterial == null) Log.Error("[Marlova] particleMaterial not assigned. Run 'Marlova > Setup Project'.");
    }

    private void TickViews(float viewDt, bool idle, bool menuCamera) { }
    private void SpeedLines(float amount, float dt) { }
    private void ClearWorldView() => _flyingCoins.Clear();
    private void SyncWorldView(int floor) { }
    private void ResetPoseView() { }
    private void PlaceCamera() { }
    private void SetLabCamera(bool on) { }
    private void SetSkinView(int skin) { }
    private void SuperJumpView(bool super) { }
    private void LandView(float fallHeight) { }
    private void PreviewView(string action, float seconds) { }
    private void Shake(float amount) { }
    private void Burst(Vec3 at, Color colour, int count) { }
    private void LandFx(float amount) { }
    private void CoinSparkle(Vec3 at) { }
    private void AddFlyingCoin(Vec4 coin) => _flyingCoins.Add(coin);
    private void LoadRunClip() { }
    private void SetupDayCycle() { }
    private void BindServices() { }
    private void InstallUpdate() { }
    private void Share(string text) { }
}

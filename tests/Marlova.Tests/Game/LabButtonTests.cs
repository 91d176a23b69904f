using Engine.Core;
using Marlova.Game;
using Marlova.UI;

namespace Marlova.Tests.Game;

/// <summary>The menu's ANIMATIONS button and the runner standing behind the menu.</summary>
public sealed class LabButtonTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1440, 1920)]
    public void The_lab_button_leaves_the_runner_in_sight(int width, int height)
    {
        using var h = new GameHarness("-seed", "4", "-lang", "en");
        h.Context.Screen.SetSize(width, height);
        h.Step(120);
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        h.Game.Ui.ShowLabButton(true);
        h.Step();
        var button = h.Game.Ui.FindButton(ButtonId.Lab)!.Rect().ScreenRect;
        Assert.True(button.Width > 0);
        var cam = h.Game.MainCamera!;
        var m = h.Game.Motor;
        var tan = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad / 2f);
        // The runner from its boots to the top of its head, in screen pixels from the bottom left, as the interface counts them.
        for (var up = 0f; up <= 1.85f; up += 0.05f)
            for (var side = -0.4f; side <= 0.41f; side += 0.2f)
            {
                var d = new Vec3(m.X + side, m.Y + up, m.Z) - cam.Owner.Position;
                var z = Vec3.Dot(d, cam.Owner.Forward);
                var x = Vec3.Dot(d, cam.Owner.Right) / z / tan * height / 2f + width / 2f;
                var y = height / 2f + Vec3.Dot(d, cam.Owner.Up) / z / tan * height / 2f;
                var inside = x > button.X && x < button.X + button.Width && y > button.Y && y < button.Y + button.Height;
                Assert.False(inside, $"the button ({button.X:0}, {button.Y:0}, {button.Width:0} x {button.Height:0}) covers the runner {up:0.00} above the feet at ({x:0}, {y:0})");
            }
    }
}

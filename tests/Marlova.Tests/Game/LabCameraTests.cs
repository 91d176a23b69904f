using Engine.Core;
using Marlova.Player;

namespace Marlova.Tests.Game;

/// <summary>The lab's camera through every action the lab plays: the runner stays in the frame, the camera below the roofs.</summary>
public sealed class LabCameraTests
{
    public static TheoryData<string> Actions()
    {
        var d = new TheoryData<string>();
        foreach (var a in HeroAnimator.Actions) d.Add(a.Id);
        return d;
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void The_runner_stays_in_view_through_every_action(string action)
    {
        using var h = new GameHarness("-seed", "4");
        h.Game.Lab.Enter();
        h.Step(90);
        h.Game.Lab.Play(HeroAnimator.Actions.ToList().FindIndex(a => a.Id == action));
        var highest = 0f;
        for (var i = 0; i < 240; i++)
        {
            h.Step();
            var cam = h.Game.MainCamera!;
            var c = cam.Owner.Position;
            var m = h.Game.Motor;
            var tan = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad / 2f);
            foreach (var up in new[] { 0.1f, 1.7f })
            {
                // Feet and head in screen units: ±1 are the frame's edges (portrait 9:16).
                var d = new Vec3(m.X, m.Y + up, m.Z) - c;
                var z = Vec3.Dot(d, cam.Owner.Forward);
                Assert.True(z > 1f, $"frame {i}: the runner is behind the camera");
                var y = Vec3.Dot(d, cam.Owner.Up) / z / tan;
                var x = Vec3.Dot(d, cam.Owner.Right) / z / tan / (9f / 16f);
                Assert.True(MathF.Abs(x) < 0.9f && MathF.Abs(y) < 0.9f, $"frame {i}: the runner at ({x:0.00}, {y:0.00}) on screen");
            }
            highest = MathF.Max(highest, c.Y - m.SupportY);
        }
        // A camera more than a floor's height up looks over the roofs into the haze instead of at the track.
        Assert.True(highest < 7.5f, $"the camera rose {highest:0.0} above the track");
    }
}

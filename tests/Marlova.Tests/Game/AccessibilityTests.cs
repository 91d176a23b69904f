using Marlova.Game;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Game;

[Collection("Engine")]
public sealed class AccessibilityTests
{
    /// <summary>The autopilot's run of a seed to its game over, with the camera's largest shake seen on the way.</summary>
    private static (byte[] Frames, int Score, float MaxShake) AutopilotRun(bool calm)
    {
        using var h = new GameHarness("-autoplay", "-seed", "3", "-lanes", "3");
        h.Game.Save.CalmMotion = calm;
        var shake = 0f;
        h.StepUntil(() =>
        {
            shake = MathF.Max(shake, h.Game.Rig.ShakeAmount);
            return h.Game.Recorder.Last != null;
        }, 60 * 120);
        var recording = h.Game.Recorder.Last ?? h.Game.CurrentRecording();
        Assert.NotNull(recording);
        return (RecordingFile.Write(recording), (int)MathF.Floor(h.Game.CurrentRun.Score), shake);
    }

    [Fact]
    public void CalmMotionStillsTheCameraAndLeavesTheRunAsItWas()
    {
        var lively = AutopilotRun(calm: false);
        var calm = AutopilotRun(calm: true);
        Assert.True(lively.MaxShake > 0.2f, "the ordinary camera shakes at the crash");
        Assert.Equal(0f, calm.MaxShake);
        Assert.Equal(lively.Score, calm.Score);
        Assert.Equal(lively.Frames, calm.Frames);
    }

    /// <summary>
    /// Through a run's brightest moments (every power-up taken, the invulnerable runner, the bars running out,
    /// the horn), frame by frame: each thing that turns on and off may do so at most three times in any second.
    /// </summary>
    [Fact]
    public void NothingOnScreenFlashesMoreThanThreeTimesASecond()
    {
        using var h = new GameHarness("-autoplay", "-seed", "3", "-lanes", "3");
        Assert.True(h.StepUntil(() => h.Game.CurrentState == GameController.State.Playing && h.Game.Motor.Z > 30f, 60 * 20));
        var run = h.Game.CurrentRun;
        foreach (var k in (PickupKind[])[PickupKind.Magnet, PickupKind.Shield, PickupKind.SuperJump, PickupKind.Multiplier]) run.Activate(k);
        h.Game.Motor.InvulnerableTime = 3f;
        var watched = new List<Func<bool>>
        {
            () => h.Game.Hero.Shown,
            () => h.Game.Ui.Cues.MarkerSide != null,
        };
        foreach (var k in (PickupKind[])[PickupKind.Magnet, PickupKind.Shield, PickupKind.SuperJump, PickupKind.Multiplier])
            watched.Add(() => h.Game.Ui.BarLook.Dimmed(k));
        var changes = watched.Select(_ => new List<int>()).ToArray();
        var last = watched.Select(w => w()).ToArray();
        var blinked = new bool[watched.Count];
        for (var frame = 0; frame < 60 * 30 && h.Game.CurrentState == GameController.State.Playing; frame++)
        {
            h.Step();
            for (var i = 0; i < watched.Count; i++)
            {
                var now = watched[i]();
                if (now == last[i]) continue;
                changes[i].Add(frame);
                last[i] = now;
            }
        }
        for (var i = 0; i < watched.Count; i++)
        {
            var c = changes[i];
            // Three flashes are six changes; a seventh within one second is a fourth flash.
            for (var j = 6; j < c.Count; j++) Assert.True(c[j] - c[j - 6] >= 60, $"watched thing {i} changed 7 times in {c[j] - c[j - 6]} frames");
            blinked[i] = c.Count >= 2;
        }
        Assert.True(blinked[0], "the invulnerable runner blinks");
        Assert.True(blinked[2], "the magnet's bar blinks before it ends");
    }

    [Fact]
    public void AHornShowsItsMarkerAndWithCaptionsOnItsCaption()
    {
        using var h = new GameHarness("-autoplay", "-seed", "3", "-lanes", "3");
        h.Game.Save.Captions = true;
        Assert.True(h.StepUntil(() => h.Game.Ui.Cues.MarkerSide != null, 60 * 120), "a horn sounds in the autopilot's run");
        Assert.Matches(@"^\[(horn|klaxon), (left|right|ahead|gauche|droite|devant)\]$", h.Game.Ui.Cues.CaptionText);
    }
}

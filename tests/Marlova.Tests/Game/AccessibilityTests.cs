using Marlova.Game;
using Marlova.Rendering;
using Marlova.Simulation.Saves;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Game;

[Collection("Engine")]
public sealed class AccessibilityTests
{
    private static readonly PickupKind[] Powers = [PickupKind.Magnet, PickupKind.Shield, PickupKind.SuperJump, PickupKind.Multiplier];

    /// <summary>The autopilot's run of a seed to its game over, with the camera's largest shake seen on the way.</summary>
    private static (byte[] Frames, int Score, float MaxShake, int MaxBurst, int MaxLines) AutopilotRun(bool calm)
    {
        using var h = new GameHarness("-autoplay", "-seed", "3", "-lanes", "3");
        h.Game.Save.CalmMotion = calm;
        var shake = 0f;
        int burst = 0, lines = 0;
        h.StepUntil(() =>
        {
            shake = MathF.Max(shake, h.Game.Rig.ShakeAmount);
            var fx = h.Game.Effects!;
            burst = Math.Max(burst, fx.BurstSystem!.ParticleCount);
            lines = Math.Max(lines, fx.Lines!.ParticleCount);
            return h.Game.Recorder.Last != null;
        }, 60 * 120);
        var recording = h.Game.Recorder.Last ?? h.Game.CurrentRecording();
        Assert.NotNull(recording);
        return (RecordingFile.Write(recording), (int)MathF.Floor(h.Game.CurrentRun.Score), shake, burst, lines);
    }

    [Fact]
    public void CalmMotionStillsTheCameraAndLeavesTheRunAsItWas()
    {
        var lively = AutopilotRun(calm: false);
        var calm = AutopilotRun(calm: true);
        Assert.True(lively.MaxShake > 0.2f, "the ordinary camera shakes at the crash");
        Assert.Equal(0f, calm.MaxShake);
        Assert.True(lively.MaxBurst > 0 && lively.MaxLines > 0, "the ordinary run bursts and streaks");
        Assert.InRange(calm.MaxBurst, 1, lively.MaxBurst / 2);
        Assert.Equal(0, calm.MaxLines);
        Assert.Equal(lively.Score, calm.Score);
        Assert.Equal(lively.Frames, calm.Frames);
    }

    /// <summary>
    /// Through a run's brightest moments (every power-up taken at once, super jumps, the doubled score, the
    /// invulnerable runner, the bars running out, the horn, on to the crash), frame by frame: each thing drawn that
    /// turns on and off may do so at most three times in any second, and the light of the whole screen (the sun
    /// and the exposure the renderer draws with) never jumps from one frame to the next.
    /// </summary>
    [Fact]
    public void NothingOnScreenFlashesMoreThanThreeTimesASecond()
    {
        using var h = new GameHarness("-autoplay", "-seed", "3", "-lanes", "3");
        Assert.True(h.StepUntil(() => h.Game.CurrentState == GameController.State.Playing && h.Game.Motor.Z > 30f, 60 * 20));
        var run = h.Game.CurrentRun;
        foreach (var k in Powers) run.Activate(k);
        h.Game.Motor.InvulnerableTime = 3f;
        var watched = new List<(string Name, Func<bool> On)>
        {
            ("runner", () => h.Game.Hero.Shown),
            ("horn marker", () => h.Game.Ui.Cues.MarkerSide != null),
        };
        foreach (var k in Powers) watched.Add((k + " bar", () => h.Game.Ui.BarLook.Dimmed(k)));
        var changes = watched.Select(_ => new List<int>()).ToArray();
        var last = watched.Select(w => w.On()).ToArray();
        var light = ScreenLight(h);
        var biggestStep = 0f;
        var crashed = false;
        for (var frame = 0; frame < 60 * 40 && h.Game.CurrentState is GameController.State.Playing or GameController.State.Dying; frame++)
        {
            // The crash's moment, if the autopilot has not crashed by then.
            if (frame == 60 * 20 && !h.Game.IsDying) h.Game.Die();
            h.Step();
            crashed |= h.Game.IsDying;
            for (var i = 0; i < watched.Count; i++)
            {
                var now = watched[i].On();
                if (now == last[i]) continue;
                changes[i].Add(frame);
                last[i] = now;
            }
            var l = ScreenLight(h);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(l - light));
            light = l;
        }
        for (var i = 0; i < watched.Count; i++)
        {
            var c = changes[i];
            // Three flashes are six changes; a seventh within one second is a fourth flash.
            for (var j = 6; j < c.Count; j++) Assert.True(c[j] - c[j - 6] >= 60, $"{watched[i].Name} changed 7 times in {c[j] - c[j - 6]} frames");
        }
        Assert.True(changes[0].Count >= 4, "the invulnerable runner blinks");
        Assert.True(changes[2].Count >= 4, "the magnet's bar blinks before it ends");
        Assert.True(biggestStep < 0.05f, $"the screen's light jumped by {biggestStep:F3} stops in one frame");
        Assert.True(crashed);
    }

    /// <summary>The whole screen's light in stops: the post-processing exposure and the sun's intensity.</summary>
    private static float ScreenLight(GameHarness h)
    {
        var post = h.Context.MainPostVolume;
        var sun = h.Context.MainSun;
        return (post != null ? post.PostExposure * post.Weight : 0f) + (sun != null ? MathF.Log2(MathF.Max(sun.Intensity, 1e-3f)) : 0f);
    }

    [Theory]
    [InlineData("en", false, @"^\[horn, (left|right|ahead)\]$")]
    [InlineData("fr", false, @"^\[klaxon, (gauche|droite|devant)\]$")]
    [InlineData("en", true, "^$")]
    public void AHornShowsItsMarkerAndWithCaptionsOnItsCaption(string lang, bool captionsOff, string caption)
    {
        using var h = new GameHarness("-autoplay", "-seed", "3", "-lanes", "3", "-lang", lang);
        h.Game.Save.Captions = !captionsOff;
        Assert.True(h.StepUntil(() => h.Game.Ui.Cues.MarkerSide != null, 60 * 120), "a horn sounds in the autopilot's run");
        Assert.Matches(caption, h.Game.Ui.Cues.CaptionText);
        // The marker stands steady, then goes.
        Assert.True(h.StepUntil(() => h.Game.Ui.Cues.MarkerSide == null, 60 * 2));
    }

    [Fact]
    public void ChoosingAColourVisionRecoloursTheIconsAndTheBarsAtOnceAndBackAgain()
    {
        using var h = new GameHarness("-autoplay", "-seed", "3", "-lanes", "3");
        Assert.True(h.StepUntil(() => h.Game.CurrentState == GameController.State.Playing, 60 * 20));
        h.Game.CurrentRun.Activate(PickupKind.Shield);
        h.Step();
        var before = h.Game.View.PowerMesh(PickupKind.Shield).Colors.ToArray();
        Assert.Equal(VisionPalettes.PowerUp(ColourVision.Off, PickupKind.Shield), h.Game.Ui.BarLook.FillColour(PickupKind.Shield));

        h.Game.Save.ColourVision = ColourVision.Protanopia;
        h.Step();
        Assert.NotEqual(before, h.Game.View.PowerMesh(PickupKind.Shield).Colors.ToArray());
        Assert.Equal(VisionPalettes.PowerUp(ColourVision.Protanopia, PickupKind.Shield), h.Game.Ui.BarLook.FillColour(PickupKind.Shield));

        h.Game.Save.ColourVision = ColourVision.Off;
        h.Step();
        Assert.Equal(before, h.Game.View.PowerMesh(PickupKind.Shield).Colors.ToArray());
    }
}

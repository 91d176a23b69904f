using Engine.Headless;
using Engine.Input;
using Marlova.Tests.Game;
using Marlova.UI;

namespace Marlova.Tests.Engine.Input;

/// <summary>The engine's per-frame view of the mouse and keys, fed by a backend polled once per frame.</summary>
public sealed class EngineInputTests
{
    /// <summary>A backend polled slowly: each frame it reports the button's state now and the presses seen since.</summary>
    private sealed class SlowBackend : IInputSource
    {
        public readonly Queue<(bool Down, int Presses, uint Keys)> Frames = new();

        /// <summary>
        /// Once the queue runs dry this reports the button and keys up, so stepping past the script
        /// releases whatever was held.
        /// </summary>
        public void Poll(ref InputSnapshot state)
        {
            var (down, presses, keys) = Frames.Count > 0 ? Frames.Dequeue() : (false, 0, 0u);
            state.MouseDown = down;
            state.MousePresses = presses;
            state.KeysDown = keys;
        }
    }

    /// <summary>
    /// Two extra steps follow the script so that an edge put off to a later frame still shows up in
    /// the list.
    /// </summary>
    private static List<string> Replay(params (bool Down, int Presses)[] frames)
    {
        using var host = new HeadlessHost();
        var backend = new SlowBackend();
        foreach (var (down, presses) in frames) backend.Frames.Enqueue((down, presses, 0u));
        host.Context.Input.SetSource(backend);
        var seen = new List<string>();
        for (var i = 0; i < frames.Length + 2; i++)
        {
            host.Step();
            seen.Add((host.Context.Input.MousePressed ? "P" : "") + (host.Context.Input.MouseHeld ? "H" : "") + (host.Context.Input.MouseReleased ? "R" : "") + "·");
        }
        return seen;
    }

    [Fact]
    public void APressAndReleaseInsideOneFrameStillPressesThenReleases()
    {
        Assert.Equal(["·", "PH·", "R·", "·"], Replay((false, 0), (false, 1)));
    }

    /// <summary>
    /// The second poll, (false, 1), carries both the old release and a new press: frame two shows
    /// only R, frame three the postponed PH, frame four its R.
    /// </summary>
    [Fact]
    public void AShortClickRightAfterAHeldOneComesAfterItsRelease()
    {
        // Held, then up again with a second short press already over by the next poll.
        Assert.Equal(["PH·", "R·", "PH·", "R·", "·"], Replay((true, 1), (false, 1), (false, 0)));
    }

    [Fact]
    public void AHeldPressIsSeenOnce()
    {
        Assert.Equal(["PH·", "H·", "R·", "·", "·"], Replay((true, 1), (true, 0), (false, 0)));
    }

    /// <summary>
    /// The key is down in the single queued poll and up in the next, which gives one down edge and
    /// then one up edge.
    /// </summary>
    [Fact]
    public void AKeyStrokeReportedWithItsPressKeepsItsOneFrame()
    {
        using var host = new HeadlessHost();
        var backend = new SlowBackend();
        backend.Frames.Enqueue((false, 0, 1u << (int)Key.Space));
        host.Context.Input.SetSource(backend);
        host.Step();
        Assert.True(host.Context.Input.GetKeyDown(Key.Space));
        host.Step();
        Assert.False(host.Context.Input.GetKey(Key.Space));
        Assert.True(host.Context.Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void AClickShorterThanAFrameOnPlayStartsTheRun()
    {
        using var h = new GameHarness("-seed", "3");
        h.Game.Ui.CloseOverlays();
        if (h.Game.Ui.GiftVisible) h.Game.Ui.Press(ButtonId.Gift);
        h.Step();
        h.Host.Input.QuickClick(h.Game.Ui.ButtonCentre(ButtonId.Play));
        h.Step(3);
        Assert.True(h.Game.IsPlaying);
    }

    /// <summary>
    /// At 7 frames a second, back-to-back clicks that each go down and up between two frames all count, each on the
    /// button under it: an unaffordable CONTINUE opens the gems sheet, then its BACK closes it, then MENU leaves.
    /// </summary>
    [Fact]
    public void BackToBackClicksBetweenSlowFramesEachPressTheirOwnButton()
    {
        using var h = new GameHarness("-seed", "3");
        h.Game.Ui.CloseOverlays();
        if (h.Game.Ui.GiftVisible) h.Game.Ui.Press(ButtonId.Gift);
        h.Game.Save.Gems = 0;
        h.Game.StartRun();
        h.Game.Die();
        Assert.True(h.StepUntil(() => h.Game.IsGameOver));
        h.Host.Step(1f / 7f);
        h.Host.Input.ReportedClick(h.Game.Ui.ButtonCentre(ButtonId.Continue));
        h.Host.Step(1f / 7f);
        h.Host.Step(1f / 7f);
        Assert.True(h.Game.Ui.GemsVisible);
        var back = h.Game.Ui.ButtonCentre(ButtonId.GemsBack);
        h.Game.Ui.HideGems();
        h.Host.Step(1f / 7f);
        Assert.False(h.Game.Ui.GemsVisible);
        // Two clicks inside one frame: the first opens the sheet, the second, where its BACK will be, closes it.
        h.Host.Input.ReportedClick(h.Game.Ui.ButtonCentre(ButtonId.Continue));
        h.Host.Input.ReportedClick(back);
        for (var i = 0; i < 5; i++) h.Host.Step(1f / 7f);
        Assert.False(h.Game.Ui.GemsVisible);
        Assert.True(h.Game.IsGameOver);
        var opened = 0;
        h.Game.Ui.GemsPressed += () => opened++;
        h.Game.Ui.ContinuePressed += () => opened++;
        h.Host.Input.ReportedClick(h.Game.Ui.ButtonCentre(ButtonId.Continue));
        h.Host.Input.ReportedClick(h.Game.Ui.ButtonCentre(ButtonId.Menu));
        for (var i = 0; i < 6; i++) h.Host.Step(1f / 7f);
        Assert.Equal(1, opened);
    }
}

using Marlova.Core;
using System.Security.Cryptography;

namespace Marlova.Tests.Game;

/// <summary>Two games in one process, each on its own thread, play exactly as each does alone.</summary>
public sealed class TwoGamesAtOnceTests
{
    // Different seeds, languages, looks and lane counts, so that any state the two games shared would show.
    private static readonly string[] English = ["-autoplay", "-seed", "7", "-lang", "en"];
    private static readonly string[] French = ["-autoplay", "-seed", "9", "-lang", "fr", "-classic"];

    /// <summary>What a player would see of a run, frame by frame: the state, the runner's place, the score and the texts.</summary>
    private static string Play(string[] args, int lanes, Barrier? start = null)
    {
        using var h = new GameHarness([.. args, "-lanes", lanes.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        start?.SignalAndWait();
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, true))
        {
            for (var frame = 0; frame < 1500; frame++)
            {
                h.Step();
                var m = h.Game.Motor;
                w.Write((int)h.Game.CurrentState);
                w.Write(m.X); w.Write(m.Y); w.Write(m.Z);
                w.Write(h.Game.Score);
                w.Write(h.Game.World.Lanes.Count);
                w.Write(GameSettings.Of(h.Context).Riviera);
                w.Write(GameSettings.Of(h.Context).Texts.T("JOUER", "PLAY"));
            }
            foreach (var s in h.Game.World.Sections)
            {
                w.Write(s.Index);
                w.Write(s.Slabs.Count);
                w.Write(s.Obstacles.Count);
                w.Write(s.Pickups.Count);
            }
            w.Write(string.Join("|", h.Errors));
        }
        return Convert.ToHexString(SHA256.HashData(ms.ToArray()));
    }

    [Fact]
    public void TwoHeadlessGamesOnTwoThreadsPlayAsEachAlone()
    {
        var aloneEnglish = Play(English, 3);
        var aloneFrench = Play(French, 5);
        Assert.NotEqual(aloneEnglish, aloneFrench);

        using var start = new Barrier(2);
        string? english = null, french = null;
        Exception? failure = null;
        void Run(Action play)
        {
            try { play(); }
            catch (Exception e) { failure = e; start.RemoveParticipant(); }
        }
        var a = new Thread(() => Run(() => english = Play(English, 3, start)));
        var b = new Thread(() => Run(() => french = Play(French, 5, start)));
        a.Start();
        b.Start();
        a.Join();
        b.Join();
        Assert.Null(failure);
        Assert.Equal(aloneEnglish, english);
        Assert.Equal(aloneFrench, french);
    }
}

/*
 * Exports the game's sounds to a temporary folder and reads the files back, comparing the folder's
 * names with the Sfx values plus Music.wav and Coin.wav with the samples that SfxRecipes renders.
 * Each test has its own random folder path, which only the export creates, and Dispose removes the
 * folder if it was made.
 */
using Marlova.Sound;

namespace Marlova.Tests.Game;

[Collection("Engine")] // writes to the log, which the audio tests watch
public sealed class AudioDumpTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlova-dump-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void WritesEveryClipAsSixteenBitMonoWav()
    {
        Assert.Equal(0, AudioDump.Run(_dir));

        var names = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray();
        var expected = Enum.GetNames<Sfx>().Select(n => n + ".wav").Append("Music.wav").Order().ToArray();
        Assert.Equal(expected, names);

        var coin = SfxRecipes.Render()[(int)Sfx.Coin].Samples;
        using var r = new BinaryReader(File.OpenRead(Path.Combine(_dir, "Coin.wav")));
        Assert.Equal("RIFF"u8.ToArray(), r.ReadBytes(4));
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes less 8 is 36, plus two
        // bytes per sample.
        Assert.Equal(36 + coin.Length * 2, r.ReadInt32());
        Assert.Equal("WAVEfmt "u8.ToArray(), r.ReadBytes(8));
        Assert.Equal(16, r.ReadInt32());
        Assert.Equal(1, r.ReadInt16());      // PCM
        Assert.Equal(1, r.ReadInt16());      // mono
        Assert.Equal(22050, r.ReadInt32());
        // Bytes per second: 22050 samples of 2 bytes each.
        Assert.Equal(44100, r.ReadInt32());
        Assert.Equal(2, r.ReadInt16());
        Assert.Equal(16, r.ReadInt16());
        Assert.Equal("data"u8.ToArray(), r.ReadBytes(4));
        Assert.Equal(coin.Length * 2, r.ReadInt32());
        // Rounding to 16 bits may be off by half a step; the extra 0.01 allows for float error.
        for (var i = 0; i < coin.Length; i++) Assert.True(Math.Abs(coin[i] - r.ReadInt16() / 32767f) <= 0.51f / 32767, "sample " + i);

        Assert.Equal(44 + 336000 * 2, new FileInfo(Path.Combine(_dir, "Music.wav")).Length);
    }

    [Fact]
    public void AFolderThatCannotBeMadeGivesAFailureCode()
    {
        // Dispose looks only for a directory, so the test deletes this file itself.
        File.WriteAllText(_dir, "a file where the folder should be");
        try { Assert.Equal(1, AudioDump.Run(_dir)); }
        finally { File.Delete(_dir); }
    }
}

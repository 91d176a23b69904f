namespace Marlova.Sound;

/// <summary>Writes mono float samples as a 16-bit PCM WAV file.</summary>
internal static class WavFile
{
    public static void Write(string path, ReadOnlySpan<float> samples, int rate)
    {
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);            // size of the format block
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(rate);
        w.Write(rate * 2);      // bytes per second
        w.Write((short)2);      // bytes per frame
        w.Write((short)16);     // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
            w.Write((short)Math.Round(Math.Clamp(float.IsNaN(s) ? 0f : s, -1f, 1f) * short.MaxValue));
    }
}

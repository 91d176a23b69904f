using System.Buffers.Binary;
using System.IO.Compression;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;

namespace Marlova.Simulation.Replays;

/// <summary>
/// A recording on disk: "MRLV", a format byte, the start, the end figures, the deflated frame stream, and a CRC-32
/// of everything before it, all little-endian. A slowed run's start holds its speed after its flags (format 3);
/// every other run is written in format 2, byte for byte as before. Reading checks every field, so a damaged or edited file is refused
/// with its reason rather than replayed into nonsense.
/// </summary>
public static class RecordingFile
{
    public const string Extension = ".mrec";
    public const byte Format = 2;
    /// <summary>The format of older builds, whose frames are the display's; still read and replayed as they were.</summary>
    public const byte FrameFormat = 1;
    /// <summary>Fixed steps as <see cref="Format"/>, of a run played slowed: its speed in percent follows the flags.</summary>
    public const byte SlowedFormat = 3;
    /// <summary>No recording the game writes comes near this; a larger file is no recording of ours.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;
    /// <summary>The inflated frame stream's limit: over two hours of frames at 240 a second.</summary>
    public const int MaxFrameBytes = 16 * 1024 * 1024;
    private static ReadOnlySpan<byte> Magic => "MRLV"u8;

    public static byte[] Write(Recording r)
    {
        using var ms = new MemoryStream(512 + r.Frames.Length / 2);
        var w = new BinaryWriter(ms);
        w.Write(Magic);
        var s = r.Start;
        // Only fixed-step runs are played slowed; an older build's frames never are.
        var slowed = s.FixedStep && s.Slowed;
        w.Write(slowed ? SlowedFormat : s.FixedStep ? Format : FrameFormat);
        w.Write(s.Build);
        w.Write(s.Seed);
        w.Write((byte)s.Lanes);
        w.Write((byte)((s.Classic ? 1 : 0) | (r.Trimmed ? 2 : 0)));
        if (slowed) w.Write((byte)s.SpeedPercent);
        w.Write(s.StartZ);
        w.Write(s.Day);
        w.Write((byte)s.MissionLevel);
        w.Write((byte)s.MissionKinds.Length);
        for (var i = 0; i < s.MissionKinds.Length; i++)
        {
            w.Write((byte)s.MissionKinds[i]);
            w.Write(s.MissionTargets[i]);
            w.Write(s.MissionProgress[i]);
        }
        foreach (var u in s.Upgrades) w.Write((byte)u);

        var e = r.End;
        w.Write(e.Z); w.Write(e.X); w.Write(e.Y);
        w.Write(e.Score); w.Write(e.Coins); w.Write(e.MaxFloor); w.Write(e.Floor); w.Write(e.Revives);
        w.Write(e.Crashed); w.Write(e.CrashLane); w.Write(e.CrashZ); w.Write(e.CrashKind);
        w.Write(e.Magnet); w.Write(e.Shield); w.Write(e.SuperJump); w.Write(e.Multiplier);
        w.Write(e.MissionLevel);

        w.Write(r.FrameCount);
        w.Write(r.Ticks);
        var packed = Deflate(r.Frames);
        w.Write(r.Frames.Length);
        w.Write(packed.Length);
        w.Write(packed);
        w.Flush();
        w.Write(Crc32.Of(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        return ms.ToArray();
    }

    /// <summary>The recording in a file's bytes, or null with the reason it cannot be one of ours.</summary>
    public static Recording? TryRead(ReadOnlySpan<byte> bytes, out string error)
    {
        error = "";
        if (bytes.Length > MaxBytes) return Fail("it is larger than any recording (" + bytes.Length + " bytes)", out error);
        if (bytes.Length < 4 + 1 + 4 || !bytes[..4].SequenceEqual(Magic)) return Fail("it is not a Marlova recording", out error);
        if (bytes[4] is not (Format or FrameFormat or SlowedFormat)) return Fail("its format " + bytes[4] + " is not this game's (" + Format + ")", out error);
        var body = bytes[..^4];
        if (Crc32.Of(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..])) return Fail("it is damaged (its checksum does not match)", out error);

        try
        {
            var rd = new Reader(body[5..].ToArray());
            var s = new RunStart { FixedStep = bytes[4] != FrameFormat, Build = rd.Int(), Seed = rd.Int(), Lanes = rd.Byte() };
            var flags = rd.Byte();
            if (bytes[4] == SlowedFormat)
            {
                s.SpeedPercent = rd.Byte();
                if (s.SpeedPercent == 100 || SaveData.GameSpeeds.IndexOf(s.SpeedPercent) < 0) return Fail("its speed of " + s.SpeedPercent + " % is not one the game plays at", out error);
            }
            s.Classic = (flags & 1) != 0;
            var r = new Recording { Start = s, Trimmed = (flags & 2) != 0 };
            s.StartZ = rd.Float();
            s.Day = rd.Int();
            s.MissionLevel = rd.Byte();
            var missions = rd.Byte();
            if (s.Lanes is not (3 or 5) || !float.IsFinite(s.StartZ) || s.StartZ is < 0f or > RunStart.MaxStartZ
                || s.MissionLevel > MissionState.MaxLevel || missions > MissionState.SlotCount || (flags & ~3) != 0)
                return Fail("its start is out of range", out error);
            s.MissionKinds = new MissionKind[missions];
            s.MissionTargets = new int[missions];
            s.MissionProgress = new int[missions];
            for (var i = 0; i < missions; i++)
            {
                var kind = rd.Byte();
                s.MissionKinds[i] = (MissionKind)kind;
                s.MissionTargets[i] = rd.Int();
                s.MissionProgress[i] = rd.Int();
                if (!Enum.IsDefined(s.MissionKinds[i]) || s.MissionTargets[i] <= 0 || s.MissionProgress[i] < 0 || s.MissionProgress[i] > s.MissionTargets[i])
                    return Fail("its missions are out of range", out error);
            }
            for (var i = 0; i < SaveData.UpgradeCount; i++)
            {
                s.Upgrades[i] = rd.Byte();
                if (s.Upgrades[i] > SaveData.MaxUpgradeLevel) return Fail("its upgrades are out of range", out error);
            }

            r.End = new RunFigures
            {
                Z = rd.Float(),
                X = rd.Float(),
                Y = rd.Float(),
                Score = rd.Int(),
                Coins = rd.Int(),
                MaxFloor = rd.Int(),
                Floor = rd.Int(),
                Revives = rd.Int(),
                Crashed = rd.Bool(),
                CrashLane = rd.Int(),
                CrashZ = rd.Float(),
                CrashKind = rd.Int(),
                Magnet = rd.Float(),
                Shield = rd.Float(),
                SuperJump = rd.Float(),
                Multiplier = rd.Float(),
                MissionLevel = rd.Int(),
            };
            r.FrameCount = rd.Int();
            r.Ticks = rd.Long();
            var rawLength = rd.Int();
            var packedLength = rd.Int();
            // Every frame takes at least one byte of the stream and at most the longest frame's ticks: a count the
            // stream cannot hold is a forged one, and nothing may be sized from it.
            if (r.FrameCount < 0 || r.Ticks < 0 || rawLength is < 0 or > MaxFrameBytes || packedLength < 0 || packedLength != rd.Left
                || r.FrameCount > rawLength || r.Ticks > (long)r.FrameCount * FrameTicks.MaxPerFrame)
                return Fail("its input is out of range", out error);
            r.Frames = Inflate(rd.Bytes(packedLength), rawLength);
            if (r.Frames.Length != rawLength) return Fail("its input is cut off", out error);
            return r;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or ArgumentException)
        {
            return Fail("it is damaged (" + ex.Message + ")", out error);
        }
    }

    private static Recording? Fail(string reason, out string error)
    {
        error = reason;
        return null;
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream(raw.Length / 2 + 64);
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    // Inflates no more than the stated length (plus one byte to see an overlong stream), whatever the input claims;
    // the buffer grows with what really comes out, so a small file claiming a long stream costs no more than it holds.
    private static byte[] Inflate(byte[] packed, int rawLength)
    {
        using var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var raw = new MemoryStream(Math.Min(rawLength + 1, packed.Length * 4 + 64));
        var chunk = new byte[Math.Min(rawLength + 1, 64 * 1024)];
        int read;
        while (raw.Length <= rawLength && (read = z.Read(chunk, 0, (int)Math.Min(chunk.Length, rawLength + 1 - raw.Length))) > 0) raw.Write(chunk, 0, read);
        if (raw.Length > rawLength) throw new InvalidDataException("its input is longer than it says");
        return raw.ToArray();
    }

    private sealed class Reader(byte[] bytes)
    {
        private int _at;
        public int Left => bytes.Length - _at;
        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _at + n > bytes.Length) throw new EndOfStreamException("it ends too early");
            var span = bytes.AsSpan(_at, n);
            _at += n;
            return span;
        }
        public byte Byte() => Take(1)[0];
        public bool Bool() => Byte() switch { 0 => false, 1 => true, _ => throw new InvalidDataException("a flag is neither 0 nor 1") };
        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public byte[] Bytes(int n) => Take(n).ToArray();
    }
}

/// <summary>CRC-32 (the zip polynomial), enough to tell a damaged file from a sound one.</summary>
public static class Crc32
{
    private static readonly uint[] _table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = _table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}

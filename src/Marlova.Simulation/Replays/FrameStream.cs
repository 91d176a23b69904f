using Marlova.Simulation.Runs;

namespace Marlova.Simulation.Replays;

/// <summary>
/// Frame times as the run consumes them: whole ticks of 0.1 ms, so that a recording stores a small integer per
/// frame and a replay feeds the simulation the very same float. The rounding is carried to the next frame, so the
/// run's clock never drifts from the display's.
/// </summary>
public sealed class FrameTicks
{
    public const float PerSecond = 10000f;
    public const float Seconds = 1f / PerSecond;
    /// <summary>A frame is never longer than this many ticks (the engine caps its frame time well below).</summary>
    public const int MaxPerFrame = 65535;

    private float _carry;

    /// <summary>Whole ticks for a frame of dt seconds, the rounding carried over.</summary>
    public int Take(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return 0;
        var exact = dt + _carry;
        var ticks = (int)Math.Clamp(MathF.Round(exact * PerSecond), 0f, MaxPerFrame);
        _carry = Math.Clamp(exact - ticks / PerSecond, -Seconds, Seconds);
        return ticks;
    }

    public void Reset() => _carry = 0f;

    /// <summary>The frame time the simulation gets for a number of ticks; the same float on every machine.</summary>
    public static float ToSeconds(int ticks) => ticks / PerSecond;
}

/// <summary>
/// The frame stream: one unsigned LEB128 number per frame, (zigzag of the change in ticks from the previous frame)
/// times 8 plus the swipe; the code 7 with no change marks a continue after a crash. A steady display rate gives
/// one byte a frame. Appending allocates only when the buffer doubles.
/// </summary>
public sealed class FrameStream
{
    public const int ReviveCode = 7;

    private byte[] _bytes;
    private int _length;
    private int _lastTicks;

    public FrameStream(int capacity = 64 * 1024) => _bytes = new byte[capacity];

    public int Length => _length;
    public int FrameCount { get; private set; }
    public long Ticks { get; private set; }

    public void Clear()
    {
        _length = 0;
        _lastTicks = 0;
        FrameCount = 0;
        Ticks = 0;
    }

    public void AddFrame(int ticks, Swipe swipe)
    {
        var delta = ticks - _lastTicks;
        _lastTicks = ticks;
        var zig = (uint)((delta << 1) ^ (delta >> 31));
        Write(((ulong)zig << 3) | (uint)swipe);
        FrameCount++;
        Ticks += ticks;
    }

    public void AddRevive() => Write(ReviveCode);

    /// <summary>The stream so far (or its first <paramref name="length"/> bytes) as a new array.</summary>
    public byte[] ToArray(int length = -1) => _bytes.AsSpan(0, length < 0 ? _length : Math.Min(length, _length)).ToArray();

    private void Write(ulong v)
    {
        if (_length + 10 > _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
        while (v >= 0x80)
        {
            _bytes[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _bytes[_length++] = (byte)v;
    }

    /// <summary>One entry of a stream: a frame (ticks and swipe) or a continue.</summary>
    public readonly record struct Entry(bool Revive, int Ticks, Swipe Swipe);

    /// <summary>
    /// Reads a stream back; false with a reason when it is damaged (a number cut off, an unknown swipe, a frame
    /// time out of range).
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, List<Entry> into, out string error)
    {
        error = "";
        var last = 0;
        var i = 0;
        while (i < bytes.Length)
        {
            ulong v = 0;
            var shift = 0;
            while (true)
            {
                if (i >= bytes.Length || shift > 35)
                {
                    error = "the input is cut off";
                    return false;
                }
                var b = bytes[i++];
                v |= (ulong)(b & 0x7F) << shift;
                shift += 7;
                if (b < 0x80) break;
            }
            var code = (int)(v & 7);
            if (v == ReviveCode)
            {
                into.Add(new Entry(true, 0, Swipe.None));
                continue;
            }
            if (code > (int)Swipe.Down)
            {
                error = "an unknown swipe in the input";
                return false;
            }
            var zig = (uint)(v >> 3);
            var delta = (int)(zig >> 1) ^ -(int)(zig & 1);
            var ticks = (long)last + delta;
            if (ticks < 0 || ticks > FrameTicks.MaxPerFrame)
            {
                error = "a frame time out of range";
                return false;
            }
            last = (int)ticks;
            into.Add(new Entry(false, last, (Swipe)code));
        }
        return true;
    }
}

using System.Globalization;
using Marlova.Simulation.Replays;

namespace Marlova.Game;

/// <summary>
/// The frame times a headless game is stepped with ("-fps"): a steady rate of frames per second, or "jitter",
/// frames of 20 to 40 ms in whole 0.1 ms ticks, drawn from a fixed sequence so that every run sees the same ones.
/// </summary>
public sealed class FramePattern
{
    public const int MinRate = 10, MaxRate = 1000;
    public const string JitterName = "jitter";
    /// <summary>The shortest and longest jittered frame, in ticks of 0.1 ms.</summary>
    public const int JitterMinTicks = 200, JitterMaxTicks = 400;

    private readonly int _rate;
    private uint _state = 0x9E3779B9u;

    private FramePattern(int rate, string name)
    {
        _rate = rate;
        Name = name;
    }

    /// <summary>What the command line called it: "60", "144", "jitter".</summary>
    public string Name { get; }

    public const string DefaultName = "60";

    /// <summary>"jitter", or a whole number of frames per second from 10 to 1000; null for anything else.</summary>
    public static FramePattern? TryParse(string? text)
    {
        if (text == JitterName) return new FramePattern(0, JitterName);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var rate) || rate is < MinRate or > MaxRate) return null;
        return new FramePattern(rate, rate.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The next frame's time in seconds.</summary>
    public float Next()
    {
        if (_rate > 0) return 1f / _rate;
        // xorshift32: the same frames on every machine.
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        var ticks = JitterMinTicks + (int)(_state % (JitterMaxTicks - JitterMinTicks + 1));
        return FrameTicks.ToSeconds(ticks);
    }
}

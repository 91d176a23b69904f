using System.Globalization;
using Engine.Core;
using Marlova.Game;

namespace Marlova.Player;

/// <summary>
/// A baked run cycle: equally spaced frames over one cycle, each with thirteen bone rotations (character space,
/// on top of the bind pose) and a hips pair (vertical, forward offset). The cycle loops from the last frame back
/// to the first.
/// </summary>
public sealed class RunClip
{
    /// <summary>Hips, spine, head, left upper arm, left forearm, right upper arm, right forearm, left thigh,
    /// left shin, left foot, right thigh, right shin, right foot.</summary>
    public const int Bones = 13;

    /// <summary>Thirteen quaternions of four numbers, then the hips pair.</summary>
    public const int FieldsPerLine = Bones * 4 + 2;

    private readonly List<Quat[]> _frames = [];
    private readonly List<Vec2> _hips = [];

    public int FrameCount => _frames.Count;

    /// <summary>
    /// Reads one frame per line; blank lines, lines starting with '#' and lines of fewer than 54 fields are skipped,
    /// fields after the 54th ignored. A number that does not read makes the whole text unusable (null), as does
    /// a text of fewer than two frames: a half-read cycle would jerk the runner.
    /// </summary>
    public static RunClip? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var clip = new RunClip();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var fields = line.Split(' ');
            if (fields.Length < FieldsPerLine) continue;
            var rot = new Quat[Bones];
            for (var b = 0; b < Bones; b++)
            {
                if (!Num(fields[4 * b], out var x) || !Num(fields[4 * b + 1], out var y) || !Num(fields[4 * b + 2], out var z) || !Num(fields[4 * b + 3], out var w))
                    return Reject(line);
                rot[b] = new Quat(x, y, z, w);
            }
            if (!Num(fields[52], out var hy) || !Num(fields[53], out var hz)) return Reject(line);
            clip._frames.Add(rot);
            clip._hips.Add(new Vec2(hy, hz));
        }
        return clip.FrameCount >= 2 ? clip : null;
    }

    private static RunClip? Reject(string line)
    {
        Log.Warning(GameHost.LogPrefix + "run clip has a number that does not read, ignoring the clip: " + (line.Length > 60 ? line[..60] + "…" : line));
        return null;
    }

    private static bool Num(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>Fills the thirteen rotations and the hips pair for a phase (only its fraction counts).</summary>
    public void Sample(float phase, Quat[] rotations, out Vec2 hips)
    {
        var n = _frames.Count;
        var p = MathX.Clamp01(phase - MathF.Floor(phase)) * n;
        var i0 = (int)MathF.Floor(p) % n;
        var i1 = (i0 + 1) % n;
        var f = p - MathF.Floor(p);
        var a = _frames[i0];
        var b = _frames[i1];
        for (var k = 0; k < Bones && k < rotations.Length; k++) rotations[k] = Quat.Slerp(a[k], b[k], f);
        hips = _hips[i0] + MathX.Clamp01(f) * (_hips[i1] - _hips[i0]);
    }

    /// <summary>One frame as a line of the text format (for tools that bake cycles).</summary>
    public static string FormatLine(ReadOnlySpan<Quat> rotations, Vec2 hips)
    {
        var sb = new System.Text.StringBuilder();
        for (var b = 0; b < Bones; b++)
        {
            var q = rotations[b];
            sb.Append(F(q.X)).Append(' ').Append(F(q.Y)).Append(' ').Append(F(q.Z)).Append(' ').Append(F(q.W)).Append(' ');
        }
        sb.Append(F(hips.X)).Append(' ').Append(F(hips.Y));
        return sb.ToString();
    }

    private static string F(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);
}

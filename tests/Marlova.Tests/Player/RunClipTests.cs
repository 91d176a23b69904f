/*
 * Checks the running hero's animation clip, first as text in memory and then as a file in the
 * assets folder. The clip tests build frame lines with RunClip's own formatter, parse them and
 * sample the result at phases between 0 and 1. The loading tests point HeroFiles at a temporary
 * folder, write FastRun.txt there and call RunStyles.Load. That override outlives a single object,
 * so the constructor sets it and Dispose has to clear it.
 */
using System.Globalization;
using Engine.Core;
using Marlova.Player;
using Marlova.Tests.Engine.Services;

namespace Marlova.Tests.Player;

public sealed class RunClipTests
{
    /// <summary>A frame line whose bones all turn by angle about x, with the hips pair (y, z).</summary>
    private static string Line(float angleDegrees, float y, float z, int extraFields = 0)
    {
        var q = Quat.CreateFromAxisAngle(Vec3.UnitX, angleDegrees * MathX.Deg2Rad);
        var rot = Enumerable.Repeat(q, RunClip.Bones).ToArray();
        var line = RunClip.FormatLine(rot, new Vec2(y, z));
        for (var i = 0; i < extraFields; i++) line += " 7";
        return line;
    }

    [Fact]
    public void Only_full_lines_count_and_extra_fields_are_ignored()
    {
        var full = Line(0f, 0f, 0f);
        // A full line holds four numbers for each bone and then the hips pair. This one is cut to
        // 53 fields, and the expected count of 2 shows that a short line is skipped without
        // spoiling the rest.
        var short53 = string.Join(' ', full.Split(' ').Take(53));
        var text = "# a comment\n\n   \n" + short53 + "\n" + Line(10f, 0.1f, 0.2f, extraFields: 3) + "\r\n  " + Line(20f, 0.2f, 0.4f) + "  \n";

        var clip = RunClip.Parse(text);

        Assert.NotNull(clip);
        Assert.Equal(2, clip!.FrameCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("# only a comment\n")]
    public void Fewer_than_two_frames_is_no_clip(string prefix) =>
        Assert.Null(RunClip.Parse(prefix + Line(0f, 0f, 0f)));

    [Theory]
    [InlineData("0,5")]
    [InlineData("abc")]
    [InlineData("NaN")]
    public void A_number_that_does_not_read_makes_the_text_no_clip(string bad)
    {
        var fields = Line(5f, 0f, 0f).Split(' ');
        // The bad field sits in the middle line, so two good lines remain. If only that line were
        // skipped they would still make a clip; null shows that the whole text is rejected.
        fields[17] = bad;
        var text = Line(0f, 0f, 0f) + "\n" + string.Join(' ', fields) + "\n" + Line(10f, 0f, 0f);
        Assert.Null(RunClip.Parse(text));
    }

    [Fact]
    public void Sampling_loops_from_the_last_frame_back_to_the_first()
    {
        var clip = RunClip.Parse(Line(0f, 0f, 0f) + "\n" + Line(40f, 0.4f, 0.8f) + "\n" + Line(80f, 0.8f, 1.6f))!;
        var a = new Quat[RunClip.Bones];
        var b = new Quat[RunClip.Bones];

        clip.Sample(1f, a, out var h1);
        clip.Sample(0f, b, out var h0);
        Assert.Equal(b[0], a[0]);
        Assert.Equal(h0, h1);

        // Five sixths of the way: half-way from the last frame (80°) back to the first (0°).
        clip.Sample(5f / 6f, a, out var h);
        // Three frames make three spans, the last one leading back to the first: 5/6 × 3 = 2.5, so
        // the sample lies midway between 80° and 0°. W is the cosine of half the angle, hence
        // twice the arc cosine.
        Assert.Equal(40f, 2f * MathF.Acos(a[4].W) * MathX.Rad2Deg, 2);
        Assert.Equal(0.4f, h.X, 4);
        Assert.Equal(0.8f, h.Y, 4);

        // Just below 1 it is all but back at the first frame.
        clip.Sample(0.9999f, a, out _);
        // Here 0.9999 × 3 = 2.9997, which leaves 0.0003 of 80°, about 0.024°. The Min keeps a W
        // rounded above 1 from turning the arc cosine into NaN.
        Assert.True(2f * MathF.Acos(MathF.Min(1f, a[0].W)) * MathX.Rad2Deg < 0.1f);
    }

    [Fact]
    public void Numbers_are_read_the_same_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // French writes a decimal comma, and Line is called after the switch, so both the
            // formatting and the parsing run under it.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            var clip = RunClip.Parse(Line(0f, 0.25f, 0f) + "\n" + Line(10f, 0.5f, 0f));
            Assert.NotNull(clip);
            clip!.Sample(0f, new Quat[RunClip.Bones], out var h);
            Assert.Equal(0.25f, h.X, 5);
        }
        catch (CultureNotFoundException)
        {
            // Invariant-globalisation builds have only the invariant culture: nothing to compare.
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}

[Collection("Engine")]
public sealed class RunStylesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "marlova-assets-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public RunStylesTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "RunClips"));
        HeroFiles.Override(_folder);
    }

    public void Dispose()
    {
        // The override goes first, so that HeroFiles no longer points at the folder when it is
        // deleted.
        HeroFiles.Override(null);
        _log.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [Fact]
    public void No_asset_means_no_clip_and_no_model()
    {
        Assert.Null(RunStyles.Load());
        Assert.Null(HeroFiles.LoadHero().Model);
    }

    [Fact]
    public void The_run_cycle_is_read_from_the_assets_folder()
    {
        var q = "0 0 0 1 ";
        var line = string.Concat(Enumerable.Repeat(q, RunClip.Bones)) + "0 0";
        // Two lines are the fewest that make a clip, and they may be identical.
        File.WriteAllText(Path.Combine(_folder, "RunClips", "FastRun.txt"), line + "\n" + line + "\n");
        Assert.Equal(2, RunStyles.Load()!.FrameCount);
    }

    [Fact]
    public void An_unusable_run_cycle_is_no_clip_with_a_warning()
    {
        File.WriteAllText(Path.Combine(_folder, "RunClips", "FastRun.txt"), "not a clip\n");
        Assert.Null(RunStyles.Load());
        Assert.True(_log.Has("[Marlova] run clip", LogType.Warning));
    }
}

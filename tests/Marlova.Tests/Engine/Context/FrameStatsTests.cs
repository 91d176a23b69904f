using Engine.Context;

namespace Marlova.Tests.Engine.Context;

public sealed class FrameStatsTests
{
    [Fact]
    public void TheExitLineGivesTheWholeRunsMedianPercentileAndWorst()
    {
        var s = new FrameStats();
        // 1000 frames: 900 of 10 ms, 95 of 30 ms, 4 of 80 ms and one of 400 ms; the ring keeps only the last 240.
        for (var i = 0; i < 1000; i++)
        {
            s.Main = new PassCounts { Draws = 40, Vertices = 100_000 };
            s.Shadow = new PassCounts { Draws = 10, Vertices = 20_000 };
            var ms = i < 900 ? 10f : i < 995 ? 30f : i < 999 ? 80f : 400f;
            s.Record(ms, i == 500 ? 7.5f : 0.5f);
        }
        Assert.Equal("STATS startup_frame_ms=0.0 first_frame_at_ms=0 frames=1000 median_ms=10.1 p99_ms=30.1 worst_ms=400.0 update_worst_ms=7.50 over33=5 over50=5 over100=1 draws=50 vertices=120000 shadow_draws=10 shadow_vertices=20000 first_picture_at_ms=0",
            s.Summary());
        var (median, p99, worst) = s.Recent();
        // The last 240 frames: 140 of 10 ms, 95 of 30 ms, 4 of 80 ms, one of 400 ms.
        Assert.Equal(10f, median);
        Assert.Equal(80f, p99);
        Assert.Equal(400f, worst);
    }

    [Fact]
    public void TheStartUpFrameIsReportedApartFromTheFramesOfPlay()
    {
        var s = new FrameStats();
        var tick = System.Diagnostics.Stopwatch.Frequency / 1000;
        long stamp = 1_000_000;
        // The first frame builds the world for 600 ms; play then runs at 16 ms with one 40 ms hitch and a slow update.
        s.EndFrame(550f, 50f, stamp);
        for (var i = 0; i < 100; i++)
        {
            stamp += (i == 50 ? 40 : 16) * tick;
            s.EndFrame(i == 70 ? 3.5f : 1f, 2f, stamp);
        }
        Assert.Equal(600f, s.StartupFrameMs);
        Assert.Equal(100, s.Frames);
        Assert.Equal(40f, s.WorstFrameMs, 0.01f);
        Assert.Equal(3.5f, s.WorstUpdateMs);
        var line = s.Summary();
        Assert.StartsWith("STATS startup_frame_ms=600.0 first_frame_at_ms=", line);
        Assert.Contains(" frames=100 median_ms=16.1 ", line);
        Assert.Contains(" worst_ms=40.0 update_worst_ms=3.50 over33=1 over50=0 over100=0 ", line);
        // Without a loading picture the first frame is the first picture the window showed.
        Assert.Equal(s.FirstFrameSinceLaunchMs, s.FirstPictureSinceLaunchMs);
    }

    [Fact]
    public void ALoadingPictureShownBeforeTheFirstFrameIsReportedAsTheFirstPicture()
    {
        var s = new FrameStats();
        s.MarkFirstPicture();
        var picture = s.FirstPictureSinceLaunchMs;
        Thread.Sleep(30);
        s.EndFrame(20f, 5f, 1_000_000);
        Assert.True(picture > 0f);
        Assert.Equal(picture, s.FirstPictureSinceLaunchMs);
        Assert.True(s.FirstFrameSinceLaunchMs >= picture + 25f, $"first frame at {s.FirstFrameSinceLaunchMs} ms, picture at {picture} ms");
    }

    [Fact]
    public void AFrameFarLongerThanTheHistogramStillCountsAsWorst()
    {
        var s = new FrameStats();
        s.Record(5000f, 1f);
        s.Record(1f, 1f);
        Assert.Equal(5000f, s.WorstFrameMs);
        Assert.Contains("worst_ms=5000.0", s.Summary());
    }

    [Fact]
    public void PassCountsMultiplyByInstances()
    {
        // An instanced call counts as one draw but multiplies its geometry: 100 vertices and 300
        // indices by 50 give 5000 vertices and 5000 triangles.
        var p = new PassCounts();
        p.Add(24, 36);
        p.Add(100, 300, 50);
        Assert.Equal(2, p.Draws);
        Assert.Equal(24 + 5000, p.Vertices);
        Assert.Equal(12 + 5000, p.Triangles);
    }
}

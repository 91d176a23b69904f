/*
 * Draws a panel of timing and geometry figures over the frame in the top-left corner.
 * DrawStatsOverlay reads the current context's counters, has StatsLines format them at intervals,
 * and draws the cached lines on every call.
 */
using System.Globalization;
using Engine.Context;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The F3 overlay: frame times, update and render time, and the geometry of each pass.</summary>
public sealed partial class RaylibRenderer
{
    private const int StatsRefreshFrames = 15;
    private string[] _statsLines = [];
    /// <summary>
    /// Starting at minus the interval makes the first call build the texts even at frame 0: 0 -
    /// (-15) = 15.
    /// </summary>
    private long _statsBuiltAt = -StatsRefreshFrames;

    private void DrawStatsOverlay(int w, int h)
    {
        var stats = _ctx.Stats;
        // Texts are made a few times a second, not every frame: the overlay must not cost what it measures.
        if (stats.Frames - _statsBuiltAt >= StatsRefreshFrames || stats.Frames < _statsBuiltAt)
        {
            // A frame count below the stored one also leads here, so a counter that restarts does
            // not leave old texts standing.
            _statsBuiltAt = stats.Frames;
            _statsLines = StatsLines(stats, _ctx.RenderSettings, Smoothing);
        }
        // Text scales with the shorter side, never below 10: 1280 × 720 gives size 22 and a line
        // height of 29.
        var size = Math.Max(10, Math.Min(w, h) / 32);
        var lineH = size + size / 3;
        var boxW = 0;
        foreach (var line in _statsLines) boxW = Math.Max(boxW, Raylib.MeasureText(line, size));
        Raylib.DrawRectangle(4, 4, boxW + size, lineH * _statsLines.Length + size / 2, new Raylib_cs.Color(0, 0, 0, 170));
        for (var i = 0; i < _statsLines.Length; i++)
            Raylib.DrawText(_statsLines[i], 4 + size / 2, 4 + size / 4 + i * lineH, size, Raylib_cs.Color.White);
    }

    /// <summary>
    /// Uses only its arguments, with no drawing. Antialias off takes precedence over the smoothing
    /// passed in.
    /// </summary>
    internal static string[] StatsLines(FrameStats s, RenderOptions r, EdgeSmoothing smoothing)
    {
        // The invariant culture keeps separators the same on every system, such as 12,345 and
        // 16.7.
        var ci = CultureInfo.InvariantCulture;
        var (median, p99, worst) = s.Recent();
        return
        [
            string.Format(ci, "frame {0:0.0} ms median, {1:0.0} p99, {2:0.0} worst", median, p99, worst),
            string.Format(ci, "update {0:0.00} ms, render {1:0.0} ms", s.LastUpdateMs, s.LastRenderMs),
            string.Format(ci, "shadow: {0} draws, {1:N0} vertices, {2:N0} triangles", s.Shadow.Draws, s.Shadow.Vertices, s.Shadow.Triangles),
            string.Format(ci, "main: {0} draws, {1:N0} vertices, {2:N0} triangles", s.Main.Draws, s.Main.Vertices, s.Main.Triangles),
            string.Format(ci, "quality: {0}, edges {1}", r.QualityName,
                !r.Antialias ? "not smoothed" : smoothing == EdgeSmoothing.Filter ? "filtered" : "multisampled"),
        ];
    }
}

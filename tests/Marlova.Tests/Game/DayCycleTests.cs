/*
 * Checks how DayCycle turns a clock value into sun, ambient, fog, sky, grading and night values.
 * Each test builds a DayCycle over the context and scene parts made here, calls Apply with a
 * fraction of the day times Length, and reads the results back from those parts. The expected
 * values are worked out separately, from DayCycle.Keys with Smooth for the blend and Expected for
 * the direction. Later tests pass null for some parts, or check the key table and the yaw step
 * directly.
 */
using Engine.Context;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Marlova.Display;
using Marlova.Tests.Engine.Context;

namespace Marlova.Tests.Game;

public sealed class DayCycleTests : IDisposable
{
    // A game of the test's own, made current first: the fields below are made in it.
    private readonly EngineContext _ctx = GameContext.Enter();
    private readonly SceneObject _sunObject = new("Sun");
    private readonly Sun _sun;
    private readonly Material _sky = new("Sky", ShaderKind.Sky);
    private readonly SceneObject _volumeObject = new("Volume");
    private readonly PostVolume _grading;

    /// <summary>
    /// The components are added here because a C# field initializer cannot refer to another
    /// instance field.
    /// </summary>
    public DayCycleTests()
    {
        _sun = _sunObject.AddComponent(new Sun());
        _grading = _volumeObject.AddComponent(new PostVolume());
    }

    public void Dispose()
    {
        _sunObject.Destroy();
        _volumeObject.Destroy();
    }

    /// <summary>
    /// Eases the blend: 0, 0.5 and 1 map to themselves, with no slope at either end. For the clock
    /// at 0.1, raw 5/12 becomes about 0.376, so the yaw is -32 + 0.376 * 92, or about 2.6.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - 2f * t);

    // Clock as a fraction of the day; the two keys it blends; the blend before smoothing; the yaw it must show.
    public static TheoryData<float, int, int, float, float> Times => new()
    {
        { 0f, 0, 1, 0f, -32f },
        { 1f, 0, 1, 0f, -32f },          // a whole day later: the same morning
        { 0.1f, 0, 1, 5f / 12f, -32f + Smooth(5f / 12f) * 92f },
        { 0.24f, 1, 2, 0f, 60f },
        { 0.30f, 1, 2, 0.06f / 0.13f, 60f + Smooth(0.06f / 0.13f) * 90f },
        { 0.41f, 2, 3, 0.5f, 161f },
        { 0.53f, 4, 5, 0f, 205f },
        { 0.7f, 4, 5, 0.17f / 0.27f, 205f }, // the night holds still
        { 0.85f, 5, 6, 0.5f, 205f + 0.5f * 85f }, // 205 to -70 turns forward through 250
        { 0.95f, 6, 0, 0.5f, -51f },     // -70 back to -32, not the long way round
        { 1.6f, 4, 5, 0.07f / 0.27f, 205f }, // the next day's night
    };

    /// <summary>
    /// The raw blend is the clock's place between two key times: 0.30 lies 0.06 into the 0.13
    /// between 0.24 and 0.37. Past the last key, at 0.90, the blend runs to key 0 as if that stood
    /// at 1.0, so 0.95 is halfway.
    /// </summary>
    [Theory]
    [MemberData(nameof(Times))]
    public void EveryValueBlendsBetweenTheKeysAroundTheClock(float dayFraction, int ia, int ib, float raw, float yaw)
    {
        var day = new DayCycle(_ctx, _sun, _sky, _grading);
        day.Apply(dayFraction * DayCycle.Length);
        var a = DayCycle.Keys[ia];
        var b = DayCycle.Keys[ib];
        var t = Smooth(raw);

        AssertColor(Color.Lerp(a.Sun, b.Sun, t), _sun.Color);
        Assert.Equal(a.Intensity + (b.Intensity - a.Intensity) * t, _sun.Intensity, 4);
        AssertColor(Color.Lerp(a.AmbLow, b.AmbLow, t), _ctx.ShaderGlobals.GetColor("_AmbLow", Color.Clear));
        AssertColor(Color.Lerp(a.AmbHigh, b.AmbHigh, t), _ctx.ShaderGlobals.GetColor("_AmbHigh", Color.Clear));
        AssertColor(Color.Lerp(a.Fog, b.Fog, t), _ctx.RenderSettings.FogColor);
        AssertColor(Color.Lerp(a.SkyTint, b.SkyTint, t), _sky.GetColor("_SkyTint", Color.Clear));
        Assert.Equal(a.Exposure + (b.Exposure - a.Exposure) * t, _sky.GetFloat("_Exposure"), 4);
        Assert.Equal(a.Post + (b.Post - a.Post) * t, _grading.PostExposure, 4);
        // Night is given out twice, as a property and as a shader global, and both must agree. The
        // fallback of -1 would show a global that was never set.
        var night = a.Night + (b.Night - a.Night) * t;
        Assert.Equal(night, day.Night, 4);
        Assert.Equal(night, _ctx.ShaderGlobals.GetFloat("_Night", -1f), 4);

        // Pitch is blended straight from the keys, but yaw comes from the table: a plain blend of
        // 205 and -70 gives 67.5 at the middle, where the short way gives 247.5.
        var pitch = a.Pitch + (b.Pitch - a.Pitch) * t;
        AssertDirection(Expected(pitch, yaw), _sun.Direction);
    }

    [Fact]
    public void TheNightHoldsFromKeyFourToKeyFive()
    {
        var day = new DayCycle(_ctx, _sun, _sky, _grading);
        var k = DayCycle.Keys[4];
        // From the start of the hold at 0.53 to just before key 5 at 0.8.
        foreach (var f in new[] { 0.53f, 0.6f, 0.7f, 0.79f })
        {
            day.Apply(f * DayCycle.Length);
            Assert.Equal(1f, day.Night, 5);
            Assert.Equal(k.Intensity, _sun.Intensity, 5);
            AssertColor(k.Fog, _ctx.RenderSettings.FogColor);
        }
    }

    // Where the sun shines from at each key: down by its pitch, turned by its yaw (0 shines along +z).
    [Theory]
    [InlineData(0, 0.0f)]
    [InlineData(1, 0.24f)]
    [InlineData(2, 0.37f)]
    [InlineData(3, 0.45f)]
    [InlineData(4, 0.53f)]
    [InlineData(6, 0.90f)]
    public void TheSunPointsAsItsKeySaysAtTheKeyTimes(int key, float dayFraction)
    {
        // The sun alone is passed, since only its direction is read. Key 5 is not in the list: it
        // equals key 4 in all but its time.
        var day = new DayCycle(_ctx, _sun, null, null);
        day.Apply(dayFraction * DayCycle.Length);
        var k = DayCycle.Keys[key];
        AssertDirection(Expected(k.Pitch, k.Yaw), _sun.Direction);
        Assert.True(_sun.Direction.Y < 0f, "the sun always shines downwards");
    }

    [Fact]
    public void TheMoonStandsWhereTheNightLightComesFrom()
    {
        var moon = DayCycle.MoonDirection;
        // The moon lies opposite to the way the light travels, hence the minus. Pitch 32 and yaw
        // 205 give about (0.36, 0.53, 0.77), which meets both limits below.
        AssertDirection(-Expected(32f, 205f), moon);
        // Up in the sky ahead of the runner, so that the night sky shows it.
        Assert.True(moon.Y > 0.5f && moon.Z > 0.7f);
        var day = new DayCycle(_ctx, _sun, null, null);
        day.Apply(0.6f * DayCycle.Length);
        AssertDirection(-moon, _sun.Direction);
    }

    [Fact]
    public void WhatIsMissingIsLeftAloneAndTheRestIsStillSet()
    {
        // Marker values: the two nines must survive because neither sky nor grading is handed
        // over, while the -1 must be overwritten with the night's 1.
        _sky.SetFloat("_Exposure", 9f);
        _grading.PostExposure = 9f;
        _ctx.ShaderGlobals.SetFloat("_Night", -1f);
        var day = new DayCycle(_ctx, null, null, null);
        day.Apply(0.6f * DayCycle.Length);
        Assert.Equal(9f, _sky.GetFloat("_Exposure"));
        Assert.Equal(9f, _grading.PostExposure);
        Assert.Equal(1f, _ctx.ShaderGlobals.GetFloat("_Night", -1f));
        AssertColor(DayCycle.Keys[4].AmbLow, _ctx.ShaderGlobals.GetColor("_AmbLow", Color.Clear));
        AssertColor(DayCycle.Keys[4].Fog, _ctx.RenderSettings.FogColor);
    }

    /// <summary>
    /// A difference beyond half a turn is brought back by a full one: 205 to -70 is -275, so 85,
    /// and 10 to 200 is 190, so -170.
    /// </summary>
    [Theory]
    [InlineData(-70f, -32f, 38f)]
    [InlineData(172f, 205f, 33f)]
    [InlineData(205f, -70f, 85f)]
    [InlineData(-32f, 60f, 92f)]
    [InlineData(60f, 150f, 90f)]
    [InlineData(10f, 200f, -170f)]
    public void TheYawTakesTheShortWay(float from, float to, float step) =>
        Assert.Equal(step, DayCycle.YawStep(from, to), 4);

    [Fact]
    public void TheKeysRunInOrderAndTheNightRepeats()
    {
        var keys = DayCycle.Keys;
        Assert.Equal(7, keys.Length);
        // Strictly rising times also keep the span between neighbouring keys above zero.
        for (var i = 1; i < keys.Length; i++) Assert.True(keys[i].T > keys[i - 1].T);
        Assert.Equal(keys[4] with { T = 0.8f }, keys[5]);
        Assert.Equal(4.8f, DayCycle.StartTime, 5);
        // Together with the line above, this fixes Length at 240: 4.8 / 0.02.
        Assert.Equal(0.02f * DayCycle.Length, DayCycle.StartTime, 4);
    }

    /// <summary>
    /// Makes a unit vector from degrees. Pitch 0 with yaw 0 gives (0, 0, 1), and pitch 90 points
    /// straight down, whatever the yaw.
    /// </summary>
    private static Vec3 Expected(float pitch, float yaw)
    {
        var p = pitch * MathX.Deg2Rad;
        var y = yaw * MathX.Deg2Rad;
        return new Vec3(MathF.Cos(p) * MathF.Sin(y), -MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y));
    }

    /// <summary>
    /// Comparing vectors rather than angles makes yaws a full turn apart count as equal, such as
    /// -70 and 290.
    /// </summary>
    private static void AssertDirection(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Alpha is held to 1, not to the expected colour's own, so each colour set must come out
    /// opaque.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(1f, actual.A, 4);
    }
}

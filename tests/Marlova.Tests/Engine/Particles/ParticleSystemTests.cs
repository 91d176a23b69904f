using Engine.Context;
using Engine.Core;
using Engine.Headless;
using Engine.Particles;

namespace Marlova.Tests.Engine.Particles;

[Collection("Engine")]
public sealed class ParticleSystemTests
{
    /// <summary>
    /// Alpha holds at 1 for the first half of a particle's life and then falls to 0, while size
    /// grows from 0.6 to 1.3 times over the whole life.
    /// </summary>
    private static ParticleSystem Make(EngineContext ctx, int max)
    {
        var ps = ctx.Scene.Create("fx").AddComponent<ParticleSystem>();
        ps.MaxParticles = max;
        ps.ColorOverLifetime = ColorGradient.Alpha((0f, 1f), (0.5f, 1f), (1f, 0f));
        ps.SizeOverLifetime = new LinearCurve(0.6f, 1.3f);
        return ps;
    }

    /// <summary>
    /// Thirty frames make 0.5 s: z is 6 × 0.5 = 3, size is 0.6 + 0.7 × 0.5 = 0.95, and the 0.25 s
    /// particle is gone. At 0.75 s alpha is halfway down its slope, and after 65 frames the 1 s
    /// life is over.
    /// </summary>
    [Fact]
    public void TheHeadlessHostMovesAgesAndRetiresParticles()
    {
        using var host = new HeadlessHost();
        var ps = Make(host.Context, 8);
        host.Step();
        Assert.True(ps.Emit(new Vec3(0, 1, 0), new Vec3(0, 0, 6), new Color8(255, 255, 255, 255), 1f, 1f));
        Assert.True(ps.Emit(Vec3.Zero, Vec3.Zero, new Color8(255, 255, 255, 255), 1f, 0.25f));
        host.Run(30, 1f / 60f);
        Assert.Equal(1, ps.ParticleCount);
        var p = ps.Particles[0];
        Assert.Equal(3f, p.Position.Z, 3);
        Assert.Equal(1f, ps.CurrentColor(p).A, 3);
        Assert.Equal(0.95f, ps.CurrentSize(p), 3);
        host.Run(15, 1f / 60f);
        Assert.Equal(0.5f, ps.CurrentColor(ps.Particles[0]).A, 2);
        host.Run(20, 1f / 60f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void EmissionStopsAtTheMaximumAndRefusesDeadParticles()
    {
        using var host = new HeadlessHost();
        var ps = Make(host.Context, 3);
        var emitted = 0;
        for (var i = 0; i < 10; i++)
            if (ps.Emit(Vec3.Zero, Vec3.UnitY, new Color8(255, 0, 0, 255), 0.5f, 1f)) emitted++;
        Assert.Equal(3, emitted);
        // Refused because the system is full; after Clear there is room, so the next refusal comes
        // from the zero lifetime alone.
        Assert.False(ps.Emit(Vec3.Zero, Vec3.Zero, default, 1f, 1f));
        ps.Clear();
        Assert.False(ps.Emit(Vec3.Zero, Vec3.Zero, default, 1f, 0f));
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// Stop still accepts an emitted particle but does not move it. After Play, a zero time scale
    /// holds it in place, and one 0.1 s step at speed 1 then moves it by 0.1.
    /// </summary>
    [Fact]
    public void AStoppedSystemKeepsItsParticlesStillAndPauseFreezesThem()
    {
        using var host = new HeadlessHost();
        var ps = Make(host.Context, 4);
        host.Step();
        ps.Stop();
        ps.Emit(Vec3.Zero, Vec3.UnitX, new Color8(255, 255, 255, 255), 1f, 1f);
        host.Run(10);
        Assert.Equal(Vec3.Zero, ps.Particles[0].Position);
        ps.Play();
        host.Context.Time.TimeScale = 0f;
        host.Run(10);
        Assert.Equal(Vec3.Zero, ps.Particles[0].Position);
        host.Context.Time.TimeScale = 1f;
        host.Step(0.1f);
        Assert.Equal(0.1f, ps.Particles[0].Position.X, 4);
    }

    [Fact]
    public void SimulatingAFullSystemAllocatesNothing()
    {
        using var host = new HeadlessHost();
        var ps = Make(host.Context, 128);
        host.Step();
        void Frame()
        {
            for (var i = 0; i < 4; i++) ps.Emit(Vec3.Zero, new Vec3(i, 1, 0), new Color8(255, 200, 100, 255), 0.3f, 0.5f);
            host.Step();
        }
        // Two seconds of warm-up let one-time allocations happen and the count settle: four a
        // frame living 0.5 s is about 120 particles, just under the maximum of 128.
        for (var i = 0; i < 120; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(ps.ParticleCount, 20, 128);
    }

    /// <summary>
    /// The keys are passed out of order, so the gradient has to sort them. At 0.25, halfway between
    /// 0.1 and 0.5, red is 0.3; outside 0 to 1 the end keys hold.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.1f)]
    [InlineData(0.25f, 0.3f)]
    [InlineData(0.75f, 0.7f)]
    [InlineData(2f, 0.9f)]
    public void GradientsAreLinearBetweenKeysAndHeldOutside(float t, float expectedRed)
    {
        var g = new ColorGradient(new GradientKey(1f, new Color(0.9f, 0, 0)), new GradientKey(0f, new Color(0.1f, 0, 0)), new GradientKey(0.5f, new Color(0.5f, 0, 0)));
        Assert.Equal(expectedRed, g.Evaluate(t).R, 4);
    }
}

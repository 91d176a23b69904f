/*
 * Fires the Fx component's effects in a headless host and inspects the particles they emit. Make
 * builds the host, a camera and an initialised Fx, and each test disposes the host it receives.
 * Counts, speeds and positions are read straight after the call, before any frame moves the
 * particles.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Marlova.Rendering;

namespace Marlova.Tests.Rendering;

public sealed class FxTests
{
    private static (HeadlessHost Host, Fx Fx, SceneObject Camera) Make()
    {
        var host = new HeadlessHost();
        var cam = host.Context.Scene.Create("Main Camera");
        cam.AddComponent<Camera>();
        var fx = host.Context.Scene.Create("Fx").AddComponent<Fx>();
        fx.Init(new Material("Particles", ShaderKind.Particle), cam);
        return (host, fx, cam);
    }

    /// <summary>
    /// The counts follow 8 + 10 × strength: 0.3 gives 11 and 1 gives 18.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 11)]
    [InlineData(1f, 18)]
    [InlineData(0.05f, 8)]  // 8.5 rounds to the even 8
    public void LandingDustGrowsWithTheFall(float strength, int particles)
    {
        var (host, fx, _) = Make();
        using (host)
        {
            fx.Land(new Vec3(0, 8, 20), strength);
            Assert.Equal(particles, fx.Dust!.ParticleCount);
            foreach (var p in fx.Dust.Particles)
            {
                Assert.True(p.Velocity.Y >= 0f);
                // Dust starts around a point 0.1 above the landing spot, within a radius of 0.2;
                // the last digits allow for rounding.
                Assert.True(Vec3.Distance(p.Position, new Vec3(0, 8.1f, 20)) <= 0.2001f);
            }
        }
    }

    [Fact]
    public void CoinsSparkleAndBurstsRise()
    {
        var (host, fx, _) = Make();
        using (host)
        {
            fx.Coin(new Vec3(1, 1, 1));
            Assert.Equal(7, fx.Sparkle!.ParticleCount);
            fx.Burst(new Vec3(0, 1, 0), new Color(1, 0, 0, 0.2f), 30);
            Assert.Equal(30, fx.BurstSystem!.ParticleCount);
            foreach (var p in fx.BurstSystem.Particles)
            {
                Assert.True(p.Velocity.Y >= 2f);
                // The colour passed in has an alpha of 0.2, yet the particles must start fully
                // opaque.
                Assert.Equal(255, p.StartColor.A);
                // The bounds are 0.42 and 0.72 seconds, so the host's run below has to outlast the
                // longest life.
                Assert.InRange(p.Lifetime, 0.6f * 0.7f, 0.6f * 1.2f);
            }
            host.Run(60);
            Assert.Equal(0, fx.BurstSystem.ParticleCount);
        }
    }

    [Fact]
    public void SpeedLinesComeAboutOncePerFrameAtFullSpeed()
    {
        var (host, fx, cam) = Make();
        using (host)
        {
            cam.Position = new Vec3(0, 4, 50);
            fx.SpeedLines(0f, 1f / 60f);
            Assert.Equal(0, fx.Lines!.ParticleCount);
            var emitted = 0;
            for (var i = 0; i < 600; i++)
            {
                // The lines are cleared at the end of each pass, so the difference counts new
                // particles and the checks below see only those.
                var before = fx.Lines.ParticleCount;
                fx.SpeedLines(1f, 1f / 60f);
                emitted += fx.Lines.ParticleCount - before;
                foreach (var p in fx.Lines.Particles)
                {
                    Assert.Equal(-45f, p.Velocity.Z, 3);
                    // Lines appear 14 ahead of the camera, which stands at 50, and fly back
                    // towards it.
                    Assert.Equal(64f, p.Position.Z, 3);
                }
                fx.Lines.Clear();
            }
            // Six hundred calls should give about 600 lines; the range allows a tenth either way.
            Assert.InRange(emitted, 540, 660);
        }
    }

    [Fact]
    public void WithoutInitEffectsDoNothing()
    {
        using var host = new HeadlessHost();
        var fx = host.Context.Scene.Create("Fx").AddComponent<Fx>();
        // None of these calls may throw, and Dust staying null shows that no particle system was
        // made on demand.
        fx.Land(Vec3.Zero, 1f);
        fx.Coin(Vec3.Zero);
        fx.Burst(Vec3.Zero, Color.White, 10);
        fx.SpeedLines(1f, 0.1f);
        Assert.Null(fx.Dust);
    }
}

/*
 * Guards the allocation cost of the day cycle, the night sky and the section scenery. Each test
 * does the same work twice and reads the current thread's allocation counter around the second
 * pass only, so buffers and caches filled by the first are not counted.
 */
using Engine.Rendering;
using Marlova.Display;
using Marlova.Rendering;
using Marlova.Simulation.Track;
using Marlova.Tests.Engine.Context;

namespace Marlova.Tests.Rendering;

[Collection("Engine")]
public sealed class AtmosphereAllocationTests
{
    [Fact]
    public void ADisplayedFrameOfTheDayAndTheSkyAllocatesNothing()
    {
        var ctx = GameContext.Enter();
        var sunObject = ctx.Scene.Create("Sun");
        var sky = new NightSky(new Material("Glow", ShaderKind.Glow), 0.0024f, -0.0012f);
        try
        {
            var day = new DayCycle(ctx, sunObject.AddComponent(new Sun()), new Material("Sky", ShaderKind.Sky), null);
            void Frames(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    day.Apply(i * 0.8f);
                    sky.Tick(new Vec3(0f, 5f, i), day.Night);
                }
            }
            // Frames restarts at zero on each call, so the measured pass meets the very times and
            // positions the first one did.
            Frames(300);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(300);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            sunObject.Destroy();
            sky.Object.Destroy();
        }
    }

    [Fact]
    public void BuildingASectionsSceneryAllocatesOnlyItsGenerators()
    {
        var k = new MeshKit();
        var sections = Enumerable.Range(0, 60).Select(i => new Section(i)).ToArray();
        // One MeshKit serves both passes, so its storage has already met every section's geometry
        // before the counter is read.
        foreach (var s in sections) { k.Clear(); RivieraZones.Decor(k, s, 0, true); }
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var s in sections) { k.Clear(); RivieraZones.Decor(k, s, 0, true); }
        // One small generator per section, and one more under a pergola.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before <= 60 * 64);
    }
}

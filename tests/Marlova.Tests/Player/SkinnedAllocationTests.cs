/*
 * Drives a skinned PlayerView through simulated frames and requires that they allocate no managed
 * memory, once with the pose computed in code and once with a clip controller. The test supplies
 * one frame as a delegate, and Measure runs it unmeasured first, then reads the current thread's
 * allocation counter around a second run.
 */
using Engine.Headless;
using Engine.Rendering;
using Marlova.Player;
using Marlova.Simulation.Motor;
using Marlova.Tests.Engine.Services;
using Marlova.Tests.Engine.Skinning;

namespace Marlova.Tests.Player;

/// <summary>A skinned hero costs no garbage per frame, posed by code or playing clips.</summary>
[Collection("Engine")]
public sealed class SkinnedAllocationTests : IDisposable
{
    private readonly TempDataFolder _data = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    private static long Measure(Action frame)
    {
        // At 1/60 s a frame these are two seconds, hence two whole rolls, so whatever is set up on
        // first use exists before counting starts.
        for (var i = 0; i < 120; i++) frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 240; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_of_the_skinned_hero_allocates_nothing(bool clips)
    {
        var view = _host.Context.Scene.Create("Player").AddComponent<PlayerView>();
        view.Init(new Material("World", ShaderKind.World), new Material("Glow", ShaderKind.Glow), HumanoidFixture.Build(_host.Context),
            null, clips ? HumanoidFixture.Controller() : null);
        var m = new PlayerMotor { Grounded = true, Speed = 15f };
        var t = 0f;
        const float dt = 1f / 60f;

        var bytes = Measure(() =>
        {
            t += dt;
            // A roll every second, so contacts, hand plants and the roll state all take part.
            m.SlideTimer = t % 1f < 0.62f ? 0.62f - t % 1f : 0f;
            // TickClips returning false leaves the refinements to the code-made pose.
            view.Tick(m, dt, false, false, false, t);
            if (!view.TickClips(m, dt, false)) view.PoseRefinements(m, dt, view.Pose);
        });

        Assert.Equal(0, bytes);
    }
}

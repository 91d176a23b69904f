using Engine.Context;
using Engine.Core;
using Engine.Headless;
using Engine.Input;
using Engine.Scene;

namespace Marlova.Tests.Engine.Scene;

public sealed class SceneAndLoopTests
{
    /// <summary>
    /// Counts its own callbacks, so a test can tell a single initialisation from repeated ones and
    /// see which frames reached the component.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Inits, Frames;
        public override void Initialize() => Inits++;
        public override void Frame() => Frames++;
    }

    /// <summary>
    /// The default frame is 1/60 s, so 600 frames add up to 10 s.
    /// </summary>
    [Fact]
    public void HeadlessHostRunsFramesWithoutADisplay()
    {
        using var host = new HeadlessHost();
        var counter = host.Context.Scene.Create("counter").AddComponent<Counter>();
        host.Run(600);
        Assert.Equal(1, counter.Inits);
        Assert.Equal(600, counter.Frames);
        Assert.Equal(10.0, host.Context.Time.SinceStart, 3);
    }

    /// <summary>
    /// The count stays at the one frame run before the parent was switched off, yet Find still
    /// returns the inactive child.
    /// </summary>
    [Fact]
    public void InactiveParentsStopTheirChildrenFromTicking()
    {
        using var host = new HeadlessHost();
        var parent = host.Context.Scene.Create("parent");
        var child = host.Context.Scene.Create("child", parent);
        var counter = child.AddComponent<Counter>();
        host.Step();
        parent.SetActive(false);
        host.Run(5);
        Assert.Equal(1, counter.Frames);
        Assert.False(child.ActiveInHierarchy);
        Assert.Same(child, host.Context.Scene.Find("child"));
    }

    [Fact]
    public void TimeScaleSlowsScaledTimeOnly()
    {
        using var host = new HeadlessHost();
        host.Context.Time.TimeScale = 0.35f;
        host.Step(0.1f);
        Assert.Equal(0.035f, host.Context.Time.DeltaTime, 5);
        Assert.Equal(0.1f, host.Context.Time.UnscaledDeltaTime, 5);
    }

    /// <summary>
    /// Each 0.25 s frame is first cut to MaxFrameTime and then halved by the time scale, and
    /// GameTime sums those results. SinceStart adds the uncut lengths, 4 × 0.25 = 1 s.
    /// </summary>
    [Fact]
    public void LongFramesClampTheSimulationButUnscaledTimeKeepsTheWallClock()
    {
        using var host = new HeadlessHost();
        host.Context.Time.TimeScale = 0.5f;
        for (var i = 0; i < 4; i++) host.Step(0.25f);
        Assert.Equal(0.25f, host.Context.Time.UnscaledDeltaTime, 5);
        Assert.Equal(FrameClock.MaxFrameTime * 0.5f, host.Context.Time.DeltaTime, 5);
        Assert.Equal(1.0, host.Context.Time.SinceStart, 5);
        Assert.Equal(4 * FrameClock.MaxFrameTime * 0.5f, host.Context.Time.GameTime, 4);
        // A frame length that is not a number counts as zero; added as it stands, it would turn
        // the running total into NaN for good.
        host.Step(float.NaN);
        Assert.Equal(0f, host.Context.Time.UnscaledDeltaTime);
        Assert.Equal(1.0, host.Context.Time.SinceStart, 5);
    }

    /// <summary>
    /// The child's offset (0, 0, 1) is turned to (1, 0, 0) before the parent's position is added,
    /// giving (1, 0, 10).
    /// </summary>
    [Fact]
    public void ChildTransformsComposeWithTheParent()
    {
        using var host = new HeadlessHost();
        var parent = host.Context.Scene.Create("p");
        parent.LocalPosition = new Vec3(0, 0, 10);
        parent.LocalRotation = MathX.Euler(0, 90, 0);
        var child = host.Context.Scene.Create("c", parent);
        child.LocalPosition = new Vec3(0, 0, 1);
        // A quarter turn about y points the parent's forward along +x.
        Assert.Equal(1f, child.Position.X, 4);
        Assert.Equal(10f, child.Position.Z, 4);
        Assert.Equal(1f, parent.Forward.X, 4);
    }

    [Fact]
    public void ScriptedKeyIsPressedExactlyOnce()
    {
        using var host = new HeadlessHost();
        host.Input.Hold(Key.Space);
        host.Step();
        Assert.True(host.Context.Input.GetKeyDown(Key.Space));
        host.Step();
        Assert.False(host.Context.Input.GetKeyDown(Key.Space));
        Assert.True(host.Context.Input.GetKey(Key.Space));
    }

    /// <summary>
    /// Both cases depend on the order: with the y turn first, the nose would end along x and the
    /// right hand along z, and either height would be 0 instead of −1 or 1.
    /// </summary>
    [Fact]
    public void EulerTurnsAboutZThenXThenY()
    {
        // A quarter turn down about x, then a quarter turn about y: the nose still points straight down.
        var f = Vec3.Transform(Vec3.UnitZ, MathX.Euler(90, 90, 0));
        Assert.Equal(-1f, f.Y, 4);
        // About z first, then y: the right hand points up, then stays up.
        var r = Vec3.Transform(Vec3.UnitX, MathX.Euler(0, 90, 90));
        Assert.Equal(1f, r.Y, 4);
    }

    /// <summary>
    /// The direction has length √2, so the √0.5 components show that the result is a pure rotation.
    /// A level right axis shows that it adds no roll.
    /// </summary>
    [Fact]
    public void LookRotationFacesTheDirection()
    {
        var q = MathX.LookRotation(new Vec3(1, 0, 1));
        var f = Vec3.Transform(Vec3.UnitZ, q);
        Assert.Equal(MathF.Sqrt(0.5f), f.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), f.Z, 4);
        Assert.Equal(0f, Vec3.Transform(Vec3.UnitX, q).Y, 4);
    }
}

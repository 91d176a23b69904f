/*
 * Plays rolls, dives and landings with a real motor and world and measures the drawn body after
 * each frame. Run builds the chosen body, connects the motor's landing events to the view, lets it
 * run for a second and passes a Rig to the test. Rig.Step moves the motor, the world and the view
 * in that order, and Rig.Lowest then reads the pose just made.
 */
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skinning;
using Marlova.Player;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Track;
using Marlova.Tools.HeroAssets;

namespace Marlova.Tests.Player;

/// <summary>
/// The body's lowest point against the ground through a roll, a dive into a roll and a hard landing, measured on
/// the drawn surface (every vertex where the renderer puts it), for the built-in runner and the skinned hero.
/// </summary>
public sealed class GroundContactTests
{
    private const float Dt = 1f / 60f, Tolerance = 0.04f;

    /// <summary>
    /// BuiltIn gets no model, Skinned a freshly built model without a controller, and SkinnedClips
    /// the baked model with its controller.
    /// </summary>
    public enum Body { BuiltIn, Skinned, SkinnedClips }

    [Theory]
    [InlineData(Body.BuiltIn)]
    [InlineData(Body.Skinned)]
    [InlineData(Body.SkinnedClips)]
    public void A_roll_neither_sinks_into_the_ground_nor_floats(Body body) => Run(body, r =>
    {
        r.Motor.Slide();
        var rolled = 0;
        while (r.Motor.SlideTimer > 0f)
        {
            r.Step();
            // Frames off the ground are skipped, since the lowest point is measured from the feet
            // and says nothing about the ground then.
            if (!r.Motor.Grounded) continue;
            rolled++;
            var low = r.Lowest();
            Assert.True(MathF.Abs(low) < Tolerance, $"lowest point {low:0.000} at roll progress {r.Motor.SlideProgress:0.00}");
        }
        // Without this the test could pass with nothing measured. It asks for at least 21 frames,
        // or 0.35 s, on the ground.
        Assert.True(rolled > 20);
    });

    [Theory]
    [InlineData(Body.BuiltIn)]
    [InlineData(Body.Skinned)]
    [InlineData(Body.SkinnedClips)]
    public void A_dive_and_a_hard_landing_keep_the_body_above_the_ground(Body body) => Run(body, r =>
    {
        void Watch(float seconds)
        {
            for (var t = 0f; t < seconds; t += Dt)
            {
                r.Step();
                // In the air the ground lies below the feet, so that gap is added: feet at 1.5
                // over support at 0 turn a lowest point of 0.1 into 1.6. Only sinking is tested,
                // as a flying body is meant to be off the ground.
                var low = r.Lowest() - (r.Motor.Grounded ? 0f : r.Motor.SupportY - r.Motor.Y);
                Assert.True(low > -Tolerance, $"lowest point {low:0.000} below the ground (grounded {r.Motor.Grounded}, sliding {r.Motor.SlideTimer > 0f})");
            }
        }
        r.Motor.Jump();
        Watch(0.25f);
        // A quarter of a second after the jump the runner is still in the air, so this slide
        // starts as a dive and becomes a roll on touchdown.
        r.Motor.Slide();
        Watch(1.4f);
        r.Motor.Launch(8f);
        Watch(2.5f);
        Assert.True(r.Motor.Grounded);
    });

    private sealed class Rig(PlayerView view, PlayerMotor motor, World world)
    {
        public readonly PlayerMotor Motor = motor;
        private float _time;

        public void Step()
        {
            // The world is streamed around the position the motor has just reached, and the view
            // poses last, from the finished motor state.
            Motor.Step(Dt);
            world.Stream(Motor.Z, Motor.Floor, World.MenuBehindDistance);
            _time += Dt;
            view.Tick(Motor, Dt, false, false, false, _time);
        }

        public float Lowest() => LowestDrawnPoint(view);
    }

    private static void Run(Body body, Action<Rig> test)
    {
        // Forces the lazy bake now. Load would otherwise start it with the host already open.
        if (body == Body.SkinnedClips) _ = BakedHero.Folder;
        using var host = new HeadlessHost();
        SceneObject? model = null;
        AnimatorController? controller = null;
        if (body == Body.Skinned) model = HeroModel.Build(host.Context);
        if (body == Body.SkinnedClips)
        {
            var hero = BakedHero.Load();
            model = hero.Model;
            controller = hero.Controller;
        }
        var view = host.Context.Scene.Create("Player").AddComponent<PlayerView>();
        view.Init(new Material("World", ShaderKind.World), new Material("Glow", ShaderKind.Glow), model, null, controller);
        // These two checks make sure the requested body is in use, so a model or controller that
        // was not taken up cannot pass as the built-in one.
        Assert.Equal(body != Body.BuiltIn, view.HeroSkin != null);
        Assert.Equal(body == Body.SkinnedClips, view.UsesClips);
        var world = new World(1, false);
        world.Reset(7, true);
        var motor = new PlayerMotor();
        motor.Reset(world, 0f);
        // Obstacles in the generated world must not stop the runner in the middle of a
        // measurement.
        motor.Unstoppable = true;
        motor.Speed = 14f;
        motor.OnEvent += e =>
        {
            if (e is MotorEvent.Land or MotorEvent.HardLand) view.OnLand(motor.LastFallHeight);
        };
        var rig = new Rig(view, motor, world);
        for (var i = 0; i < 60; i++) rig.Step();
        test(rig);
    }

    /// <summary>The lowest vertex as drawn, above the player's feet: part meshes by their parts, a skinned mesh through its weights.</summary>
    internal static float LowestDrawnPoint(PlayerView view)
    {
        Mat4.Invert(view.Owner.LocalToWorld, out var toOwner);
        var lowest = float.MaxValue;
        if (view.HeroSkin is { SharedMesh: { } mesh } skin)
        {
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var w = mesh.Weights[i];
                var p = Vec3.Zero;
                // Sums the bone positions by weight, so the result is right only if a vertex's
                // weights add up to 1. Slots with zero weight are skipped and their bone is not
                // looked up.
                foreach (var (b, k) in new[] { (w.B0, w.W0), (w.B1, w.W1), (w.B2, w.W2), (w.B3, w.W3) })
                    if (k > 0f) p += k * Vec3.Transform(mesh.Positions[i], mesh.BindPoses[b] * skin.Bones[b]!.LocalToWorld);
                lowest = MathF.Min(lowest, Vec3.Transform(p, toOwner).Y);
            }
            return lowest;
        }
        foreach (var name in HeroViewFixture.BodyParts)
        {
            var part = view.Owner.Find(name)!;
            var m = part.LocalToWorld * toOwner;
            foreach (var p in part.GetComponent<MeshRenderer>()!.Mesh!.Positions) lowest = MathF.Min(lowest, Vec3.Transform(p, m).Y);
        }
        return lowest;
    }
}

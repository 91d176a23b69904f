using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Marlova.Core;
using Marlova.Display;
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using Marlova.Tests.Engine.Desktop;
using static Marlova.Tests.Engine.Desktop.TestScenes;

namespace Marlova.Tests.Rendering;

using World = Marlova.Simulation.Track.World;

[Collection("Engine")]
public sealed class WorldViewDetailRenderTests
{
    private const int Size = GlContext.WindowSize;

    /// <summary>
    /// What the runner's camera sees within the fine-detail distance, shadows included, is the same whether the
    /// floors leave out their hidden faces and draw their fine detail apart or are built whole with every face.
    /// </summary>
    [GlFact]
    public void LeavingOutHiddenFacesAndSplittingFineDetailChangesNothingNearTheCamera() => RaylibRendererTests.InScene((r, ctx) =>
    {
        var settings = GameSettings.Of(ctx);
        var riviera = settings.Riviera;
        settings.Riviera = true;
        try
        {
            var world = new World(1, false);
            world.Reset(7, false);
            // The first market stalls standing on the ground past the lead-in, and the stretch before them.
            world.Stream(0f, 0, World.MenuBehindDistance);
            Obstacle? wall = null;
            for (var z = 0f; wall == null && z < 5000f; z += 100f)
            {
                world.Stream(z, 0, World.BehindDistance);
                foreach (var s in world.Sections)
                    foreach (var o in s.Obstacles)
                        if (wall == null && o.Kind == ObstacleKind.Wall && !o.Moving && o.Floor == 0 && o.Z0 > z + 100f) wall = o;
            }
            Assert.NotNull(wall);
            world.Stream(wall.Z0 - 20f, 0, World.BehindDistance);

            var view = ctx.Scene.Create("WorldView").AddComponent<WorldView>();
            view.Init(world, World());
            view.Sync(0);
            foreach (var o in world.Moving) view.MoverChunk(o)?.Go.SetActive(false);

            // The same floors and scenery built whole, every face kept, the fine detail in the same mesh, the walls
            // darkened at the foot as the town's are.
            var whole = ctx.Scene.Create("whole");
            var kit = new MeshKit { KeepHiddenFaces = true, AoBottom = RivieraStyle.AoBottom };
            foreach (var s in world.Sections)
            {
                for (var f = 0; f <= Math.Min(s.TopFloor, WorldView.FloorsAbove); f++)
                {
                    if (!view.TryGetFloorChunk(s.Index, f, out var chunk)) continue;
                    kit.Clear();
                    WorldView.FillFloor(kit, s, f, true);
                    AddWhole(whole, kit, chunk.Renderer.Material!, true);
                }
                kit.Clear();
                RivieraZones.Decor(kit, s, 0, view.TunnelAllowed(s));
                AddWhole(whole, kit, view.DecorChunk(s.Index)!.Renderer.Material!, false);
            }

            AddSun(ctx, new Vec3(0.3f, -1f, 0.45f), ShadowMode.Soft);
            ctx.ShaderGlobals.SetColor("_AmbLow", new Color(0.5f, 0.4f, 0.36f));
            ctx.ShaderGlobals.SetColor("_AmbHigh", new Color(0.62f, 0.66f, 0.76f));
            ctx.ShaderGlobals.SetFloat("_ShadowStrength", 0.8f);
            foreach (var (ahead, lane) in new[] { (-18f, 0), (-8f, wall.Lane), (3f, LaneLayout.Three.Count - 1) })
            {
                var z = wall.Z0 + ahead;
                var x = LaneLayout.Three.X(lane);
                var cam = AddCamera(ctx, new Vec3(0.8f * x, 3.7f, z - 6.8f), new Vec3(0.9f * x, 1.2f, z + 8f), RaylibRendererTests.Backdrop);
                // Only what lies nearer than the fine detail's distance.
                cam.Far = GraphicsQuality.FineDistance - 5f;
                whole.SetActive(false);
                view.Owner.SetActive(true);
                var game = RaylibRendererTests.Capture(r, ctx, Size, Size);
                view.Owner.SetActive(false);
                whole.SetActive(true);
                var reference = RaylibRendererTests.Capture(r, ctx, Size, Size);
                Assert.True(Differing(reference, RaylibRendererTests.Capture(r, ctx, Size, Size)) == 0, "the reference draws the same twice");
                Assert.True(Differing(game, reference) <= Size * Size / 200, $"{Differing(game, reference)} pixels differ {ahead} units before the stalls");

                // The comparison sees the detail: without it near the camera the picture changes.
                view.FineDetailDistance = 0f;
                whole.SetActive(false);
                view.Owner.SetActive(true);
                var bare = RaylibRendererTests.Capture(r, ctx, Size, Size);
                view.FineDetailDistance = GraphicsQuality.FineDistance;
                Assert.True(Differing(bare, reference) > Size * Size / 100, $"only {Differing(bare, reference)} pixels show fine detail {ahead} units before the stalls");
                cam.Owner.Destroy();
            }
        }
        finally { settings.Riviera = riviera; }
    });

    private static void AddWhole(SceneObject parent, MeshKit kit, Material material, bool casts)
    {
        var o = new SceneObject("whole part", parent);
        o.AddComponent(new MeshRenderer { Mesh = kit.ToMesh(null), Material = material, CastShadows = casts });
    }

    // Pixels where a channel differs by more than a rounding of the light could make.
    private static int Differing(Color8[] a, Color8[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i++)
            if (Math.Abs(a[i].R - b[i].R) > 24 || Math.Abs(a[i].G - b[i].G) > 24 || Math.Abs(a[i].B - b[i].B) > 24) n++;
        return n;
    }
}

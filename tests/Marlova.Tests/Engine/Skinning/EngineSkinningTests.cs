/*
 * Tests the animator, the glTF writer and reader, and skinned instances on a headless host. The
 * animator tests build clips that turn one bone about X, advance them with Evaluate and read the
 * angle back from the bone, so the expected values can be worked out by hand. The model tests
 * build a humanoid template, send it through a file or instantiate it, and compare the result with
 * the source. Each test case has its own host and folder name, and tests that provoke errors turn
 * off the process-wide stderr echo and put it back.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Scene;
using Engine.Skinning;

namespace Marlova.Tests.Engine.Skinning;

/// <summary>The engine's animator and its glTF files, without the game.</summary>
[Collection("Engine")]
public sealed class EngineSkinningTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "marlova-gltf-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        // Only some tests create the folder. Deleting a missing one throws
        // DirectoryNotFoundException, which is an IOException and is therefore swallowed here.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    private static Quat TurnX(float degrees) => Quat.CreateFromAxisAngle(Vec3.UnitX, degrees * MathX.Deg2Rad);

    /// <summary>
    /// Valid only for turns about X, where q.X = sin(a/2) and q.W = cos(a/2). For 90° both are
    /// about 0.7071, Atan2 gives 45°, and doubling restores 90°.
    /// </summary>
    private static float AngleX(Quat q) => 2f * MathF.Atan2(q.X, q.W) * MathX.Rad2Deg;

    /// <summary>
    /// Two keys, at 0 and at length, turn the bone between the given angles; equal angles make a
    /// constant pose that is easy to recognise in a blend.
    /// </summary>
    private static AnimationClip Turn(string name, float from, float to, float length)
    {
        var c = new AnimationClip(name, length);
        c.Channels.Add(new AnimationClip.Channel { Bone = "Arm", Times = [0f, length], Rotations = [TurnX(from), TurnX(to)] });
        return c;
    }

    /// <summary>
    /// The child's name has to match the Bone of the channels made by Turn, since that is how a
    /// clip names what it moves.
    /// </summary>
    private (Animator Animator, SceneObject Arm) Rig(AnimatorController c)
    {
        var root = _host.Context.Scene.Create("Root");
        var arm = _host.Context.Scene.Create("Arm", root);
        var a = root.AddComponent(new Animator());
        a.Controller = c;
        return (a, arm);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_playing_state_into_the_next_from_its_beginning()
    {
        var c = new AnimatorController("c");
        c.AddState("A", Turn("A", 10f, 10f, 1f));
        c.AddState("B", Turn("B", 50f, 90f, 1f));
        var (a, arm) = Rig(c);
        // No state has been requested, so the animator starts in A, the first one added.
        a.Evaluate(0.5f);
        Assert.Equal("A", a.CurrentState);
        Assert.Equal(0.5f, a.NormalizedTime, 4);

        a.CrossFadeInFixedTime("B", 0.2f);
        a.Evaluate(0.1f);
        // Half-way through the fade, B has played 0.1 s (54°): the blend sits between 10° and 54°.
        Assert.True(a.IsInTransition);
        // The fade weight is 0.1 / 0.2 = 0.5, so the angle is (10 + 54) / 2 = 32°.
        Assert.Equal(32f, AngleX(arm.LocalRotation), 1);

        // The total of 0.25 s exceeds the 0.2 s fade, so B plays alone. Its time includes the
        // fade: 50 + 40 × 0.25 = 60°.
        a.Evaluate(0.15f);
        Assert.False(a.IsInTransition);
        Assert.Equal("B", a.CurrentState);
        Assert.Equal(0.25f, a.NormalizedTime, 4);
        Assert.Equal(60f, AngleX(arm.LocalRotation), 1);
    }

    [Fact]
    public void A_float_parameter_scales_the_speed_of_the_states_that_name_it()
    {
        var c = new AnimatorController("c");
        c.AddState("Run", Turn("Run", 0f, 90f, 2f), "RunSpeed");
        var (a, _) = Rig(c);
        a.SetFloat(Animator.ParameterId("RunSpeed"), 3f);
        a.Evaluate(0.5f);
        // The parameter multiplies the playback speed: 0.5 s × 3 = 1.5 s into a clip of 2 s, which
        // is 0.75.
        Assert.Equal(0.75f, a.NormalizedTime, 4);
    }

    [Fact]
    public void An_unknown_state_leaves_the_animator_as_it_was()
    {
        var c = new AnimatorController("c");
        c.AddState("A", Turn("A", 0f, 0f, 1f));
        var (a, _) = Rig(c);
        var saved = Log.EchoToStderr;
        Log.EchoToStderr = false;
        a.CrossFadeInFixedTime("Missing", 0.1f);
        Log.EchoToStderr = saved;
        Assert.Equal("A", a.CurrentState);
        Assert.False(a.IsInTransition);
    }

    [Fact]
    public void A_model_written_as_gltf_reads_back_with_its_bones_skin_colours_and_clips()
    {
        var template = HumanoidFixture.Build(_host.Context);
        var clip = new AnimationClip("Wave", 1f);
        clip.Channels.Add(new AnimationClip.Channel { Bone = "UpperArm.L", Times = [0f, 1f], Rotations = [Quat.Identity, Quat.Normalize(new Quat(0.1f, 0.2f, 0.3f, 0.9f))] });
        // The second position is off-centre in X and Z, so an axis flipped in only one direction
        // of the round trip would show.
        clip.Channels.Add(new AnimationClip.Channel { Bone = "Hips", Times = [0f, 1f], Rotations = [Quat.Identity, Quat.Identity], PositionTimes = [0f, 1f], Positions = [new(0, 1, 0), new(-0.2f, 1, 0.3f)] });
        var path = Path.Combine(_folder, "Hero.glb");
        // The folder has not been created at this point, so the writer has to create it.
        GltfWriter.Write(path, template, [clip]);

        var model = GltfReader.Load(path);

        Assert.NotNull(model);
        var read = model!.Template;
        Assert.False(read.ActiveSelf);
        Assert.True(ModelTemplate.FindComponent<Animator>(read)!.IsHuman);
        var thigh = read.Find("Thigh.L")!;
        Assert.Equal("Hips", thigh.Parent!.Name);
        var original = template.Find("Thigh.L")!;
        Assert.True(Vec3.Distance(original.LocalPosition, thigh.LocalPosition) < 1e-5f, "the left thigh stays on the left");

        var a = ModelTemplate.FindComponent<SkinnedMeshRenderer>(template)!;
        var b = ModelTemplate.FindComponent<SkinnedMeshRenderer>(read)!;
        Assert.Equal(a.SharedMesh!.VertexCount, b.SharedMesh!.VertexCount);
        Assert.Equal(a.SharedMesh.Colors, b.SharedMesh.Colors);
        // Compared in order, because skin weights and bind poses refer to bones by index.
        Assert.Equal(a.Bones.Select(x => x!.Name), b.Bones.Select(x => x!.Name));
        for (var i = 0; i < a.SharedMesh.BindPoses.Length; i++)
            Assert.True(Near(a.SharedMesh.BindPoses[i], b.SharedMesh.BindPoses[i]), "bind pose " + i);

        var back = model.Clip("Wave")!;
        Assert.Equal(1f, back.Length, 4);
        var ch = back.Channels.Find(x => x.Bone == "UpperArm.L")!;
        // q and -q are the same rotation, so the sign of the dot product is ignored; a magnitude
        // near 1 means the rotations agree.
        Assert.True(MathF.Abs(Quat.Dot(clip.Channels[0].Rotations![1], ch.Rotations![1])) > 0.99999f);
        var hips = back.Channels.Find(x => x.Bone == "Hips")!;
        Assert.True(Vec3.Distance(new Vec3(-0.2f, 1, 0.3f), hips.Positions![1]) < 1e-5f);

        // The copy draws exactly where the original does.
        var copyA = ModelTemplate.Instantiate(template, null);
        var copyB = ModelTemplate.Instantiate(read, null);
        var pa = copyA.Find("Body")!.GetComponent<SkinnedMeshRenderer>()!.BakePositions().ToArray();
        var pb = copyB.Find("Body")!.GetComponent<SkinnedMeshRenderer>()!.BakePositions().ToArray();
        for (var i = 0; i < pa.Length; i++) Assert.True(Vec3.Distance(pa[i], pb[i]) < 1e-4f);
    }

    /// <summary>
    /// The cases are text that is not JSON, a buffer whose path leads out of the model's folder,
    /// and a node whose child index 7 does not exist.
    /// </summary>
    [Theory]
    [InlineData("not a model")]
    [InlineData("{\"buffers\":[{\"uri\":\"../../secret.bin\",\"byteLength\":4}]}")]
    [InlineData("{\"nodes\":[{\"name\":\"a\",\"children\":[7]}]}")]
    public void A_file_that_is_not_a_usable_model_gives_none_and_an_error(string content)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "bad.gltf");
        File.WriteAllText(path, content);
        var saved = Log.EchoToStderr;
        Log.EchoToStderr = false;
        try { Assert.Null(GltfReader.Load(path)); }
        finally { Log.EchoToStderr = saved; }
        // A failed load must not leave partly built objects in the scene.
        Assert.Empty(_host.Context.Scene.Roots);
    }

    [Fact]
    public void An_instance_is_live_and_its_skin_follows_its_own_bones()
    {
        var template = HumanoidFixture.Build(_host.Context);
        var copy = ModelTemplate.Instantiate(template, null);
        Assert.True(copy.ActiveInHierarchy);
        var skin = copy.Find("Body")!.GetComponent<SkinnedMeshRenderer>()!;
        // Each bone must lead up to the copy itself; one still pointing into the template would
        // end at another root, and the skin would not follow the copy.
        Assert.All(skin.Bones, b => Assert.Same(copy, Top(b!)));
        var before = skin.WorldBounds;
        copy.LocalPosition = new Vec3(5, 0, 0);
        Assert.Equal(before.Center.X + 5f, skin.WorldBounds.Center.X, 3);
    }

    private static SceneObject Top(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    private static bool Near(Mat4 a, Mat4 b)
    {
        // Adds up the absolute differences, translation row included. M14, M24, M34 and M44 are
        // left out; they are constant in an affine matrix that keeps its translation in the fourth
        // row.
        var d = a - b;
        return MathF.Abs(d.M11) + MathF.Abs(d.M12) + MathF.Abs(d.M13) + MathF.Abs(d.M21) + MathF.Abs(d.M22) + MathF.Abs(d.M23)
            + MathF.Abs(d.M31) + MathF.Abs(d.M32) + MathF.Abs(d.M33) + MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43) < 1e-4f;
    }
}

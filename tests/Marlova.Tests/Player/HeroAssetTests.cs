/*
 * Checks the animation clips in the hero's model file against what the animator asks of them: keys
 * over the full length, enough movement, variants that differ and flips that go the right way. The
 * tests pass a reading function to WithClips, which loads the model inside a headless host and
 * returns that function's result. Bone, Sweep and Angle reduce rotation keys to degrees. Where
 * many clips are checked at once, faults are gathered in a list that must be empty, so one failing
 * run names them together.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Skinning;
using Marlova.Player;

namespace Marlova.Tests.Player;

/// <summary>The clips the asset tool writes, read back from its model file as the game reads them.</summary>
public sealed class HeroAssetTests
{
    /// <summary>
    /// Longest gap allowed between two keys, about 0.033 s, before the small tolerance added where
    /// it is used.
    /// </summary>
    private const float KeyStep = 1f / 30f;

    /// <summary>
    /// The host is disposed as soon as read returns, so read must hand back finished values such as
    /// strings and numbers, not a lazy query over the clips.
    /// </summary>
    private static T WithClips<T>(Func<GltfModel, AnimatorController, T> read)
    {
        _ = BakedHero.Folder;
        using var host = new HeadlessHost();
        var (_, controller, file) = BakedHero.Load();
        return read(file, controller);
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so a
    /// dot of 0.5 gives 2 x 60 = 120 degrees. Abs treats q and -q as the same rotation, and Min
    /// keeps rounding above 1 from making Acos return NaN.
    /// </summary>
    private static float Angle(Quat a, Quat b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))))) * MathX.Rad2Deg;

    /// <summary>
    /// Single throws when the clip has no channel for the bone or more than one.
    /// </summary>
    private static AnimationClip.Channel Bone(AnimationClip c, string bone) => c.Channels.Single(ch => ch.Bone == bone);

    /// <summary>How far a bone turns away from its first key over the clip, in degrees.</summary>
    private static float Sweep(AnimationClip c, string bone)
    {
        // The result cannot pass 180 degrees, so a full flip that ends where it began is still
        // seen through its middle keys.
        var r = Bone(c, bone).Rotations!;
        return r.Max(q => Angle(q, r[0]));
    }

    [Fact]
    public void Every_state_plays_a_clip_keyed_over_its_whole_length()
    {
        var faults = WithClips((file, controller) =>
        {
            var list = new List<string>();
            foreach (var action in HeroAnimator.Actions)
                for (var v = 0; v < action.Variants.Length; v++)
                {
                    var clip = file.Clip(action.State(v));
                    if (clip == null) { list.Add(action.State(v) + ": no clip"); continue; }
                    Assert.True(controller.States.ContainsKey(clip.Name));
                    foreach (var ch in clip.Channels)
                    {
                        var t = ch.Times;
                        // A channel fails with fewer than two keys, a first key after 0, a last
                        // key short of the clip's end, or a gap over about 0.034 s.
                        if (t.Length < 2 || t[0] > 1e-4f || t[^1] < clip.Length - 1e-3f
                            || t.Zip(t.Skip(1)).Any(p => p.Second - p.First > KeyStep + 1e-3f))
                        {
                            list.Add($"{clip.Name}/{ch.Bone}: {t.Length} keys over {clip.Length:0.00} s");
                            // Leaves the channel loop, so a clip is reported once, by its first
                            // bad channel.
                            break;
                        }
                    }
                }
            return list;
        });
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData("Run", "Thigh.L", 40f)]
    [InlineData("Jump", "Thigh.L", 30f)]
    [InlineData("Roll", "Hips", 150f)]
    [InlineData("LandHard", "Shin.L", 10f)]
    [InlineData("Pad", "Hips", 150f)]
    [InlineData("SuperJump", "Hips", 150f)]
    [InlineData("Dive", "Hips", 30f)]
    [InlineData("Crash", "Hips", 45f)]
    [InlineData("Idle", "Head", 3f)]
    public void Every_variant_moves_the_bones_its_action_moves(string action, string bone, float degrees)
    {
        var sweeps = WithClips((file, _) =>
        {
            var a = HeroAnimator.Find(action)!;
            // ToArray runs the lazy query here, while the host is still alive.
            return Enumerable.Range(0, a.Variants.Length).Select(v => (a.State(v), Sweep(file.Clip(a.State(v))!, bone))).ToArray();
        });
        foreach (var (state, sweep) in sweeps) Assert.True(sweep >= degrees, $"{state}: {bone} turns {sweep:0} degrees");
    }

    [Fact]
    public void The_variants_of_an_action_are_motions_of_their_own()
    {
        var same = WithClips((file, _) =>
        {
            var list = new List<string>();
            foreach (var action in HeroAnimator.Actions)
                for (var i = 0; i < action.Variants.Length; i++)
                    for (var j = i + 1; j < action.Variants.Length; j++)
                    {
                        var a = file.Clip(action.State(i))!;
                        var b = file.Clip(action.State(j))!;
                        // Compared at the same share of each clip, the largest turn between their bones.
                        var most = 0f;
                        foreach (var ca in a.Channels)
                        {
                            var cb = b.Channels.Find(c => c.Bone == ca.Bone);
                            // Bones that only one clip turns are left out of the comparison.
                            if (cb?.Rotations == null || ca.Rotations == null) continue;
                            for (var k = 0; k <= 20; k++)
                            {
                                // Runs from 0 to 1 in 21 samples, so clips of different lengths
                                // are compared at matching phases.
                                var u = k / 20f;
                                most = MathF.Max(most, Angle(AnimationClip.SampleRotation(ca.Times, ca.Rotations, u * a.Length),
                                    AnimationClip.SampleRotation(cb.Times, cb.Rotations, u * b.Length)));
                            }
                        }
                        // Two variants count as different once a single shared bone is 8 degrees
                        // apart at one sample.
                        if (most < 8f) list.Add($"{a.Name} ~ {b.Name} ({most:0.0} degrees)");
                    }
            return list;
        });
        Assert.Empty(same);
    }

    [Theory]
    [InlineData("Pad_FrontFlip", 1f)]
    [InlineData("Pad_RunningForwardFlip", 1f)]
    [InlineData("SuperJump_FrontFlip", 1f)]
    [InlineData("SuperJump_RunningForwardFlip", 1f)]
    [InlineData("Pad_Codex", -1f)]
    public void Front_flips_turn_forwards(string state, float way)
    {
        // A body turning forwards first tips its head towards +z (the running direction).
        var lean = WithClips((file, _) =>
        {
            var hips = Bone(file.Clip(state)!, "Hips").Rotations!;
            // The z of the turned up axis passes 0.7 once the body has tipped about 44 degrees,
            // and the first such key gives the direction. Later keys would mislead, because z
            // changes sign past the half turn. First throws if the body never tips that far.
            return hips.Select(q => Vec3.Transform(Vec3.UnitY, q).Z).First(z => MathF.Abs(z) > 0.7f);
        });
        Assert.Equal(way, MathF.Sign(lean));
    }
}

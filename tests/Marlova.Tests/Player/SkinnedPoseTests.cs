/*
 * Runs a hero without a clip controller and checks what PoseRefinements leaves on its bones. The
 * tests change the motor's SlideTimer by hand, since no motor step runs here, and Frame then ticks
 * the view and refines the pose, in that order. The view, the motor and the clock are shared by
 * the frames of one test.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Marlova.Player;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Tests.Engine.Skinning;

namespace Marlova.Tests.Player;

/// <summary>What a skinned model posed by code adds to the pose: ground contacts, soft wrists, planted hands.</summary>
public sealed class SkinnedPoseTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost _host = new();
    private readonly PlayerView _view;
    private readonly PlayerMotor _m = new() { Grounded = true, Speed = 14f };
    private float _t;

    public SkinnedPoseTests()
    {
        _view = _host.Context.Scene.Create("Player").AddComponent<PlayerView>();
        _view.Init(new Material("World", ShaderKind.World), new Material("Glow", ShaderKind.Glow), HumanoidFixture.Build(_host.Context), null, null);
    }

    public void Dispose() => _host.Dispose();

    private void Frame(float dt = Dt)
    {
        _t += dt;
        _view.Tick(_m, dt, false, false, false, _t);
        _view.PoseRefinements(_m, dt, _view.Pose);
    }

    [Fact]
    public void The_contacts_cover_head_body_and_limbs()
    {
        var names = _view.Contacts.Select(c => c.Bone.Name).ToArray();
        Assert.Equal(["Head", "Spine", "Hips", "UpperArm.L", "UpperArm.R", "ForeArm.L", "ForeArm.R", "Shin.L", "Shin.R", "Foot.L", "Foot.R"], names);
        // The head's sphere sits 0.14 world units above the head bone.
        var head = _view.Contacts[0];
        // The offset is in the bone's own space, so it is carried to world space before the
        // heights are compared.
        Assert.Equal(0.14f, Vec3.Transform(head.Offset, head.Bone.LocalToWorld).Y - head.Bone.Position.Y, 4);
    }

    [Fact]
    public void A_rolling_body_rests_its_lowest_point_on_the_ground()
    {
        // Half a second of plain running comes first, so the roll starts from a moving pose.
        for (var i = 0; i < 30; i++) Frame();
        _m.SlideTimer = Tuning.SlideTime;
        for (var i = 0; i < 25; i++)
        {
            _m.SlideTimer -= Dt;
            Frame();
            Assert.InRange(GroundContactTests.LowestDrawnPoint(_view), -0.01f, 0.01f);
        }
    }

    [Fact]
    public void A_paused_frame_puts_each_wrist_back_to_its_bind_pose()
    {
        var hand = _view.Owner.Find("Hero")!.Find("Hand.L")!;
        var bind = hand.LocalRotation;
        for (var i = 0; i < 30; i++) Frame();
        // A frame with zero time stands for the pause; the 30 before it have given the wrist a
        // chance to leave its bind pose.
        Frame(0f);
        Assert.Equal(bind, hand.LocalRotation);
    }

    [Fact]
    public void A_swinging_wrist_lags_the_forearm_by_at_most_35_degrees()
    {
        var hand = _view.Owner.Find("Hero")!.Find("Hand.L")!;
        var bind = hand.LocalRotation;
        var lag = 0f;
        for (var i = 0; i < 90; i++)
        {
            Frame();
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped. The Min keeps rounding from pushing the value out of the arc cosine's
            // range.
            var d = MathF.Min(1f, MathF.Abs(Quat.Dot(hand.LocalRotation, bind)));
            lag = MathF.Max(lag, 2f * MathF.Acos(d) * MathX.Rad2Deg);
        }
        // The lower bound proves that the wrist moves at all; the extra 0.01 above 35 leaves room
        // for rounding.
        Assert.InRange(lag, 0.5f, 35.01f);
    }

    [Fact]
    public void During_a_roll_the_planted_hands_come_down_to_the_ground()
    {
        for (var i = 0; i < 30; i++) Frame();
        _m.SlideTimer = Tuning.SlideTime;
        var lowestHand = float.MaxValue;
        var planted = false;
        var hand = _view.Owner.Find("Hero")!.Find("Hand.L")!;
        while (_m.SlideTimer > 0f)
        {
            _m.SlideTimer -= Dt;
            Frame();
            // Only frames in which the left hand is almost fully planted count towards the lowest
            // height.
            if (_view.Pose.PlantL > 0.9f)
            {
                planted = true;
                lowestHand = MathF.Min(lowestHand, hand.Position.Y);
            }
        }
        Assert.True(planted, "the roll plants the left hand");
        Assert.InRange(lowestHand, -0.1f, 0.25f);
    }
}

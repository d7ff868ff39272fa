/*
 * Checks what changes the pose after the clips are sampled: hand IK, look-at and masked layers.
 * Reacher stands in for game code and sets its goals from its fields inside OnAnimatorIK, so a
 * test changes a field, runs a frame and reads world positions of the bones. The arm tests rest on
 * the fixture's measurements, with the right shoulder at (0.2, 1.5, 0) and a reach of 0.55. The
 * last test runs the same setup in a loop and demands that it allocates nothing.
 */
using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Tests.Animation;

public class IKAndLayerTests
{
    /// <summary>
    /// Repeats its goals in each IK pass, because goals last for one pass only. A null LookAt makes
    /// no look-at call at all, while a Weight of 0 still sets the hand goal but gives it no effect.
    /// </summary>
    private sealed class Reacher : Behaviour
    {
        public Animator? Anim;
        public Vector3 Target;
        public float Weight = 1f;
        public Vector3? LookAt;
        public float LookWeight = 1f;
        public override void OnAnimatorIK(int layerIndex)
        {
            var a = Anim!;
            a.SetIKPosition(AvatarIKGoal.RightHand, Target);
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, Weight);
            if (LookAt is { } p)
            {
                a.SetLookAtPosition(p);
                // The head gets the whole share and the body none, so the head's own angle can be
                // checked against LookWeight.
                a.SetLookAtWeight(LookWeight, 0f, 1f, 0f, 0f);
            }
        }
    }

    private static (HeadlessGame, Animator, Reacher) Setup()
    {
        var game = HeadlessGame.Start();
        var a = AnimatorFixture.Animated(AnimatorFixture.Controller());
        var r = a.gameObject.AddComponent<Reacher>();
        r.Anim = a;
        return (game, a, r);
    }

    private static Vector3 Hand(Animator a) => a.GetBoneTransform(HumanBodyBones.RightHand)!.position;
    private static Vector3 Elbow(Animator a) => a.GetBoneTransform(HumanBodyBones.RightLowerArm)!.position;
    private static Vector3 Shoulder(Animator a) => a.GetBoneTransform(HumanBodyBones.RightUpperArm)!.position;

    /// <summary>
    /// Distances from the shoulder run from about 0.33 to 0.52. All lie between 0.05, the
    /// difference of the two bone lengths, and 0.55, their sum, which is the range a two-bone arm
    /// can reach.
    /// </summary>
    public static IEnumerable<object[]> Reachable => new[]
    {
        new object[] { new Vector3(0.2f, 1.3f, 0.4f) },
        new object[] { new Vector3(0.5f, 1.6f, 0.1f) },
        new object[] { new Vector3(0.05f, 1.1f, 0.3f) },
        new object[] { new Vector3(0.3f, 1.85f, 0.0f) },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void Hand_reaches_a_reachable_target_within_a_centimetre(Vector3 target)
    {
        var (game, a, r) = Setup();
        r.Target = target;
        game.RunFrames(2);
        Assert.True(Vector3.Distance(Hand(a), target) < 0.01f, $"hand at {Hand(a)}, target {target}");
        // Bone lengths are kept.
        Assert.Equal(0.3f, Vector3.Distance(Shoulder(a), Elbow(a)), 3);
        Assert.Equal(0.25f, Vector3.Distance(Elbow(a), Hand(a)), 3);
    }

    [Fact]
    public void Out_of_reach_the_arm_straightens_toward_the_target_and_the_elbow_keeps_its_side()
    {
        var (game, a, r) = Setup();
        // About 0.49 from the shoulder and so within reach: the elbow is clearly bent and its side
        // can be recorded before the target moves about 2 m away.
        r.Target = new Vector3(0.2f, 1.3f, 0.45f);
        game.RunFrames(2);
        var elbowSide = Side(a);
        r.Target = new Vector3(0.3f, 1.3f, 2f);
        game.RunFrames(2);
        var s = Shoulder(a);
        var toTarget = Vector3.Normalize(r.Target - s);
        var toHand = Hand(a) - s;
        // 0.3 + 0.25, the arm's full length. Rounding to two decimals leaves room for the slight
        // bend that the side check below needs.
        Assert.Equal(0.55f, toHand.Length(), 2);
        Assert.True(MathX.Angle(toHand, toTarget) < 1f);
        // Nearly straight, bent to the same side as before.
        Assert.True(Vector3.Dot(Side(a), elbowSide) > 0f);
    }

    /// <summary>Which way the elbow sticks out of the shoulder–hand line.</summary>
    private static Vector3 Side(Animator a)
    {
        var axis = Vector3.Normalize(Hand(a) - Shoulder(a));
        var e = Elbow(a) - Shoulder(a);
        // Takes away the part of the elbow's offset that runs along the shoulder–hand line and
        // keeps what is across it. A perfectly straight arm would leave nothing to normalise, so
        // the arm must keep some bend.
        return Vector3.Normalize(e - axis * Vector3.Dot(e, axis));
    }

    [Fact]
    public void Weight_zero_keeps_the_animated_arm_and_half_weight_goes_half_way()
    {
        var (game, a, r) = Setup();
        r.Weight = 0f;
        r.Target = new Vector3(0.2f, 1.3f, 0.4f);
        game.RunFrames(2);
        var animated = Hand(a);
        Assert.Equal(new Vector3(0.2f, 1.1f - 0.05f, 0f).X, animated.X, 3);
        r.Weight = 0.5f;
        game.RunFrames(1);
        // With the arm hanging at (0.2, 0.95, 0) and the target at (0.2, 1.3, 0.4), the hand
        // belongs near (0.2, 1.125, 0.2).
        Assert.True(Vector3.Distance(Hand(a), (animated + r.Target) * 0.5f) < 0.01f);
        // Goals do not stick: a pass that sets nothing leaves the pose alone.
        r.Weight = 0f;
        game.RunFrames(1);
        Assert.True(Vector3.Distance(Hand(a), animated) < 1e-4f);
    }

    /// <summary>
    /// The tolerance applies only at full weight; the partial case compares with the exact share of
    /// the angle.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 0f)]
    public void Look_at_turns_the_head_toward_the_target_within_its_weight(float weight, float tolerance)
    {
        var (game, a, r) = Setup();
        r.Weight = 0f;
        var head = a.GetBoneTransform(HumanBodyBones.Head)!;
        r.LookAt = new Vector3(5f, 1.6f, 5f); // 45 degrees to the right
        r.LookWeight = weight;
        game.RunFrames(2);
        var face = Vector3.Transform(Vector3.UnitZ, head.rotation);
        float off = MathX.Angle(face, r.LookAt.Value - head.position);
        // The angle the head would be off if it had not turned, about 45 degrees; at weight 0.5
        // about 22.5 of them must remain.
        float full = MathX.Angle(Vector3.UnitZ, r.LookAt.Value - head.position);
        if (weight >= 1f) Assert.True(off < tolerance, $"head {off} degrees off");
        else Assert.Equal(full * (1f - weight), off, 0);
        // An angle alone does not tell left from right, so this makes sure the face turned toward
        // +x.
        Assert.True(face.X > 0.1f);
    }

    [Fact]
    public void Upper_layer_at_weight_zero_leaves_the_pose_and_at_one_overrides_only_masked_bones()
    {
        var game = HeadlessGame.Start();
        var c = new AnimatorController("layers");
        c.AddLayer("Base").stateMachine.AddState("Body", AnimationClip.Create("b", 1f, true)
            .Key(HumanBodyBones.Spine, 0f, 20).Key(HumanBodyBones.Head, 0f, 10).Build());
        var upper = c.AddLayer("Arms");
        upper.defaultWeight = 0f;
        upper.avatarMask = new AvatarMask(HumanBodyBones.Head);
        // Keys the spine as well, although the mask admits only the head: if the mask failed, the
        // spine would leave 20 degrees for -60.
        upper.stateMachine.AddState("Look", AnimationClip.Create("u", 1f, true)
            .Key(HumanBodyBones.Spine, 0f, -60).Key(HumanBodyBones.Head, 0f, -30).Build());
        var a = AnimatorFixture.Animated(c);
        game.RunFrames(3);
        float Pitch(HumanBodyBones b) => MathX.WrapAngle(MathX.ToEuler(a.GetBoneTransform(b)!.localRotation).X);
        Assert.Equal(20f, Pitch(HumanBodyBones.Spine), 2);
        Assert.Equal(10f, Pitch(HumanBodyBones.Head), 2);
        a.SetLayerWeight(1, 1f);
        game.RunFrames(1);
        Assert.Equal(20f, Pitch(HumanBodyBones.Spine), 2);
        Assert.Equal(-30f, Pitch(HumanBodyBones.Head), 2);
        a.SetLayerWeight(1, 0.5f);
        game.RunFrames(1);
        // Halfway from the base layer's 10 to this layer's -30 is -10.
        Assert.Equal(-10f, Pitch(HumanBodyBones.Head), 1);
    }

    [Fact]
    public void Evaluation_allocates_nothing_once_running()
    {
        var game = HeadlessGame.Start();
        var a = AnimatorFixture.Animated(AnimatorFixture.Controller());
        var r = a.gameObject.AddComponent<Reacher>();
        r.Anim = a;
        r.Target = new Vector3(0.2f, 1.3f, 0.4f);
        r.LookAt = new Vector3(1, 1.6f, 3);
        a.SetFloat("speed", 1f);
        // Two seconds of warm-up, so that whatever is allocated on first use happens before the
        // measurement.
        game.RunFrames(120);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // The speed flips every 40 evaluations, or 0.67 s. That is longer than the 0.2 s
                // fade, so the loop covers settled states as well as transitions in both
                // directions.
                a.SetFloat("speed", (i / 40) % 2 == 0 ? 1f : 0f);
                // Evaluates the Animator directly, so allocations by the rest of the game loop do
                // not count.
                a.Evaluate(1f / 60f);
            }
        }));
    }
}

/*
 * Checks the game's real character: the skeleton from HumanoidRig, the controller from
 * CharacterAnimator and the poses from RigShowcase. Most tests build the rig, run some frames to
 * let it settle, then measure world positions, root motion or received events. The ranges describe
 * a person standing on y = 0 with the face toward +z, so a change to proportions or clips can fail
 * them without any error in the animation code. Meshes are left out where only bones matter.
 */
using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Character.Rig;
using B = MonsterTruck.Engine.Animation.HumanBodyBones;

namespace MonsterTruck.Tests.Animation;

public class RigTests
{
    private static float Y(Animator a, B b) => a.GetBoneTransform(b)!.position.Y;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rig_binds_every_bone_and_only_the_optional_upper_chest_may_be_missing(bool upperChest)
    {
        HeadlessGame.Start();
        var a = HumanoidRig.Build(options: new RigOptions { upperChest = upperChest, meshes = false });
        // LastBone marks the end of the enum and is not a bone, so the loop stops before it.
        for (var b = B.Hips; b < B.LastBone; b++)
        {
            // Compares in both directions: the bone must exist when asked for and must be absent
            // otherwise.
            if (b == B.UpperChest) Assert.Equal(upperChest, a.GetBoneTransform(b) != null);
            else Assert.NotNull(a.GetBoneTransform(b));
        }
        // Shoulders sit at the same height either way.
        Assert.Equal(1.43f, Y(a, B.LeftShoulder), 2);
    }

    [Fact]
    public void Idle_stands_on_the_ground_with_the_head_at_person_height()
    {
        var game = HeadlessGame.Start();
        var a = HumanoidRig.Build();
        game.RunFrames(30);
        Assert.InRange(Y(a, B.LeftFoot), 0.05f, 0.11f);
        Assert.InRange(Y(a, B.RightFoot), 0.05f, 0.11f);
        Assert.InRange(Y(a, B.Head), 1.5f, 1.65f);
        Assert.InRange(Y(a, B.LeftHand), 0.8f, 0.98f);
        // Left is −x, the face looks along +z.
        Assert.True(a.GetBoneTransform(B.LeftHand)!.position.X < -0.15f);
        // Transforms every mesh vertex to world space, which measures the visible body and not
        // just its joints. The query is lazy and runs once for Max and again for Min; no frame
        // runs in between, so both see the same pose.
        var top = a.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.mesh!.vertices.Select(v => r.transform.TransformPoint(v)));
        Assert.InRange(top.Max(p => p.Y), 1.75f, 1.9f);
        Assert.InRange(top.Min(p => p.Y), -0.02f, 0.02f);
    }

    [Theory]
    [InlineData(0.5f, CharacterClips.WalkSpeed)]
    [InlineData(1.5f, CharacterClips.RunSpeed)]
    public void Gaits_carry_their_speed_as_root_motion_and_keep_a_foot_on_the_ground(float velocity, float speed)
    {
        var game = HeadlessGame.Start();
        var a = HumanoidRig.Build(options: new RigOptions { meshes = false });
        a.SetFloat(CharacterAnimator.Velocity, velocity);
        // One second for the blend from idle to finish, since slower frames would lower the
        // measured distance.
        game.RunFrames(60);
        float moved = 0f, lowest = float.MaxValue, highest = 0f;
        for (int i = 0; i < 120; i++)
        {
            game.RunFrames(1);
            moved += a.deltaPosition.Z;
            // The height of the lower foot in this frame. Its maximum over all frames tells
            // whether both feet were ever up together: a walk must keep it within 0.12, while a
            // run may reach 0.3.
            float low = MathF.Min(Y(a, B.LeftFoot), Y(a, B.RightFoot));
            lowest = MathF.Min(lowest, low);
            highest = MathF.Max(highest, low);
        }
        // 120 frames are two seconds, hence twice the speed.
        Assert.Equal(speed * 2f, moved, 1);
        Assert.InRange(lowest, 0.04f, 0.12f);
        // Walking always keeps one foot down; running leaves the ground briefly.
        Assert.InRange(highest, 0.05f, velocity < 1f ? 0.12f : 0.3f);
    }

    [Fact]
    public void Controller_defines_exactly_the_character_parameters()
    {
        var c = CharacterAnimator.Controller;
        // Both lists are sorted by name, so the order of declaration is free, but a missing, extra
        // or differently typed parameter fails the test.
        var names = c.parameters.Select(p => (p.name, p.type)).OrderBy(p => p.name).ToArray();
        var expected = new[]
        {
            ("vertical", AnimatorControllerParameterType.Float), ("horizontal", AnimatorControllerParameterType.Float),
            ("velocity", AnimatorControllerParameterType.Float), ("bodyrotation", AnimatorControllerParameterType.Float),
            ("armed", AnimatorControllerParameterType.Bool), ("crouched", AnimatorControllerParameterType.Bool),
            ("isgrounded", AnimatorControllerParameterType.Bool), ("jumping", AnimatorControllerParameterType.Bool),
            ("running", AnimatorControllerParameterType.Bool), ("driving", AnimatorControllerParameterType.Bool),
            ("die", AnimatorControllerParameterType.Trigger), ("roll", AnimatorControllerParameterType.Trigger),
            ("reload", AnimatorControllerParameterType.Trigger), ("punch", AnimatorControllerParameterType.Trigger),
            ("pullbolt", AnimatorControllerParameterType.Trigger),
        }.OrderBy(p => p.Item1).ToArray();
        Assert.Equal(expected, names);
        Assert.Equal(2, c.layers.Count);
        Assert.NotNull(c.layers[1].avatarMask);
    }

    /// <summary>Records every animation event the character's clips send.</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Holds the names in order of arrival. Each method below must match its event's name in
        /// the clip, including case, as in Rpunch.
        /// </summary>
        public readonly List<string> Got = new();
        public void roll() => Got.Add("roll");
        public void rollout() => Got.Add("rollout");
        public void uppunch() => Got.Add("uppunch");
        public void Rpunch() => Got.Add("Rpunch");
        public void Lpunch() => Got.Add("Lpunch");
        public void nomove() => Got.Add("nomove");
        public void move() => Got.Add("move");
        public void noik() => Got.Add("noik");
        public void ik() => Got.Add("ik");
        public void reload() => Got.Add("reload");
        public void bulletcasing() => Got.Add("bulletcasing");
    }

    /// <summary>
    /// Each row is the triggers to press, the layer that plays them and the events expected in
    /// order. In a combo the next punch starts before the last one has sent its "move", so "nomove"
    /// comes once per punch and "move" only at the end.
    /// </summary>
    public static IEnumerable<object[]> Actions => new[]
    {
        new object[] { "roll", 0, new[] { "roll", "rollout" } },
        new object[] { "punch", 0, new[] { "nomove", "Rpunch", "move" } },
        new object[] { "punch,punch", 0, new[] { "nomove", "Rpunch", "nomove", "Lpunch", "move" } },
        new object[] { "punch,punch,punch", 0, new[] { "nomove", "Rpunch", "nomove", "Lpunch", "nomove", "uppunch", "move" } },
        new object[] { "reload", 1, new[] { "noik", "reload", "ik" } },
        new object[] { "pullbolt", 1, new[] { "noik", "bulletcasing", "ik" } },
        new object[] { "die", 0, new[] { "noik" } },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Triggers_play_their_clips_and_send_the_events_in_order(string triggers, int layer, string[] expected)
    {
        var game = HeadlessGame.Start();
        var a = HumanoidRig.Build(options: new RigOptions { meshes = false });
        var l = a.gameObject.AddComponent<Listener>();
        // A layer at zero weight sends no events, so the actions on the armed layer need its
        // weight raised as well as the armed flag set.
        if (layer == 1)
        {
            a.SetBool(CharacterAnimator.Armed, true);
            a.SetLayerWeight(CharacterAnimator.ArmedLayer, 1f);
        }
        game.RunFrames(20);
        foreach (var t in triggers.Split(','))
        {
            a.SetTrigger(t);
            game.RunFrames(16); // a quarter second between presses
        }
        // Three seconds let the last clip run out, so a late or repeated event would also show up
        // in the list.
        game.RunFrames(180);
        Assert.Equal(expected, l.Got);
    }

    [Fact]
    public void Every_showcase_state_poses_without_error_and_differs_from_idle()
    {
        var game = HeadlessGame.Start();
        var idle = RigShowcase.Pose(RigShowcase.States[0], 0.3f);
        // Copies the positions of the idle pose. A bone the rig lacks is stored as the default and
        // never compared, because the loop below skips missing bones.
        var reference = Enumerable.Range(0, HumanBones.Count).Select(b => idle.GetBoneTransform((B)b)?.position ?? default).ToArray();
        foreach (var s in RigShowcase.States.Skip(1))
        {
            var a = RigShowcase.Pose(s, 0.3f);
            float diff = 0f;
            for (int b = 0; b < HumanBones.Count; b++)
                if (a.GetBoneTransform((B)b) is { } t) diff = MathF.Max(diff, Vector3.Distance(t.position, reference[b]));
            // The largest shift of any single bone counts, so a state that moves only one hand
            // still passes if it moves it more than 5 cm.
            Assert.True(diff > 0.05f, $"{s} looks like idle");
        }
        game.RunFrames(1);
    }
}

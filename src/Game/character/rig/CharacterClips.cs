/*
 * Generates the character's animation clips from formulas and hand-set poses, without loading
 * assets. Gaits define one hips-height curve and hand it both to Legs, which solves each knee
 * against it through Knee, and to HipsCurve, which writes it to the clip; the two must get the
 * same curve or the feet leave the ground. ArmSwing and sampled sine curves add the upper body.
 * Actions are poses at fractions of the clip length, with named events at fractions too, and the
 * punches and the weapon clips each start and end on a shared pose so that they join up. The
 * methods keep no state between calls, and each call builds a new clip.
 */
using System.Numerics;
using MonsterTruck.Engine.Animation;
using B = MonsterTruck.Engine.Animation.HumanBodyBones;

namespace MonsterTruck.Game.Character.Rig;

/// <summary>
/// The character's clips, keyed in code on <see cref="HumanoidRig"/>'s identity rest pose.
/// Angles in degrees: +x pitches forward-down for the trunk and head and swings a limb back;
/// −x swings a limb forward; a knee bends with +x, an elbow with −x; +y turns right; −z
/// rolls the trunk to the right and swings the left arm out. Locomotion cycles place the
/// stance foot on the ground by solving the knee for the hips' height.
/// </summary>
public static class CharacterClips
{
    /// <summary>
    /// Metres per second, used for the clips' root velocity. The stride itself comes from swing
    /// angle and clip length, so changing a speed alone makes the declared motion and the steps
    /// disagree.
    /// </summary>
    public const float WalkSpeed = 1.5f, RunSpeed = 4.5f, ArmedRunSpeed = 3f, CrouchSpeed = 0.8f;
    /// <summary>
    /// Seventeen keys make sixteen equal steps, with keys on both phase 0 and phase 1, where
    /// periodic curves have equal values and the loop closes without a jump. The half-cycle offset
    /// between the legs is exactly eight steps, so both legs are sampled at the same points of the
    /// stride.
    /// </summary>
    private const int CycleKeys = 17;

    /// <summary>
    /// Takes whole cycles, not radians: Sin(0.25) is 1 and Sin(0.75) is -1. A curve in a looping
    /// clip therefore needs a whole-number factor on the phase, as in Cos(2 * p), or its ends will
    /// not meet.
    /// </summary>
    private static float Sin(float p) => MathF.Sin(MathF.Tau * p);
    private static float Cos(float p) => MathF.Cos(MathF.Tau * p);
    private static Vector3 E(float x, float y = 0f, float z = 0f) => new(x, y, z);

    /// <summary>Knee angle that puts the ankle at <paramref name="ankle"/> height for a thigh pitched by <paramref name="thigh"/> degrees (negative: forward).</summary>
    private static float Knee(float thigh, float hipsOffset, float ankle)
    {
        // Height of the hip joint above the ground once the body is lowered or raised by
        // hipsOffset, which is negative in a crouch.
        float hipJoint = HumanoidRig.HipsHeight + hipsOffset - HumanoidRig.HipJointDrop;
        float th = thigh * MathF.PI / 180f;
        // Cosine of the shin's angle from vertical: the height left between knee and ankle,
        // divided by the shin's length. At 1 or more the ankle target is at or beyond the reach of
        // a vertical shin, so the leg is left straight. The clamp below keeps a target far too
        // high from turning into NaN in Acos.
        float c = (hipJoint - ankle - HumanoidRig.UpperLeg * MathF.Cos(th)) / HumanoidRig.LowerLeg;
        if (c >= 1f) return 0f;
        c = Math.Clamp(c, -1f, 1f);
        float shin = MathF.Acos(c) * 180f / MathF.PI; // shin pitched back from vertical
        // The knee angle is relative to the thigh, hence the subtraction. With c = 0.5 the shin
        // leans 60 degrees, and a thigh at -22 needs a knee of 82. Acos yields no negative shin
        // angle, so a thigh swung further back than the shin would ask for a knee bent the wrong
        // way; Max stops that at 0.
        return MathF.Max(0f, shin - thigh);
    }

    /// <summary>
    /// Leg cycle. <paramref name="swing"/> gives the thigh angle along the travel direction at a
    /// phase (negative is forward); <paramref name="lift"/> the ankle's lift; the leg travels in
    /// the direction (dx, dz) of the character's axes.
    /// </summary>
    private static AnimationClip.Builder Legs(AnimationClip.Builder b, Func<float, float> hips, Func<float, float> swing,
        Func<float, float> lift, float dx = 0f, float dz = 1f, float footRoll = 0.85f)
    {
        for (int side = 0; side < 2; side++)
        {
            // The right leg runs the same curves half a cycle later, so one foot swings while the
            // other stands.
            float off = side == 0 ? 0f : 0.5f;
            var thighBone = side == 0 ? B.LeftUpperLeg : B.RightUpperLeg;
            var kneeBone = side == 0 ? B.LeftLowerLeg : B.RightLowerLeg;
            var footBone = side == 0 ? B.LeftFoot : B.RightFoot;
            for (int i = 0; i < CycleKeys; i++)
            {
                float p = i / (float)(CycleKeys - 1);
                // Swing and lift follow the leg's own phase q, which reaches 1.5 for the right
                // leg, so both functions must be periodic. The hips belong to both legs and are
                // read at the clip's phase p.
                float q = p + off;
                float a = swing(q);
                // Only the forward part of the swing tilts the thigh in the plane the knee bends
                // in. For a pure sidestep dz is 0, so the knee is solved for an upright thigh; for
                // dz = -1 the pitch changes sign and the same cycle steps backwards.
                float k = Knee(a * dz, hips(p), HumanoidRig.AnkleHeight + lift(q));
                // Pitch carries the forward part of the swing, roll the sideways part.
                b.Key(thighBone, p, a * dz, 0f, -a * dx * 0.6f);
                b.Key(kneeBone, p, k);
                // Thigh plus knee is the shin's pitch, and the foot turns back by footRoll of it.
                // With thigh -22 and knee 32 the shin is at 10, the foot gets -8.5 and the sole
                // keeps a tilt of 1.5 degrees; a factor of 1 would hold it level.
                b.Key(footBone, p, -(a * dz + k) * footRoll);
            }
        }
        return b;
    }

    /// <summary>
    /// Writes the hips' height at the same phases Legs used for its knees, so the solved legs and
    /// the body agree at every key.
    /// </summary>
    private static AnimationClip.Builder HipsCurve(AnimationClip.Builder b, Func<float, float> hips)
    {
        for (int i = 0; i < CycleKeys; i++)
        {
            float p = i / (float)(CycleKeys - 1);
            b.Hips(p, new Vector3(0f, hips(p), 0f));
        }
        return b;
    }

    /// <summary>
    /// Each arm swings against the leg on its own side: at phase 0.25 the left arm is furthest back
    /// while the left thigh is furthest forward. The spread is mirrored because the left arm moves
    /// outwards with negative roll.
    /// </summary>
    private static AnimationClip.Builder ArmSwing(AnimationClip.Builder b, float amp, float elbow, float elbowAmp, float spread, float bias = 0f)
    {
        b.Sampled(B.LeftUpperArm, CycleKeys, p => E(bias + amp * Sin(p), 0, -spread));
        b.Sampled(B.RightUpperArm, CycleKeys, p => E(bias - amp * Sin(p), 0, spread));
        // The extra elbow bend comes only in the half cycle when that arm is in front. In Walk the
        // left elbow goes from -12 to -26 at phase 0.75 and stays at -12 through the first half.
        b.Sampled(B.LeftLowerArm, CycleKeys, p => E(elbow - elbowAmp * MathF.Max(0f, -Sin(p))));
        b.Sampled(B.RightLowerArm, CycleKeys, p => E(elbow - elbowAmp * MathF.Max(0f, Sin(p))));
        return b;
    }

    // ---- locomotion ------------------------------------------------------------------------

    public static AnimationClip Idle() =>
        AnimationClip.Create("Idle", 3f, loop: true)
            .Sampled(B.Spine, 9, p => E(1.5f + 1.2f * Sin(p)))
            .Sampled(B.Chest, 9, p => E(-1f * Sin(p)))
            .Sampled(B.Head, 9, p => E(2f, 6f * Sin(p * 1f), 0))
            .Sampled(B.LeftUpperArm, 9, p => E(2f, 0, -7f - 1.5f * Sin(p)))
            .Sampled(B.RightUpperArm, 9, p => E(2f, 0, 7f + 1.5f * Sin(p)))
            .Pose(0f, (B.LeftLowerArm, E(-10)), (B.RightLowerArm, E(-10)),
                (B.LeftUpperLeg, E(-3, 0, 2)), (B.RightUpperLeg, E(-3, 0, -2)), (B.LeftLowerLeg, E(4)), (B.RightLowerLeg, E(4)),
                (B.LeftFoot, E(-1)), (B.RightFoot, E(-1)))
            .HipsSampled(9, p => new Vector3(0, -0.006f + 0.004f * Sin(p), 0))
            .Build();

    /// <summary>Unarmed walk; <paramref name="lean"/> −1..1 rolls the body into a turn (positive: turning right).</summary>
    public static AnimationClip Walk(float lean = 0f, string? name = null)
    {
        // Two bounces per cycle, one per step: highest (-0.005) at phases 0 and 0.5, when the
        // thighs pass each other, and lowest (-0.045) at 0.25 and 0.75, when the legs are furthest
        // apart.
        Func<float, float> hips = p => -0.025f + 0.02f * Cos(2f * p);
        var b = AnimationClip.Create(name ?? "Walk", 1.0f, loop: true);
        // The lift is above zero only for phases within a quarter of 0, which is when the thigh
        // travels from +22 behind to -22 in front. During the other half Max makes it 0 and the
        // foot is the planted one.
        Legs(b, hips, q => -22f * Sin(q), q => 0.09f * MathF.Pow(MathF.Max(0f, Cos(q)), 2f));
        HipsCurve(b, hips);
        ArmSwing(b, 18f, -12f, 14f, 7f);
        b.Sampled(B.Hips, CycleKeys, p => E(0, 6f * Sin(p), -8f * lean));
        b.Sampled(B.Spine, CycleKeys, p => E(3f, -3f * Sin(p), -3f * lean));
        b.Sampled(B.Chest, CycleKeys, p => E(1f, -4f * Sin(p)));
        // The turns up the trunk cancel: 6 - 3 - 4 + 1 = 0 times Sin(p), so the head keeps facing
        // ahead while hips and shoulders twist. Of the roll, -8 and -3 at full lean are partly
        // undone by +6, leaving the head about 5 degrees into the turn.
        b.Sampled(B.Head, CycleKeys, p => E(-2f, 1f * Sin(p), 6f * lean));
        b.RootVelocity(new Vector3(0, 0, WalkSpeed));
        return b.Build();
    }

    public static AnimationClip Run(float lean = 0f, string? name = null)
    {
        Func<float, float> hips = p => -0.07f + 0.035f * Cos(2f * p + 0.1f);
        var b = AnimationClip.Create(name ?? "Run", 0.7f, loop: true);
        // The offset of -12 shifts the swing forwards, from -54 in front to +30 behind. The foot's
        // lift peaks slightly later than in the walk, at phase 0.05, and the smaller footRoll lets
        // the sole follow 30 percent of the shin's pitch.
        Legs(b, hips, q => -12f - 42f * Sin(q), q => 0.28f * MathF.Pow(MathF.Max(0f, Cos(q - 0.05f)), 1.5f), footRoll: 0.7f);
        HipsCurve(b, hips);
        ArmSwing(b, 38f, -85f, 15f, 10f, bias: -5f);
        b.Sampled(B.Hips, CycleKeys, p => E(0, 9f * Sin(p), -14f * lean));
        b.Sampled(B.Spine, CycleKeys, p => E(10f, -6f * Sin(p), -5f * lean));
        b.Sampled(B.Chest, CycleKeys, p => E(4f, -6f * Sin(p)));
        b.Sampled(B.Head, CycleKeys, p => E(-8f, 2f * Sin(p), 10f * lean));
        b.RootVelocity(new Vector3(0, 0, RunSpeed));
        return b.Build();
    }

    /// <summary>
    /// The knees are solved once for hips at -0.37, so that number must change together in both
    /// Knee calls and in the hips curve. The breathing of 0.005 around it is not solved for, and
    /// the feet move by that small amount.
    /// </summary>
    public static AnimationClip CrouchIdle() =>
        AnimationClip.Create("Crouch Idle", 2f, loop: true)
            .Pose(0f, (B.LeftUpperLeg, E(-72, 0, 4)), (B.RightUpperLeg, E(-66, 0, -4)),
                (B.LeftLowerLeg, E(Knee(-72, -0.37f, HumanoidRig.AnkleHeight))), (B.RightLowerLeg, E(Knee(-66, -0.37f, HumanoidRig.AnkleHeight))),
                (B.LeftFoot, E(-38)), (B.RightFoot, E(-40)),
                (B.Neck, E(-14)), (B.Head, E(-12)),
                (B.LeftUpperArm, E(-28, 0, -10)), (B.RightUpperArm, E(-28, 0, 10)), (B.LeftLowerArm, E(-55)), (B.RightLowerArm, E(-55)))
            .Sampled(B.Spine, 5, p => E(26f + 1.5f * Sin(p)))
            .Sampled(B.Chest, 5, p => E(8f - 1f * Sin(p)))
            .HipsSampled(5, p => new Vector3(0, -0.37f + 0.005f * Sin(p), 0.02f))
            .Build();

    /// <summary>
    /// Shares the idle crouch's hips height of -0.37, its trunk pitch, arm bias and elbow angle,
    /// which keeps the body from jumping when the blend tree mixes the two. The thighs stay in
    /// front throughout, between -76 and -48 degrees.
    /// </summary>
    public static AnimationClip CrouchWalk()
    {
        Func<float, float> hips = p => -0.37f + 0.015f * Cos(2f * p);
        var b = AnimationClip.Create("Crouch Walk", 1.2f, loop: true);
        Legs(b, hips, q => -62f - 14f * Sin(q), q => 0.07f * MathF.Pow(MathF.Max(0f, Cos(q)), 2f), footRoll: 0.95f);
        HipsCurve(b, hips);
        ArmSwing(b, 12f, -55f, 8f, 10f, bias: -28f);
        b.Sampled(B.Spine, CycleKeys, p => E(26f, -3f * Sin(p)));
        b.Pose(0f, (B.Chest, E(8)), (B.Neck, E(-14)), (B.Head, E(-12)));
        b.RootVelocity(new Vector3(0, 0, CrouchSpeed));
        return b.Build();
    }

    /// <summary>Armed legs moving along (dx, dz) at <paramref name="speed"/> m/s; the upper body is the armed layer's.</summary>
    public static AnimationClip ArmedMove(string name, float dx, float dz, float speed)
    {
        // The threshold separates the two speeds the controller passes, 1.5 for walking and 3 for
        // running. It selects length, bounce, swing, lift and trunk pitch together, so any other
        // speed up to 2 gets the walking gait unchanged.
        bool run = speed > 2f;
        float len = run ? 0.75f : 1.0f;
        Func<float, float> hips = run ? p => -0.06f + 0.03f * Cos(2f * p) : p => -0.03f + 0.018f * Cos(2f * p);
        float amp = run ? 36f : 22f;
        var b = AnimationClip.Create(name, len, loop: true);
        Legs(b, hips, q => -amp * Sin(q), q => (run ? 0.2f : 0.09f) * MathF.Pow(MathF.Max(0f, Cos(q)), 2f), dx, dz);
        HipsCurve(b, hips);
        ArmSwing(b, run ? 14f : 8f, -30f, 10f, 8f);
        // The twist follows the forward swing of the legs, so dz turns it round when walking
        // backwards and removes it in a sidestep.
        b.Sampled(B.Spine, CycleKeys, p => E(run ? 8f : 4f, 3f * Sin(p) * dz));
        // The direction is not normalised, so (dx, dz) should have length 1: (-1, 0) at 3 gives 3
        // m/s to the left, while (1, 1) would give about 4.2.
        b.RootVelocity(new Vector3(dx, 0, dz) * speed);
        return b.Build();
    }

    /// <summary>
    /// The feet are staggered, left forward and right back. Ankle angles are set by hand to level
    /// the soles: -8 + 10 - 2 = 0 on the left and 4 + 6 - 8 = 2 degrees on the right, so adjust
    /// thigh, knee and foot together.
    /// </summary>
    public static AnimationClip ArmedIdle() =>
        AnimationClip.Create("Armed Idle", 2.5f, loop: true)
            .Pose(0f, (B.LeftUpperLeg, E(-8, 0, 5)), (B.RightUpperLeg, E(4, 0, -6)), (B.LeftLowerLeg, E(10)), (B.RightLowerLeg, E(6)),
                (B.LeftFoot, E(-2)), (B.RightFoot, E(-8)), (B.LeftUpperArm, E(-10, 0, -8)), (B.RightUpperArm, E(-10, 0, 8)),
                (B.LeftLowerArm, E(-30)), (B.RightLowerArm, E(-30)))
            .Sampled(B.Spine, 5, p => E(3f + 1f * Sin(p)))
            .HipsSampled(5, p => new Vector3(0, -0.02f + 0.004f * Sin(p), 0))
            .Build();

    // ---- air ----------------------------------------------------------------------------------

    public static AnimationClip Jump() =>
        AnimationClip.Create("Jump", 0.6f, loop: false)
            .Pose(0f, (B.LeftUpperLeg, E(-25)), (B.RightUpperLeg, E(-25)), (B.LeftLowerLeg, E(50)), (B.RightLowerLeg, E(50)),
                (B.LeftFoot, E(-25)), (B.RightFoot, E(-25)), (B.Spine, E(18)), (B.LeftUpperArm, E(30, 0, -10)), (B.RightUpperArm, E(30, 0, 10)),
                (B.LeftLowerArm, E(-20)), (B.RightLowerArm, E(-20)))
            .Pose(0.3f, (B.LeftUpperLeg, E(-10)), (B.RightUpperLeg, E(8)), (B.LeftLowerLeg, E(20)), (B.RightLowerLeg, E(10)),
                (B.LeftFoot, E(25)), (B.RightFoot, E(30)), (B.Spine, E(-4)), (B.LeftUpperArm, E(-140, 0, -15)), (B.RightUpperArm, E(-140, 0, 15)),
                (B.LeftLowerArm, E(-20)), (B.RightLowerArm, E(-20)))
            .Pose(1f, (B.LeftUpperLeg, E(-55)), (B.RightUpperLeg, E(-35)), (B.LeftLowerLeg, E(85)), (B.RightLowerLeg, E(70)),
                (B.LeftFoot, E(-10)), (B.RightFoot, E(-10)), (B.Spine, E(6)), (B.LeftUpperArm, E(-60, 0, -35)), (B.RightUpperArm, E(-60, 0, 35)),
                (B.LeftLowerArm, E(-40)), (B.RightLowerArm, E(-40)))
            .Hips(0f, new Vector3(0, -0.15f, 0)).Hips(0.3f, Vector3.Zero).Hips(1f, new Vector3(0, -0.08f, 0))
            .Build();

    /// <summary>
    /// Loops because the length of a fall is not known beforehand. Arms and legs pitch in opposite
    /// phase from side to side, while both arms spread and close together, between 45 and 65
    /// degrees outwards.
    /// </summary>
    public static AnimationClip Fall() =>
        AnimationClip.Create("Fall", 1.2f, loop: true)
            .Sampled(B.LeftUpperArm, 5, p => E(-40f + 10f * Sin(p), 0, -55f - 10f * Cos(p)))
            .Sampled(B.RightUpperArm, 5, p => E(-40f - 10f * Sin(p), 0, 55f + 10f * Cos(p)))
            .Sampled(B.LeftUpperLeg, 5, p => E(-35f + 10f * Sin(p)))
            .Sampled(B.RightUpperLeg, 5, p => E(-15f - 10f * Sin(p)))
            .Pose(0f, (B.LeftLowerLeg, E(60)), (B.RightLowerLeg, E(45)), (B.LeftLowerArm, E(-30)), (B.RightLowerArm, E(-30)),
                (B.Spine, E(5)), (B.Head, E(8)), (B.LeftFoot, E(-10)), (B.RightFoot, E(-10)))
            .Build();

    /// <summary>
    /// The knees at the start are solved for the same -0.2 dip that the first hips key sets, so
    /// change both together. The controller may leave from 0.7 of the clip, about 0.32 s, so the
    /// upright end pose is normally met during the fade.
    /// </summary>
    public static AnimationClip Land() =>
        AnimationClip.Create("Land", 0.45f, loop: false)
            .Pose(0f, (B.LeftUpperLeg, E(-45)), (B.RightUpperLeg, E(-45)), (B.LeftLowerLeg, E(Knee(-45, -0.2f, 0.08f))), (B.RightLowerLeg, E(Knee(-45, -0.2f, 0.08f))),
                (B.LeftFoot, E(-20)), (B.RightFoot, E(-20)), (B.Spine, E(25)), (B.LeftUpperArm, E(-30, 0, -25)), (B.RightUpperArm, E(-30, 0, 25)))
            .Pose(1f, (B.LeftUpperLeg, E(-4)), (B.RightUpperLeg, E(-4)), (B.LeftLowerLeg, E(6)), (B.RightLowerLeg, E(6)),
                (B.LeftFoot, E(-2)), (B.RightFoot, E(-2)), (B.Spine, E(2)), (B.LeftUpperArm, E(0, 0, -7)), (B.RightUpperArm, E(0, 0, 7)))
            .Hips(0f, new Vector3(0, -0.2f, 0.02f)).Hips(1f, new Vector3(0, -0.01f, 0))
            .Build();

    // ---- actions ----------------------------------------------------------------------------------

    /// <summary>Forward roll: tuck, over the shoulders, up to a crouch. Events roll (start), rollout (end).</summary>
    public static AnimationClip Roll()
    {
        // Used for two keys, at 0.25 and 0.7, so the body stays curled in between, for about 0.4
        // s, while the hips' rotation carries it over.
        var tuck = new (B, Vector3)[]
        {
            (B.LeftUpperLeg, E(-125)), (B.RightUpperLeg, E(-120)), (B.LeftLowerLeg, E(140)), (B.RightLowerLeg, E(140)),
            (B.Spine, E(40)), (B.Chest, E(30)), (B.Neck, E(35)), (B.Head, E(10)),
            (B.LeftUpperArm, E(-80, 0, -15)), (B.RightUpperArm, E(-80, 0, 15)), (B.LeftLowerArm, E(-100)), (B.RightLowerArm, E(-100)),
        };
        // The hips turn from 10 to 360 degrees, ending upright. The largest step between keys is
        // 100 degrees; keep each below 180, since rotations blended along the shorter way would
        // otherwise turn backwards. The hips' height sinks to -0.5 in the middle to keep the
        // curled body low.
        return AnimationClip.Create("Roll", 0.9f, loop: false)
            .Pose(0f, (B.LeftUpperLeg, E(-45)), (B.RightUpperLeg, E(-35)), (B.LeftLowerLeg, E(70)), (B.RightLowerLeg, E(60)),
                (B.Spine, E(30)), (B.Chest, E(10)), (B.LeftUpperArm, E(-60, 0, -10)), (B.RightUpperArm, E(-60, 0, 10)))
            .Pose(0.25f, tuck).Pose(0.7f, tuck)
            .Pose(1f, (B.LeftUpperLeg, E(-70)), (B.RightUpperLeg, E(-40)), (B.LeftLowerLeg, E(110)), (B.RightLowerLeg, E(75)),
                (B.LeftFoot, E(-35)), (B.RightFoot, E(-30)), (B.Spine, E(25)), (B.Chest, E(5)), (B.Neck, E(-10)),
                (B.LeftUpperArm, E(-30, 0, -15)), (B.RightUpperArm, E(-30, 0, 15)), (B.LeftLowerArm, E(-40)), (B.RightLowerArm, E(-40)))
            .Key(B.Hips, 0f, 10).Key(B.Hips, 0.15f, 60).Key(B.Hips, 0.35f, 150).Key(B.Hips, 0.55f, 250).Key(B.Hips, 0.78f, 330).Key(B.Hips, 1f, 360)
            .Hips(0f, new Vector3(0, -0.22f, 0)).Hips(0.15f, new Vector3(0, -0.42f, 0.05f)).Hips(0.35f, new Vector3(0, -0.48f, 0))
            .Hips(0.55f, new Vector3(0, -0.5f, 0)).Hips(0.78f, new Vector3(0, -0.42f, 0)).Hips(1f, new Vector3(0, -0.3f, 0))
            .Event(0f, "roll")
            .Event(0.92f, "rollout")
            .Build();
    }

    /// <summary>
    /// First and last pose of the punches and the uppercut, so one blow can fade into the next
    /// without a change of stance. A bone that a pose in between leaves out has equal keys at both
    /// ends and simply holds the guard.
    /// </summary>
    private static readonly (B, Vector3)[] Guard =
    {
        (B.LeftUpperArm, E(-35, 10, -14)), (B.RightUpperArm, E(-35, -10, 14)), (B.LeftLowerArm, E(-115)), (B.RightLowerArm, E(-115)),
        (B.LeftUpperLeg, E(-18, 0, 4)), (B.RightUpperLeg, E(8, 0, -4)), (B.LeftLowerLeg, E(20)), (B.RightLowerLeg, E(14)),
        (B.LeftFoot, E(-2)), (B.RightFoot, E(-20)), (B.Spine, E(6)), (B.Head, E(5)),
    };

    /// <summary>A straight punch with one arm; the hit event fires at full extension.</summary>
    private static AnimationClip Jab(string name, bool right, string hitEvent)
    {
        // Mirrors yaw and roll for the other arm, while pitch is the same on both sides. At full
        // extension the chest turns to -28 for a right punch, bringing the right shoulder forward,
        // and to +28 for a left one; the wind-up turns 8 degrees the opposite way.
        float s = right ? 1f : -1f;
        var armU = right ? B.RightUpperArm : B.LeftUpperArm;
        var armL = right ? B.RightLowerArm : B.LeftLowerArm;
        // The hit event and the pose with the nearly straight arm share the time 0.35, which is
        // 0.21 s. Move them together, and keep them ahead of the controller's combo exit at 0.4.
        return AnimationClip.Create(name, 0.6f, loop: false)
            .Pose(0f, Guard).Pose(1f, Guard)
            .Pose(0.15f, (B.Chest, E(0, 8 * s)), (armU, E(-45, -10 * s, 14 * s)), (armL, E(-120)))
            .Pose(0.35f, (B.Chest, E(0, -28 * s)), (B.Spine, E(8, -8 * s)), (armU, E(-88, -8 * s, 6 * s)), (armL, E(-4)))
            .Pose(0.55f, (B.Chest, E(0, -10 * s)), (armU, E(-55, -10 * s, 12 * s)), (armL, E(-90)))
            .Hips(0f, new Vector3(0, -0.04f, 0)).Hips(0.35f, new Vector3(0, -0.05f, 0.05f)).Hips(1f, new Vector3(0, -0.04f, 0))
            .Event(0f, "nomove")
            .Event(0.35f, hitEvent)
            .Event(0.9f, "move")
            .Build();
    }

    /// <summary>
    /// Each fist has its own event name, so a listener can tell which hand struck. Renaming an
    /// event here means changing whatever listens for it.
    /// </summary>
    public static AnimationClip PunchRight() => Jab("Punch Right", right: true, "Rpunch");
    public static AnimationClip PunchLeft() => Jab("Punch Left", right: false, "Lpunch");

    /// <summary>Left uppercut from a dip of the knees.</summary>
    public static AnimationClip Uppercut() =>
        AnimationClip.Create("Uppercut", 0.7f, loop: false)
            .Pose(0f, Guard).Pose(1f, Guard)
            .Pose(0.2f, (B.Chest, E(6, -12)), (B.LeftUpperArm, E(-5, 5, -12)), (B.LeftLowerArm, E(-95)),
                (B.LeftUpperLeg, E(-35, 0, 4)), (B.RightUpperLeg, E(-5, 0, -4)), (B.LeftLowerLeg, E(50)), (B.RightLowerLeg, E(40)))
            .Pose(0.45f, (B.Chest, E(-6, 22)), (B.Spine, E(-6, 8)), (B.LeftUpperArm, E(-125, 10, -4)), (B.LeftLowerArm, E(-55)),
                (B.LeftUpperLeg, E(-12, 0, 4)), (B.RightUpperLeg, E(6, 0, -4)), (B.LeftLowerLeg, E(10)), (B.RightLowerLeg, E(8)))
            .Hips(0f, new Vector3(0, -0.04f, 0)).Hips(0.2f, new Vector3(0, -0.12f, 0)).Hips(0.45f, new Vector3(0, 0f, 0.04f)).Hips(1f, new Vector3(0, -0.04f, 0))
            .Event(0f, "nomove")
            .Event(0.45f, "uppunch")
            .Event(0.9f, "move")
            .Build();

    /// <summary>Falls onto the back and lies still.</summary>
    public static AnimationClip Die() =>
        AnimationClip.Create("Die", 1.5f, loop: false)
            .Pose(0.3f, (B.Hips, E(-15)), (B.LeftUpperLeg, E(-40)), (B.RightUpperLeg, E(-30)), (B.LeftLowerLeg, E(70)), (B.RightLowerLeg, E(55)),
                (B.Spine, E(15)), (B.Head, E(20)), (B.LeftUpperArm, E(-20, 0, -20)), (B.RightUpperArm, E(-30, 0, 20)))
            .Pose(0.65f, (B.Hips, E(-65)), (B.LeftUpperLeg, E(-40)), (B.RightUpperLeg, E(-25)), (B.LeftLowerLeg, E(50)), (B.RightLowerLeg, E(40)),
                (B.Spine, E(-5)), (B.Head, E(-10)), (B.LeftUpperArm, E(-40, 0, -45)), (B.RightUpperArm, E(-50, 0, 45)))
            .Pose(1f, (B.Hips, E(-90)), (B.LeftUpperLeg, E(-5, 0, 8)), (B.RightUpperLeg, E(-15, 0, -6)), (B.LeftLowerLeg, E(8)), (B.RightLowerLeg, E(25)),
                (B.LeftFoot, E(30)), (B.RightFoot, E(25)),
                (B.Spine, E(0)), (B.Head, E(0, 25)), (B.LeftUpperArm, E(-10, 0, -70)), (B.RightUpperArm, E(-20, 0, 60)),
                (B.LeftLowerArm, E(-20)), (B.RightLowerArm, E(-10)))
            .Pose(0f, (B.Hips, E(0)))
            .Hips(0f, Vector3.Zero).Hips(0.3f, new Vector3(0, -0.25f, -0.05f)).Hips(0.65f, new Vector3(0, -0.62f, -0.25f)).Hips(1f, new Vector3(0, -0.8f, -0.35f))
            .Event(0f, "noik")
            .Build();

    /// <summary>Seated at a wheel: thighs level, shins down, hands forward.</summary>
    public static AnimationClip Drive() =>
        AnimationClip.Create("Drive", 2f, loop: true)
            .Pose(0f, (B.LeftUpperLeg, E(-85, 0, 6)), (B.RightUpperLeg, E(-85, 0, -6)), (B.LeftLowerLeg, E(75)), (B.RightLowerLeg, E(70)),
                (B.LeftFoot, E(-5)), (B.RightFoot, E(-10)),
                (B.LeftUpperArm, E(-55, 18, -6)), (B.RightUpperArm, E(-55, -18, 6)), (B.LeftLowerArm, E(-40)), (B.RightLowerArm, E(-40)),
                (B.LeftHand, E(0, 0, 20)), (B.RightHand, E(0, 0, -20)))
            .Sampled(B.Spine, 5, p => E(-8f + 1f * Sin(p)))
            .Sampled(B.Head, 5, p => E(4f, 3f * Sin(p)))
            .Hips(0f, new Vector3(0, -0.42f, -0.05f))
            .Build();

    // ---- armed upper body (layer 1) --------------------------------------------------------------------

    private static readonly (B, Vector3)[] AimPose =
    {
        // Shouldered long gun: trigger elbow up and out, hand at the right collar bone, the
        // other arm reaching well forward under the barrel, head down to the sights.
        (B.Chest, E(2, 14)), (B.Neck, E(4, -8)), (B.Head, E(10, -8, -6)),
        (B.RightShoulder, E(0, 0, 6)), (B.LeftShoulder, E(0, 0, 0)),
        (B.RightUpperArm, E(-14, -59, 43)), (B.RightLowerArm, E(-107)), (B.RightHand, E(0, 0, -10)),
        (B.LeftUpperArm, E(-63, 17, -7)), (B.LeftLowerArm, E(-46)), (B.LeftHand, E(0, 0, 15)),
    };

    /// <summary>
    /// The sway is put on the upper chest because AimPose does not key that bone, so the two do not
    /// compete. Chest 14 and upper chest 2 turn the trunk 16 degrees right, and neck and head take
    /// back 8 each, so the eyes stay on the line of aim. The reload, bolt and recoil clips begin
    /// and end on the same AimPose, which is why their fades back to this state are hardly visible;
    /// a change to the pose reaches all of them.
    /// </summary>
    public static AnimationClip Aim() =>
        AnimationClip.Create("Aim", 2f, loop: true)
            .Pose(0f, AimPose)
            .Sampled(B.UpperChest, 5, p => E(1f * Sin(p), 2f))
            .Build();

    /// <summary>Left hand down to the belt for a magazine and back; hand IK is off meanwhile.</summary>
    public static AnimationClip Reload() =>
        AnimationClip.Create("Reload", 1.6f, loop: false)
            .Pose(0f, AimPose).Pose(1f, AimPose)
            .Pose(0.3f, (B.LeftUpperArm, E(-5, 10, -18)), (B.LeftLowerArm, E(-60)), (B.Chest, E(8, 5)), (B.Head, E(18, -6)),
                (B.RightUpperArm, E(-40, -25, 25)), (B.RightLowerArm, E(-85)))
            .Pose(0.6f, (B.LeftUpperArm, E(-60, 35, -5)), (B.LeftLowerArm, E(-55)), (B.Chest, E(6, 8)), (B.Head, E(15, -6)),
                (B.RightUpperArm, E(-42, -25, 25)), (B.RightLowerArm, E(-85)))
            .Event(0.02f, "noik")
            .Event(0.62f, "reload")
            .Event(0.92f, "ik")
            .Build();

    /// <summary>Right hand up and back to work the bolt; the spent case flies out mid-pull.</summary>
    public static AnimationClip PullBolt() =>
        AnimationClip.Create("Pull Bolt", 0.9f, loop: false)
            .Pose(0f, AimPose).Pose(1f, AimPose)
            .Pose(0.3f, (B.RightUpperArm, E(-50, -30, 30)), (B.RightLowerArm, E(-110)), (B.RightHand, E(0, 0, -40)))
            .Pose(0.55f, (B.RightUpperArm, E(-30, -25, 35)), (B.RightLowerArm, E(-120)), (B.RightHand, E(0, 0, -40)))
            .Event(0.05f, "noik")
            .Event(0.5f, "bulletcasing")
            .Event(0.9f, "ik")
            .Build();

    /// <summary>One shot's recoil; ejects a case at the kick.</summary>
    public static AnimationClip Fire() =>
        AnimationClip.Create("Fire", 0.25f, loop: false)
            .Pose(0f, AimPose).Pose(1f, AimPose)
            .Pose(0.25f, (B.Chest, E(-4, 16)), (B.RightUpperArm, E(-10, -62, 47)), (B.RightLowerArm, E(-114)), (B.Head, E(4, -8, -6)))
            .Event(0.1f, "bulletcasing")
            .Build();
}

/*
 * Seats a rigged driver in a car or on a motorcycle, drives straight for one simulated second,
 * then steers right under throttle for 60 frames. After each frame the four hand and foot bones
 * are compared with the vehicle's IK targets, and the largest distance seen is judged once at the
 * end.
 */
using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Character;

namespace MonsterTruck.Tests.Vehicles;

public class DriverIKTests
{
    // The driver's own rig and clips: hands on the wheel or bars (also while steering), feet on the pedals or pegs.
    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Motorcycle)]
    public void Hands_and_feet_hold_the_controls_while_driving(VehicleType type)
    {
        var w = VehicleWorld.Flat(type, rig: true);
        w.GetIn();
        w.Game.KeyDown(KeyCode.W);
        w.Run(1f);
        w.Game.KeyDown(KeyCode.D);
        // Kept across the whole turn rather than read at the end, so a hand that slips for a
        // single frame still fails. The limit of 0.03 is 3 cm.
        float worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            w.Frames(1);
            var anim = w.Tpc.anim!;
            worst = MathF.Max(worst, Gap(anim, HumanBodyBones.RightHand, w.V.RightHandPositionIK!.position));
            worst = MathF.Max(worst, Gap(anim, HumanBodyBones.LeftHand, w.V.LeftHandPositionIK!.position));
            worst = MathF.Max(worst, Gap(anim, HumanBodyBones.RightFoot, w.V.RightFootPositionIK!.position));
            worst = MathF.Max(worst, Gap(anim, HumanBodyBones.LeftFoot, w.V.LeftFootPositionIK!.position));
        }
        Assert.True(w.Tpc.IsDriving);
        Assert.True(worst < 0.03f, $"a hand or foot was {worst * 100f:F1} cm off its control");
    }

    private static float Gap(Animator anim, HumanBodyBones bone, Vector3 target) =>
        Vector3.Distance(anim.GetBoneTransform(bone)!.position, target);
}

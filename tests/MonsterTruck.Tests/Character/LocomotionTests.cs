using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Character;

namespace MonsterTruck.Tests.Character;

public class LocomotionTests
{
    [Theory]
    [InlineData(false, false, 1.5f)]
    [InlineData(true, false, 4.5f)]
    [InlineData(true, true, 3.0f)]
    [InlineData(false, true, 1.5f)]
    public void Speed_on_flat_ground_settles_at_the_rule(bool run, bool armed, float expected)
    {
        var w = CharacterWorld.Flat();
        if (armed) Arm(w);
        w.Game.KeyDown(KeyCode.W);
        if (run) w.Game.KeyDown(KeyCode.LeftShift);
        w.Run(3f);
        var p0 = w.Position;
        w.Run(2f);
        float measured = Vector3.Distance(p0, w.Position) / 2f;
        Assert.InRange(measured, expected * 0.95f, expected * 1.05f);
    }

    internal static void Arm(CharacterWorld w)
    {
        var slot = new GameObject("Weapon").AddComponent<WeaponState>();
        slot.AimMode = WeaponAimMode.CameraApproach;
        w.Tpc.Weapons = new[] { slot };
        w.Tpc.WeaponID = 0;
        w.Tpc.WeaponInUse = slot;
    }
}

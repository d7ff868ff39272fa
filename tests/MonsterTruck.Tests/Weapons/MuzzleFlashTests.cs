/*
 * Reads the rifle's muzzle flash scale before, during and after aiming. Each reading calls Fire
 * directly and looks at the flash at once, with no frame in between, so only the aiming state
 * differs between them.
 */
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Weapons;
using MonsterTruck.Tests.Character;

namespace MonsterTruck.Tests.Weapons;

public class MuzzleFlashTests
{
    [Fact]
    public void The_flash_is_smaller_aimed_along_the_weapon_and_full_size_again_from_behind()
    {
        Weapon[] weapons = [];
        var w = CharacterWorld.Flat(world => weapons = WeaponKit.Arm(world.C), ownAnimator: true);
        var rifle = weapons[(int)WeaponKind.Rifle];
        rifle.Unlocked = true;
        w.Tpc.SwitchWeapons(SwitchDirection.Forward);
        Assert.Same(rifle, w.Tpc.WeaponInUse);
        w.Run(1f);
        float Flash()
        {
            rifle.Fire();
            Assert.True(rifle.MuzzleFlash!.activeSelf);
            return rifle.MuzzleFlash.transform.localScale.X;
        }
        Assert.Equal(1f, Flash(), 4);
        // Aiming is a toggle: it stays on after this one-frame click is released, and the same
        // click further down ends it.
        w.Game.MouseButton(1, true);
        w.Frames(1);
        w.Game.MouseButton(1, false);
        w.Frames(1);
        Assert.True(w.Tpc.IsAiming);
        Assert.Equal(Weapon.AimedFlashScale, Flash(), 4);
        w.Game.MouseButton(1, true);
        w.Frames(1);
        w.Game.MouseButton(1, false);
        w.Frames(1);
        Assert.False(w.Tpc.IsAiming);
        Assert.Equal(1f, Flash(), 4);
    }
}

using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Weapons;
using MonsterTruck.Tests.Character;

namespace MonsterTruck.Tests.Weapons;

/// <summary>
/// Holding the trigger once the pools have grown: shots, their sound, the casings, reloads and
/// the HUD's count make no garbage. The character stands on open ground with the kit's weapons
/// and the shooter HUD; the fire button is held through the character's own input.
/// </summary>
public class SteadyFireAllocationTests
{
    [Theory]
    [InlineData(WeaponKind.Rifle)]
    [InlineData(WeaponKind.Shotgun)]
    [InlineData(WeaponKind.Pistol)]
    public void Steady_fire_allocates_nothing(WeaponKind kind)
    {
        Weapon[] weapons = [];
        GameManagerAndUI? hud = null;
        var w = CharacterWorld.Flat(world =>
        {
            var canvas = UiKit.Canvas("HUD", 20);
            hud = ShooterHud.Build(canvas.transform, world.C.Controller, world.C.Hud, new Texture2D(4, 4));
            weapons = WeaponKit.Arm(world.C);
        }, ownAnimator: true);
        var weapon = weapons[(int)kind];
        weapon.Unlocked = true;
        // Topped up after every reload, as the yard's crates do: the same few counts come round again.
        const int reserve = 500;
        weapon.ReserveCount = reserve;
        w.Frames(5);
        for (int i = 0; i <= (int)kind && w.Tpc.WeaponInUse != weapon; i++) w.Tpc.SwitchWeapons(SwitchDirection.Forward);
        Assert.Same(weapon, w.Tpc.WeaponInUse);
        w.Run(1f);
        bool semi = kind == WeaponKind.Pistol;
        // A semi-automatic fires a shot a press: the button goes down and up on alternate frames.
        void Frame(int f)
        {
            weapon.ReserveCount = reserve;
            if (semi) w.Game.MouseButton(0, f % 16 < 8);
            w.Frames(1);
        }
        if (!semi) w.Game.MouseButton(0, true);
        // Past the bullets' lifetime and two reloads: every pool and cached count is in place.
        int frame = 0;
        for (; frame < (int)((Weapon.BulletLifetime + 12f) * 60); frame++) Frame(frame);
        int shots = weapon.ShotsFired;
        int copies = weapon.PoolCopies;
        long bytes = Allocations.Steady(() => { for (int i = 0; i < 240; i++) Frame(frame++); });
        Assert.True(weapon.ShotsFired - shots >= 4, $"{weapon.ShotsFired - shots} shots");
        Assert.NotEqual("", hud!.BulletsCount!.text);
        Assert.Equal(copies, weapon.PoolCopies);
        Assert.Equal(0, bytes);
    }
}

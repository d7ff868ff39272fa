/*
 * Follows a driver through the whole visit to a vehicle: being offered it, getting in by key or
 * touch, riding in the seat, stepping out, and dying in a crash. The tests use VehicleWorld to
 * build flat ground with one vehicle, and CharacterWorld boxes as walls. Most of them check both
 * sides of the change, since entering alters the character's collider, gravity, feet and weapon,
 * and leaving must give back a character that can walk.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using Layers = MonsterTruck.Game.Layers;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Vehicles;
using MonsterTruck.Tests.Character;

using MonsterTruck.Game.Weapons;

namespace MonsterTruck.Tests.Vehicles;

public class VehicleEntryTests
{
    [Fact]
    public void Walking_into_the_area_offers_the_vehicle_and_walking_out_lets_go()
    {
        // Starts 5 m to the vehicle's left, far enough that nothing is offered yet.
        var w = VehicleWorld.Flat(VehicleType.Car, character: new Vector3(-5f, 0f, 0f));
        Assert.Null(w.Tpc.VehicleInArea);
        // F far from any vehicle does nothing.
        w.Press(KeyCode.F);
        Assert.False(w.Tpc.IsDriving);
        // W walks where the camera faces: yaw 90 leads along +X to the car, and 270 later leads
        // back out.
        w.C.CameraRig.rotY = 90f;
        w.Game.KeyDown(KeyCode.W);
        // Stops as soon as the vehicle is offered, or after 240 frames.
        for (int i = 0; i < 240 && w.Tpc.VehicleInArea == null; i++) w.Frames(1);
        w.Game.KeyUp(KeyCode.W);
        Assert.Same(w.V, w.Tpc.VehicleInArea);
        Assert.True(w.Tpc.ToEnterVehicle);
        w.C.CameraRig.rotY = 270f;
        w.Game.KeyDown(KeyCode.W);
        w.Run(2.5f);
        w.Game.KeyUp(KeyCode.W);
        Assert.Null(w.Tpc.VehicleInArea);
        Assert.False(w.Tpc.ToEnterVehicle);
    }

    [Fact]
    public void The_touch_ENTER_button_gets_in_and_out()
    {
        var w = VehicleWorld.Flat(VehicleType.Motorcycle, touch: true);
        w.C.Place(w.V.transform.position - w.V.transform.right * 1f, 0f);
        w.Frames(5);
        Assert.True(w.Tpc.ToEnterVehicle);
        // Read once while the button is on offer, so the second tap lands on the same spot of the
        // screen and must get the driver out.
        var enter = w.C.Hud!.EnterVehicleButton!.GetComponent<MonsterTruck.Engine.UI.RectTransform>()!.screenRect.center;
        void Tap()
        {
            w.Game.Input.SetTouches(new[] { new Touch { fingerId = 1, position = enter, phase = TouchPhase.Began } });
            w.Frames(1);
            w.Game.Input.SetTouches(new[] { new Touch { fingerId = 1, position = enter, phase = TouchPhase.Ended } });
            w.Frames(1);
            w.Game.Input.SetTouches(Array.Empty<Touch>());
            w.Frames(2);
        }
        Tap();
        Assert.True(w.Tpc.IsDriving);
        Tap();
        Assert.False(w.Tpc.IsDriving);
    }

    [Fact]
    public void Seated_driver_is_a_trigger_without_gravity_riding_the_seat()
    {
        var w = VehicleWorld.Flat(VehicleType.Car);
        var engine = w.V.GetComponent<VehicleAudio>()!.Engine!;
        // Silent before anyone gets in, which makes the later volume check meaningful.
        Assert.Equal(0f, engine.volume, 3);
        w.GetIn();
        Assert.True(w.Tpc.IsDriving);
        Assert.False(w.Tpc.ToEnterVehicle);
        // Feet on the pedals: the foot placement lets go of them and of the body.
        var feet = w.C.HumanPlayer.GetComponent<FootPlacement>()!;
        Assert.False(feet.SmoothIKTransition);
        Assert.True(feet.BodyPositioningBlock);
        Assert.False(feet.DynamicBodyPlacement);
        Assert.True(w.V.IsOn);
        Assert.True(w.C.Collider.isTrigger);
        Assert.False(w.C.Body.useGravity);
        w.Game.KeyDown(KeyCode.W);
        w.Run(2f);
        // The driver must stay within 1 mm of the seat after two seconds of driving, not only at
        // the moment of entry.
        Assert.True(Vector3.Distance(w.C.HumanPlayer.transform.position, w.V.PlayerLocation!.position) < 1e-3f);
        Assert.True(w.V.transform.position.Z > 5f);
        // The engine is heard, higher with the wheels turning faster.
        Assert.True(engine.volume > 0.3f);
        Assert.True(engine.pitch > 1.2f, $"pitch {engine.pitch}");
    }

    // Stepping out: 1.2 beside a car, 0.5 beside a motorcycle, to its left; blocked there, the
    // other side; blocked both sides, on top. It used to be unchecked, into walls and bodies.
    [Theory]
    [InlineData(VehicleType.Car, false, false, -1.2f, false)]
    [InlineData(VehicleType.Motorcycle, false, false, -0.5f, false)]
    [InlineData(VehicleType.Car, true, false, 1.2f, false)]
    [InlineData(VehicleType.Motorcycle, true, false, 0.5f, false)]
    [InlineData(VehicleType.Car, true, true, 0f, true)]
    public void Stepping_out(VehicleType type, bool wallLeft, bool wallRight, float side, bool onTop)
    {
        var w = VehicleWorld.Flat(type);
        w.GetIn();
        float gap = type == VehicleType.Car ? 1.2f : 0.5f;
        // Walls go up after getting in, so they cannot hinder the entry. Each covers the exit
        // spot: for a car the left one is centred at -1.3 and 0.4 thick, so it spans -1.5 to -1.1
        // around the exit at -1.2.
        if (wallLeft) CharacterWorld.Box("WallL", new Vector3(-gap - 0.1f, 1.5f, 0), new Vector3(0.4f, 3f, 6f)).layer = Layers.Walls;
        if (wallRight) CharacterWorld.Box("WallR", new Vector3(gap + 0.1f, 1.5f, 0), new Vector3(0.4f, 3f, 6f)).layer = Layers.Walls;
        w.Frames(2);
        w.Press(KeyCode.F);
        Assert.False(w.Tpc.IsDriving);
        var local = w.V.transform.InverseTransformPoint(w.C.HumanPlayer.transform.position);
        // Checked right after the key press, before the character has a second to settle, and in
        // the vehicle's frame, where negative X is left.
        Assert.Equal(side, local.X, 2);
        // With both sides blocked X is 0, which is also the middle of the vehicle, so the height
        // has to show that the character stands on top.
        if (onTop) Assert.True(local.Y > 1f, $"feet at {local.Y}");
        w.Run(1f);
        // Back on its feet: solid, with gravity, and the vehicle parked.
        Assert.False(w.C.Collider.isTrigger);
        Assert.True(w.C.Body.useGravity);
        Assert.False(w.V.IsOn);
        Assert.InRange(MathX.Angle(w.C.HumanPlayer.transform.up, Vector3.UnitY), 0f, 0.5f);
    }

    [Fact]
    public void Entering_armed_and_reloading_drops_the_reload_and_hides_the_weapon()
    {
        var w = VehicleWorld.Flat(VehicleType.Car);
        var gun = new GameObject("Gun");
        var weapon = gun.AddComponent<WeaponState>();
        w.Tpc.Weapons = new[] { weapon };
        w.Tpc.WeaponID = 0;
        w.Tpc.WeaponInUse = weapon;
        w.Tpc.IsReloading = true;
        // One frame lets the controller work out IsArmed from the weapon set above; without it the
        // test could start unarmed.
        w.Frames(1);
        Assert.True(w.Tpc.IsArmed);
        w.GetIn();
        Assert.False(w.Tpc.IsReloading);
        Assert.False(gun.activeSelf);
        Assert.Null(w.Tpc.WeaponInUse);
        w.Press(KeyCode.F);
        w.Frames(5);
        Assert.False(w.Tpc.IsArmed);
        // The weapon is put away for good: getting out leaves the character unarmed, with -1 as
        // the ID for no weapon.
        Assert.Equal(-1, w.Tpc.WeaponID);
    }

    /// <summary>
    /// The rows bracket the rule: 31 m/s forward kills, the same speed backward does not, and
    /// neither does 27 m/s forward.
    /// </summary>
    [Theory]
    [InlineData(31f, true)]
    [InlineData(-31f, false)]
    [InlineData(27f, false)]
    public void Crash_into_a_wall_kills_on_forward_speed_only(float speed, bool dies)
    {
        // MaxVelocity is raised because the test sets the speed directly, and the vehicle's own
        // limit should not decide the result.
        var w = VehicleWorld.Flat(VehicleType.Car, setUp: v => v.MaxVelocity = 60f);
        w.GetIn();
        // The wall stands on the side the car moves toward. Its near face is 4 m from the origin:
        // for 31 the centre is at 4.5 and the wall is 1 thick, for -31 all is mirrored.
        float z = speed > 0 ? 4f : -4f;
        CharacterWorld.Box("Wall", new Vector3(0, 1.5f, z + MathF.Sign(speed) * 0.5f), new Vector3(6f, 3f, 1f)).layer = Layers.Walls;
        w.Frames(1);
        // Given at once instead of by throttle, so the car meets the wall at close to the row's
        // speed.
        w.Body.velocity = new Vector3(0, 0, speed);
        w.Run(1f);
        Assert.Equal(dies, w.Tpc.IsDead);
        if (!dies) return;
        // A dead driver no longer drives: out of the seat, the vehicle parked.
        Assert.False(w.V.IsOn);
        Assert.False(w.Tpc.IsDriving);
        // W is pressed after the death to show that the wheels no longer answer the dead driver's
        // input.
        w.Game.KeyDown(KeyCode.W);
        w.Run(1f);
        Assert.All(w.V.WheelColliders, wc => Assert.Equal(0f, wc.motorTorque));
    }
}

/*
 * Drives a headless game and reads the camera rig's angles and distance after a known number of
 * frames; slow motion and walking through a trigger are covered too. Each test builds its world
 * with CharacterWorld.Flat, which runs ten settling frames before it returns, then queues input,
 * steps time and asserts. Input must be queued before the frame that is to read it, and mouse
 * movement is added again for each frame of a turn. FakeVehicle gives the driving test something
 * to follow, and TriggerProbe keeps the colliders that entered.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Character;

namespace MonsterTruck.Tests.Character;

/// <summary>
/// Reports zero velocity and null positions, so the driving test depends on nothing but the
/// rotation of its transform.
/// </summary>
internal sealed class FakeVehicle : Behaviour, IKitVehicle
{
    public VehicleType TypeOfVehicle { get; set; }
    public bool IsOn { get; set; }
    public Vector3 Velocity => Vector3.Zero;
    public Transform? PlayerLocation => null;
    public Transform? RightHandPositionIK => null;
    public Transform? LeftHandPositionIK => null;
    public Transform? RightFootPositionIK => null;
    public Transform? LeftFootPositionIK => null;
}

/// <summary>Counts trigger entries and remembers who came in.</summary>
internal sealed class TriggerProbe : Behaviour
{
    public readonly List<Collider> Entered = new();
    public override void OnTriggerEnter(Collider other) => Entered.Add(other);
}

public class CameraRigTests
{
    [Fact]
    public void Pivot_follows_the_character()
    {
        var w = CharacterWorld.Flat();
        w.Game.KeyDown(KeyCode.W);
        w.Run(3f);
        var spine = w.Tpc.HumanoidSpine ?? w.C.HumanPlayer.transform;
        // W is still held here, so the 0.1 m tolerance applies to a walking character, not one at
        // rest.
        Assert.InRange(Vector3.Distance(w.C.HumanPlayerCamera.transform.position, spine.position), 0f, 0.1f);
        // Behind and above, at the eased on-foot distance.
        var cam = w.C.Camera.transform.position;
        Assert.True(cam.Z < spine.position.Z - 2.5f);
        Assert.InRange(w.C.CameraRig.CurrentDistance, 2.99f, 3.01f);
    }

    [Fact]
    public void Pitch_stays_in_its_limits_but_a_shake_kicks_past_them_and_decays()
    {
        var w = CharacterWorld.Flat();
        var rig = w.C.CameraRig;
        for (int i = 0; i < 60; i++) { w.Game.Input.AddMouseDelta(new Vector2(0, 400)); w.Frames(1); }
        Assert.Equal(80f, rig.rotxtarget);
        Assert.InRange(rig.rotX, 79.9f, 80f);
        rig.Shake(20f);
        // A shake of 20 shows as 10 degrees beyond the target, 90 against a limit of 80, so the
        // limit binds the target and not the displayed pitch.
        Assert.Equal(rig.rotxtarget + 10f, rig.rotX, 3);
        w.Frames(30);
        Assert.InRange(rig.rotX, 80f, 80.01f);
    }

    [Fact]
    public void Yaw_accumulates_past_a_full_turn_and_aiming_halves_the_rate()
    {
        var w = CharacterWorld.Flat();
        var rig = w.C.CameraRig;
        float y0 = rig.rotY;
        for (int i = 0; i < 60; i++) { w.Game.Input.AddMouseDelta(new Vector2(100, 0)); w.Frames(1); }
        float turned = rig.rotY - y0;
        Assert.True(turned > 360f, $"turned {turned}");
        w.Tpc.IsAiming = true;
        // One frame without mouse movement passes under aiming before the second baseline is read,
        // so whatever it turns is not counted in the ratio.
        w.Frames(1);
        float y1 = rig.rotY;
        for (int i = 0; i < 60; i++) { w.Game.Input.AddMouseDelta(new Vector2(100, 0)); w.Frames(1); }
        Assert.Equal(0.5f, (rig.rotY - y1) / turned, 2);
    }

    [Fact]
    public void Driving_without_look_input_for_3_s_follows_the_vehicle()
    {
        var w = CharacterWorld.Flat();
        var rig = w.C.CameraRig;
        var car = new GameObject("Car").AddComponent<FakeVehicle>();
        car.transform.rotation = MathX.Euler(0f, 120f, 0f);
        w.Tpc.VehicleInArea = car;
        w.Tpc.IsDriving = true;
        // The two runs straddle the 3 s threshold: the flag is still off at 2.9 s and on at 3.1 s.
        w.Run(2.9f);
        Assert.False(rig.VehicleCameraAutoRotation);
        w.Run(0.2f);
        Assert.True(rig.VehicleCameraAutoRotation);
        w.Run(3f);
        // rotY is not wrapped to one turn, so the comparison takes the shortest angle: 480 would
        // count as 120.
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(rig.rotY, 120f)), 0f, 1f);
        w.Game.Input.AddMouseDelta(new Vector2(3, 0));
        w.Frames(1);
        Assert.False(rig.VehicleCameraAutoRotation);
        // Car distance 7 behind the pivot.
        Assert.InRange(Vector3.Distance(w.C.Camera.transform.position, w.C.HumanPlayerCamera.transform.position), 6.99f, 7.01f);
    }

    [Fact]
    public void L_slows_time_and_the_physics_step_then_recovers()
    {
        var w = CharacterWorld.Flat();
        w.Game.TapKey(KeyCode.L);
        w.Frames(1);
        Assert.Equal(0.1f, Time.timeScale, 3);
        Assert.Equal(0.002f, Time.fixedDeltaTime, 5);
        // The scale climbs by a tenth per real second; the step stays slow.
        w.Game.RunSeconds(1f, CharacterWorld.Dt);
        Assert.InRange(Time.timeScale, 0.19f, 0.21f);
        Assert.Equal(0.002f, Time.fixedDeltaTime, 5);
        // The reset comes after 4 s of game time: 0.1 t + 0.05 t² = 4 at t = 8 s of real time.
        w.Game.RunSeconds(6.8f, CharacterWorld.Dt);
        // About 7.8 s of real time have passed, which by the formula is 0.78 + 3.04 = 3.82 s of
        // game time, just short of the reset. The next 0.4 s bring it to about 4.18 s.
        Assert.Equal(0.002f, Time.fixedDeltaTime, 5);
        Assert.InRange(Time.timeScale, 0.85f, 0.9f);
        w.Game.RunSeconds(0.4f, CharacterWorld.Dt);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 5);
    }

    [Fact]
    public void A_wall_behind_pulls_the_camera_in_front_of_it()
    {
        var w = CharacterWorld.Flat(s => CharacterWorld.Box("Wall", new Vector3(0, 1.5f, -1.5f), new Vector3(6, 3, 0.2f)));
        // Half a second lets the distance settle; the 3 m on-foot distance would otherwise put the
        // camera beyond the wall.
        w.Frames(30);
        var cam = w.C.Camera.transform.position;
        // The wall's near face is at z = −1.4.
        Assert.Equal(-1.4f + 0.05f, cam.Z, 3);
    }

    [Fact]
    public void Walking_into_a_trigger_enters_with_the_player_tagged_collider()
    {
        // Flat calls the scenery callback before it returns, so the variable is set by the time
        // the probe is added.
        GameObject? check = null;
        var w = CharacterWorld.Flat(s => check = CharacterWorld.Box("Check", new Vector3(0, 1, 6), new Vector3(3, 2, 1), tag: "check", trigger: true));
        var probe = check!.AddComponent<TriggerProbe>();
        w.Game.KeyDown(KeyCode.W);
        w.Run(5f);
        Assert.True(w.Position.Z > 7f, "the trigger must not block the walk");
        // Exactly one entry is allowed, so a second collider on the character or a repeated entry
        // would fail here.
        var entered = Assert.Single(probe.Entered);
        Assert.Equal("Player", entered.gameObject.tag);
        Assert.Same(w.C.HumanPlayer, entered.gameObject);
    }
}

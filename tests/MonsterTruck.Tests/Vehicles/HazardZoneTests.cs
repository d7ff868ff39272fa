/*
 * Puts tagged trigger boxes in the path of a walking character or a driven car and checks what
 * entering them does. The tests hold W until the box is reached, then read the log, the controller
 * and the ragdoll state. Dead zones must kill and log once per entry; ragdoll zones must knock the
 * character over, and a driver must leave the seat in both cases with the vehicle switched off.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Vehicles;
using MonsterTruck.Tests.Character;

namespace MonsterTruck.Tests.Vehicles;

public class HazardZoneTests
{
    /// <summary>
    /// A trigger does not block movement, so the character or car passes into the box. The tag
    /// alone decides which hazard it is.
    /// </summary>
    private static GameObject Zone(string tag, Vector3 centre) =>
        CharacterWorld.Box(tag, centre, new Vector3(3f, 2f, 3f), tag: tag, trigger: true);

    [Fact]
    public void Dead_zone_kills_and_logs_on_every_entry_also_after_death()
    {
        var w = CharacterWorld.Flat();
        using var log = Log.Capture();
        Zone(CharacterZones.DeadZoneTag, new Vector3(0, 1f, 4f));
        w.C.CameraRig.rotY = 0f;
        w.Game.KeyDown(KeyCode.W);
        w.Run(2f);
        w.Game.KeyUp(KeyCode.W);
        Assert.Equal(0f, w.Tpc.Health);
        Assert.True(w.Tpc.IsDead);
        // One line although the character stays inside: the log counts entries, not frames.
        Assert.Single(log.Messages, m => m == CharacterZones.KilledLine);
        // Carried out and back in (dead, it cannot walk): logged again.
        w.C.HumanPlayer.transform.position = new Vector3(10f, 0f, 0f);
        // Time outside the box, so that the next move counts as a new entry.
        w.Run(0.5f);
        w.C.HumanPlayer.transform.position = new Vector3(0f, 0f, 4f);
        w.Run(0.5f);
        Assert.Equal(2, log.Messages.Count(m => m == CharacterZones.KilledLine));
    }

    [Fact]
    public void Dead_zone_reaches_a_driver_through_the_trigger_and_the_vehicle_stops_taking_input()
    {
        var w = VehicleWorld.Flat(VehicleType.Car);
        using var log = Log.Capture();
        // The box is 3 m deep, so it covers z from 12.5 to 15.5 ahead of the car.
        Zone(CharacterZones.DeadZoneTag, new Vector3(0, 1.5f, 14f));
        w.GetIn();
        w.Game.KeyDown(KeyCode.W);
        w.Run(3f);
        Assert.Contains(CharacterZones.KilledLine, log.Messages);
        Assert.True(w.Tpc.IsDead);
        Assert.False(w.V.IsOn);
        Assert.All(w.V.WheelColliders, wc => Assert.Equal(0f, wc.motorTorque));
    }

    // Thrown from the seat: out beside the car, not inside its body, and the car parked.
    [Fact]
    public void Ragdoll_zone_throws_a_driver_out_of_the_seat()
    {
        var w = VehicleWorld.Flat(VehicleType.Car);
        Zone(CharacterZones.RagdollZoneTag, new Vector3(0, 1.5f, 12f));
        w.GetIn();
        w.Game.KeyDown(KeyCode.W);
        // Stops on the first frame out of the seat, so the body's position is read before it can
        // tumble far. The cap of 240 frames ends the loop if the zone never acts.
        for (int i = 0; i < 240 && w.Tpc.IsDriving; i++) w.Frames(1);
        w.Game.KeyUp(KeyCode.W);
        var ragdoll = w.C.HumanPlayer.GetComponent<Ragdoll>()!;
        Assert.Equal(RagdollState.Ragdolled, ragdoll.State);
        Assert.False(w.V.IsOn);
        // Measured in the car's own frame, so X is the sideways distance whichever way the car has
        // turned.
        var local = w.V.transform.InverseTransformPoint(ragdoll.FallingBody!.transform.position);
        Assert.True(MathF.Abs(local.X) > 0.9f, $"the falling body started at {local} in the car's frame");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ragdoll_zone_knocks_the_character_over_and_it_gets_up(bool hasRagdoll)
    {
        var w = CharacterWorld.Flat(scenery: cw =>
        {
            // Removed while the world is being set up, before the character starts walking.
            if (!hasRagdoll) GameHost.RequireCurrent.DestroyImmediate(cw.C.HumanPlayer.GetComponent<Ragdoll>()!);
        });
        using var log = Log.Capture();
        var pad = Zone(CharacterZones.RagdollZoneTag, new Vector3(0, 1f, 4f));
        w.Game.KeyDown(KeyCode.W);
        w.Run(2.5f);
        w.Game.KeyUp(KeyCode.W);
        var ragdoll = w.C.HumanPlayer.GetComponent<Ragdoll>();
        if (!hasRagdoll)
        {
            // Without a Ragdoll component the zone must do nothing: no log line, and movement
            // stays enabled.
            Assert.DoesNotContain(CharacterZones.RagdolledLine, log.Messages);
            Assert.False(w.Tpc.DisableAllMove);
            return;
        }
        Assert.Contains(CharacterZones.RagdolledLine, log.Messages);
        Assert.Equal(RagdollState.Ragdolled, ragdoll!.State);
        Assert.True(w.Tpc.DisableAllMove);
        pad.SetActive(false); // or, getting up inside it, it would knock the character over again
        w.Run(4f);
        Assert.Equal(RagdollState.Animated, ragdoll.State);
        Assert.False(w.Tpc.DisableAllMove);
        Assert.False(w.Tpc.IsDead);
    }
}

using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.Vehicles;
using MonsterTruck.Tests.Hub;

namespace MonsterTruck.Tests.Vehicles;

/// <summary>The rescue key puts a kit vehicle that lies on its roof back where it last stood on its wheels.</summary>
public class VehicleRescueTests
{
    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Motorcycle)]
    public void A_vehicle_on_its_roof_is_back_on_its_wheels_where_it_last_stood(VehicleType type)
    {
        using var game = HubSceneTests.StartHub();
        var set = HubVehicles.Last!;
        var v = type == VehicleType.Car ? set.Car : set.Motorcycle;
        var man = HubScene.Last!.Character;
        var rescue = v.GetComponent<VehicleRescue>()!;

        // Not driving: the key does nothing.
        Tap(game, KeyCode.R);
        Assert.Equal(0, rescue.rescues);

        // Into its area and in, as a player would press F.
        man.HumanPlayer.transform.position = v.transform.position - v.transform.right * 1.5f;
        game.RunFrames(10);
        Tap(game, KeyCode.F);
        game.RunFrames(60);
        Assert.True(man.Controller.IsDriving);
        var stood = v.transform.position;

        // The car thrown onto its roof 15 m away; the motorcycle (which rights its body by
        // itself) thrown high into the air 15 m away and rescued before it lands.
        var rb = v.GetComponent<Rigidbody>()!;
        if (type == VehicleType.Car)
        {
            v.transform.SetPositionAndRotation(stood + new Vector3(15f, 2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
            game.RunFrames(120);
            Assert.True(Vector3.Transform(Vector3.UnitY, v.transform.rotation).Y < 0f, "the test did not get it onto its roof");
        }
        else
        {
            v.transform.position = stood + new Vector3(15f, 25f, 0f);
            game.RunFrames(20);
        }
        Assert.True(Vector3.Distance(v.transform.position, stood) > 10f);

        Tap(game, KeyCode.R);
        Assert.Equal(1, rescue.rescues);
        game.RunFrames(60);
        Assert.True(Vector3.Transform(Vector3.UnitY, v.transform.rotation).Y > 0.9f);
        Assert.InRange(Vector3.Distance(v.transform.position, stood), 0f, 1.5f);
        Assert.InRange(rb.velocity.Length(), 0f, 1f);
    }

    private static void Tap(HeadlessGame game, KeyCode k)
    {
        game.KeyDown(k);
        game.RunFrames(1);
        game.KeyUp(k);
        game.RunFrames(1);
    }
}

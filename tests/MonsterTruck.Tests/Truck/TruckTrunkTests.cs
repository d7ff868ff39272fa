using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Tests.Truck;

/// <summary>Tree trunks and tall rocks are solid for the truck, wherever across its width they meet it.</summary>
public class TruckTrunkTests
{
    [Theory]
    // offset of the trunk across the truck's path (m): the middle, the body's edge, a wheel's track, the tyre's outer edge
    [InlineData(0f)]
    [InlineData(1.2f)]
    [InlineData(1.5f)]
    [InlineData(1.85f)]
    public void A_truck_at_70_kmh_does_not_pass_through_a_trunk(float offset)
    {
        var r = new TruckRig();
        // A tree's collider as the levels make it: 0.6 m square, 4 m tall, on the props layer.
        var trunk = new GameObject("tree") { layer = MonsterTruck.Game.Layers.Props };
        trunk.transform.position = new Vector3(offset, 2f, 60f);
        trunk.AddComponent<BoxCollider>().size = new Vector3(0.6f, 4f, 0.6f);
        r.Run(0.3f);
        r.Body.velocity = new Vector3(0f, 0f, 70f / 3.6f);
        r.Press(KeyCode.W);
        // It may stop, or glance off and drive on; what it may not do is pass over the trunk with the
        // trunk between its tyres' outer faces (1.95 m either side of the middle).
        for (int i = 0; i < 300; i++)
        {
            r.Run(r.FrameTime);
            var local = r.Truck.root.transform.InverseTransformPoint(trunk.transform.position);
            Assert.False(MathF.Abs(local.Z) < 1.5f && MathF.Abs(local.X) < 1.95f, $"the trunk is inside the truck, at {local} in its frame");
        }
    }

    [Fact]
    public void The_chase_camera_stays_on_the_near_side_of_a_trunk_behind_the_truck()
    {
        var r = new TruckRig();
        var rig = MonsterTruck.Game.Truck.TruckCameraRig.Build(r.Truck.root.transform);
        r.Run(2f);
        var cam = rig.transform.GetChild(0).GetChild(0);
        var truck = r.Truck.root.transform;
        var back = -truck.forward;
        Assert.True(Vector3.Dot(cam.position - truck.position, back) > 8f, "the camera did not settle behind the truck");
        // A trunk on the line of sight, 6 m back.
        var trunk = new GameObject("tree") { layer = MonsterTruck.Game.Layers.Props };
        trunk.transform.position = truck.position + back * 6f + Vector3.UnitY * 2f;
        trunk.AddComponent<BoxCollider>().size = new Vector3(0.6f, 4f, 0.6f);
        r.Run(0.5f);
        Assert.True(Vector3.Dot(cam.position - truck.position, back) < 6f, "the camera sits in or behind the trunk");
    }
}

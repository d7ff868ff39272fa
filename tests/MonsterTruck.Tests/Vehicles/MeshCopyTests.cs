/*
 * Checks the separate collider that GenerateMeshColliderCorrection builds from the vehicle's
 * linked mesh. One test removes the mesh and expects an error line and no object. The other builds
 * the copy twice, inspects it, then drives away and casts rays to see that it has moved along.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using Layers = MonsterTruck.Game.Layers;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using Engine = MonsterTruck.Engine;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Vehicles;

namespace MonsterTruck.Tests.Vehicles;

public class MeshCopyTests
{
    [Fact]
    public void Without_a_linked_mesh_it_logs_and_builds_nothing()
    {
        var w = VehicleWorld.Flat(VehicleType.Car, withCharacter: false, setUp: v => v.VehicleMesh = null);
        using var log = Log.Capture();
        w.V.GenerateMeshColliderCorrection();
        Assert.Contains(Vehicle.MissingMeshError, log.Messages);
        Assert.Null(w.V.MeshCopy);
        Assert.Null(GameObject.Find(Vehicle.MeshCopyName));
    }

    [Fact]
    public void The_copy_is_built_once_invisible_on_layer_12_and_follows_the_moving_body()
    {
        var w = VehicleWorld.Flat(VehicleType.Car, withCharacter: false);
        float rideHeight = w.V.transform.position.Y;
        // A child is added before building, so the later childCount of zero proves that children
        // are not carried into the copy.
        w.V.VehicleMesh!.CreateChild("Decal");
        w.V.GenerateMeshColliderCorrection();
        var first = w.V.MeshCopy;
        w.V.GenerateMeshColliderCorrection();
        w.Frames(2);
        Assert.NotNull(first);
        Assert.Same(first, w.V.MeshCopy);
        var copy = first!.gameObject;
        Assert.Equal(Vehicle.MeshCopyName, copy.name);
        Assert.Equal(12, copy.layer);
        Assert.Null(copy.transform.parent);
        Assert.Null(copy.GetComponent<MeshRenderer>());
        Assert.Equal(0, copy.transform.childCount);
        Assert.Equal(w.V.VehicleMesh.GetComponent<MeshRenderer>()!.mesh!.triangles.Length, first.triangles.Length);

        // Driven 20 m: the copy is there, not where the car was, and the car still rides on its wheels.
        w.V.IsOn = true;
        // There is no character in this world, so IsOn is set by hand to make the vehicle take the
        // key.
        w.Game.KeyDown(KeyCode.W);
        w.Run(3f);
        w.Game.KeyUp(KeyCode.W);
        w.V.IsOn = false;
        w.Run(2f);
        var here = w.V.transform.position;
        Assert.True(here.Z > 20f);
        // Rays see only the copy's layer, so nothing else under them can answer.
        int mask = 1 << Layers.VehicleCollisionCopy;
        Assert.True(Engine.Physics.Physics.Raycast(here + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, mask));
        Assert.Same(first, hit.collider);
        // The second ray drops where the car started, more than 20 m behind, and must find nothing
        // left there.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, mask));
        // A copy that pushed against its own car would change the ride height by more than 2 cm.
        Assert.InRange(here.Y, rideHeight - 0.02f, rideHeight + 0.02f);
    }
}

/*
 * Checks how the truck is put together: its paints, wheel detail levels, display version, hood
 * camera and chase camera. Most tests start a headless game, build a model and inspect the
 * resulting objects without running time. The chase camera test is the exception: it drives a
 * TruckRig, because the camera's place depends on how the truck has moved and on what stands
 * behind it.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.World;
using MonsterTruck.Game.Truck;

namespace MonsterTruck.Tests.Truck;

public class TruckModelTests
{
    [Fact]
    public void Four_distinct_paints_swap_on_the_body_and_bad_choices_keep_the_current_one()
    {
        HeadlessGame.Start();
        var t = TruckModel.Build();
        Assert.Equal("MonsterBody", t.body.gameObject.name);
        Assert.Equal(4, t.paints.Length);
        // Compares each pair once: 0-1, 0-2, 0-3, 1-2, 1-3 and 2-3.
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++)
                Assert.NotEqual(t.paints[i].pixels, t.paints[j].pixels);
        Assert.True(t.SetPaint(2));
        Assert.Same(t.paints[2], t.body.material!.mainTexture);
        // Valid choices are 0 to 3, so 4 and -1 lie just outside either end; a refused choice
        // returns false.
        Assert.False(t.SetPaint(4));
        Assert.False(t.SetPaint(-1));
        Assert.Same(t.paints[2], t.body.material.mainTexture);
        // Each truck has its own body material: repainting one leaves the other alone.
        var other = TruckModel.Build("Other", paint: 1);
        t.SetPaint(3);
        // The paint textures are the same objects for both trucks, so the comparison can use t's
        // list; the material holding them is what differs.
        Assert.Same(t.paints[1], other.body.material!.mainTexture);
    }

    [Fact]
    public void A_far_wheel_keeps_the_near_wheels_outline_with_a_fraction_of_its_triangles()
    {
        // A far stand-in of another size would make every wheel grow or shrink as the camera passes its switch.
        HeadlessGame.Start();
        var t = TruckModel.Build();
        foreach (var w in t.wheels)
        {
            var r = w.GetComponent<MeshRenderer>()!;
            Assert.NotNull(r.lodGroup);
            // The detail meshes run from nearest to farthest, so the last is the coarsest.
            Mesh near = r.lodGroup!.meshes[0], far = r.lodGroup.meshes[^1];
            Assert.Same(r.mesh, near);
            // Both lengths count indices, three to a triangle, so the ratio is the same as for
            // triangles: a near wheel of 1000 needs a far one below 250.
            Assert.True(far.triangles.Length * 4 < near.triangles.Length, $"far wheel {far.triangles.Length / 3} triangles against {near.triangles.Length / 3}");
            var d = far.bounds.size - near.bounds.size;
            // X is the wheel's width along the axle and gets 5 cm of slack; Y and Z span its
            // diameter and get 10 cm.
            Assert.True(MathF.Abs(d.Y) < 0.1f && MathF.Abs(d.Z) < 0.1f && MathF.Abs(d.X) < 0.05f, $"far wheel {far.bounds.size} against {near.bounds.size}");
            Assert.True(Vector3.Distance(far.bounds.center, near.bounds.center) < 0.02f);
        }
    }

    [Fact]
    public void The_garage_model_has_the_looks_without_the_physics()
    {
        HeadlessGame.Start();
        var d = TruckModel.BuildDisplay();
        Assert.Null(d.root.GetComponentInChildren<Rigidbody>(true));
        Assert.Null(d.root.GetComponentInChildren<Collider>(true));
        Assert.Null(d.root.GetComponentInChildren<WheelCollider>(true));
        // The display truck has no controller, so code that takes either kind of model must allow
        // for a null car.
        Assert.Null(d.car);
        Assert.Equal(4, d.wheels.Length);
        Assert.True(d.root.GetComponentsInChildren<MeshRenderer>().Length >= 11);
    }

    [Fact]
    public void Hood_camera_waits_inactive_on_its_anchor()
    {
        HeadlessGame.Start();
        var t = TruckModel.Build();
        Assert.Equal("HoodCam", t.hoodCamAnchor.gameObject.name);
        // Being a child of the anchor makes the camera move with the truck.
        Assert.Same(t.hoodCamAnchor, t.hoodCamera.transform.parent);
        Assert.False(t.hoodCamera.activeSelf);
        Assert.NotNull(t.hoodCamera.GetComponent<Camera>());
        // Above the hood and ahead of the cab's cage, so neither fills the view.
        Assert.True(t.hoodCamAnchor.localPosition.Y > 2.8f);
        Assert.True(t.hoodCamAnchor.localPosition.Z > 1f);
    }

    [Fact]
    public void Chase_camera_sits_behind_the_truck_and_stays_on_the_near_side_of_a_wall()
    {
        var r = new TruckRig();
        var rig = TruckCameraRig.Build(r.Truck.root.transform);
        Assert.NotNull(rig.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Camera>());
        Assert.Same(rig.Camera, rig.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Camera>());
        // Four seconds of turning and two of driving straight make the camera swing round and
        // settle, so a fixed offset in world space wouldn't pass.
        r.Press(KeyCode.W);
        r.Press(KeyCode.D);
        r.Run(4f);
        r.Release(KeyCode.D);
        r.Run(2f);
        var cam = rig.transform.GetChild(0).GetChild(0);
        var truck = r.Truck.root.transform;
        var toCam = cam.position - truck.position;
        // The dot product is the distance along the truck's heading in metres; below -4 is more
        // than 4 m behind.
        Assert.True(Vector3.Dot(toCam, truck.forward) < -4f, "behind the truck");
        Assert.InRange(toCam.Length(), 6f, 20f);
        // The view may be off the truck's position by about 26°, whose cosine is 0.9.
        Assert.True(Vector3.Dot(cam.forward, Vector3.Normalize(truck.position - cam.position)) > 0.9f, "looking at the truck");

        // A wall across the line of sight: the camera comes in front of it.
        r.Release(KeyCode.W);
        r.Press(KeyCode.S);
        // S is let go as soon as the truck has nearly stopped, since holding it at a standstill
        // would select reverse.
        Assert.True(r.RunUntil(() => r.Body.velocity.Length() < 0.3f, 10f));
        r.Release(KeyCode.S);
        r.Run(2f);
        // The heading is flattened to the horizontal, so a pitched truck doesn't push the wall up
        // or down.
        var back = -new Vector3(truck.forward.X, 0, truck.forward.Z);
        back = Vector3.Normalize(back);
        var wallPos = truck.position + back * 6f + Vector3.UnitY * 3f;
        var wall = TruckRig.Block(wallPos, new Vector3(20f, 12f, 0.5f));
        // Turns the wall's thin side along the line from truck to camera, so its broad face blocks
        // the view.
        wall.transform.rotation = MathX.LookRotation(back);
        r.Run(0.5f);
        // Measures along the backward direction alone, so the camera can't pass by moving up or
        // sideways: it must be less than the wall's 6 m behind.
        Assert.True(Vector3.Dot(cam.position - truck.position, back) < 6f, "pulled in front of the wall");
    }
}

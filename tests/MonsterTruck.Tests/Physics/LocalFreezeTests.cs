using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Tests.Physics;

public class LocalFreezeTests
{
    // A thin slab standing on its edge, shoved at the top from the side: frozen about its own z
    // it stays up at any heading (a world-z freeze would only hold it when heading along z);
    // shoved from behind it still tips forward about its free x.
    [Theory]
    [InlineData(0f, true, 0f)]
    [InlineData(90f, true, 0f)]
    [InlineData(37f, true, 0f)]
    [InlineData(90f, false, 20f)]
    public void Freeze_about_the_own_z_axis_holds_whatever_the_heading(float heading, bool sideways, float minTip)
    {
        using var game = PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var go = new GameObject("Slab");
        go.transform.SetPositionAndRotation(new Vector3(0, 1f, 0), MathX.Euler(0, heading, 0));
        go.AddComponent<BoxCollider>().size = new Vector3(0.2f, 2f, 1.2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 50f;
        rb.localRotationConstraints = RigidbodyConstraints.FreezeRotationZ;
        game.Steps(5);
        var t = go.transform;
        var push = sideways ? t.right : t.forward;
        rb.AddForceAtPosition(push * 400f, t.position + t.up * 0.9f, ForceMode.Impulse);
        game.Seconds(2f);
        float tilt = MathX.Angle(t.up, Vector3.UnitY);
        if (sideways) Assert.InRange(tilt, 0f, 1f);
        else Assert.True(tilt > minTip, $"tilted only {tilt:F1}°");
    }
}

/*
 * Checks the rotation helpers in MathX and the position, rotation and scale handling of transform
 * against values worked out by hand. Vectors are compared through Near and rotations through
 * MathX.Angle, because float results are not exact and two quaternions of opposite sign mean the
 * same turn. The transform tests start a headless game before they create objects, while the pure
 * math tests need no game at all.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Tests.Core;

public class TransformMathTests
{
    /// <summary>
    /// The tolerance is the straight-line distance between the points, not a limit for each
    /// component, and a distance equal to it already fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // A positive turn about y is clockwise from above: forward swings to the right.
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    // Positive x pitches the nose down.
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_forward_the_left_handed_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var q = MathX.Euler(x, y, z);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // In a quaternion product the right-hand factor acts first, so this reads z, then x, then
        // y. Swapping the factors gives a different rotation.
        var composed = MathX.AngleAxis(30, Vector3.UnitY) * MathX.AngleAxis(20, Vector3.UnitX) * MathX.AngleAxis(10, Vector3.UnitZ);
        var q = MathX.Euler(20, 30, 10);
        Assert.True(MathX.Angle(composed, q) < 0.01f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 5f)]
    [InlineData(0f, 270f, 180f)]
    [InlineData(89f, 10f, 0f)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // Compares rotations rather than angles, since different angle triples can describe the
        // same turn and ToEuler need not return the input triple.
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void Child_follows_parent_and_world_setters_invert()
    {
        var game = HeadlessGame.Start();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = MathX.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("c", new Vector3(0, 0, 1));
        // Scale, then turn, then offset: (0, 0, 1) doubles to (0, 0, 2), swings to (2, 0, 0) and
        // lands at (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.transform.position);
        child.transform.position = new Vector3(10, 4, 0);
        // The way back: (10, 4, 0) less the parent's position is (0, 4, 0), which the turn about y
        // leaves alone and the scale halves to 2.
        Near(new Vector3(0, 2, 0), child.transform.localPosition);
        child.transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 4, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);
        _ = game;
    }

    [Fact]
    public void Rotate_around_and_look_at()
    {
        var game = HeadlessGame.Start();
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        // The same turn that takes forward to the right takes the right to the back, so x = 1
        // becomes z = -1.
        Near(new Vector3(0, 0, -1), t.position);
        t.LookAt(new Vector3(0, 0, 5));
        Near(Vector3.UnitZ, t.forward);
        Near(Vector3.UnitY, t.up);
        _ = game;
    }

    /// <summary>
    /// The range is above -180 up to and including 180: 190 - 360 gives -170, and -180 itself comes
    /// out as 180.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(190f, -170f)]
    [InlineData(180f, 180f)]   // exactly half a turn stays positive
    [InlineData(-180f, 180f)]
    [InlineData(540f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(-340f, 20f)]
    public void Angle_wrapping_lands_in_half_open_range(float diff, float expected) =>
        Assert.Equal(expected, MathX.WrapAngle(diff), 3);

    /// <summary>
    /// The fraction is rate times time, held between 0 and 1: 2 * 0.25 covers half the way, and 2 *
    /// 1 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 2f, 0.25f, 5f)]   // half way
    [InlineData(0f, 10f, 2f, 1f, 10f)]     // clamped: never overshoots
    [InlineData(0f, 10f, -1f, 0.1f, 0f)]   // a negative rate does nothing
    public void Ease_moves_a_clamped_fraction(float v, float t, float r, float dt, float expected) =>
        Assert.Equal(expected, MathX.Ease(v, t, r, dt), 4);

    [Fact]
    public void Angle_ease_takes_the_short_way_round() =>
        Assert.Equal(360f, MathX.AngleEase(350f, 10f, 1f, 0.5f), 3);

    [Fact]
    public void Signed_angle_and_from_to()
    {
        Assert.Equal(90f, MathX.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, MathX.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
        // Opposite vectors have a zero cross product and no single turning axis, so only the
        // resulting direction is checked.
        var q = MathX.FromToRotation(Vector3.UnitY, -Vector3.UnitY);
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }
}

using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Tests.Core;

// Setting a pose at once is one change: the physics layer hears of it once and reads the
// whole new pose, and every child lands where the two setters in turn would put it.
public class TransformPoseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pose_set_at_once_is_told_once_with_the_new_pose_and_moves_the_children(bool parented)
    {
        var root = new GameObject("Root");
        root.transform.SetPositionAndRotation(new Vector3(3, 1, -2), MathX.Euler(0, 40, 0));
        root.transform.localScale = new Vector3(2f, 2f, 2f);
        var t = parented ? root.CreateChild("Body").transform : new GameObject("Body").transform;
        var child = t.gameObject.CreateChild("Wheel", new Vector3(0.8f, 0f, 1.3f)).transform;
        var twin = parented ? root.CreateChild("Twin").transform : new GameObject("Twin").transform;
        var twinChild = twin.gameObject.CreateChild("Wheel", new Vector3(0.8f, 0f, 1.3f)).transform;

        var p = new Vector3(5f, 2f, 7f);
        var q = MathX.Euler(10f, 75f, -5f);
        int told = 0;
        Vector3 heardAt = default;
        Quaternion heardRot = default;
        t.moved += m => { told++; heardAt = m.position; heardRot = m.rotation; };
        int version = t.version;
        t.SetPositionAndRotation(p, q);
        twin.rotation = q;
        twin.position = p;

        Assert.Equal(1, told);
        Assert.True(t.version > version);
        Assert.True(Vector3.Distance(p, heardAt) < 1e-4f, $"heard {heardAt}");
        Assert.True(MathX.Angle(q, heardRot) < 0.01f);
        Assert.True(Vector3.Distance(twinChild.position, child.position) < 1e-4f, $"{child.position} against {twinChild.position}");
        Assert.True(MathX.Angle(twinChild.rotation, child.rotation) < 0.01f);
    }
}

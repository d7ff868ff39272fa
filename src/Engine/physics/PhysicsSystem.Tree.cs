using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Below this many proxies a rebuilt tree saves nothing worth the pass.</summary>
    private const int TreeRebuildMinProxies = 64;

    // A new world, and each scene built into it, gets one rebuild after its first step.
    private bool treeRebuildDue = true;

    /// <summary>How many times the broad-phase tree was rebuilt (tests).</summary>
    internal int treeRebuilds;

    /// <summary>
    /// Jitter's tree is only ever patched locally: a proxy that leaves its box is put back
    /// starting from its old parent. A freshly built scene goes through that for nearly every
    /// body at once (each went in with a tight box, so its first motion moves it), and the
    /// tree it leaves depends on the order things happened to be built in: in the physics
    /// bench's pile the second step took ours from 9.7 to 13.9 nodes walked per scene ray
    /// (height 11 to 16), and it was still 10.6 after 800 steps. Reinserting every proxy once
    /// from the root, in random order, after the scene's first step gives a tree the local
    /// patching keeps (7.8 nodes a ray after 800 steps). Proxies, node indices, activity and
    /// cached pairs stay as they were.
    /// </summary>
    private void RebuildTreeAfterBuild()
    {
        if (!treeRebuildDue) return;
        treeRebuildDue = false;
        var tree = world.DynamicTree;
        if (tree.Proxies.Count < TreeRebuildMinProxies) return;
        tree.Optimize(1, 0f, false);
        treeRebuilds++;
    }

    // A scene built ahead wakes into this world without a load's unload step.
    public override void PreparedSceneOpened(Scene scene) => treeRebuildDue = true;
}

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
    /// Jitter's tree only ever grows by local inserts: a body that leaves its box is put back
    /// next to where it was. A freshly built scene goes through that for every body at once in
    /// its first steps (each was inserted with a tight box, so any motion at all moves it), and
    /// what is left is a tree of long chains (203 leaves 12 levels deep where 9 do) whose
    /// deep end rays may or may not cross: the box scene's rays walked a third more nodes on
    /// ours than on a world built the same way by hand, only because its chains fell the
    /// other way. Reinserting every proxy once from the root, in random order, after the
    /// scene's first step leaves a tree the later local updates keep. Proxies, node indices,
    /// activity and cached pairs stay as they were.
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

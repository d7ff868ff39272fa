using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.World;

namespace MonsterTruck.Tests.Levels;

/// <summary>The stand-ins far props are drawn with, and blocks left out in the fog.</summary>
public sealed class FarDetailTests
{
    /// <summary>
    /// Shapes are written to the near kit alone; it holds the other two as Far and Distant, so one
    /// call fills all three.
    /// </summary>
    private static (MeshKit near, MeshKit far, MeshKit distant) Kits()
    {
        var far = new MeshKit();
        var distant = new MeshKit();
        return (new MeshKit { Far = far, Distant = distant }, far, distant);
    }

    private static void Write(string shape, MeshKit k)
    {
        var g = new Vector3(10f, 2f, -4f);
        switch (shape)
        {
            case "tree": PropShapes.Tree(k, g, 1.1f, 7); break;
            case "pine": PropShapes.Pine(k, g, 1f, 8, snowy: false); break;
            case "snowpine": PropShapes.Pine(k, g, 1.2f, 9, snowy: true); break;
            case "rock": PropShapes.Rock(k, g, 1.4f, 10); break;
            case "bush": PropShapes.Bush(k, g, 0.9f, 11); break;
            case "roof": k.Box(g + new Vector3(0, 5f, 0), new Vector3(5f, 0.12f, 6f), Quaternion.Identity, PropShapes.Wood); break;
            case "fence": PropShapes.Fence(k, (_, _) => 2f, g, g + new Vector3(9f, 0, 0), PropShapes.Wood); break;
        }
    }

    /// <summary>
    /// The number is the largest share of the far version's triangles the distant one may have: at
    /// 0.6, a far version of 100 triangles allows 60. At 1.0 it only must not have more.
    /// </summary>
    [Theory]
    [InlineData("tree", 1.0)]
    [InlineData("pine", 0.6)]
    [InlineData("snowpine", 0.6)]
    [InlineData("bush", 0.6)]
    [InlineData("rock", 1.0)]
    [InlineData("roof", 1.0)]
    public void TheDistantStandInIsCheaperAndStaysWithinTheShape(string shape, double mostOfFar)
    {
        var (near, far, distant) = Kits();
        Write(shape, near);
        Assert.True(distant.TriangleCount > 0, $"{shape} vanished from the distant stand-in");
        Assert.True(distant.TriangleCount <= far.TriangleCount * mostOfFar,
            $"{shape}: distant {distant.TriangleCount} triangles against far {far.TriangleCount}");
        var nb = near.ToMesh("near").bounds;
        var db = distant.ToMesh("distant").bounds;
        // Out there a stand-in that grows past the real shape would show as a pop when it swaps.
        var slack = nb.size * 0.1f;
        // Clamping leaves a point unchanged only if it lies inside the box, so this tests both
        // corners of the distant bounds against the near bounds, widened by a tenth of their size
        // on every side.
        Assert.True(Vector3.Clamp(db.min, nb.min - slack, nb.max + slack) == db.min && Vector3.Clamp(db.max, nb.min - slack, nb.max + slack) == db.max,
            $"{shape}: distant bounds {db.min}..{db.max} outside {nb.min}..{nb.max}");
    }

    [Fact]
    public void ThinPartsAreLeftOutOfTheDistantStandIn()
    {
        var (near, _, distant) = Kits();
        Write("fence", near);
        // Without this, a fence that wrote no triangles whatever would pass as well.
        Assert.True(near.TriangleCount > 0);
        Assert.Equal(0, distant.TriangleCount);
    }

    [Fact]
    public void FarBlocksGetThreeLevelsAndSwitchInOrder()
    {
        using var game = HeadlessGame.Start();
        var batch = new PropBatch((_, _) => 0f);
        PropShapes.Tree(batch.At(20f, 20f), new Vector3(20f, 0f, 20f), 1f, 3);
        var parent = new GameObject("Props");
        batch.Flush(parent, new Material(), new Material());
        var block = parent.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.name.StartsWith("props"));
        var lod = block.lodGroup!;
        Assert.Equal(3, lod.meshes.Length);
        Assert.True(lod.meshes[0].triangles.Length > lod.meshes[1].triangles.Length && lod.meshes[1].triangles.Length > lod.meshes[2].triangles.Length);
        // The level is picked by distance: just short of the first threshold it is the full mesh,
        // and just past the second it is the distant one.
        Assert.Equal(0, lod.LevelFor(PropBatch.FarDistances[0] - 1f));
        Assert.Equal(2, lod.LevelFor(PropBatch.FarDistances[1] + 1f));
    }

    // Blocks are 80 m: a rock in the blocks whose near edges are 80, 160 and 240 m from a camera at the origin.
    [Theory]
    [InlineData(2, 120f, true)]
    [InlineData(2, 200f, true)]
    [InlineData(2, 280f, false)]
    [InlineData(0, 120f, true)]
    [InlineData(0, 200f, false)]
    public void BlocksInTheFogAreLeftOutAndTheQualityPresetPullsThatNearer(int quality, float x, bool drawn)
    {
        using var game = HeadlessGame.Start();
        // The preset is chosen before the batch is flushed and any frame runs, so the first
        // visibility decision already uses it.
        game.Host.App.display.quality = quality;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // At quality 2 the block holding x = 200 starts at 160 m, inside the 200 m limit, and is
        // drawn, while the one holding x = 280 starts at 240 m and is not. At quality 0 the block
        // at 160 m is hidden and the one at 80 m drawn, so the limit there lies between the two.
        var batch = new PropBatch((_, _) => 0f) { HideBeyond = 200f };
        PropShapes.Rock(batch.At(x, 20f), new Vector3(x, 0f, 20f), 1f, 5);
        var parent = new GameObject("Props");
        batch.Flush(parent, new Material(), new Material());
        game.RunFrames(2);
        var block = parent.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.gameObject.name.StartsWith("props"));
        Assert.Equal(drawn, block.enabled);
        // Walking up to it brings it back.
        cam.transform.position = new Vector3(x, 2f, 0f);
        // Visibility is worked out again as frames run, so the moved camera needs a few before the
        // block is back.
        game.RunFrames(2);
        Assert.True(block.enabled);
    }
}

using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Props;

namespace MonsterTruck.Tests.Props;

/// <summary>Many props breaking at once, as a truck through a wall breaks them.</summary>
public class SmashTests
{
    private const float Dt = 0.02f;

    private static SphereCollider Shot() => PropStage.Bullet(new Vector3(0, 50, 0), new Vector3(0, 0, 30));

    [Fact]
    public void Twelve_crates_hit_in_one_step_break_a_few_a_step_in_order_and_none_vanishes_meanwhile()
    {
        var game = PropStage.OnFlatGround(Dt);
        var kit = new BreakableKit();
        kit.Budget.Limit = 1000;
        var crates = Enumerable.Range(0, 12).Select(i => kit.Place(BreakableKind.Crate, new Vector3(i * 2f - 12f, 0, 0), Quaternion.Identity)).ToArray();
        game.RunFrames(30, Dt);
        var shot = Shot();
        foreach (var c in crates) c.OnTriggerEnter(shot);
        // A second rule firing on a waiting crate must not give it a second broken version or a second place in line.
        foreach (var c in crates) c.OnTriggerEnter(shot);

        // Six pieces a crate: as many crates a step as the pieces allow.
        int per = kit.Budget.PiecesPerStep / (6 + kit.Budget.BreakWeight);
        var order = new List<int>();
        for (int step = 0; step < 12 / per + 2; step++)
        {
            int before = order.Count;
            for (int i = 0; i < crates.Length; i++)
                if (crates[i].brokenVersion != null && !order.Contains(i)) order.Add(i);
            Assert.InRange(order.Count - before, step < 12 / per ? per : 0, per);
            foreach (var c in crates)
            {
                Assert.True(c.isFractured);
                // Every crate is on screen all along: whole until its pieces are, then its pieces.
                bool whole = !c.IsDestroyed && c.GetComponent<MeshRenderer>()!.enabled;
                bool pieces = c.brokenVersion != null && c.brokenVersion.GetComponentsInChildren<MeshRenderer>().Any(r => r.enabled);
                Assert.True(whole || pieces, $"{c.name} is not drawn at step {step}");
            }
            game.RunFrames(1, Dt);
        }
        Assert.Equal(Enumerable.Range(0, 12), order);
        Assert.Equal(12, EngineObject.FindObjectsOfType<BrokenPieces>().Count(b => !b.Parked));
        Assert.All(crates, c => Assert.True(c.IsDestroyed));
        Assert.Equal(0, kit.Budget.Waiting);
    }

    [Fact]
    public void A_crate_waiting_its_turn_lets_the_truck_through_instead_of_being_crushed()
    {
        var game = PropStage.OnFlatGround(Dt);
        var kit = new BreakableKit();
        kit.Budget.Limit = 1000;
        var crates = Enumerable.Range(0, 12).Select(i => kit.Place(BreakableKind.Crate, new Vector3(i * 2f - 12f, 0, 0), Quaternion.Identity)).ToArray();
        // A heavy body on the truck's layer, just short of the last crate and driving into it.
        var truck = new GameObject("Truck") { layer = MonsterTruck.Game.Layers.Vehicle };
        truck.transform.position = new Vector3(10f, 0.7f, -1.7f);
        truck.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 2f);
        var tb = truck.AddComponent<Rigidbody>();
        tb.mass = 5000f;
        tb.useGravity = false;
        game.RunFrames(30, Dt);
        var last = crates[^1];
        var at = last.transform.position;
        tb.velocity = new Vector3(0, 0, 15f);
        var shot = Shot();
        foreach (var c in crates) c.OnTriggerEnter(shot);
        int waited = 0;
        while (last.brokenVersion == null && waited < 20)
        {
            game.RunFrames(1, Dt);
            waited++;
        }
        // It waited long enough for the truck to reach it, and stayed where it stood meanwhile.
        Assert.InRange(waited, 3, 19);
        Assert.True(Vector3.Distance(at, last.transform.position) < 0.05f, $"shoved {Vector3.Distance(at, last.transform.position)} m");
        Assert.True(tb.velocity.Z > 14.9f, $"the truck slowed to {tb.velocity.Z}");
    }

    [Fact]
    public void Pieces_land_on_the_ground_in_a_scene_with_a_truck()
    {
        // The truck's own layers ignore most others: the pieces must not share one of them and fall through the ground.
        var r = new MonsterTruck.Tests.Truck.TruckRig();
        var kit = new BreakableKit();
        var crate = kit.Place(BreakableKind.Crate, new Vector3(12f, 0f, 12f), Quaternion.Identity);
        r.Run(0.5f);
        crate.OnTriggerEnter(Shot());
        r.Run(6f);
        var bits = crate.brokenVersion!.GetComponent<BrokenPieces>()!;
        Assert.Equal(6, bits.LaunchedCount);
        Assert.Equal(0, bits.LostCount);
        Assert.True(bits.Settled);
        Assert.All(crate.brokenVersion.GetComponentsInChildren<Rigidbody>(), p => Assert.InRange(p.transform.position.Y, 0f, 1.5f));
    }
}

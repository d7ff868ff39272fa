using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Weapons;

namespace MonsterTruck.Tests.Weapons;

public class TemplatePoolTests
{
    [Fact]
    public void Copies_come_back_after_their_lifetime_and_one_destroyed_with_its_parent_is_replaced()
    {
        var game = HeadlessGame.Start();
        var pool = new TemplatePool(GameObject.NewTemplate("Hole"));
        var a = pool.Get(Vector3.Zero, Quaternion.Identity, lifetime: 0.5f);
        Assert.True(a.activeInHierarchy);
        game.RunSeconds(0.6f);
        Assert.False(a.activeSelf);
        Assert.Same(a, pool.Get(Vector3.One, Quaternion.Identity));
        Assert.Equal(1, pool.Created);

        // Stuck to a crate that is then destroyed: the copy goes with it, and the pool makes a new one.
        var crate = new GameObject("Crate");
        a.transform.SetParent(crate.transform, true);
        EngineObject.Destroy(crate);
        game.RunFrames(1);
        Assert.True(a.IsDestroyed);
        pool.Release(a);
        var b = pool.Get(Vector3.Zero, Quaternion.Identity);
        Assert.False(b.IsDestroyed);
        Assert.Equal(2, pool.Created);
        // A copy handed back twice is only pooled once.
        pool.Release(b);
        pool.Release(b);
        Assert.Equal(1, pool.FreeCount);
    }
}

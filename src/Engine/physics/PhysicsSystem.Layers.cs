namespace MonsterTruck.Engine.Physics;

// The layer collision matrix belongs to one physics system: two hosts side by side (two tests,
// a bench beside its baseline) never change each other's pairs.
public sealed partial class PhysicsSystem
{
    /// <summary>Per layer, the layers it never collides with; kept symmetric.</summary>
    private readonly uint[] ignoredLayers = new uint[32];

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        a &= 31; b &= 31;
        if (ignore) { ignoredLayers[a] |= 1u << b; ignoredLayers[b] |= 1u << a; }
        else { ignoredLayers[a] &= ~(1u << b); ignoredLayers[b] &= ~(1u << a); }
        bool any = false;
        foreach (var m in ignoredLayers) any |= m != 0;
        layerFilter.anyIgnored = any;
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (ignoredLayers[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Bit mask of the layers that collide with the given one.</summary>
    public int CollisionMask(int layer) => (int)~ignoredLayers[layer & 31];
}

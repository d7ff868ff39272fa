using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.World;

namespace MonsterTruck.Game.Scenes.Hub;

/// <summary>
/// What each kit section of the yard builds with: the scene, the walking character, the HUD
/// canvas and the named areas. A section puts its pieces inside its own area.
/// </summary>
public sealed class HubContext : Session.ISceneBound
{
    public required Scene Scene { get; init; }
    public required CharacterObjects Character { get; init; }
    /// <summary>The HUD canvas; sections add their own panels under it.</summary>
    public required Transform Hud { get; init; }
    public required HubYardLayout Yard { get; init; }

    public HubArea Range => Yard.Range;
    public HubArea Course => Yard.Course;
    public HubArea Props => Yard.Props;
    public HubArea Spawn => Yard.Spawn;
    public WorldLook Look => Yard.Look;
    /// <summary>Parent for a section's scene objects, so the hierarchy stays readable.</summary>
    public Transform Environment => Yard.Environment.transform;

    /// <summary>Height of the drawn and collided ground at (x, z).</summary>
    public float GroundHeight(float x, float z) => Yard.Terrain.Surface(x, z);

    /// <summary>The ground point under area-local (x, z).</summary>
    public Vector3 OnGround(HubArea area, float x, float z)
    {
        var p = area.Local(x, z);
        p.Y = GroundHeight(p.X, p.Z);
        return p;
    }
}

using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.World;

/// <summary>Where a level starts and how it is played: placements, the walk and the drive.</summary>
public sealed class LevelPlan
{
    public int Level;
    public int Set = -1;
    public Vector3 TruckPosition, ManPosition;
    public Quaternion TruckRotation, ManRotation;
    /// <summary>Walk waypoints from the character's start to the hand-over point.</summary>
    public readonly List<Vector3> Walk = new();
    /// <summary>Drive waypoints from the truck's start to the finish line.</summary>
    public readonly List<Vector3> Drive = new();
    public float DriveLength;
    public float WalkLength;
}

/// <summary>What the gameplay scene needs from a built world.</summary>
public sealed class WorldLayout
{
    /// <summary>Shared world geometry ("GameEnvironment") with the sun; sky and fog are set in the render settings.</summary>
    public GameObject Environment = null!;
    /// <summary>Mode-1 level roots (obstacles, props, ramps of that level); all inactive except the one being built for.</summary>
    public GameObject?[] LevelRoots = new GameObject?[10];
    public GameObject?[] MenPos = new GameObject?[10];
    public GameObject?[] MonsterPos = new GameObject?[10];
    /// <summary>Per set: checkpoints (tag "CheckPoint") in driving order, then the finish line (tag "finishline"); inactive.</summary>
    public GameObject?[] CheckPointSets = new GameObject?[5];
    /// <summary>Mode 2: the finish line of the snow road, active from the start.</summary>
    public GameObject? SnowFinishLine;
    public Vector3 SnowCharacterStart, SnowTruckStart;
    public Quaternion SnowCharacterRotation = Quaternion.Identity, SnowTruckRotation = Quaternion.Identity;

    public int Mode;
    public int LevelNo;
    public WorldTerrain Terrain = null!;
    internal readonly Dictionary<int, LevelPlan> Plans = new();

    public LevelPlan Plan(int levelNo) =>
        Plans.TryGetValue(levelNo, out var p) ? p : throw new ArgumentOutOfRangeException(nameof(levelNo), $"level {levelNo} is not in this world");

    public bool HasLevel(int levelNo) => Plans.ContainsKey(levelNo);

    /// <summary>The drive waypoints of a level in order, ending at the finish line.</summary>
    public List<Vector3> Route(int levelNo) => new(Plan(levelNo).Drive);

    /// <summary>The hand-over point beside the parked truck.</summary>
    public Vector3 WalkTarget(int levelNo) => Plan(levelNo).Walk[^1];

    /// <summary>Walk waypoints from the character's start to <see cref="WalkTarget"/> (around walls, over bridges).</summary>
    public List<Vector3> WalkPath(int levelNo) => new(Plan(levelNo).Walk);

    /// <summary>The countdown of a level in seconds.</summary>
    public static int TimeLimit(int levelNo) => LevelTable.Limit(levelNo);

    /// <summary>Checkpoint set a mission level uses (levels n and n + 5 share one).</summary>
    public static int SetOf(int levelNo) => LevelTable.CheckpointSet(levelNo);
}

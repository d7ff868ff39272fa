using System.Globalization;

namespace MonsterTruck.Game.Session;

/// <summary>
/// The twenty levels in one place: which mode each belongs to, its time limit, the label the
/// countdown shows and the checkpoint set it drives through. The world and the countdown both
/// read it, so a limit cannot differ between the level that is built and the clock that runs.
/// </summary>
public static class LevelTable
{
    public const int MissionCount = 10, SnowCount = 10, Count = MissionCount + SnowCount;

    // Seconds per mission level 1–10; the snow road alternates 180 (odd) and 200 (even).
    private static readonly int[] MissionLimits = { 280, 400, 410, 300, 400, 400, 450, 400, 400, 500 };

    private static readonly string?[] LimitTexts = Enumerable.Range(0, Count + 1)
        .Select(l => l == 0 ? null : Limit(l).ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>1 for the missions (levels 1–10), 2 for the snow road (11–20), 0 for no level.</summary>
    public static int ModeOf(int level) => level switch { >= 1 and <= 10 => 1, >= 11 and <= 20 => 2, _ => 0 };

    /// <summary>The time limit in seconds, 0 for no level.</summary>
    public static int Limit(int level) => level switch
    {
        >= 1 and <= 10 => MissionLimits[level - 1],
        >= 11 and <= 20 => level % 2 == 1 ? 180 : 200,
        _ => 0,
    };

    /// <summary>The limit as the countdown's label starts ("280"), null for no level.</summary>
    public static string? LimitText(int level) => level is >= 1 and <= Count ? LimitTexts[level] : null;

    /// <summary>The level number as the countdown's badge shows it: "0" before the number ("01", "010", "020").</summary>
    public static string CountdownLabel(int level) => "0" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Checkpoint set of a mission level (levels n and n + 5 share one); −1 elsewhere.</summary>
    public static int CheckpointSet(int level) => level is >= 1 and <= 10 ? (level - 1) % 5 : -1;
}

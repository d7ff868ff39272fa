using MonsterTruck.Game.Hud;

namespace MonsterTruck.Game.Aids;

/// <summary>
/// The racing aids' options as plain settings an options screen can bind: each reads and
/// writes the current records (saved at once, in the records file, not the settings store).
/// </summary>
public static class RacingAids
{
    /// <summary>The translucent truck of the level's best run. On by default.</summary>
    public static bool GhostEnabled
    {
        get => RaceRecords.Current.GhostEnabled;
        set => RaceRecords.Current.GhostEnabled = value;
    }

    /// <summary>The map in the driving HUD's corner. On by default.</summary>
    public static bool MinimapEnabled
    {
        get => RaceRecords.Current.MinimapEnabled;
        set => RaceRecords.Current.MinimapEnabled = value;
    }

    /// <summary>Units of the speedometer; km/h by default.</summary>
    public static SpeedUnit SpeedUnits
    {
        get => RaceRecords.Current.Units;
        set => RaceRecords.Current.Units = value;
    }

    public static string FormatTime(int ms) => RaceTimeText.Time(ms);
    public static string FormatDelta(int deltaMs) => RaceTimeText.Delta(deltaMs);
}

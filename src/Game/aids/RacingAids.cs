using MonsterTruck.Game.Hud;

namespace MonsterTruck.Game.Aids;

/// <summary>
/// The driving aids' options as plain static settings of the running session (see
/// <see cref="DrivingAidOptions"/>, which code below this folder binds directly; the speed
/// units are the game options'), and how times read.
/// </summary>
public static class RacingAids
{
    public static bool GhostEnabled
    {
        get => DrivingAidOptions.Current.GhostEnabled;
        set => DrivingAidOptions.Current.GhostEnabled = value;
    }

    public static bool MinimapEnabled
    {
        get => DrivingAidOptions.Current.MinimapEnabled;
        set => DrivingAidOptions.Current.MinimapEnabled = value;
    }

    public static string FormatTime(int ms) => RaceTimeText.Time(ms);
    public static string FormatDelta(int deltaMs) => RaceTimeText.Delta(deltaMs);
}

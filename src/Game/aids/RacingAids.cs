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

    public const float MphPerKmh = 0.621371f;

    /// <summary>A speed in km/h shown in <paramref name="units"/>.</summary>
    public static float Convert(float kmh, SpeedUnit units) => units == SpeedUnit.Mph ? kmh * MphPerKmh : kmh;

    public static string UnitLabel(SpeedUnit units) => units == SpeedUnit.Mph ? "MPH" : "KM/H";

    /// <summary>"m:ss.d" for a time on the level clock.</summary>
    public static string FormatTime(int ms)
    {
        if (ms < 0) ms = 0;
        // Rounded, as the bot's result line rounds its seconds.
        int tenths = (ms + 50) / 100;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    /// <summary>"+1.2" behind, "-0.8" ahead (seconds, one decimal); "±0.0" for a dead heat.</summary>
    public static string FormatDelta(int deltaMs)
    {
        int tenths = (int)MathF.Round(deltaMs / 100f);
        if (tenths == 0) return "±0.0";
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int a = Math.Abs(tenths);
        return string.Create(inv, $"{(tenths > 0 ? '+' : '-')}{a / 10}.{a % 10}");
    }
}

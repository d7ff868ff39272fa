using System.Globalization;

namespace MonsterTruck.Game.Hud;

/// <summary>How the driving HUD writes times on the level clock and the differences between them.</summary>
public static class RaceTimeText
{
    /// <summary>"m:ss.d" for a time on the level clock.</summary>
    public static string Time(int ms)
    {
        if (ms < 0) ms = 0;
        // Rounded, as the bot's result line rounds its seconds.
        int tenths = (ms + 50) / 100;
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    /// <summary>"+1.2" behind, "-0.8" ahead (seconds, one decimal); "±0.0" for a dead heat.</summary>
    public static string Delta(int deltaMs)
    {
        int tenths = (int)MathF.Round(deltaMs / 100f);
        if (tenths == 0) return "±0.0";
        int a = Math.Abs(tenths);
        return string.Create(CultureInfo.InvariantCulture, $"{(tenths > 0 ? '+' : '-')}{a / 10}.{a % 10}");
    }
}

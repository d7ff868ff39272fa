using MonsterTruck.Engine.Storage;

namespace MonsterTruck.Game.Session;

/// <summary>Keys of the saved progress. Every value is a 32-bit integer; an absent key reads 0.</summary>
public static class SaveKeys
{
    public const string Coins = "coins";
    public const string Levels = "levels";
    public const string Levels1 = "levels1";
    public const string Control = "control";
    public const string Hood = "Hood";
    public const string ScreenWidth = "screenresolutionWid";
    public const string ScreenHeight = "screenresolutionHi";

    public const int WinReward = 5000;

    /// <summary>Progress key of a mode ("levels" for 1, "levels1" for 2), or null for any other mode.</summary>
    public static string? ProgressKey(int mode) => mode switch { 1 => Levels, 2 => Levels1, _ => null };

    /// <summary>
    /// A won level pays once: when the stored progress is below level + 1 and below 20, add the
    /// reward to the coins first, then store level + 1. Replays pay nothing and never lower it.
    /// Returns whether anything was paid.
    /// </summary>
    public static bool ApplyProgressRule(SettingsStore store, int mode, int level)
    {
        var key = ProgressKey(mode);
        if (key == null) return false;
        int p = store.GetInt(key);
        if (p < level + 1 && p <= 19)
        {
            // One write: a win is saved wholly or not at all (never paid twice, never lost).
            using (store.BeginBatch())
            {
                AddCoins(store, WinReward);
                store.SetInt(key, level + 1);
            }
            return true;
        }
        return false;
    }

    /// <summary>Adds to the balance; saturates instead of wrapping round on an absurd stored value.</summary>
    public static void AddCoins(SettingsStore store, int amount)
    {
        long sum = (long)store.GetInt(Coins) + amount;
        store.SetInt(Coins, (int)Math.Clamp(sum, int.MinValue, int.MaxValue));
    }
}

namespace MonsterTruck.Game.World;

/// <summary>
/// How many cores the world's plain-data work spreads over. It runs while the loading screen
/// is drawn, and the drawing (and the software rasteriser's own threads) needs cores too: on
/// all of them, the screen stuttered.
/// </summary>
internal static class BuildThreads
{
    public static readonly ParallelOptions Options = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
}

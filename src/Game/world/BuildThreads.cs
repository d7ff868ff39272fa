using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.World;

/// <summary>
/// How many cores the world's plain-data work spreads over. Built ahead, it runs while the
/// loading screen is drawn, and the drawing (and the software rasteriser's own threads) needs
/// cores too: on all of them, the screen stuttered. Built at once, nothing else is waiting.
/// </summary>
internal static class BuildThreads
{
    public static readonly ParallelOptions All = new();
    public static readonly ParallelOptions BesideDrawing = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };

    /// <summary>For work started now on the main thread.</summary>
    public static ParallelOptions ForThisBuild() => GameHost.Current?.Scenes.IsBuildingAhead == true ? BesideDrawing : All;
}

namespace MonsterTruck.Engine.Core;

/// <summary>
/// Layers 0–31 of scene objects. The engine knows only its built-in ones (raycasts skip
/// "Ignore Raycast"); a game names the rest. Which pairs collide is each physics system's matrix.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    public const int Everything = ~0;

    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers) mask |= 1 << l;
        return mask;
    }
}

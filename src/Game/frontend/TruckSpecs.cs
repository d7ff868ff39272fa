namespace MonsterTruck.Game.Frontend;

/// <summary>What the garage's specification cards show for each truck (display only; all trucks drive alike).</summary>
public sealed record TruckSpec(string Name, float Speed, float Power, float Grip);

public static class TruckSpecs
{
    public static readonly TruckSpec[] All =
    {
        new("FIREBALL", 0.6f, 0.55f, 0.6f),
        new("JUNGLE RAIDER", 0.7f, 0.7f, 0.65f),
        new("THUNDER STRIPE", 0.82f, 0.8f, 0.7f),
        new("CHECKMATE", 0.95f, 0.92f, 0.85f),
    };
}

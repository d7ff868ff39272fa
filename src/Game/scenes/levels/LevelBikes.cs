using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Vehicles;
using MonsterTruck.Game.World;

namespace MonsterTruck.Game.Scenes.Levels;

/// <summary>
/// A motorcycle parked by the character's start in the missions with the longest walks to the
/// truck (about 170 and 230 m) where the way there is rideable, a faster way to the truck for a player who spots it.
/// </summary>
public static class LevelBikes
{
    public static readonly int[] Levels = { 7, 10 };

    /// <summary>Parks the bike for this mode and level (none for the others) and adds its prompt to the HUD.</summary>
    public static Vehicle? Place(WorldLayout world, int mode, int level, CharacterObjects character, Transform hud)
    {
        if (mode != 1 || Array.IndexOf(Levels, level) < 0 || !world.HasLevel(level)) return null;
        var plan = world.Plan(level);
        var start = plan.ManPosition;
        var ahead = plan.Walk.Count > 1 ? plan.Walk[1] - start : Vector3.Transform(Vector3.UnitZ, plan.ManRotation);
        ahead.Y = 0f;
        if (MathX.IsZero(ahead)) ahead = Vector3.UnitZ;
        ahead = Vector3.Normalize(ahead);
        var side = new Vector3(ahead.Z, 0f, -ahead.X);
        var facing = MathX.LookRotation(ahead);
        foreach (float s in new[] { 3f, -3f, 5f, -5f, 7f, -7f })
        {
            var at = start + side * s + ahead * 2f;
            at.Y = world.Terrain.Surface(at.X, at.Z);
            var centre = at + Vector3.Transform(new Vector3(0f, 0.8f, 0f), facing);
            if (Physics.CheckBox(centre, new Vector3(0.4f, 0.6f, 1.2f), facing, KitVehicles.GroundMask & ~(1 << Layers.Terrain), QueryTriggerInteraction.Ignore)) continue;
            var bike = KitVehicles.BuildMotorcycle("LevelMotorcycle");
            bike.transform.SetPositionAndRotation(at + Vector3.UnitY * 0.02f, facing);
            VehiclePrompt.Build(hud, character.Controller);
            KitVehicles.DrivingView(character.CameraRig);
            return bike;
        }
        return null;
    }
}

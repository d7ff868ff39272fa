namespace MonsterTruck.Game;

/// <summary>
/// The game's named layers (0–31) and masks by name. "Weapon" is 14 and 12 is the invisible
/// collision-mesh copy of a kit vehicle. Game code names layers through this class (it is found
/// before the engine's, which knows only the built-in ones).
/// </summary>
public static class Layers
{
    public const int Default = Engine.Core.Layers.Default;
    public const int TransparentFX = Engine.Core.Layers.TransparentFX;
    public const int IgnoreRaycast = Engine.Core.Layers.IgnoreRaycast;
    public const int Water = Engine.Core.Layers.Water;
    public const int UI = Engine.Core.Layers.UI;
    public const int Terrain = 8;
    public const int VehicleMeshCollider = 9;
    public const int Walls = 10;
    public const int Player = 11;
    public const int VehicleCollisionCopy = 12;
    public const int Vehicle = 13;
    public const int Weapon = 14;
    public const int Ragdoll = 15;
    public const int Props = 16;
    /// <summary>Solid parts of a vehicle that only props and walls meet (a truck's tyres: the ground is the wheel rays' job).</summary>
    public const int TyreGuard = 17;
    /// <summary>Loose pieces of broken props.</summary>
    public const int Debris = 18;

    public const int Everything = Engine.Core.Layers.Everything;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var n = new string[32];
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Terrain] = "Terrain";
        n[VehicleMeshCollider] = "Vehicle Mesh Collider";
        n[Walls] = "Walls";
        n[Player] = "Player";
        n[VehicleCollisionCopy] = "Vehicle Collision Copy";
        n[Vehicle] = "Vehicle";
        n[Weapon] = "Weapon";
        n[Ragdoll] = "Ragdoll";
        n[Props] = "Props";
        n[TyreGuard] = "Tyre Guard";
        n[Debris] = "Debris";
        return n;
    }

    /// <summary>Layer number of a name, or −1 when no layer has that name (names compare case-sensitively).</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] != null && string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>Bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int Mask(params int[] layers) => Engine.Core.Layers.Mask(layers);
}

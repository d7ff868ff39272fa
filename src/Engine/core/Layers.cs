namespace MonsterTruck.Engine.Core;

/// <summary>The named layers (0–31). "Weapon" is 14 and 12 is the invisible collision-mesh copy of a kit vehicle.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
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

    private static readonly string[] Names = new string[32];

    static Layers()
    {
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
        Names[Terrain] = "Terrain";
        Names[VehicleMeshCollider] = "Vehicle Mesh Collider";
        Names[Walls] = "Walls";
        Names[Player] = "Player";
        Names[VehicleCollisionCopy] = "Vehicle Collision Copy";
        Names[Vehicle] = "Vehicle";
        Names[Weapon] = "Weapon";
        Names[Ragdoll] = "Ragdoll";
        Names[Props] = "Props";
        Names[TyreGuard] = "Tyre Guard";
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

    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers) mask |= 1 << l;
        return mask;
    }

    public const int Everything = ~0;
}

/*
 * Builds the set of materials that one world's objects share, in a summer or a snow variant, and
 * holds the sky and fog values that go with it. The constructor makes the choice once from a
 * single flag and stores everything in readonly fields. Apply later copies the sky and fog into
 * the current render settings, picks ambient light by the same flag and adds a directional sun
 * taken from the sky's values.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

/// <summary>The shared materials of one built world, and its sky, fog and sun.</summary>
public sealed class WorldLook
{
    public readonly bool Snowy;
    /// <summary>
    /// The fields are readonly but the materials are objects, so changing a property on one shows
    /// on everything that uses it.
    /// </summary>
    public readonly Material Terrain, Road, Props, Shadow, Water, Mud, Wood, Metal, Banner, Finish, Glow, Ice, Flake;
    public readonly SkyMaterial Sky;
    public readonly Color FogColor;
    public readonly float FogDensity;

    public WorldLook(bool snowy)
    {
        Snowy = snowy;
        if (!snowy)
        {
            Terrain = new Material(Color.white, WorldTextures.NoiseTex(128, new Color(0.82f, 0.84f, 0.8f), new Color(1.05f, 1.05f, 1f), 3, 8, 0.04f)) { name = "terrain" };
            Road = new Material(Color.white, WorldTextures.Road(Color.Hex("#a87a50"), Color.Hex("#7a5636"), Color.Hex("#8f8a4e"), 5)) { name = "road" };
            // Without `new`, this calls the static method below, which returns a fresh sky each
            // time, so editing one world's sky leaves others alone.
            Sky = SkyMaterial();
            // Kept close to the sky's horizon colour (#c9def0 here, #dfe6ee for snow) so that
            // fogged ground blends into the sky; change the two together.
            FogColor = Color.Hex("#c6d9ea");
            FogDensity = 0.0048f;
        }
        else
        {
            Terrain = new Material(Color.white, WorldTextures.NoiseTex(128, new Color(0.86f, 0.9f, 0.96f), new Color(1.02f, 1.02f, 1.04f), 9, 8, 0.06f)) { name = "snow" };
            Road = new Material(Color.white, WorldTextures.Road(Color.Hex("#d9dbe0"), Color.Hex("#9c9590"), Color.Hex("#eef2f6"), 6)) { name = "snow road" };
            Sky = SnowSky();
            FogColor = Color.Hex("#d7dfe8");
            // About a third denser than the summer value of 0.0048.
            FogDensity = 0.0065f;
        }
        // From here on the materials are the same in both variants.
        Props = new Material(Color.white) { name = "props" };
        Shadow = new Material(new Color(1, 1, 1, 0.85f), WorldTextures.Blob()) { name = "blob shadow", transparent = true, shading = ShadingMode.Unlit };
        Water = new Material(new Color(0.25f, 0.5f, 0.68f, 0.78f)) { name = "water", transparent = true, emission = 0.1f };
        Mud = new Material(Color.white, WorldTextures.NoiseTex(64, Color.Hex("#3f2c1c"), Color.Hex("#5e4229"), 12, 6, 0.05f)) { name = "mud" };
        Ice = new Material(new Color(0.8f, 0.9f, 1f, 0.85f)) { name = "ice", transparent = true, emission = 0.15f };
        Wood = new Material(Color.white) { name = "wood" };
        Metal = new Material(Color.white) { name = "metal" };
        Banner = new Material(Color.white, WorldTextures.Stripes(64, Color.Hex("#f08a1c"), Color.Hex("#fafafa"), 6)) { name = "banner", emission = 0.15f };
        Finish = new Material(Color.white, WorldTextures.Checker(64, Color.Hex("#111111"), Color.Hex("#f5f5f5"), 8)) { name = "finish", emission = 0.1f };
        Glow = new Material(Color.white) { name = "glow", shading = ShadingMode.Unlit };
        Flake = new Material(new Color(1, 1, 1, 0.9f)) { name = "flakes", shading = ShadingMode.Unlit, transparent = true };
    }

    /// <summary>A clear summer sky.</summary>
    public static SkyMaterial SkyMaterial() => new()
    {
        name = "summer sky",
        zenith = Color.Hex("#3b78c9"),
        horizon = Color.Hex("#c9def0"),
        ground = Color.Hex("#8aa07c"),
        sunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.75f, 0.5f)),
        sunColor = new Color(1f, 0.96f, 0.86f),
    };

    /// <summary>An overcast winter sky.</summary>
    public static SkyMaterial SnowSky() => new()
    {
        name = "snow sky",
        zenith = Color.Hex("#8fa3bb"),
        horizon = Color.Hex("#dfe6ee"),
        ground = Color.Hex("#c9d2dc"),
        sunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.55f, 0.6f)),
        sunColor = new Color(0.95f, 0.96f, 1f),
    };

    /// <summary>Writes sky, fog and ambient into the running host's render settings and adds the sun.</summary>
    public void Apply(GameObject environment)
    {
        // Needs a current render system. Calling again overwrites these settings but adds another
        // Sun object.
        var rs = RenderSystem.Current;
        rs.skybox = Sky;
        rs.fog = true;
        rs.fogColor = FogColor;
        rs.fogDensity = FogDensity;
        rs.ambientSky = Snowy ? Color.Hex("#b9c6d6") : Color.Hex("#a3bbd6");
        rs.ambientGround = Snowy ? Color.Hex("#9aa3ad") : Color.Hex("#6f6a55");
        // Snow raises ambient from 0.75 to 0.9 while the sun below drops from 1.05 to 0.8, giving
        // flatter light; tune both together.
        rs.ambientIntensity = Snowy ? 0.9f : 0.75f;
        var sun = new GameObject("Sun");
        sun.transform.SetParent(environment.transform, false);
        // The light takes its direction from the sky material so the two agree. The vector points
        // downward: summer's normalised Y is about -0.74, roughly 48 degrees below horizontal, and
        // snow's about -0.63, roughly 39 degrees.
        sun.transform.rotation = MathX.LookRotation(Sky.sunDirection);
        var light = sun.AddComponent<Light>();
        light.color = Sky.sunColor;
        light.intensity = Snowy ? 0.8f : 1.05f;
    }
}

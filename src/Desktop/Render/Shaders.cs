namespace MonsterTruck.Desktop.Render;

/// <summary>GLSL 330 sources. Everything is in OpenGL space (z mirrored from the world).</summary>
public static class Shaders
{
    // Shared by the lit shader (fog) and the sky, so distant hills melt into the sky behind them.
    private const string SkyFunction = @"
uniform vec3 skyZenith;
uniform vec3 skyHorizon;
uniform vec3 skyGround;
uniform vec3 sunDir;
uniform vec3 sunColor;
// The gradient from the ground up to the zenith: it depends on the height alone, smooth
// enough to work out per vertex of the sky dome.
vec3 skyGradient(vec3 d)
{
    if (d.y >= 0.0) return mix(skyHorizon, skyZenith, pow(clamp(d.y, 0.0, 1.0), 0.55));
    return mix(skyHorizon, skyGround, clamp(-d.y * 5.0, 0.0, 1.0));
}
// The sun's wide glow and its small sharp one, from the cosine to the sun. Software GL runs
// every vertex of the world through this (the fog's colour): powers by multiplying, and
// pow(s, 300) near s = 1 (next to nothing elsewhere) with one exponential.
vec3 sunGlow(float s)
{
    float s2 = s * s, s4 = s2 * s2;
    return sunColor * (s4 * s4 * s2 * 0.22 + exp2(-432.8 * (1.0 - s)) * 0.5);
}
vec3 skyColor(vec3 d)
{
    return skyGradient(d) + sunGlow(max(dot(d, sunDir), 0.0));
}
";

    // Lighting is worked out per vertex: the world is flat-shaded low-poly (a facet's normal is
    // the same at its three corners, so nothing is lost there) and the terrain's smooth normals
    // change little over a 2 m cell. On software GL that spares every pixel the normalize and
    // the light sums, and every triangle the set-up of the normal and position inputs.
    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvTransform;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 ambSky;
uniform vec3 ambGround;
uniform float emission;
uniform float unlit;
out vec2 fragUv;
out vec4 fragLight;
out vec3 fragFogColor;
out vec3 fragToView;
" + SkyFunction + @"
void main()
{
    vec3 pos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    float ao = vertexColor.a;
    float ndl = max(dot(n, sunDir), 0.0);
    vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
    vec3 light = unlit > 0.5 ? vec3(1.0) : sunColor * ndl * mix(1.0, ao, 0.5) + amb * ao + vec3(emission);
    fragLight = vec4(vertexColor.rgb * colDiffuse.rgb * light, colDiffuse.a);
    // The view vector is linear over a triangle, so the fog from it stays exact on big ones;
    // the sky colour behind a point changes slowly over the view, so per vertex is enough.
    fragToView = pos - viewPos;
    fragFogColor = skyColor(normalize(fragToView + vec3(0.0, 0.0, 1e-4)));
    fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string LitFragment = @"#version 330
in vec2 fragUv;
in vec4 fragLight;
in vec3 fragFogColor;
in vec3 fragToView;
uniform sampler2D texture0;
uniform float fogDensity;
out vec4 finalColor;
void main()
{
    vec4 tex = texture(texture0, fragUv);
    vec3 col = tex.rgb * fragLight.rgb;
    float fd2 = dot(fragToView, fragToView) * fogDensity * fogDensity;
    col = mix(col, fragFogColor, 1.0 - exp(-fd2));
    // A touch of contrast and warmth: flat software-GL output reads as grey otherwise.
    col = clamp(col, 0.0, 1.0);
    col = mix(col, col * col * (3.0 - 2.0 * col), 0.25);
    finalColor = vec4(col, tex.a * fragLight.a);
}
";

    // The sky dome (SkyDome): its vertices are directions. The gradient comes per vertex; the
    // pixels add the sun's glows and disc, a few multiplications and one exponential.
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 matView;
uniform mat4 matProjection;
out vec3 dir;
out vec3 skyGradientColor;
" + SkyFunction + @"
void main()
{
    dir = vertexPosition;
    skyGradientColor = skyGradient(normalize(vertexPosition));
    vec4 p = matProjection * mat4(mat3(matView)) * vec4(vertexPosition, 1.0);
    gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
}
";

    public const string SkyFragment = @"#version 330
in vec3 dir;
in vec3 skyGradientColor;
uniform sampler2D texture0;
out vec4 finalColor;
" + SkyFunction + @"
void main()
{
    vec3 d = normalize(dir);
    float s = max(dot(d, sunDir), 0.0);
    vec3 c = skyGradientColor + sunGlow(s);
#ifdef PANORAMA
    // Back to world axes (z forward) for the heading.
    float u = atan(d.x, -d.z) / 6.2831853 + 0.5;
    float v = acos(clamp(d.y, -1.0, 1.0)) / 3.14159265;
    vec4 p = texture(texture0, vec2(u, v));
    c = mix(c, p.rgb, p.a);
#endif
    c = mix(c, vec3(1.0, 0.98, 0.9), smoothstep(0.9994, 0.9997, s));
    finalColor = vec4(c, 1.0);
}
";

    /// <summary>
    /// The sky with a cloud panorama over it (the menu's): a program of its own, because
    /// software GL runs both sides of a branch, and the heading's atan and acos on every sky
    /// pixel of a level would cost as much as the rest of the sky.
    /// </summary>
    public static readonly string SkyPanoramaFragment = "#version 330\n#define PANORAMA" + SkyFragment["#version 330".Length..];

    // Ground shadows of moving things: receiver triangles drawn again, multiplying what is there.
    public const string ShadowVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 footprint;
out float strength;
void main()
{
    footprint = vertexTexCoord;
    strength = vertexColor.a;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string ShadowFragment = @"#version 330
in vec2 footprint;
in float strength;
uniform vec3 shadowTint;
out vec4 finalColor;
void main()
{
    // A rounded box: square enough for a truck, soft at the rim.
    vec2 a = abs(footprint);
    a *= a;
    float d = sqrt(sqrt(dot(a, a)));
    float k = (1.0 - smoothstep(0.5, 1.0, d)) * strength;
    finalColor = vec4(mix(vec3(1.0), shadowTint, k), 1.0);
}
";
}

/*
 * Holds GLSL 330 stage sources as constant strings, some of them joined from shared pieces when
 * the C# is compiled. The sky function brings its own uniforms, sunDir and sunColor among them, so
 * a stage that includes it must not declare those again. The pixel-light text opens main() and
 * leaves it open, and the two lit fragment stages each add their fog, tone and closing brace. Out
 * variables of a vertex stage have to match the in variables of its fragment stage by name and
 * type.
 */
namespace MonsterTruck.Bench;

/// <summary>GLSL 330 sources. Everything is in OpenGL space (z mirrored from the world).</summary>
internal static class OldShaders
{
    // Shared by the lit shader (fog) and the sky, so distant hills melt into the sky behind them.
    private const string SkyFunction = @"
uniform vec3 skyZenith;
uniform vec3 skyHorizon;
uniform vec3 skyGround;
uniform vec3 sunDir;
uniform vec3 sunColor;
vec3 skyColor(vec3 d)
{
    vec3 c;
    if (d.y >= 0.0) c = mix(skyHorizon, skyZenith, pow(clamp(d.y, 0.0, 1.0), 0.55));
    else c = mix(skyHorizon, skyGround, clamp(-d.y * 5.0, 0.0, 1.0));
    float s = max(dot(d, sunDir), 0.0);
    c += sunColor * (pow(s, 10.0) * 0.22 + pow(s, 300.0) * 0.5);
    return c;
}
";

    // Both older fragment stages light each pixel the same way; they differ in their fog colour.
    private const string PixelLight = @"void main()
{
    vec4 tex = texture(texture0, fragUv);
    vec4 base = tex * colDiffuse * vec4(fragColor.rgb, 1.0);
    float ao = fragColor.a;
    vec3 col;
    if (unlit > 0.5)
    {
        col = base.rgb;
    }
    else
    {
        vec3 n = normalize(fragNormal);
        if (!gl_FrontFacing) n = -n;
        float ndl = max(dot(n, sunDir), 0.0);
        vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
        col = base.rgb * (sunColor * ndl * mix(1.0, ao, 0.5) + amb * ao);
        col += base.rgb * emission;
    }
    vec3 toFrag = fragPos - viewPos;
    float dist = length(toFrag);
    float fd = dist * fogDensity;
    float fog = 1.0 - exp(-fd * fd);
";

    /// <summary>
    /// uvTransform scales by xy and then shifts by zw: with (2, 2, 0.5, 0) the coordinate (0.25,
    /// 0.5) becomes (1, 1). The normal goes through with w = 0, which drops any translation, and is
    /// normalised per pixel because interpolation shortens it.
    /// </summary>
    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvTransform;
out vec3 fragPos;
out vec2 fragUv;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// The sky function must come before the light text, which reads its sunDir and sunColor. Fog
    /// is 1 - exp(-fd²), about 0.63 where distance times density is 1. The floor of 1e-4 avoids
    /// dividing by zero at the eye. The clamp keeps the contrast curve in range: 0.25 drops to
    /// about 0.227 while 0.5 stays.
    /// </summary>
    public const string LitFragment = @"#version 330
in vec3 fragPos;
in vec2 fragUv;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 ambSky;
uniform vec3 ambGround;
uniform float fogDensity;
uniform float emission;
uniform float unlit;
out vec4 finalColor;
" + SkyFunction + @"
" + PixelLight + @"    col = mix(col, skyColor(toFrag / max(dist, 1e-4)), fog);
    // A touch of contrast and warmth: flat software-GL output reads as grey otherwise.
    col = clamp(col, 0.0, 1.0);
    col = mix(col, col * col * (3.0 - 2.0 * col), 0.25);
    finalColor = vec4(col, base.a);
}
";

    /// <summary>
    /// Reducing the view matrix to mat3 removes the camera's position, so the sky never comes
    /// nearer. Setting z to 0.99999 w leaves a depth just inside the far plane after the divide, so
    /// it is not clipped there.
    /// </summary>
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 matView;
uniform mat4 matProjection;
out vec3 dir;
void main()
{
    dir = vertexPosition;
    vec4 p = matProjection * mat4(mat3(matView)) * vec4(vertexPosition, 1.0);
    gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
}
";

    /// <summary>
    /// Looking along -z gives u = 0.5 and along +x gives 0.75; v runs from 0 straight up to 1
    /// straight down. The clamp guards acos against rounding past 1. The sun disc is mixed in after
    /// the panorama so that the picture can't cover it; it fades between about 1.4 and 2 degrees
    /// from the sun's direction.
    /// </summary>
    public const string SkyFragment = @"#version 330
in vec3 dir;
uniform sampler2D texture0;
uniform float hasPanorama;
out vec4 finalColor;
" + SkyFunction + @"
void main()
{
    vec3 d = normalize(dir);
    vec3 c = skyColor(d);
    if (hasPanorama > 0.5)
    {
        // Back to world axes (z forward) for the heading.
        float u = atan(d.x, -d.z) / 6.2831853 + 0.5;
        float v = acos(clamp(d.y, -1.0, 1.0)) / 3.14159265;
        vec4 p = texture(texture0, vec2(u, v));
        c = mix(c, p.rgb, p.a);
    }
    float s = max(dot(d, sunDir), 0.0);
    c = mix(c, vec3(1.0, 0.98, 0.9), smoothstep(0.9994, 0.9997, s));
    finalColor = vec4(c, 1.0);
}
";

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

    /// <summary>
    /// The distance is the fourth root of x⁴ + y⁴, so the corner (0.5, 0.5) lies at 0.59 where a
    /// circle would give 0.71. Zero strength yields white, which leaves the ground unchanged when
    /// multiplied.
    /// </summary>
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

    // The lit shader as it was before the lighting went per vertex: the light sums per pixel.
    public const string PerPixelLitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvTransform;
out vec3 fragPos;
out vec2 fragUv;
out vec3 fragNormal;
out vec4 fragColor;
out vec3 fragFogColor;
uniform vec3 viewPos;
" + SkyFunction + @"
void main()
{
    fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    // The sky behind a point, for its fog: it changes slowly over the view, so per vertex is
    // enough, and the pixels are spared its three powers (most of the fragment stage's work).
    fragFogColor = skyColor(normalize(fragPos - viewPos + vec3(0.0, 0.0, 1e-4)));
    fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// Declares sunDir and sunColor itself, since it takes its fog colour from the vertex stage and
    /// does not include the sky function that otherwise supplies them. The text after the light
    /// piece closes main().
    /// </summary>
    public const string PerPixelLitFragment = @"#version 330
in vec3 fragPos;
in vec2 fragUv;
in vec3 fragNormal;
in vec4 fragColor;
in vec3 fragFogColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 ambSky;
uniform vec3 ambGround;
uniform float fogDensity;
uniform float emission;
uniform float unlit;
uniform vec3 sunDir;
uniform vec3 sunColor;
out vec4 finalColor;
" + PixelLight + @"    col = mix(col, fragFogColor, fog);
    // A touch of contrast and warmth: flat software-GL output reads as grey otherwise.
    col = clamp(col, 0.0, 1.0);
    col = mix(col, col * col * (3.0 - 2.0 * col), 0.25);
    finalColor = vec4(col, base.a);
}
";
}

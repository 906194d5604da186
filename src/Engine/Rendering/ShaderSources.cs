/*
 * Holds the GLSL text for three vertex and fragment pairs: standard surfaces, splat-blended
 * terrain and a flat outline. The programs are assembled by constant concatenation, with the
 * version line first because GLSL requires it before any declaration, then a shared block, then
 * the body. Vertex stages go from object to world to clip space, and the standard and terrain
 * pairs hand the world position on so that lighting and fog are worked out per fragment. The out
 * variables of a vertex stage must keep matching the in variables of its fragment stage in name
 * and type, or linking fails.
 */
namespace TunnelRun.Engine.Gpu;

/// <summary>
/// GLSL 330 sources. Matrices arrive in our row-vector layout, so positions multiply from the left
/// (v * M). Lighting is computed in world space of our own frame; only uVP carries the Z flip.
/// Attribute locations are fixed for every mesh layout (see <see cref="GpuMesh"/>).
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// Prepended to each vertex stage, so changing a location here changes them all at once. A
    /// stage that leaves one of these uniforms unread may have it optimised away, and looking up
    /// its location then gives -1.
    /// </summary>
    const string Attributes = @"
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec4 aTangent;
layout(location = 3) in vec4 aColor;
layout(location = 4) in vec2 aUv0;
layout(location = 5) in vec4 aUv1;
layout(location = 6) in vec4 aUv2;
layout(location = 7) in vec4 aUv3;
uniform mat4 uModel;
uniform mat4 uVP;
uniform mat4 uNormalMat;
";

    /// <summary>
    /// Expects n at unit length and uPointCount no higher than 8, the array size. Point light
    /// falloff is squared: at distance 5 with range 10, 1 - 0.5 gives 0.5, then 0.25. The small
    /// max() floors prevent division by zero for a zero range, a fragment at the light, or equal
    /// fog start and end.
    /// </summary>
    const string Lighting = @"
uniform vec3 uAmbient;
uniform vec3 uSunDir;      // direction the sunlight travels
uniform vec3 uSunColor;
uniform int uPointCount;
uniform vec3 uPointPos[8];
uniform vec3 uPointColor[8];
uniform float uPointRange[8];
uniform int uFogOn;
uniform vec3 uFogColor;
uniform float uFogStart;
uniform float uFogEnd;
uniform vec3 uCamPos;

vec3 lightAt(vec3 p, vec3 n)
{
    vec3 l = uAmbient + uSunColor * max(dot(n, -uSunDir), 0.0);
    for (int i = 0; i < uPointCount; i++)
    {
        vec3 d = uPointPos[i] - p;
        float dist = length(d);
        float r = max(uPointRange[i], 0.0001);
        float att = clamp(1.0 - dist / r, 0.0, 1.0);
        att *= att;
        l += uPointColor[i] * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
    }
    return l;
}

vec3 applyFog(vec3 c, vec3 p)
{
    if (uFogOn == 0) return c;
    float f = clamp((length(p - uCamPos) - uFogStart) / max(uFogEnd - uFogStart, 0.0001), 0.0, 1.0);
    return mix(c, uFogColor, f);
}
";

    /// <summary>
    /// The normal is transformed with w = 0 so that translation can't affect it. uST scales by xy,
    /// then offsets by zw: a coordinate of 0.5 with scale 2 and offset 0.25 becomes 1.25.
    /// </summary>
    public const string StandardVs = "#version 330\n" + Attributes + @"
uniform vec4 uST;
out vec3 vWorld;
out vec3 vNormal;
out vec4 vColor;
out vec2 vUv;
void main()
{
    vec4 w = vec4(aPosition, 1.0) * uModel;
    vWorld = w.xyz;
    vNormal = normalize((vec4(aNormal, 0.0) * uNormalMat).xyz);
    vColor = aColor;
    vUv = aUv0 * uST.xy + uST.zw;
    gl_Position = w * uVP;
}
";

    /// <summary>
    /// The hologram branch returns before the cutoff test and fog, so neither touches it. Seen face
    /// on, its rim is 0 and alpha 0.35; edge on, the rim is 1 and 0.95 is clamped to 0.9. Unlit
    /// mode skips lighting but still gets fog.
    /// </summary>
    public const string StandardFs = "#version 330\n" + Lighting + @"
in vec3 vWorld;
in vec3 vNormal;
in vec4 vColor;
in vec2 vUv;
uniform sampler2D uMainTex;
uniform vec4 uColor;
uniform vec4 uTint;
uniform int uMode;          // 0 lit, 1 unlit, 2 hologram
uniform int uVertexColor;
uniform float uCutoff;
uniform float uTime;
out vec4 fragColor;
void main()
{
    vec4 c = texture(uMainTex, vUv) * uColor * uTint;
    if (uVertexColor != 0) c *= vColor;
    vec3 n = normalize(vNormal);
    // Our front faces are clockwise on screen, which GL calls back faces.
    if (gl_FrontFacing) n = -n;
    if (uMode == 2)
    {
        // The placement hologram: colour only (its alpha is ignored), bright rim, scan lines.
        vec3 v = normalize(uCamPos - vWorld);
        float rim = pow(1.0 - abs(dot(n, v)), 2.0);
        float scan = 0.85 + 0.15 * sin(vWorld.y * 40.0 - uTime * 4.0);
        vec3 col = (uColor.rgb * uTint.rgb) * (0.55 + rim) * scan;
        fragColor = vec4(col, clamp(0.35 + rim * 0.6, 0.0, 0.9));
        return;
    }
    if (c.a < uCutoff) discard;
    vec3 rgb = uMode == 1 ? c.rgb : c.rgb * lightAt(vWorld, n);
    fragColor = vec4(applyFog(rgb, vWorld), c.a);
}
";

    /// <summary>
    /// Splat weights travel in aUv1 and needn't sum to one, since TerrainFs normalises them after
    /// interpolation: (2, 1, 1, 0) becomes (0.5, 0.25, 0.25, 0). Weights totalling nearly zero fall
    /// back to the first texture.
    /// </summary>
    public const string TerrainVs = "#version 330\n" + Attributes + @"
out vec3 vWorld;
out vec3 vNormal;
out vec4 vSplat;
out vec4 vColor;
void main()
{
    vec4 w = vec4(aPosition, 1.0) * uModel;
    vWorld = w.xyz;
    vNormal = normalize((vec4(aNormal, 0.0) * uNormalMat).xyz);
    vSplat = aUv1;
    vColor = aColor;
    gl_Position = w * uVP;
}
";

    // Both the voxel meshes and the heightmap surface use world-space triplanar coordinates and the
    // first four splat weights, so they shade identically where they meet.
    public const string TerrainFs = "#version 330\n" + Lighting + @"
in vec3 vWorld;
in vec3 vNormal;
in vec4 vSplat;
in vec4 vColor;
uniform sampler2D uSplat0;
uniform sampler2D uSplat1;
uniform sampler2D uSplat2;
uniform sampler2D uSplat3;
uniform float uTiling;
uniform vec4 uColor;
out vec4 fragColor;

vec3 tri(sampler2D s, vec3 p, vec3 w)
{
    return texture(s, p.zy * uTiling).rgb * w.x + texture(s, p.xz * uTiling).rgb * w.y + texture(s, p.xy * uTiling).rgb * w.z;
}

void main()
{
    vec3 n = normalize(vNormal);
    // Our front faces are clockwise on screen, which GL calls back faces.
    if (gl_FrontFacing) n = -n;
    vec3 w = pow(abs(n), vec3(4.0));
    w /= max(w.x + w.y + w.z, 0.0001);
    vec4 s = max(vSplat, vec4(0.0));
    float total = s.x + s.y + s.z + s.w;
    s = total > 0.0001 ? s / total : vec4(1.0, 0.0, 0.0, 0.0);
    vec3 c = tri(uSplat0, vWorld, w) * s.x + tri(uSplat1, vWorld, w) * s.y + tri(uSplat2, vWorld, w) * s.z + tri(uSplat3, vWorld, w) * s.w;
    c *= uColor.rgb;
    fragColor = vec4(applyFog(c * lightAt(vWorld, n), vWorld), 1.0);
}
";

    // Inverted hull: back faces pushed out along the direction from the mesh centre, a fixed number
    // of pixels wide on screen whatever the distance.
    public const string OutlineVs = "#version 330\n" + Attributes + @"
uniform vec3 uCenter;
uniform float uWidth;
uniform vec2 uViewport;
void main()
{
    vec4 w = vec4(aPosition, 1.0) * uModel;
    vec4 clip = w * uVP;
    vec3 dirObj = aPosition - uCenter;
    if (dot(dirObj, dirObj) < 1e-8) dirObj = aNormal;
    vec4 wd = vec4(normalize(dirObj), 0.0) * uModel;
    vec4 clip2 = (w + vec4(normalize(wd.xyz) * 0.01, 0.0)) * uVP;
    vec2 d = clip2.xy / clip2.w - clip.xy / clip.w;
    if (dot(d, d) > 1e-12) clip.xy += normalize(d) * uWidth * 2.0 / uViewport * clip.w;
    gl_Position = clip;
}
";

    /// <summary>
    /// Width is settled in OutlineVs: 3 pixels on a 1200-pixel axis is 3 * 2 / 1200 = 0.005 of clip
    /// range, multiplied by clip.w to cancel the perspective divide.
    /// </summary>
    public const string OutlineFs = @"#version 330
uniform vec4 uColor;
out vec4 fragColor;
void main() { fragColor = uColor; }
";
}

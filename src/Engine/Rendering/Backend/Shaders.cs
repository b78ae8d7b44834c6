namespace Engine.Rendering.Backend;

/// <summary>GLSL 330 sources of the built-in shaders. Instanced variants pin their instance matrix to location 10.</summary>
internal static class Shaders
{
    private const string LitOutputs = @"
out vec3 fragPosition; out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragNormal;";

    public const string LitVertex = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
uniform mat4 mvp; uniform mat4 matModel;" + LitOutputs + @"
void main() {
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragPosition = wp.xyz; fragTexCoord = vertexTexCoord; fragColor = vertexColor;
    fragNormal = normalize(transpose(inverse(mat3(matModel))) * vertexNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    public const string LitInstancedVertex = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
layout(location = 10) in mat4 instanceTransform;
uniform mat4 mvp;" + LitOutputs + @"
void main() {
    mat4 m = instanceTransform;
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
    vec4 wp = m * vec4(vertexPosition, 1.0);
    fragPosition = wp.xyz; fragTexCoord = vertexTexCoord; fragColor = vertexColor;
    fragNormal = normalize(transpose(inverse(mat3(m))) * vertexNormal);
    gl_Position = mvp * wp;
}";

    /// <summary>
    /// The lit fragment stage. With SHADOW_TAPS defined it reads the sun's cascaded shadow map, filtered with that
    /// many taps (0: as many as the shadowTaps uniform says); without, the sun is unshadowed and the shadow code
    /// is left out; SHADOW_CASCADES (with SHADOW_TAPS) fixes the cascade count, 0 reading it from cascadeCount. A
    /// software rasteriser runs every branch's code for every pixel, taken or not, so each tap count and each
    /// cascade count is its own program.
    /// </summary>
    private const string LitFragmentBody = @"
in vec3 fragPosition; in vec2 fragTexCoord; in vec4 fragColor; in vec3 fragNormal;
uniform sampler2D texture0; uniform vec4 colDiffuse;
uniform sampler2D shadowMap; uniform int shadowsOn; uniform float shadowStrength; uniform float shadowTexel; uniform int shadowTaps;
uniform mat4 cascadeVP[4]; uniform vec4 cascadeTiles[4]; uniform vec4 cascadeEnds; uniform int cascadeCount;
uniform vec3 viewDir; uniform float shadowFade;
uniform vec3 lightDir; uniform vec3 lightColor;
uniform vec3 ambientSky; uniform vec3 ambientGround;
uniform vec3 viewPos; uniform vec3 fogColor; uniform float fogDensity;
uniform float worldUV; uniform float specular; uniform int unlit;
out vec4 finalColor;

#ifdef SHADOW_TAPS
float shadowTap(vec2 uv, float z, vec4 tileBox) {
    return z > texture(shadowMap, clamp(uv, tileBox.xy, tileBox.zw)).r ? 0.0 : 1.0;
}

float taps4(vec2 uv, float z, vec4 box) {
    float lit = 0.0;
    for (int x = 0; x <= 1; x++)
        for (int y = 0; y <= 1; y++) lit += shadowTap(uv + (vec2(x, y) - 0.5) * shadowTexel, z, box);
    return lit / 4.0;
}
float taps9(vec2 uv, float z, vec4 box) {
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++) lit += shadowTap(uv + vec2(x, y) * shadowTexel, z, box);
    return lit / 9.0;
}
float taps16(vec2 uv, float z, vec4 box) {
    float lit = 0.0;
    for (int x = 0; x <= 3; x++)
        for (int y = 0; y <= 3; y++) lit += shadowTap(uv + (vec2(x, y) - 1.5) * shadowTexel, z, box);
    return lit / 16.0;
}

// The cascade the point's depth along the view falls in; its tile of the atlas, filtered with 1 (hard), 4, 9 or
// 16 taps. Past the last cascade the sun is unshadowed, fading in over the last tenth.
// With one cascade (SHADOW_CASCADES 1) its matrix and tile are read at a fixed index; more cascades index the
// arrays by the pixel's cascade (on a software rasteriser that beats picking among them by selects).
float sunVisibility(vec3 n, vec3 l) {
    float depth = dot(fragPosition - viewPos, viewDir);
#if SHADOW_CASCADES == 1
    if (depth > cascadeEnds.x) return 1.0;
    mat4 vp = cascadeVP[0];
    vec4 tile = cascadeTiles[0];
#else
    int c = 0;
    if (depth > cascadeEnds.x) c = 1;
    if (depth > cascadeEnds.y) c = 2;
    if (depth > cascadeEnds.z) c = 3;
#if SHADOW_CASCADES > 1
    if (c >= SHADOW_CASCADES) return 1.0;
#else
    if (c >= cascadeCount) return 1.0;
#endif
    mat4 vp = cascadeVP[c];
    vec4 tile = cascadeTiles[c];
#endif
    vec4 lp = vp * vec4(fragPosition, 1.0);
    vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    vec2 uv = tile.xy + p.xy * tile.zw;
    vec4 box = vec4(tile.xy + vec2(shadowTexel), tile.xy + tile.zw - vec2(shadowTexel));
    float bias = max(0.0012 * (1.0 - dot(n, l)), 0.0003);
    float z = p.z - bias;
    float lit = 0.0;
#if SHADOW_TAPS == 1
    lit = shadowTap(uv, z, box);
#elif SHADOW_TAPS == 4
    lit = taps4(uv, z, box);
#elif SHADOW_TAPS == 9
    lit = taps9(uv, z, box);
#elif SHADOW_TAPS == 16
    lit = taps16(uv, z, box);
#else
    if (shadowTaps <= 1) lit = shadowTap(uv, z, box);
    else if (shadowTaps == 4) lit = taps4(uv, z, box);
    else if (shadowTaps == 16) lit = taps16(uv, z, box);
    else lit = taps9(uv, z, box);
#endif
#if SHADOW_CASCADES > 0
    const int count = SHADOW_CASCADES;
#else
    int count = cascadeCount;
#endif
    float last = count == 4 ? cascadeEnds.w : count == 3 ? cascadeEnds.z : count == 2 ? cascadeEnds.y : cascadeEnds.x;
    return mix(lit, 1.0, clamp((depth - (last - shadowFade)) / max(shadowFade, 1e-3), 0.0, 1.0));
}
#endif

void main() {
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec2 uv = fragTexCoord;
    if (worldUV > 0.0) {
        vec3 a = abs(n);
        if (a.x >= a.y && a.x >= a.z) uv = vec2(fragPosition.z, -fragPosition.y);
        else if (a.z >= a.y) uv = vec2(fragPosition.x, -fragPosition.y);
        else uv = fragPosition.xz;
        uv *= worldUV;
    }
    vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
    if (unlit == 1) { finalColor = base; return; }
    vec3 l = -lightDir;                 // normalized on the CPU
    float ndl = max(dot(n, l), 0.0);
#ifdef SHADOW_TAPS
    float sun = shadowsOn == 1 && ndl > 0.0 ? sunVisibility(n, l) : 1.0;
    sun = mix(1.0, sun, shadowStrength);
#else
    const float sun = 1.0;
#endif
    vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    // one vector to the eye serves the highlight and the fog; the highlight's 32nd power is five squarings
    vec3 toEye = viewPos - fragPosition;
    float eye2 = dot(toEye, toEye);
    vec3 v = toEye * inversesqrt(max(eye2, 1e-12));
    vec3 h = normalize(l + v);
    float nh = max(dot(n, h), 0.0);
    nh *= nh; nh *= nh; nh *= nh; nh *= nh; nh *= nh;
    float spec = ndl > 0.0 ? nh * specular : 0.0;
    vec3 col = base.rgb * (ambient + lightColor * ndl * sun) + lightColor * spec * sun;
    if (fogDensity > 0.0) {
        float d2 = eye2 * fogDensity * fogDensity;
        col = mix(col, fogColor, clamp(1.0 - exp(-d2), 0.0, 1.0));
    }
    finalColor = vec4(col, base.a);
}";

    /// <summary>
    /// The lit fragment stage for one filter: -1 without shadows, else 1, 4, 9 or 16 taps (0: by the shadowTaps
    /// uniform), over 1 to 4 cascades (0: by the cascadeCount uniform).
    /// </summary>
    public static string LitFragmentFor(int shadowTaps, int cascades)
        => "#version 330\n" + (shadowTaps >= 0 ? $"#define SHADOW_TAPS {shadowTaps}\n" : "")
           + (shadowTaps >= 0 ? $"#define SHADOW_CASCADES {Math.Clamp(cascades, 0, 4)}\n" : "") + LitFragmentBody;

    /// <summary>
    /// The lit fragment stage for merged skinned draws, for one filter as <see cref="LitFragmentFor"/>: colour,
    /// specular, unlit and which of eight textures come per vertex from the instance's material slot instead of
    /// uniforms.
    /// </summary>
    public static string SkinBatchFragmentFor(int shadowTaps, int cascades) => LitFragmentFor(shadowTaps, cascades)
        .Replace("uniform sampler2D texture0; uniform vec4 colDiffuse;",
            "uniform sampler2D texture0; uniform sampler2D texture1; uniform sampler2D texture2; uniform sampler2D texture3;\n" +
            "uniform sampler2D texture4; uniform sampler2D texture5; uniform sampler2D texture6; uniform sampler2D texture7;\nflat in vec4 fragParams;")
        .Replace("uniform float worldUV; uniform float specular; uniform int unlit;",
            "uniform float worldUV;\n#define specular fragParams.x\n#define unlit int(fragParams.y + 0.5)\n" +
            "vec4 albedo(vec2 uv) { int t = int(fragParams.z + 0.5);\n" +
            "    if (t == 1) return texture(texture1, uv); if (t == 2) return texture(texture2, uv); if (t == 3) return texture(texture3, uv);\n" +
            "    if (t == 4) return texture(texture4, uv); if (t == 5) return texture(texture5, uv); if (t == 6) return texture(texture6, uv);\n" +
            "    if (t == 7) return texture(texture7, uv); return texture(texture0, uv); }")
        .Replace("vec4 base = texture(texture0, uv) * colDiffuse * fragColor;", "vec4 base = albedo(uv) * fragColor;");

    /// <summary>The sky gradient, drawn after the opaque scene at the far plane so only empty pixels take it.</summary>
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition; in vec4 vertexColor;
out vec4 fragColor;
void main() { fragColor = vertexColor; gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }";

    public const string SkyFragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = fragColor; }";

    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }";

    public const string DepthInstancedVertex = @"#version 330
in vec3 vertexPosition;
layout(location = 10) in mat4 instanceTransform;
uniform mat4 mvp;
void main() {
    mat4 m = instanceTransform;
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
    gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
}";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }";
}

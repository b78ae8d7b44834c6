namespace Engine.Rendering.Backend;

/// <summary>
/// GLSL 330 fragment stages of the scene-target passes (raylib's default vertex stage feeds them): ambient
/// occlusion from depth, bloom's bright pass and blur, and the composite onto the window. Each keeps to a few
/// taps, since a software rasteriser pays for every one.
/// </summary>
internal static class PostShaders
{
    /// <summary>
    /// Ambient occlusion at half the scene's resolution: the view-space point and normal are rebuilt from depth,
    /// eight taps on a disc of the feature's radius (turned per pixel on a 4x4 pattern) count how much of the
    /// hemisphere above the point is closed off. Writes the light left (1 open, 0 closed) to red.
    /// </summary>
    public const string AmbientOcclusion = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;      // the scene's depth
uniform vec2 texel;              // one texel of the depth texture
uniform vec2 tanHalfFov;         // tan of half the horizontal and vertical fields of view
uniform float nearPlane; uniform float farPlane;
uniform float radius; uniform float intensity;
out vec4 finalColor;

float linearDepth(vec2 uv) {
    float d = texture(texture0, uv).r * 2.0 - 1.0;
    return 2.0 * nearPlane * farPlane / (farPlane + nearPlane - d * (farPlane - nearPlane));
}
vec3 viewPoint(vec2 uv) {
    float z = linearDepth(uv);
    return vec3((uv * 2.0 - 1.0) * tanHalfFov * z, z);
}

const vec2 taps[8] = vec2[](vec2(1.0, 0.0), vec2(0.707, 0.707), vec2(0.0, 1.0), vec2(-0.707, 0.707),
                            vec2(-1.0, 0.0), vec2(-0.707, -0.707), vec2(0.0, -1.0), vec2(0.707, -0.707));

void main() {
    if (texture(texture0, fragTexCoord).r >= 0.99999) { finalColor = vec4(1.0); return; }
    vec3 p = viewPoint(fragTexCoord);
    vec3 px = viewPoint(fragTexCoord + vec2(texel.x, 0.0)) - p;
    vec3 py = viewPoint(fragTexCoord + vec2(0.0, texel.y)) - p;
    vec3 n = normalize(cross(px, py));
    if (n.z > 0.0) n = -n;
    // the disc's size on screen for the radius at this depth
    vec2 disc = radius / (p.z * tanHalfFov * 2.0);
    ivec2 cell = ivec2(gl_FragCoord.xy) & 3;
    float turn = float(cell.x * 4 + cell.y) * 0.3927;      // sixteen turns of pi/8
    float c = cos(turn), s = sin(turn);
    float closed = 0.0;
    for (int i = 0; i < 8; i++) {
        vec2 t = taps[i] * (0.35 + 0.65 * float((i * 5) % 8) / 7.0);
        t = vec2(t.x * c - t.y * s, t.x * s + t.y * c);
        vec3 v = viewPoint(fragTexCoord + t * disc) - p;
        float dist = length(v);
        float facing = max(dot(n, v) / max(dist, 1e-4) - 0.15, 0.0);
        closed += facing * clamp(1.0 - dist / (radius * 2.0), 0.0, 1.0);
    }
    float open = clamp(1.0 - intensity * closed / 8.0 * 3.0, 0.0, 1.0);
    finalColor = vec4(open, open, open, 1.0);
}";

    /// <summary>Bloom's bright pass, taken at a quarter of the scene's size: four bilinear taps, what is over the threshold.</summary>
    public const string BloomBright = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0; uniform vec2 texel; uniform float threshold;
out vec4 finalColor;
void main() {
    vec3 c = texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)).rgb + texture(texture0, fragTexCoord + texel * vec2(1.0, -1.0)).rgb
           + texture(texture0, fragTexCoord + texel * vec2(-1.0, 1.0)).rgb + texture(texture0, fragTexCoord + texel * vec2(1.0, 1.0)).rgb;
    c *= 0.25;
    float bright = max(c.r, max(c.g, c.b));
    // a soft knee half the threshold wide, so the glow does not switch on at one brightness
    float knee = threshold * 0.5;
    float soft = clamp(bright - threshold + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-4);
    float w = max(soft, bright - threshold) / max(bright, 1e-4);
    finalColor = vec4(c * w, 1.0);
}";

    /// <summary>Bloom's blur: nine bilinear taps two texels apart over the quarter-size bright pass.</summary>
    public const string BloomBlur = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0; uniform vec2 texel;
out vec4 finalColor;
void main() {
    vec3 sum = vec3(0.0);
    float total = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++) {
            float w = (x == 0 ? 2.0 : 1.0) * (y == 0 ? 2.0 : 1.0);
            sum += texture(texture0, fragTexCoord + vec2(x, y) * texel * 2.0).rgb * w;
            total += w;
        }
    finalColor = vec4(sum / total, 1.0);
}";

    /// <summary>
    /// The scene onto the window: scaled up bilinearly, darkened by the (blurred) ambient occlusion, the bloom
    /// added, then tone mapped. Always opaque. Each combination of effects is its own program (see
    /// <see cref="CompositeFor"/>): a software rasteriser runs every line of a shader for every pixel, branches
    /// not taken included, so a frame with an effect off must not carry its code.
    /// </summary>
    private const string CompositeBody = @"
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;
#ifdef AO
uniform sampler2D aoTexture; uniform vec2 aoTexel;
#endif
#ifdef BLOOM
uniform sampler2D bloomTexture; uniform float bloomIntensity;
#endif
#ifdef LAYER
// the interface drawn on a layer of its own, its colours multiplied by their cover
uniform sampler2D layerTexture;
#endif
#if defined(ACES) || defined(NEUTRAL)
uniform float exposure;
// The curves work on linear light: colours are authored for the screen, so they go to linear and back.
vec3 aces(vec3 x) { return clamp(x * (2.51 * x + 0.03) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0); }
vec3 neutral(vec3 x) { return x * (1.0 + x / 4.0) / (1.0 + x); }
vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
vec3 toScreen(vec3 c) { return pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2)); }
#endif

void main() {
    vec3 c = texture(texture0, fragTexCoord).rgb;
#ifdef AO
    // four bilinear taps a texel off centre average the 4x4 block the occlusion's turns repeat over
    float a = texture(aoTexture, fragTexCoord + aoTexel * vec2(-1.0, -1.0)).r + texture(aoTexture, fragTexCoord + aoTexel * vec2(1.0, -1.0)).r
            + texture(aoTexture, fragTexCoord + aoTexel * vec2(-1.0, 1.0)).r + texture(aoTexture, fragTexCoord + aoTexel * vec2(1.0, 1.0)).r;
    c *= a * 0.25;
#endif
#ifdef BLOOM
    c += texture(bloomTexture, fragTexCoord).rgb * bloomIntensity;
#endif
#if defined(ACES)
    c = toScreen(aces(toLinear(c) * exposure));
#elif defined(NEUTRAL)
    c = toScreen(neutral(toLinear(c) * exposure));
#endif
#ifdef LAYER
    vec4 over = texture(layerTexture, fragTexCoord);
    c = over.rgb + c * (1.0 - over.a);
#endif
    finalColor = vec4(c, 1.0);
}";

    /// <summary>
    /// The composite with only the given effects' code: tone mapping 0 none, 1 neutral, 2 ACES; with
    /// <paramref name="layer"/> the interface's layer is laid over the result in the same pass.
    /// </summary>
    public static string CompositeFor(bool occlusion, bool bloom, int tonemap, bool layer = false)
        => "#version 330\n" + (occlusion ? "#define AO\n" : "") + (bloom ? "#define BLOOM\n" : "")
           + (tonemap == 2 ? "#define ACES\n" : tonemap == 1 ? "#define NEUTRAL\n" : "") + (layer ? "#define LAYER\n" : "") + CompositeBody;
}

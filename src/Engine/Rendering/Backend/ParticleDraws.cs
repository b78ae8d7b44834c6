/*
 * Draws the particles of all visible sources as instanced quads and boxes. Draw sets the blend
 * state and calls DrawShape once per shape; DrawShape copies the matching particles into one
 * array, sorts their indices by depth, turns each into a matrix that also holds its colour, and
 * issues a single draw. The scratch arrays are shared by both calls and overwritten each time, so
 * only their first n entries mean anything. The constructor loads the shader and meshes and so
 * needs an open window.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Rendering.Backend;

/// <summary>
/// The particle pass: every visible particle of one shape goes into one instanced draw, far to near. The
/// instance matrix carries the colour in its bottom row (the shader puts the row back to 0, 0, 0, 1), so one
/// draw can hold particles of every colour.
/// </summary>
internal sealed unsafe class ParticleDraws : IDisposable
{
    /// <summary>
    /// GLSL indexes a matrix by column, then row, so m[0][3] to m[3][3] read the bottom row. It
    /// must be reset before the multiplication, or the colour would distort w and with it the
    /// position.
    /// </summary>
    private const string Vertex = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord;
layout(location = 10) in mat4 instanceTransform;
uniform mat4 mvp;
out vec2 fragTexCoord; out vec4 fragColor;
void main() {
    mat4 m = instanceTransform;
    fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
}";

    /// <summary>
    /// With soft on, alpha falls from the quad's centre to zero at the inscribed circle: halfway
    /// out r is 0.5, which leaves 1 - 0.25 = 0.75 of it.
    /// </summary>
    private const string Fragment = @"#version 330
in vec2 fragTexCoord; in vec4 fragColor;
uniform int soft;
out vec4 finalColor;
void main() {
    float a = fragColor.a;
    if (soft == 1) {
        float r = length(fragTexCoord - vec2(0.5)) * 2.0;
        a *= clamp(1.0 - r * r, 0.0, 1.0);
    }
    if (a <= 0.003) discard;
    finalColor = vec4(fragColor.rgb, a);
}";

    private readonly Raylib_cs.Shader _shader;
    private Raylib_cs.Material _material;
    private readonly int _softLoc;
    private readonly Raylib_cs.Mesh _quad, _box;
    private Matrix4x4[] _matrices = new Matrix4x4[256];
    private float[] _depth = new float[256];
    private int[] _order = new int[256];
    private ParticleDraw[] _gathered = new ParticleDraw[256];

    public ParticleDraws()
    {
        _shader = LoadShaderFromMemory(Vertex, Fragment);
        // DrawMeshInstanced sends the instance matrices to the attribute stored in this slot, so
        // it has to point at instanceTransform.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_shader, "instanceTransform");
        _softLoc = GetShaderLocation(_shader, "soft");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        // Both meshes are one unit wide and centred on the origin, so the lengths of a matrix's
        // axes are the particle's size in the world.
        _quad = GenMeshPlane(1f, 1f, 1, 1);
        _box = GenMeshCube(1f, 1f, 1f);
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    public void Draw(Vector3 cameraPosition, Vector3 cameraRight, Vector3 cameraUp, Vector3 cameraForward)
    {
        DrawnLastFrame = 0;
        var sources = ParticleRendering._sources;
        if (sources.Count == 0) return;
        // Flushes what raylib has batched so far, which would otherwise be drawn later under the
        // state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Depth writes are off so that see-through particles do not hide one another; they are
        // turned on again at the end.
        Rlgl.DisableDepthMask();
        BeginBlendMode(BlendMode.Alpha);
        // sparks first, the soft puffs over them
        DrawShape(ParticleShape.Box, cameraPosition, cameraRight, cameraUp, cameraForward);
        DrawShape(ParticleShape.Billboard, cameraPosition, cameraRight, cameraUp, cameraForward);
        EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawShape(ParticleShape shape, Vector3 camPos, Vector3 right, Vector3 up, Vector3 forward)
    {
        var sources = ParticleRendering._sources;
        int n = 0;
        for (int s = 0; s < sources.Count; s++)
        {
            var src = sources[s];
            if (src.Shape != shape || !src.ParticlesVisible) continue;
            var ps = src.Particles;
            // Room is made before the copy; Grow keeps what earlier sources have already put in.
            if (n + ps.Length > _gathered.Length) Grow(n + ps.Length);
            ps.CopyTo(_gathered.AsSpan(n));
            n += ps.Length;
        }
        if (n == 0) return;
        // Depth is measured along the view direction in engine space, before any conversion to
        // raylib's. Particles 2 and 10 metres ahead get keys -2 and -10, and the ascending sort
        // puts the farther one first.
        for (int i = 0; i < n; i++)
        {
            // far first: sort on the negative depth
            _depth[i] = -Vector3.Dot(_gathered[i].position - camPos, forward);
            _order[i] = i;
        }
        // Reorders the indices along with the keys, leaving the particles in place. Sources are
        // sorted together, so their particles interleave properly where clouds overlap.
        Array.Sort(_depth, _order, 0, n);
        var r = RaylibConvert.ToRaylib(right);
        var u = RaylibConvert.ToRaylib(up);
        var f = RaylibConvert.ToRaylib(forward);
        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref _gathered[_order[k]];
            Vector3 ax, ay, az;
            if (shape == ParticleShape.Billboard)
            {
                // At rotation 0 the quad's x follows the view's right and its z the view's up; a
                // quarter turn gives up and minus right.
                float c = MathF.Cos(p.rotation) * p.size, sn = MathF.Sin(p.rotation) * p.size;
                // the plane mesh lies in x and z with its normal up: x goes to the view's right, z to its up
                ax = r * c + u * sn;
                az = u * c - r * sn;
                ay = -f * p.size;
            }
            else
            {
                // A particle with almost no axis stands upright, since a zero vector cannot be
                // normalised.
                var dir = p.axis.LengthSquared() > 1e-8f ? Vector3.Normalize(RaylibConvert.ToRaylib(p.axis)) : Vector3.UnitY;
                // The helper axis changes when dir is nearly vertical, because the cross product
                // of near-parallel vectors is close to zero.
                var side = Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY);
                side = Vector3.Normalize(side);
                var third = Vector3.Cross(dir, side);
                // The box is never shorter than it is wide: size 0.1 with length 0.5 gives a
                // streak, with length 0.05 a cube.
                ay = dir * MathF.Max(p.length, p.size);
                ax = side * p.size;
                az = third * p.size;
            }
            var pos = RaylibConvert.ToRaylib(p.position);
            var col = p.color;
            // The axes and position stand in columns, which leaves the bottom row free for the
            // colour.
            _matrices[k] = new Matrix4x4(
                ax.X, ay.X, az.X, pos.X,
                ax.Y, ay.Y, az.Y, pos.Y,
                ax.Z, ay.Z, az.Z, pos.Z,
                col.r, col.g, col.b, col.a);
        }
        int soft = shape == ParticleShape.Billboard ? 1 : 0;
        SetShaderValue(_shader, _softLoc, &soft, ShaderUniformDataType.Int);
        fixed (Matrix4x4* m = _matrices) DrawMeshInstanced(shape == ParticleShape.Billboard ? _quad : _box, _material, m, n);
        // Added up, as Draw resets the count once and then draws two shapes.
        DrawnLastFrame += n;
    }

    /// <summary>
    /// The four arrays must keep equal lengths, as only _gathered's is checked. From 256, a need of
    /// 300 gives 512 and a need of 600 gives 600.
    /// </summary>
    private void Grow(int need)
    {
        int size = Math.Max(need, _gathered.Length * 2);
        Array.Resize(ref _gathered, size);
        Array.Resize(ref _matrices, size);
        Array.Resize(ref _depth, size);
        Array.Resize(ref _order, size);
    }

    public void Dispose()
    {
        UnloadShader(_shader);
        UnloadMesh(_quad);
        UnloadMesh(_box);
    }
}

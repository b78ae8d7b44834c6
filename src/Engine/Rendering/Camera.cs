using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Color = Engine.Mathematics.Color;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward (+z). Screen points are pixels with the origin
/// at the bottom left and z the distance in metres in front of the camera; viewport points are 0 to 1.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>The sky colour at the horizon when nothing is drawn there.</summary>
    public Color backgroundColor { get; set; } = new(0.55f, 0.72f, 0.9f);
    /// <summary>Cameras with a higher depth win the screen.</summary>
    public float depth { get; set; }

    public int pixelWidth => App.screenWidth;
    public int pixelHeight => App.screenHeight;
    public float aspect => pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1f;

    /// <summary>The enabled camera tagged "MainCamera" with the highest depth, else any enabled camera, or null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null, any = null;
            foreach (var c in RenderWorld._cameras)
            {
                if (c.CompareTag(MainCameraTag)) { if (best == null || c.depth > best.depth) best = c; }
                else if (any == null || c.depth > any.depth) any = c;
            }
            return best ?? any;
        }
    }

    public static int allCamerasCount => RenderWorld._cameras.Count;

    protected override void OnEnable()
    {
        if (!RenderWorld._cameras.Contains(this)) RenderWorld._cameras.Add(this);
    }

    protected override void OnDisable() => RenderWorld._cameras.Remove(this);

    /// <summary>World to camera space (camera at the origin looking along +z), System.Numerics row-vector convention.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to clip space for a left-handed camera (clip w = distance ahead).</summary>
    public Matrix4x4 projectionMatrix => Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), worldToCameraMatrix * projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, clip.W);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and <c>z</c> metres in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var local = new Vector3((viewport.X * 2f - 1f) * t * aspect, (viewport.Y * 2f - 1f) * t, 1f) * viewport.Z;
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        return new Ray(near, near - transform.position);
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        return new Ray(near, near - transform.position);
    }

    /// <summary>True when a world box is at least partly inside the view (a conservative test).</summary>
    public bool IsVisible(in Bounds b) => new ViewFrustum(this).MayContain(b);
}

/// <summary>
/// A view volume taken once, for many visibility tests in a frame: a camera's perspective view, or the box an
/// orthographic view (the sun's shadow map) sees. Each box is tested as its bounding sphere, so the test may
/// keep a box just outside a corner but never drops one that is inside.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Matrix4x4 _view;
    private readonly float _near, _far, _cosW, _sinW, _cosH, _sinH;
    private readonly bool _ortho;
    private readonly float _halfWidth, _halfHeight;

    public ViewFrustum(Camera camera)
    {
        _view = camera.worldToCameraMatrix;
        _near = camera.nearClipPlane;
        _far = camera.farClipPlane;
        float t = MathF.Tan(camera.fieldOfView * Mathf.Deg2Rad * 0.5f);
        float th = MathF.Atan(t), tw = MathF.Atan(t * camera.aspect);
        _cosW = MathF.Cos(tw); _sinW = MathF.Sin(tw); _cosH = MathF.Cos(th); _sinH = MathF.Sin(th);
        _ortho = false;
        _halfWidth = _halfHeight = 0f;
    }

    private ViewFrustum(in Matrix4x4 worldToView, float halfWidth, float halfHeight, float near, float far)
    {
        _view = worldToView;
        _halfWidth = halfWidth;
        _halfHeight = halfHeight;
        _near = near;
        _far = far;
        _ortho = true;
        _cosW = _sinW = _cosH = _sinH = 0f;
    }

    /// <summary>
    /// The box seen by an orthographic view at <paramref name="center"/> looking along <paramref name="forward"/>
    /// (unit vectors <paramref name="right"/> and <paramref name="up"/> across it), from -depth to +depth along it.
    /// </summary>
    public static ViewFrustum Orthographic(Vector3 center, Vector3 right, Vector3 up, Vector3 forward, float halfWidth, float halfHeight, float depth)
    {
        var m = new Matrix4x4(
            right.X, up.X, forward.X, 0,
            right.Y, up.Y, forward.Y, 0,
            right.Z, up.Z, forward.Z, 0,
            -Vector3.Dot(center, right), -Vector3.Dot(center, up), -Vector3.Dot(center, forward), 1);
        return new ViewFrustum(m, halfWidth, halfHeight, -depth, depth);
    }

    public bool MayContain(in Bounds b)
    {
        var c = Vector3.Transform(b.center, _view);
        float r = b.extents.Length();
        if (c.Z + r < _near || c.Z - r > _far) return false;
        if (_ortho) return MathF.Abs(c.X) - r <= _halfWidth && MathF.Abs(c.Y) - r <= _halfHeight;
        // distance of the sphere's centre outside each side plane
        if (c.X * _cosW - c.Z * _sinW > r) return false;
        if (-c.X * _cosW - c.Z * _sinW > r) return false;
        if (c.Y * _cosH - c.Z * _sinH > r) return false;
        if (-c.Y * _cosH - c.Z * _sinH > r) return false;
        return true;
    }
}

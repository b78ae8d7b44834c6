using System.Numerics;

namespace Engine.UI;

/// <summary>Pointer geometry for interface rectangles (screen pixels, y up).</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the rectangle's plane under a screen point, in the rectangle's local space. False when the
    /// plane is edge-on to the screen.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var inv = rect.transform.worldToLocalMatrix;
        // The pointer is a ray along +z through the screen point; intersect it with the local z = 0 plane.
        var o = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        var d = Vector3.TransformNormal(Vector3.UnitZ, inv);
        if (MathF.Abs(d.Z) < 1e-6f)
        {
            localPoint = default;
            if (MathF.Abs(o.Z) > 1e-4f) return false;
            localPoint = new Vector2(o.X, o.Y);
            return true;
        }
        float t = -o.Z / d.Z;
        var p = o + d * t;
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle (through its scale and rotation).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local)) return false;
        return rect.rect.Contains(local);
    }

    /// <summary>The screen point of a world (interface-space) position: overlay canvases draw in screen space.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 world) => new(world.X, world.Y);
}

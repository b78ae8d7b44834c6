using Engine.Jobs;
using Engine.Rendering;

namespace Brenvik.CustomizationSystem;

/// <summary>
/// Keeps the triangles of an index list none of whose three vertices is painted in one of the colours to remove
/// (compared in HSV: hue within 0.01 round the circle, saturation within 0.2, value within 0.3). Runs as one
/// job on a worker over buffers of its own; kept triangles keep their order and winding.
/// </summary>
public struct FilterTrianglesJob : IJob
{
    public NativeArray<int> triangles;
    public NativeArray<Color32> colors;
    public NativeArray<float> removeH;
    public NativeArray<float> removeS;
    public NativeArray<float> removeV;
    public NativeList<int> keptTriangles;

    public readonly void Execute()
    {
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if (ShouldRemoveHSV(colors[a]) || ShouldRemoveHSV(colors[b]) || ShouldRemoveHSV(colors[c])) continue;
            keptTriangles.Add(a);
            keptTriangles.Add(b);
            keptTriangles.Add(c);
        }
    }

    public readonly bool ShouldRemoveHSV(Color32 c)
    {
        var (h, s, v) = RgbToHsv(c);
        for (int i = 0; i < removeH.Length; i++)
            if (Matches(h, s, v, removeH[i], removeS[i], removeV[i])) return true;
        return false;
    }

    public static bool Matches(float h, float s, float v, float rh, float rs, float rv)
    {
        float dh = MathF.Abs(h - rh);
        float hueDistance = MathF.Min(dh, 1f - dh);
        return hueDistance <= 0.01f && MathF.Abs(s - rs) <= 0.2f && MathF.Abs(v - rv) <= 0.3f;
    }

    public static (float h, float s, float v) RgbToHsv(Color32 c)
    {
        float r = c.r * 0.003921569f, g = c.g * 0.003921569f, b = c.b * 0.003921569f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        float h = 0f;
        if (d > 0f)
        {
            if (max == g) h = (b - r) / d + 2f;
            else if (max == r) h = (g - b) / d;
            else h = (r - g) / d + 4f;
            h /= 6f;
            if (h < 0f) h += 1f;
        }
        float s = max > 0f ? d / max : 0f;
        return (h, s, max);
    }
}

using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>What a state plays: a clip or a blend tree.</summary>
public abstract class Motion : DataAsset
{
    internal abstract void CollectClips(List<AnimationClip> into);
    internal abstract float AverageLength();
}

public enum BlendTreeType
{
    /// <summary>Children on a line of one float parameter.</summary>
    Simple1D,
    /// <summary>Children at points of two float parameters, weighted by gradient bands.</summary>
    Freeform2D,
}

/// <summary>A child of a blend tree: a motion at a threshold (1D) or a position (2D).</summary>
public sealed class BlendChild
{
    public BlendChild(Motion motion, float threshold, Vector2 position)
    {
        this.motion = motion;
        this.threshold = threshold;
        this.position = position;
    }
    public Motion motion { get; internal set; }
    public float threshold { get; }
    public Vector2 position { get; }
    /// <summary>Playback speed of this child relative to the tree.</summary>
    public float timeScale { get; set; } = 1f;
}

/// <summary>
/// Blends child motions by float parameters. Children play in step (by normalised time); the tree's length is
/// the weight-averaged length of its children.
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly List<BlendChild> _children = new();

    public BlendTreeType blendType { get; set; }
    public string blendParameter { get; set; } = "";
    public string blendParameterY { get; set; } = "";
    public IReadOnlyList<BlendChild> children => _children;

    public static BlendTree Create1D(string treeName, string parameter)
    {
        var t = CreateInstance<BlendTree>(treeName);
        t.blendType = BlendTreeType.Simple1D;
        t.blendParameter = parameter;
        return t;
    }

    public static BlendTree Create2D(string treeName, string parameterX, string parameterY)
    {
        var t = CreateInstance<BlendTree>(treeName);
        t.blendType = BlendTreeType.Freeform2D;
        t.blendParameter = parameterX;
        t.blendParameterY = parameterY;
        return t;
    }

    /// <summary>Adds a child at a 1D threshold (kept in increasing threshold order).</summary>
    public BlendTree AddChild(Motion motion, float threshold)
    {
        var c = new BlendChild(motion, threshold, default);
        int i = _children.Count;
        while (i > 0 && _children[i - 1].threshold > threshold) i--;
        _children.Insert(i, c);
        return this;
    }

    /// <summary>Adds a child at a 2D position.</summary>
    public BlendTree AddChild(Motion motion, Vector2 position)
    {
        _children.Add(new BlendChild(motion, 0f, position));
        return this;
    }

    public BlendTree AddChild(Motion motion, float x, float y) => AddChild(motion, new Vector2(x, y));

    /// <summary>Writes each child's weight for the parameter values; the weights sum to 1.</summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = _children.Count;
        if (n == 0) return;
        weights[..n].Clear();
        if (n == 1) { weights[0] = 1f; return; }
        if (blendType == BlendTreeType.Simple1D)
        {
            if (!float.IsFinite(x)) x = _children[0].threshold;
            if (x <= _children[0].threshold) { weights[0] = 1f; return; }
            if (x >= _children[n - 1].threshold) { weights[n - 1] = 1f; return; }
            for (int i = 0; i < n - 1; i++)
            {
                float a = _children[i].threshold, b = _children[i + 1].threshold;
                if (x >= a && x <= b)
                {
                    float f = b > a ? (x - a) / (b - a) : 0f;
                    weights[i] = 1f - f;
                    weights[i + 1] = f;
                    return;
                }
            }
            return;
        }

        // Freeform cartesian gradient bands: each child's influence is the smallest, over the other children,
        // of how far the point lies from the other child toward this one.
        var p = new Vector2(float.IsFinite(x) ? x : 0f, float.IsFinite(y) ? y : 0f);
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = _children[i].position;
            float h = 1f;
            for (int j = 0; j < n && h > 0f; j++)
            {
                if (j == i) continue;
                var pij = _children[j].position - pi;
                float len2 = pij.LengthSquared();
                if (len2 <= 1e-12f) continue;
                float v = 1f - Vector2.Dot(p - pi, pij) / len2;
                if (v < h) h = v;
            }
            if (h < 0f) h = 0f;
            weights[i] = h;
            sum += h;
        }
        if (sum <= 1e-9f)
        {
            // Outside every band (cannot happen inside the hull): fall back to the nearest child.
            int best = 0;
            float bd = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                float d = Vector2.DistanceSquared(p, _children[i].position);
                if (d < bd) { bd = d; best = i; }
            }
            weights[best] = 1f;
            return;
        }
        for (int i = 0; i < n; i++) weights[i] /= sum;
    }

    internal override void CollectClips(List<AnimationClip> into)
    {
        foreach (var c in _children) c.motion.CollectClips(into);
    }

    internal override float AverageLength()
    {
        if (_children.Count == 0) return 1f;
        float s = 0f;
        foreach (var c in _children) s += c.motion.AverageLength();
        return s / _children.Count;
    }
}

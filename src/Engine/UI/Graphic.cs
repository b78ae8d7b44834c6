using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Something an interface draws: a tinted rectangle, sprite or text. A graphic with <see cref="raycastTarget"/>
/// receives pointer tests over its rectangle. Its colour is multiplied by a fade colour (selectable transitions)
/// and the alpha of the canvas groups above it.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.white;

    public Color color { get => _color; set => _color = value; }

    /// <summary>Whether pointer tests can hit this graphic.</summary>
    public bool raycastTarget = true;

    // Written by the canvas update.
    internal float _groupAlpha = 1f;
    internal bool _groupBlocksRaycasts = true;
    internal Rect _clipRect;
    internal bool _clipped;
    internal int _depth = -1;
    internal Canvas? _rootCanvas;

    // Cross-fade of the tint (selectable transitions), advanced in real time by the canvas update.
    private Color _fadeFrom = Color.white, _fadeTo = Color.white, _fade = Color.white;
    private float _fadeDuration, _fadeElapsed;
    private bool _fadeAlpha = true;

    /// <summary>Draw order within the root canvas as of its last update (-1 before the first).</summary>
    public int depth => _depth;

    /// <summary>The colour the graphic is drawn with: its colour × fade tint × canvas-group alpha.</summary>
    public Color drawColor
    {
        get
        {
            var c = _color * _fade;
            c.a *= _groupAlpha;
            return c;
        }
    }

    /// <summary>The transition tint currently applied (white when none).</summary>
    public Color fadeColor => _fade;

    /// <summary>Fades the transition tint to <paramref name="target"/> over <paramref name="duration"/> seconds of real time.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = _fade.a;
        _fadeAlpha = useAlpha;
        if (duration <= 0f || !isActiveAndEnabled)
        {
            _fade = _fadeTo = _fadeFrom = target;
            _fadeDuration = 0f;
            return;
        }
        _fadeFrom = _fade;
        _fadeTo = target;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
    }

    /// <summary>Fades the alpha of the transition tint.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
        => CrossFadeColor(new Color(_fade.r, _fade.g, _fade.b, alpha), duration, ignoreTimeScale, true);

    private int _lastFadeFrame = -1;

    internal void AdvanceColorFade()
    {
        if (_fadeDuration <= 0f || _lastFadeFrame == Time.frameCount) return;
        _lastFadeFrame = Time.frameCount;
        _fadeElapsed += Time.unscaledDeltaTime;
        float t = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        var c = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (!_fadeAlpha) c.a = _fade.a;
        _fade = c;
        if (t >= 1f) _fadeDuration = 0f;
    }

    /// <summary>
    /// True when a screen point hits this graphic: inside its rectangle (through scale and rotation), inside every
    /// mask above it, and not made transparent to pointers by a canvas group.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!_groupBlocksRaycasts) return false;
        if (_clipped && !_clipRect.Contains(screenPoint)) return false;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint);
    }

    /// <summary>Marks the layout of this element's canvas for a rebuild (size or content changed).</summary>
    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    /// <summary>Clip rectangle on screen as of the last canvas update, when a mask is above.</summary>
    public bool TryGetClipRect(out Rect clip)
    {
        clip = _clipRect;
        return _clipped;
    }
}

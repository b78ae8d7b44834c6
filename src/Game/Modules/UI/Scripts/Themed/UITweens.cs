using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// The tweens the themed widgets share, each from the element's current value and tied to the widget, so no
/// tween outlives it: colours over the theme's colour timing, positions and scales over its movement timing.
/// </summary>
internal static class UITweens
{
    public static TweenHandle Color(Component owner, Graphic? g, Color to, float duration, Ease ease)
    {
        if (g == null) return default;
        return Tween.Color(g.color, to, duration, c => g.color = c).SetEase(ease).SetLink(owner).SetIgnoreTimeScale();
    }

    public static TweenHandle Color(Component owner, UIThemeDataSO theme, Graphic? g, Color to)
        => Color(owner, g, to, theme.ColorAnimationDuration, theme.ColorEase);

    /// <summary>The graphic's alpha to <paramref name="alpha"/>, its red, green and blue kept.</summary>
    public static TweenHandle Alpha(Component owner, UIThemeDataSO theme, Graphic? g, float alpha)
        => g == null ? default : Color(owner, theme, g, g.color.WithAlpha(alpha));

    public static TweenHandle Scale(Component owner, UIThemeDataSO theme, Transform? t, Vector3 to, Vector3? from = null)
    {
        if (t == null) return default;
        return Tween.Vector3(from ?? t.localScale, to, theme.MovementAnimationDuration, v => t.localScale = v).SetEase(theme.MovementEase).SetLink(owner).SetIgnoreTimeScale();
    }

    public static TweenHandle Anchored(Component owner, RectTransform? r, Vector2 to, float duration, Ease ease, Vector2? from = null)
    {
        if (r == null) return default;
        return Tween.Vector2(from ?? r.anchoredPosition, to, duration, v => r.anchoredPosition = v).SetEase(ease).SetLink(owner).SetIgnoreTimeScale();
    }

    public static TweenHandle Anchored(Component owner, UIThemeDataSO theme, RectTransform? r, Vector2 to, Vector2? from = null)
        => Anchored(owner, r, to, theme.MovementAnimationDuration, theme.MovementEase, from);

    public static TweenHandle GroupAlpha(Component owner, CanvasGroup? g, float to, float duration, Ease ease)
    {
        if (g == null) return default;
        return Tween.Float(g.alpha, to, duration, a => g.alpha = a).SetEase(ease).SetLink(owner).SetIgnoreTimeScale();
    }

    public static void SetColor(Graphic? g, Color c) { if (g != null) g.color = c; }
    public static void SetAlpha(Graphic? g, float a) { if (g != null) g.color = g.color.WithAlpha(a); }
}

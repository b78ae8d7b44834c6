/*
 * Fades or scales an element in and out, keeping its object active until a hide has finished.
 * Showing and hiding share one tween handle, so a new request cancels the animation under way
 * before starting its own. The theme supplies durations and easing, except for the scale-in, which
 * has fixed ones.
 */
using System.Numerics;
using Brenvik.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.OnScreenControls.TouchInput;

/// <summary>An element shown and hidden with a short fade (its icon's alpha) or scale animation.</summary>
public class HideableUI : Component
{
    public UIThemeDataSO? UIThemeData;
    public Image? ButtonIcon;
    /// <summary>Animate the icon's alpha (true) or the element's scale (false).</summary>
    public bool UseAlpha;
    public TweenHandle handle;
    /// <summary>The last request was a show.</summary>
    public bool isShowing;

    private Action? _deactivate;

    private void CancelTracked()
    {
        if (handle.isActive) handle.Cancel();
    }

    public void ShowToggle()
    {
        // A finished hide leaves the object inactive, so it is activated before the animation
        // starts.
        gameObject.SetActive(true);
        isShowing = true;
        CancelTracked();
        if (UseAlpha)
        {
            var icon = ButtonIcon!;
            // Starting from the present colour lets a show that interrupts a hide at alpha 0.4 go
            // on from 0.4 to 1.
            var from = icon.color;
            handle = Tween.Color(from, from.WithAlpha(1f), UIThemeData!.ColorAnimationDuration, c => icon.color = c)
                .SetEase(UIThemeData.ColorEase);
        }
        else
        {
            handle = Tween.LocalScale(transform, Vector3.One, 0.2f).SetEase(Ease.InOutBack);
        }
    }

    public void HideToggle()
    {
        isShowing = false;
        CancelTracked();
        // Built once and reused by later hides; it runs on completion, so the fade or shrink can
        // be seen.
        _deactivate ??= () => gameObject.SetActive(false);
        if (UseAlpha)
        {
            var icon = ButtonIcon!;
            var from = icon.color;
            handle = Tween.Color(from, from.WithAlpha(0f), UIThemeData!.ColorAnimationDuration, c => icon.color = c)
                .SetEase(UIThemeData.ColorEase).OnComplete(_deactivate);
        }
        else
        {
            handle = Tween.LocalScale(transform, Vector3.Zero, UIThemeData!.MovementAnimationDuration)
                .SetEase(UIThemeData.MovementEase).OnComplete(_deactivate);
        }
    }
}

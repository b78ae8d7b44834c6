/*
 * Keeps an on/off state and shows it in the colours of an icon and an optional glow. A click goes
 * through Click, which flips the state in Toggle and then raises the event; calling Toggle
 * directly changes state and look without telling listeners. ShowToggle and HideToggle animate the
 * scale and leave the on/off state as it is. The icon's colour tween and the scale tween share one
 * handle, so starting either cancels the other.
 */
using System.Numerics;
using Brenvik.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.OnScreenControls.TouchInput;

/// <summary>
/// An on-screen button that flips between on and off on each click, reports the new state through
/// <see cref="OnTrickButtonPressed"/>, and can itself be shown and hidden with a scale animation.
/// </summary>
public class TouchControlToggle : Component, IPointerClickHandler
{
    public UIThemeDataSO? UIThemeData;
    public Image? ButtonIcon;
    public Image? img_glow;
    public TweenHandle handle;
    public bool isActivated;
    public bool isShowing;

    private Action? _deactivate;

    /// <summary>Raised with the new state after each click.</summary>
    public event Action<bool>? OnTrickButtonPressed;

    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>Flips the state and reports it, as a click does.</summary>
    public void Click()
    {
        Toggle();
        OnTrickButtonPressed?.Invoke(isActivated);
    }

    private void CancelTracked()
    {
        if (handle.isActive) handle.Cancel();
    }

    public void Toggle()
    {
        // The flip comes before the checks below, so the state changes, and Click reports it, even
        // without a theme or icon.
        isActivated = !isActivated;
        CancelTracked();
        var theme = UIThemeData;
        if (theme == null || ButtonIcon == null) return;
        var icon = ButtonIcon;
        var target = isActivated ? theme.AccentColor : theme.PrimaryColor;
        // The icon's present alpha is kept, so a toggle alters its hue but not how transparent it
        // is.
        handle = Tween.Color(icon.color, new Color(target.r, target.g, target.b, icon.color.a), theme.ColorAnimationDuration, c => icon.color = c);
        if (img_glow != null)
        {
            var glow = img_glow;
            Tween.Color(glow.color, isActivated ? theme.AccentColor : new Color(0, 0, 0, 0), theme.ColorAnimationDuration, c => glow.color = c);
        }
    }

    public void ShowToggle()
    {
        gameObject.SetActive(true);
        isShowing = true;
        CancelTracked();
        var theme = UIThemeData!;
        handle = Tween.LocalScale(transform, Vector3.One, theme.ColorAnimationDuration).SetEase(Ease.InOutBack);
        if (img_glow != null)
        {
            var glow = img_glow;
            Tween.Color(glow.color, theme.AccentColor, theme.ColorAnimationDuration, c => glow.color = c);
        }
    }

    public void HideToggle()
    {
        isShowing = false;
        CancelTracked();
        var theme = UIThemeData!;
        _deactivate ??= () => gameObject.SetActive(false);
        // Deactivation waits for the shrink to end, so the object is still active for a while
        // after isShowing has turned false.
        handle = Tween.LocalScale(transform, Vector3.Zero, theme.MovementAnimationDuration).SetEase(Ease.InOutBack).OnComplete(_deactivate);
        if (img_glow != null)
        {
            var glow = img_glow;
            Tween.Color(glow.color, new Color(0, 0, 0, 0), theme.ColorAnimationDuration, c => glow.color = c);
        }
    }
}

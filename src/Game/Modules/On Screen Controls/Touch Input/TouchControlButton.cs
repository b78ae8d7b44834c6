/*
 * Starts two colour tweens on each press and each release, one for the icon and one for the glow.
 * The theme, icon and glow must all be assigned, because both handlers read them.
 */
using Brenvik.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.OnScreenControls.TouchInput;

/// <summary>The look of an on-screen button while it is pressed: the icon and its glow turn to the accent colour.</summary>
public class TouchControlButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public UIThemeDataSO? UIThemeData;
    public Image? ButtonIcon;
    public Image? img_glow;

    public void OnPointerDown(PointerEventData eventData)
    {
        var theme = UIThemeData!;
        var icon = ButtonIcon!;
        var glow = img_glow!;
        var accent = theme.AccentColor;
        // Only red, green and blue change: an icon at alpha 0.5 when pressed stays at 0.5, while
        // the glow takes the accent's own alpha.
        Tween.Color(icon.color, new Color(accent.r, accent.g, accent.b, icon.color.a), 0.2f, c => icon.color = c);
        Tween.Color(glow.color, accent, theme.ColorAnimationDuration, c => glow.color = c);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var theme = UIThemeData!;
        var icon = ButtonIcon!;
        var glow = img_glow!;
        var primary = theme.PrimaryColor;
        Tween.Color(icon.color, new Color(primary.r, primary.g, primary.b, icon.color.a), 0.2f, c => icon.color = c);
        // Zero alpha makes the glow fade out instead of turning to the primary colour.
        Tween.Color(glow.color, new Color(0, 0, 0, 0), theme.ColorAnimationDuration, c => glow.color = c);
    }
}

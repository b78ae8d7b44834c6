/*
 * Animates a menu card between rest and highlight and plays its sounds. OnValidate paints the
 * resting colours, Highlight tweens away from them and Deselect back. Pointer events call these
 * two under any control scheme, focus events only under a gamepad. A left click takes one of two
 * routes, chosen by OwnButtonHandlesClicks. Disabling the card runs Deselect as well, and
 * OnDestroy cancels the tweens still listed in handle.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// The large menu card: highlighted, it grows a little, its picture zooms and drifts, its frame turns to the
/// accent colour and its description fades in; the deselect puts everything back.
/// </summary>
public class UIModalButton : UIBehaviour, IPointerExitHandler, IPointerEnterHandler, IPointerClickHandler, ISubmitHandler, ISelectHandler, IDeselectHandler
{
    public Button? Button;
    public Image? img_Frame;
    public Image? img_Selected;
    public Image? img_icon;
    public Image? img_shadow;
    public Image? img_gradient;
    public Image? img_Background;
    public Text? Txt_Label;
    public Text? Txt_Description;
    public UIThemeDataSO? Data;
    /// <summary>
    /// Anchored position the background drifts to on highlight. Deselect returns it to (0, 0), so
    /// the picture should rest there in the scene.
    /// </summary>
    public float offsetZoomX, offsetZoomY;
    // The tweens of the last deselect, stopped together when the card goes away.
    private readonly List<TweenHandle> handle = new();

    public void OnValidate()
    {
        var d = Data;
        if (d == null) return;
        UITweens.SetColor(img_gradient, d.BackgroundColor.WithAlpha(0.95f));
        UITweens.SetColor(img_shadow, d.BackgroundColor.WithAlpha(0.4f));
        UITweens.SetColor(img_Frame, d.PrimaryColor);
        UITweens.SetColor(img_icon, d.PrimaryColor);
        UITweens.SetColor(Txt_Label, d.PrimaryColor);
        UITweens.SetColor(Txt_Description, d.AccentColor.WithAlpha(0f));
        UITweens.SetAlpha(img_Selected, 0f);
        if (Txt_Label != null && d.BoldFont != null) Txt_Label.font = d.BoldFont;
        if (Txt_Description != null && d.RegularFont != null) Txt_Description.font = d.RegularFont;
    }

    private static bool IsGamepad => UIManager.Instance?.GetControlScheme() == "Gamepad";

    public void Highlight()
    {
        var d = Data;
        if (d == null) return;
        // Raises the icon by 50 from the (20, 20) Deselect returns it to; OnValidate sets no
        // positions, so the scene has to hold that resting value.
        UITweens.Anchored(this, d, img_icon?.rectTransform, new Vector2(20, 70));
        UITweens.Alpha(this, d, img_Selected, 0.5f);
        if (img_Background != null)
        {
            UITweens.Scale(this, d, img_Background.transform, new Vector3(1.2f));
            UITweens.Anchored(this, d, img_Background.rectTransform, new Vector2(offsetZoomX, offsetZoomY));
        }
        UITweens.Scale(this, d, transform, new Vector3(1.05f));
        if (img_Frame != null)
        {
            var frame = img_Frame;
            var desc = Txt_Description;
            // One tween colours frame and description together. It starts from the frame's present
            // colour, so the frame does not jump when a highlight interrupts a deselect; the
            // description takes each step's colour, alpha included.
            Tween.Color(frame.color, d.AccentColor, d.ColorAnimationDuration, c =>
            {
                frame.color = c;
                if (desc != null) desc.color = c;
            }).SetEase(d.ColorEase).SetLink(this).SetIgnoreTimeScale();
        }
    }

    public void Deselect()
    {
        var d = Data;
        if (d == null) return;
        // Forgets the earlier handles without stopping their tweens, so the list holds those of
        // one deselect.
        handle.Clear();
        handle.Add(UITweens.Anchored(this, d, img_icon?.rectTransform, new Vector2(20, 20)));
        if (img_Selected != null)
        {
            var sel = img_Selected;
            var desc = Txt_Description;
            // One value fades both parts: after a finished highlight it runs from 0.5 to 0, and
            // the description gets the same alpha as the selection image. Red, green and blue stay
            // as they are.
            handle.Add(Tween.Float(sel.color.a, 0f, d.ColorAnimationDuration, a =>
            {
                sel.color = sel.color.WithAlpha(a);
                if (desc != null) desc.color = desc.color.WithAlpha(a);
            }).SetEase(d.ColorEase).SetLink(this).SetIgnoreTimeScale());
        }
        handle.Add(UITweens.Scale(this, d, transform, Vector3.One));
        handle.Add(UITweens.Color(this, d, img_Frame, d.PrimaryColor));
        if (img_Background != null)
        {
            handle.Add(UITweens.Scale(this, d, img_Background.transform, Vector3.One));
            handle.Add(UITweens.Anchored(this, d, img_Background.rectTransform, Vector2.Zero));
        }
    }

    public void OnPointerExit(PointerEventData eventData) => Deselect();
    public void OnPointerEnter(PointerEventData eventData) { Highlight(); UIManager.Instance?.PlaySelectSound(); }
    public void OnSelect(BaseEventData eventData) { if (!IsGamepad) return; Highlight(); UIManager.Instance?.PlaySelectSound(); }
    public void OnDeselect(BaseEventData eventData) { if (IsGamepad) Deselect(); }

    // The toolkit button on the card raises its own click for a pointer click or a submit; the card adds the sound.
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (OwnButtonHandlesClicks) PlayClickSound();
        else Select();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (OwnButtonHandlesClicks) PlayClickSound();
    }

    /// <summary>
    /// A Button on this same object answers the click itself, so invoking onClick here as well
    /// would run its handlers twice. For a Button on another object this is false, and
    /// OnPointerClick invokes it through Select.
    /// </summary>
    private bool OwnButtonHandlesClicks => Button != null && Button.gameObject == gameObject && Button.IsInteractable();

    public void Select()
    {
        Button?.onClick.Invoke();
        PlayClickSound();
    }

    public void PlayClickSound() => UIManager.Instance?.PlayClickSound();

    protected override void OnDisable() => Deselect();

    protected override void OnDestroy()
    {
        // The Deselect run by OnDisable may just have started these tweens, and they write to
        // parts of a card that is going away.
        foreach (var h in handle) h.Cancel();
        handle.Clear();
    }
}

/*
 * Paints a themed button at rest and moves it between its resting and highlighted looks as pointer
 * and focus events arrive. OnValidate sets the resting colours at once; Highlight and Deselect
 * tween away from them and back, so the colour switches of the three methods have to agree for
 * each role. Highlight raises _highlighted and, once its scale tween completes, StartLoopAnimation
 * starts the pulse held in LoopMotion; Deselect lowers the flag and cancels the pulse. Sounds go
 * through UIManager.Instance and are skipped while there is none.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Brenvik.UI;

/// <summary>
/// The themed button: a body, a selection frame that fades in and pulses while the button is highlighted
/// (pointer over it, or gamepad focus), an icon and a label coloured by the button's role, and the interface
/// sounds. The toolkit button on the same object carries the click; the scene decides what it runs.
/// </summary>
public class UIButton : UIBehaviour, IPointerExitHandler, IPointerEnterHandler, ISelectHandler, IDeselectHandler
{
    public Button? Button;
    public Image? img_Frame;
    public Image? img_Selected;
    public Image? img_icon;
    public Image? img_shadow;
    public RectTransform? panel;
    public Text? Txt_Label;
    public UIThemeDataSO? Data;
    public ColorTypes colorType;
    /// <summary>
    /// Holds the pulse only; cancelling it leaves the one-off tweens of Highlight and Deselect
    /// running.
    /// </summary>
    public TweenHandle LoopMotion;
    public FontTypes fontType;

    /// <summary>Paints the resting look from the theme (what an editor does when the settings change).</summary>
    public void OnValidate()
    {
        var d = Data;
        if (d == null) return;
        UITweens.SetColor(img_shadow, d.BackgroundColor.WithAlpha(0.4f));
        (Engine.Mathematics.Color frame, Engine.Mathematics.Color selected, Engine.Mathematics.Color label)? look = colorType switch
        {
            ColorTypes.Primary => (d.PrimaryColor, d.AccentColor, d.BackgroundColor),
            ColorTypes.Secondary => (d.SecondaryColor, d.AccentColor, d.PrimaryColor),
            ColorTypes.Accent => (d.AccentColor, d.PrimaryColor, d.BackgroundColor),
            ColorTypes.Negative => (d.PrimaryColor, d.Negative, d.Negative),
            ColorTypes.Background => (d.BackgroundColor, d.AccentColor, d.PrimaryColor),
            _ => null,
        };
        // The selection frame gets its colour only here, since Highlight and Deselect change just
        // its alpha and scale. A colorType outside the enum gives no look, and of these four parts
        // only that alpha is written.
        if (look is { } l)
        {
            UITweens.SetColor(img_Frame, l.frame);
            UITweens.SetColor(img_Selected, l.selected.WithAlpha(0f));
            UITweens.SetColor(img_icon, l.label);
            UITweens.SetColor(Txt_Label, l.label);
        }
        else UITweens.SetAlpha(img_Selected, 0f);
        if (Txt_Label != null)
        {
            // A theme without the chosen font leaves the label's present font in place.
            if (fontType == FontTypes.Bold && d.BoldFont != null) Txt_Label.font = d.BoldFont;
            else if (fontType == FontTypes.Regular && d.RegularFont != null) Txt_Label.font = d.RegularFont;
        }
    }

    /// <summary>
    /// Read afresh at each event, so a change of device counts at once; without a UIManager it is
    /// false.
    /// </summary>
    private static bool IsGamepad => UIManager.Instance?.GetControlScheme() == "Gamepad";

    public void OnPointerExit(PointerEventData eventData) => Deselect();

    public void OnPointerEnter(PointerEventData eventData)
    {
        Highlight();
        UIManager.Instance?.PlaySelectSound();
    }

    public void OnSelect(BaseEventData eventData)
    {
        // Outside the gamepad scheme focus is ignored: pointer events drive the look there, and a
        // click that also moves focus would replay the highlight and its sound.
        if (!IsGamepad) return;
        Highlight();
        UIManager.Instance?.PlaySelectSound();
    }

    public void OnDeselect(BaseEventData eventData)
    {
        if (IsGamepad) Deselect();
    }

    // Between a highlight and the next deselect.
    private bool _highlighted;

    public void Highlight()
    {
        var d = Data;
        // Set before the tween starts, because StartLoopAnimation, called on its completion,
        // refuses to pulse while this is false.
        _highlighted = true;
        if (d == null) return;
        // The frame shrinks from 1.2 to 1 while it fades in. The pulse waits for the end of that,
        // so it takes over at scale 1, where its own range starts.
        if (img_Selected != null)
            UITweens.Scale(this, d, img_Selected.transform, Vector3.One, new Vector3(1.2f)).OnComplete(StartLoopAnimation);
        UITweens.Alpha(this, d, img_Selected, 1f);
        switch (colorType)
        {
            case ColorTypes.Primary: UITweens.Color(this, d, img_Frame, d.AccentColor); break;
            case ColorTypes.Secondary: UITweens.Color(this, d, img_Frame, d.AccentColor); Labels(d, d.BackgroundColor); break;
            case ColorTypes.Accent: UITweens.Color(this, d, img_Frame, d.PrimaryColor); break;
            case ColorTypes.Negative: UITweens.Color(this, d, img_Frame, d.Negative); Labels(d, d.PrimaryColor); break;
            case ColorTypes.Background: UITweens.Color(this, d, img_Frame, d.PrimaryColor); Labels(d, d.BackgroundColor); break;
        }
    }

    private void Labels(UIThemeDataSO d, Engine.Mathematics.Color c)
    {
        UITweens.Color(this, d, img_icon, c);
        UITweens.Color(this, d, Txt_Label, c);
    }

    public void Deselect()
    {
        var d = Data;
        _highlighted = false;
        // Comes before the theme check, so the pulse stops even when Data is null, and before the
        // scale tween below, which writes the same transform.
        LoopMotion.Cancel();
        if (d == null) return;
        UITweens.Alpha(this, d, img_Selected, 0f);
        if (img_Selected != null) UITweens.Scale(this, d, img_Selected.transform, new Vector3(1.2f), Vector3.One);
        // Each target equals the role's colours in OnValidate; change them together, or the button
        // rests in other colours after its first highlight.
        switch (colorType)
        {
            case ColorTypes.Primary: UITweens.Color(this, d, img_Frame, d.PrimaryColor); break;
            case ColorTypes.Secondary: UITweens.Color(this, d, img_Frame, d.SecondaryColor); Labels(d, d.PrimaryColor); break;
            case ColorTypes.Accent: UITweens.Color(this, d, img_Frame, d.AccentColor); Labels(d, d.BackgroundColor); break;
            case ColorTypes.Negative: UITweens.Color(this, d, img_Frame, d.PrimaryColor); Labels(d, d.Negative); break;
            case ColorTypes.Background: UITweens.Color(this, d, img_Frame, d.BackgroundColor); Labels(d, d.PrimaryColor); break;
        }
    }

    /// <summary>The pulse of the selection frame, 1 to 1.07 and back, until the next deselect.</summary>
    public void StartLoopAnimation()
    {
        LoopMotion.Cancel();
        var d = Data;
        // A highlight that ended before its shrink did leaves a fading frame: no endless pulse on it.
        if (d == null || img_Selected == null || !_highlighted || !isActiveAndEnabled) return;
        var t = img_Selected.transform;
        // With the theme's default of 0.2 seconds, one leg takes 0.4 and a full swing out and back
        // 0.8. A loop count of -1 repeats until cancelled, and ignoring the time scale keeps it
        // moving while game time is stopped.
        LoopMotion = Tween.Float(1f, 1.07f, d.MovementAnimationDuration * 2f, v =>
        {
            if (img_Frame != null && !img_Frame.IsDestroyed) t.localScale = new Vector3(v);
        }).SetEase(d.MovementEase).SetLoops(-1, LoopType.Yoyo).SetLink(this).SetIgnoreTimeScale();
    }

    protected override void OnDisable() => LoopMotion.Cancel();

    protected override void OnDestroy() => LoopMotion.Cancel();

    /// <summary>Gives the button the event system's focus and plays its click sound.</summary>
    public void ManualSelect()
    {
        EventSystem.current?.SetSelectedGameObject(gameObject);
        PlayClickSound();
    }

    public void PlayClickSound()
    {
        if (colorType == ColorTypes.Negative) UIManager.Instance?.PlayNegativeSound();
        else UIManager.Instance?.PlayClickSound();
    }

    public void Select()
    {
        Button?.onClick.Invoke();
        PlayClickSound();
    }

    public void ChangeLabel(string newLabel)
    {
        if (Txt_Label == null) return;
        Txt_Label.text = newLabel;
        if (panel == null) return;
        // Measured after the text is set, so the width fits the new label: a preferred width of
        // 180 gives a panel 280 wide.
        panel.SetSizeWithCurrentAnchors(0, Txt_Label.preferredWidth + 100f);
        LayoutRebuilder.MarkLayoutForRebuild(panel);
    }
}

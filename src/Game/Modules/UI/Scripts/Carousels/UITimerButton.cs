using System.Numerics;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// One dot of the news card: it fills up while its entry is shown and jumps to its entry when clicked. While its
/// entry is on, its own object is hidden and the fill and the selection ring (kept outside it) show instead.
/// </summary>
public class UITimerButton : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public UIThemeDataSO? Data;
    public Image? fillImage;
    public Image? backgroundImage;
    public Image? buttonImage;
    public UINewsLetter? Parent;
    public CanvasGroup? Selected;
    public TweenHandle tween;

    // The fade that hides the button once its entry is on, and the fade that empties the fill once it is off:
    // a quick second change cancels them, so neither lands on a button that has changed state since.
    private TweenHandle _hide, _empty;

    private Color IdleColor => Data != null ? Data.BlendColors(Data.SecondaryColor, Data.PrimaryColor) : Color.white;

    /// <summary>Paints the resting look from the theme and finds the card it belongs to.</summary>
    public void OnValidate()
    {
        Parent ??= GetComponentInParent<UINewsLetter>();
        var d = Data;
        if (d == null) return;
        if (fillImage != null) fillImage.color = d.PrimaryColor;
        if (backgroundImage != null) backgroundImage.color = d.BlendColors(d.PrimaryColor, d.SecondaryColor);
        if (buttonImage != null) buttonImage.color = IdleColor;
    }

    public void Select()
    {
        var d = Data;
        _empty.Cancel();
        _hide.Cancel();
        if (d != null && buttonImage != null)
            _hide = UITweens.Color(this, d, buttonImage, new Color(0, 0, 0, 0)).OnComplete(() => gameObject.SetActive(false));
        else gameObject.SetActive(false);
        tween.Cancel();
        if (fillImage != null)
        {
            var fill = fillImage;
            tween = Tween.Float(0f, 1f, UINewsLetter.AdvanceSeconds, v => fill.fillAmount = v).SetLink(this);
        }
        if (d != null && Selected != null)
        {
            UITweens.Scale(this, d, Selected.transform, new Vector3(2.5f), fillImage?.transform.localScale);
            UITweens.GroupAlpha(this, Selected, 1f, d.ColorAnimationDuration, d.ColorEase);
        }
    }

    public void Deselect()
    {
        var d = Data;
        _hide.Cancel();
        tween.Cancel();
        if (fillImage != null) fillImage.fillAmount = 1f;
        if (d != null)
        {
            UITweens.Color(this, d, buttonImage, IdleColor);
            if (Selected != null)
            {
                UITweens.Scale(this, d, Selected.transform, Vector3.Zero, fillImage?.transform.localScale);
                var fill = fillImage;
                _empty = UITweens.GroupAlpha(this, Selected, 0f, d.ColorAnimationDuration, d.ColorEase)
                    .OnComplete(() => { if (fill != null) fill.fillAmount = 0f; });
            }
        }
        gameObject.SetActive(true);
    }

    private bool IsCurrent => Parent != null && Parent.IsCurrentlySelected(this);

    public void OnPointerEnter(PointerEventData eventData)
    {
        UIManager.Instance?.PlaySelectSound();
        if (IsCurrent || Data == null) return;
        UITweens.Color(this, Data, buttonImage, Data.PrimaryColor);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (IsCurrent || Data == null) return;
        UITweens.Color(this, Data, buttonImage, IdleColor);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsCurrent || Parent == null) return;
        Parent.NotifySelection(this);
        UIManager.Instance?.PlayClickSound();
    }

    protected override void OnDestroy() => tween.Cancel();
}

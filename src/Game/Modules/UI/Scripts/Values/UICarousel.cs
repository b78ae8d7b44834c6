/*
 * Keeps an index into Items and presents the item there through a label, an icon and a row of
 * dots. SelectItem jumps to an index directly, while Step, behind the next and previous calls,
 * wraps the index and rolls the label out and back in. Both hand the new item to Subscribe, which
 * holds at most one label subscription at a time. SetUpIndicators builds the dots from the length
 * of Items, so it has to run again after that array changes.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>A left/right option selector with indicator dots that wraps round at both ends.</summary>
public class UICarousel : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public static readonly Vector2 LabelRest = new(0, 7.5f);

    public UIThemeDataSO? Data;
    public Image? img_icon;
    public Image? img_frame;
    public Text? Txt_Label;
    public CarouselItem[] Items = Array.Empty<CarouselItem>();
    public Image?[] img_Items = Array.Empty<Image?>();
    public Template? indicatorPrefab;
    public RectTransform? indicatorParent;
    public RectTransform? LabelParent;
    public CanvasGroup? LabelGroup;
    public int currentIndex;
    public UIDescriptionData? DescriptionData;
    public readonly UIEvent<int> OnValueChanged = new();

    private Action<string>? _labelChanged;
    private CarouselItem? _subscribed;

    /// <summary>
    /// Null when the index lies outside Items, so callers need no range check of their own.
    /// </summary>
    private CarouselItem? Current => currentIndex >= 0 && currentIndex < Items.Length ? Items[currentIndex] : null;

    public void OnValidate()
    {
        var d = Data;
        if (d == null) return;
        UITweens.SetColor(Txt_Label, d.PrimaryColor);
        if (Txt_Label != null && d.RegularFont != null) Txt_Label.font = d.RegularFont;
        UITweens.SetColor(img_frame, d.PrimaryColor);
        ShowIcon(Current);
    }

    private void ShowIcon(CarouselItem? item)
    {
        if (img_icon == null) return;
        img_icon.sprite = item?.icon;
        img_icon.gameObject.SetActive(item?.icon != null);
    }

    protected override void OnEnable()
    {
        // The delegate is created on the first enable; until then Subscribe only remembers the
        // item and touches no event.
        _labelChanged ??= HandleStringValueChanged;
        Subscribe(Current);
    }

    protected override void OnDisable() => Subscribe(null);

    // The label follows the current item's string, and only that one.
    private void Subscribe(CarouselItem? item)
    {
        // The old item is released before the new one is added, so choosing the same item twice
        // still leaves one subscription.
        if (_subscribed?.Label != null && _labelChanged != null) _subscribed.Label.StringChanged -= _labelChanged;
        _subscribed = item;
        if (item?.Label != null && _labelChanged != null && isActiveAndEnabled) item.Label.StringChanged += _labelChanged;
        else if (item == null && isActiveAndEnabled && Txt_Label != null) Txt_Label.text = "";
    }

    public void HandleStringValueChanged(string text) { if (Txt_Label != null) Txt_Label.text = text; }

    public void SetUpIndicators()
    {
        if (indicatorParent == null) return;
        var t = indicatorParent.transform;
        // Runs backwards because DestroyImmediate shortens the child list at once, and a rising
        // index would skip children.
        for (int i = t.childCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(t.GetChild(i).gameObject);
        img_Items = new Image?[Items.Length];
        for (int i = 0; i < Items.Length; i++)
        {
            // Without a prefab the slots stay null, which the colour helpers accept.
            if (indicatorPrefab == null) break;
            var dot = indicatorPrefab.Instantiate(t);
            img_Items[i] = dot.GetComponentInChildren<Image>();
        }
        PaintDots(false);
    }

    private void PaintDots(bool animate)
    {
        var d = Data;
        if (d == null) return;
        for (int i = 0; i < img_Items.Length; i++)
        {
            var c = i == currentIndex ? d.AccentColor : d.PrimaryColor;
            if (animate) UITweens.Color(this, d, img_Items[i], c);
            else UITweens.SetColor(img_Items[i], c);
        }
    }

    /// <summary>Selects an item at once, without animation; an index out of range is brought into it.</summary>
    public void SelectItem(int index)
    {
        // With no items the index resets to 0 and listeners are not told.
        if (Items.Length == 0) { currentIndex = 0; return; }
        // With five items, 9 becomes 4 and -2 becomes 0.
        currentIndex = Math.Clamp(index, 0, Items.Length - 1);
        Subscribe(Current);
        PaintDots(false);
        if (Txt_Label != null) Txt_Label.text = Current?.Label?.GetLocalizedString() ?? "";
        OnValueChanged.Invoke(currentIndex);
    }

    public void SelectNextItem() => Step(+1);
    public void SelectPreviousItem() => Step(-1);

    private void Step(int direction)
    {
        int n = Items.Length;
        if (n == 0) return;
        // The remainder keeps the sign of its left side, hence the added n. With four items,
        // stepping back from 0 gives -1, then 3; stepping on from 3 gives 0.
        currentIndex = ((currentIndex + direction) % n + n) % n;
        var item = Items[currentIndex];
        Subscribe(item);
        PaintDots(true);
        // Listeners hear the new index before the roll starts, and even when there is no theme to
        // animate with.
        OnValueChanged.Invoke(currentIndex);
        var d = Data;
        if (d == null) return;
        float halfMove = d.MovementAnimationDuration * 0.5f, halfColor = d.ColorAnimationDuration * 0.5f;
        // A step of +1 leaves towards x = 30 and enters from x = -30; the height matches
        // LabelRest, so the roll is purely horizontal.
        var leave = new Vector2(30 * direction, 7.5f);
        var enter = new Vector2(-30 * direction, 7.5f);
        UITweens.Anchored(this, LabelParent, leave, halfMove, d.MovementEase).OnComplete(() =>
        {
            // Text and icon change between the two halves, when the label has reached its far
            // point.
            if (Txt_Label != null) Txt_Label.text = item.Label?.GetLocalizedString() ?? "";
            ShowIcon(item);
            UITweens.Anchored(this, LabelParent, LabelRest, halfMove, d.MovementEase, enter);
        });
        // The fade runs on the colour timing and the roll on the movement timing, so their
        // midpoints coincide only if the theme's two durations are equal.
        UITweens.GroupAlpha(this, LabelGroup, 0f, halfColor, d.ColorEase)
            .OnComplete(() => UITweens.GroupAlpha(this, LabelGroup, 1f, halfColor, d.ColorEase));
    }

    private static bool IsGamepad => UIManager.Instance?.GetControlScheme() == "Gamepad";

    public void OnPointerEnter(PointerEventData eventData) => ShowDescription();
    public void OnPointerExit(PointerEventData eventData) => HideDescription();
    public void OnSelect(BaseEventData eventData) { if (IsGamepad) ShowDescription(); }
    public void OnDeselect(BaseEventData eventData) { if (IsGamepad) HideDescription(); }

    public void ShowDescription()
    {
        var area = UIDescriptionArea.Instance;
        if (area != null && DescriptionData != null) area.DisplayDescription(DescriptionData);
    }

    public void HideDescription() => UIDescriptionArea.Instance?.DisplayDefaultDescription();
}

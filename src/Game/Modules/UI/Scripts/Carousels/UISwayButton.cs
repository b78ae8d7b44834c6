using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Localization;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// One icon of the social panel: it lights up when highlighted, leans after the pointer while the pointer is on
/// it, and opens its entry's link when clicked.
/// </summary>
public class UISwayButton : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>One social entry: what it says, where it leads, its icon and the colour behind it.</summary>
    public sealed class SocialEntry
    {
        public LocalizedString Description = new();
        public string URL = "";
        public Sprite? Icon;
        public Color BackGroundColor = Color.white;
    }

    public Canvas? mainCanvas;
    public RectTransform? swayObject;
    public Image? img_Selected;
    public Image? img_icon;
    public UIThemeDataSO? Data;
    public UISocialLinks? parent;
    public float smoothness = 10f;
    public SocialEntry entry = new();
    public bool allowSway;
    public Vector2 cursorPos;
    public TweenHandle handle;
    public bool InFocus = true;

    /// <summary>Fills in what was left unset and paints the resting look (what an editor does).</summary>
    public void OnValidate()
    {
        mainCanvas ??= GetComponentInParent<Canvas>();
        swayObject ??= GetComponent<RectTransform>();
        parent ??= GetComponentInParent<UISocialLinks>();
        var d = Data;
        if (d == null) return;
        if (img_icon != null) { img_icon.sprite = entry.Icon; img_icon.color = d.PrimaryColor; }
        if (img_Selected != null) img_Selected.color = d.PrimaryColor.WithAlpha(0f);
    }

    public void Select()
    {
        handle.Cancel();
        if (Data == null || img_Selected == null) return;
        var sel = img_Selected;
        var icon = img_icon;
        handle = Tween.Color(sel.color, Data.PrimaryColor, Data.ColorAnimationDuration, c =>
        {
            sel.color = c;
            if (icon != null) icon.color = c;
        }).SetEase(Data.ColorEase).SetLink(this).SetIgnoreTimeScale();
    }

    public void Deselect()
    {
        handle.Cancel();
        if (Data == null || img_Selected == null) return;
        handle = UITweens.Color(this, Data, img_Selected, img_Selected.color.WithAlpha(0f));
    }

    public void InstantSelect()
    {
        if (Data == null) return;
        UITweens.SetColor(img_Selected, Data.PrimaryColor);
        UITweens.SetColor(img_icon, Data.PrimaryColor);
    }

    public void SetAlpha(float alpha) => UITweens.SetAlpha(img_icon, alpha);

    /// <summary>Bound to the icon's click: the click sound, then the entry's link in the browser.</summary>
    public void OpenURL()
    {
        UIManager.Instance?.PlayClickSound();
        App.OpenURL(entry.URL);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        Select();
        parent?.NotifySelection(this, true);
        allowSway = true;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        parent?.NotifyDeselection(this);
        allowSway = false;
    }

    public void OnSelect(BaseEventData eventData)
    {
        if (UIManager.Instance?.GetControlScheme() != "Gamepad" || parent == null) return;
        parent.isManual = true;
        Select();
        parent.NotifySelection(this, true);
        allowSway = false;
        parent.CancelAutoCarousel();
    }

    public void OnDeselect(BaseEventData eventData)
    {
        if (parent != null)
        {
            parent.isManual = false;
            parent.WaitAndCheckForManualUse();
            parent.NotifyDeselection(this);
        }
        allowSway = false;
    }

    protected override void OnApplicationFocus(bool hasFocus) => InFocus = hasFocus;

    protected override void Update()
    {
        if (!InFocus || swayObject == null || !Exists(mainCanvas)) return;
        if (allowSway)
        {
            if (UIManager.IsCurrentlyUsingTouch)
            {
                if (LatestTouch() is { } touch) cursorPos = touch;
            }
            else cursorPos = InputDevices.Mouse.Position;
        }
        float k = Math.Clamp(Time.unscaledDeltaTime * smoothness, 0f, 1f);
        // The icon's picture leans inside its button: toward the pointer while swaying, home again after.
        var home = swayObject.parentRect;
        Vector2 goal = Vector2.Zero;
        if (allowSway && home != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(home, cursorPos, out var local))
            goal = local - home.rect.center;
        swayObject.anchoredPosition += (goal - swayObject.anchoredPosition) * k;
    }

    // Which touch slots were pressed last frame, and the slot whose touch began last.
    private int _touchMask, _latestSlot = -1;

    // The pressed touch that began last.
    private Vector2? LatestTouch()
    {
        var screen = InputDevices.Touchscreen;
        int mask = 0;
        for (int i = 0; i < Touchscreen.MaxTouches; i++)
        {
            if (!screen.IsTouching(i)) continue;
            mask |= 1 << i;
            if ((_touchMask & (1 << i)) == 0) _latestSlot = i;
        }
        _touchMask = mask;
        if (_latestSlot >= 0 && (mask & (1 << _latestSlot)) == 0) _latestSlot = mask == 0 ? -1 : 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)mask);
        return _latestSlot < 0 ? null : screen.TouchPosition(_latestSlot);
    }

    protected override void OnDestroy() => handle.Cancel();
}

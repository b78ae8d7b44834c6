using System.Numerics;
using Engine.Async;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// The front page's social panel: it steps through its icons every 3 s, showing the current entry's description
/// over that entry's colour. The pointer on an icon (or a gamepad's focus) takes over: the others dim and the
/// stepping pauses until the pointer leaves the panel or the gamepad leaves the icons.
/// </summary>
public class UISocialLinks : UIBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Seconds each icon stays highlighted.</summary>
    public const float AdvanceSeconds = 3f;
    /// <summary>The opacity of the icons that are not highlighted while the player points at one.</summary>
    public const float DimmedAlpha = 0.1f;

    public Text? Txt_Description;
    public Image? frame;
    public Image? Background;
    public UIThemeDataSO? Data;
    public UISwayButton[] swayButtons = [];
    public bool isManual;
    public UISwayButton? currentlySelected;
    public TweenHandle tweenHandle;
    public int currentIndex;
    public float alpha = 1f;

    private readonly Action _advance;
    private readonly Action<string> _updateLabel;
    private UISwayButton? _following;
    private TweenHandle _dim;

    public UISocialLinks()
    {
        _advance = Advance;
        _updateLabel = UpdateLabel;
    }

    /// <summary>Collects the icons and paints the resting look from the theme (what an editor does).</summary>
    public void OnValidate()
    {
        var found = new List<UISwayButton>();
        GetComponentsInChildren(found, includeInactive: true);
        swayButtons = found.ToArray();
        var d = Data;
        if (d == null) return;
        UITweens.SetColor(frame, d.PrimaryColor);
        if (Txt_Description != null) { Txt_Description.color = d.PrimaryColor; if (d.RegularFont != null) Txt_Description.font = d.RegularFont; }
        if (Icon(currentIndex) is { } icon)
        {
            icon.InstantSelect();
            icon.allowSway = false;
            UITweens.SetColor(Background, icon.entry.BackGroundColor);
        }
    }

    private UISwayButton? Icon(int i) => (uint)i < (uint)swayButtons.Length && Exists(swayButtons[i]) ? swayButtons[i] : null;

    protected override void OnEnable()
    {
        if ((uint)currentIndex >= (uint)swayButtons.Length) currentIndex = 0;
        if (Icon(currentIndex) is { } icon) Follow(icon);
    }

    protected override void Start() => StartAutoCarousel();

    protected override void OnDisable() => Follow(null);

    protected override void OnDestroy() => tweenHandle.Cancel();

    private void Follow(UISwayButton? icon)
    {
        if (_following != null) _following.entry.Description.StringChanged -= _updateLabel;
        _following = icon;
        if (icon != null) icon.entry.Description.StringChanged += _updateLabel;
    }

    public void UpdateLabel(string value)
    {
        if (Txt_Description != null) Txt_Description.text = value;
    }

    public void StartAutoCarousel()
    {
        tweenHandle.Cancel();
        if (swayButtons.Length == 0) return;
        tweenHandle = Tween.Delay(AdvanceSeconds, _advance).SetLink(this);
    }

    public void CancelAutoCarousel()
    {
        tweenHandle.Cancel();
        var atIndex = Icon(currentIndex);
        if (atIndex != null && !ReferenceEquals(currentlySelected, atIndex)) atIndex.Deselect();
    }

    private void Advance()
    {
        Follow(null);
        Icon(currentIndex)?.Deselect();
        currentIndex = (currentIndex + 1) % swayButtons.Length;
        var next = Icon(currentIndex);
        if (next != null)
        {
            next.Select();
            Follow(next);
            next.allowSway = false;
            NotifySelection(next, false);
        }
        tweenHandle = Tween.Delay(AdvanceSeconds, _advance).SetLink(this);
    }

    /// <summary>Highlights <paramref name="selected"/>: its colour behind, its description; a player's pick dims the others.</summary>
    public void NotifySelection(UISwayButton selected, bool isManual)
    {
        var atIndex = Icon(currentIndex);
        if (isManual && atIndex != null && !ReferenceEquals(atIndex, selected))
        {
            Follow(null);
            atIndex.Deselect();
        }
        if (isManual) UIManager.Instance?.PlaySelectSound();
        if (ReferenceEquals(selected, currentlySelected)) return;
        currentlySelected = selected;
        var d = Data;
        if (d == null) return;
        if (Background != null) UITweens.Color(this, Background, selected.entry.BackGroundColor, d.ColorAnimationDuration * 1.5f, d.ColorEase);
        if (Txt_Description != null)
        {
            var label = Txt_Description;
            UITweens.Alpha(this, d, label, 0f);
            UITweens.Anchored(this, d, label.rectTransform, new Vector2(0, 10)).OnComplete(() =>
            {
                UITweens.Alpha(this, d, label, 1f);
                label.text = selected.entry.Description.GetLocalizedString();
                UITweens.Anchored(this, d, label.rectTransform, new Vector2(0, -15), new Vector2(0, -30));
            });
        }
        if (isManual)
        {
            FadeOthers(DimmedAlpha);
        }
    }

    /// <summary>The icon left last: the cycle carries on from it.</summary>
    public void NotifyDeselection(UISwayButton deselected)
    {
        int i = Array.IndexOf(swayButtons, deselected);
        if (i < 0) return;
        currentIndex = i;
        Follow(deselected);
    }

    public void ResetAlpha() => FadeOthers(1f, all: true);

    private void FadeOthers(float to, bool all = false)
    {
        var d = Data;
        float from = alpha;
        alpha = to;
        _dim.Cancel();
        if (d == null) return;
        var except = all ? null : currentlySelected;
        var icons = swayButtons;
        var tween = Tween.Float(from, to, d.ColorAnimationDuration * 2f, a =>
        {
            foreach (var icon in icons)
                if (Exists(icon) && !ReferenceEquals(icon, except)) icon.SetAlpha(a);
        }).SetEase(d.ColorEase).SetIgnoreTimeScale();
        // Bringing the icons back simply runs to its end; the dimming goes with the panel.
        _dim = all ? tween : tween.SetLink(this);
    }

    /// <summary>A frame after a gamepad left an icon: unless it moved to another one, the cycle resumes at full opacity.</summary>
    public void WaitAndCheckForManualUse() => WaitThenResume().Forget("social panel");

    private async Task WaitThenResume()
    {
        await GameTask.NextFrame(destroyCancellationToken);
        if (isManual) return;
        ResetAlpha();
        StartAutoCarousel();
    }

    /// <summary>Scene wiring: an icon lost the event system's focus.</summary>
    public void OnChildDeselect() => WaitAndCheckForManualUse();

    public void OnPointerEnter(PointerEventData eventData) => CancelAutoCarousel();

    public void OnPointerExit(PointerEventData eventData)
    {
        ResetAlpha();
        StartAutoCarousel();
    }
}

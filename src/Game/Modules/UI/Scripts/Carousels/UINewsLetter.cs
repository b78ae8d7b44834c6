/*
 * Runs a self-renewing timer that moves currentIndex through the entries and animates the card
 * over to each one. Start selects the first timer button, subscribes to the entry's language
 * events and schedules the first change. Advance (timer) and NotifySelection (click) then follow
 * the same order: deselect the old button, unsubscribe, move currentIndex, select the new button,
 * subscribe, and call SetUpNewValues. The button, link and text lookups all read currentIndex, so
 * it must move only after the old button has been released.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// The front page's news card: one entry at a time, the next every 4.5 s, a timer button per entry that shows
/// which one is on and jumps to its entry when clicked; the card's button opens the shown entry's link. Missing
/// entries, buttons or images are skipped, never fatal.
/// </summary>
public class UINewsLetter : UIBehaviour
{
    /// <summary>Seconds each entry stays on.</summary>
    public const float AdvanceSeconds = 4.5f;

    public UIThemeDataSO? Data;
    public UIButton? Button;
    public Image? frame;
    public Image? shadow;
    public Image? fullBackground;
    public Image? Thumbnail;
    public Image[] backgrounds = [];
    public Text? Txt_Title;
    public Text? Txt_Description;
    public NewsLetterData[] Entries = [];
    /// <summary>
    /// Paired with Entries by position: the button at index 2 stands for the entry at index 2.
    /// </summary>
    public UITimerButton[] TimerButtons = [];
    public int currentIndex;
    public UITimerButton? currentlySelected;
    public TweenHandle carouselHandle;

    private readonly Action _advance;
    private readonly Action<string> _onTitle, _onDescription;
    private readonly Action _openLink;
    /// <summary>
    /// The entry that currently carries the language handlers, remembered so that they can be
    /// detached from it whatever currentIndex says by then.
    /// </summary>
    private NewsLetterData? _subscribed;
    // While an entry change slides its texts out, the language handlers leave the old texts in place.
    private bool _titleSliding, _descriptionSliding;

    public UINewsLetter()
    {
        _advance = Advance;
        _onTitle = HandleLocalizationTitleChanged;
        _onDescription = HandleLocalizationDescriptionChanged;
        _openLink = OpenCurrentLink;
    }

    /// <summary>Paints the resting look from the theme and collects the timer buttons (what an editor does).</summary>
    public void OnValidate()
    {
        var found = new List<UITimerButton>();
        // Inactive children must be included because a timer button deactivates its own object
        // while its entry is on; skipping it would shift the later buttons onto the wrong entries.
        GetComponentsInChildren(found, includeInactive: true);
        TimerButtons = found.ToArray();
        var d = Data;
        if (d == null) return;
        UITweens.SetColor(frame, d.PrimaryColor);
        UITweens.SetColor(shadow, d.BackgroundColor.WithAlpha(0.7f));
        UITweens.SetColor(fullBackground, d.BackgroundColor.WithAlpha(0.2f));
        foreach (var b in backgrounds) UITweens.SetColor(b, d.BackgroundColor);
        if (Txt_Title != null) { Txt_Title.color = d.PrimaryColor; if (d.BoldFont != null) Txt_Title.font = d.BoldFont; }
        if (Txt_Description != null) { Txt_Description.color = d.PrimaryColor; if (d.RegularFont != null) Txt_Description.font = d.RegularFont; }
        if (Thumbnail != null && Entry(currentIndex) is { } e) Thumbnail.sprite = e.Image;
        currentlySelected = ButtonAt(currentIndex);
    }

    /// <summary>How many entries the carousel steps through: one per timer button, or every entry without buttons.</summary>
    private int Count => TimerButtons.Length > 0 ? TimerButtons.Length : Entries.Length;

    /// <summary>
    /// The cast turns a negative index into a huge one (-1 becomes 4294967295), so one comparison
    /// rejects both ends and yields null.
    /// </summary>
    private NewsLetterData? Entry(int i) => (uint)i < (uint)Entries.Length ? Entries[i] : null;

    private UITimerButton? ButtonAt(int i) => (uint)i < (uint)TimerButtons.Length && Exists(TimerButtons[i]) ? TimerButtons[i] : null;

    protected override void OnEnable()
    {
        if (Entry(currentIndex) is not { } e) return;
        if (Txt_Title != null) Txt_Title.text = e.Title.GetLocalizedString();
        if (Txt_Description != null) Txt_Description.text = e.Description.GetLocalizedString();
        // Before Start has run, subscribing is left to Start, which may first reset currentIndex.
        // On later enables this restores what OnDisable removed.
        if (_started) Subscribe(e);
    }

    private bool _started;

    protected override void Start()
    {
        _started = true;
        // Math.Max keeps index 0 acceptable when Count is 0. With 3 buttons, an index of 5 falls
        // back to 0.
        if (currentIndex < 0 || currentIndex >= Math.Max(1, Count)) currentIndex = 0;
        currentlySelected = ButtonAt(currentIndex);
        currentlySelected?.Select();
        if (Entry(currentIndex) is { } e) Subscribe(e);
        PointButtonAtCurrentEntry();
        StartAutoCarousel();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => carouselHandle.Cancel();

    public bool IsCurrentlySelected(UITimerButton button) => ReferenceEquals(button, currentlySelected);

    /// <summary>(Re)starts the loop: the next entry in 4.5 s, and so on. It keeps going while the card is hidden.</summary>
    public void StartAutoCarousel()
    {
        carouselHandle.Cancel();
        // Also protects Advance, which takes a remainder by Count and would divide by zero.
        if (Count == 0) return;
        carouselHandle = Tween.Delay(AdvanceSeconds, _advance).SetLink(this);
    }

    public void CancelAutoCarousel() => carouselHandle.Cancel();

    private void Advance()
    {
        // Must come before the index moves, since the lookup goes by currentIndex.
        ButtonAt(currentIndex)?.Deselect();
        Unsubscribe();
        // Wraps at the end: with 4 buttons, index 3 gives (3 + 1) % 4 = 0.
        currentIndex = (currentIndex + 1) % Count;
        currentlySelected = ButtonAt(currentIndex);
        currentlySelected?.Select();
        if (Entry(currentIndex) is { } e) Subscribe(e);
        SetUpNewValues();
        // Each delay fires once, so the loop lives on only by scheduling the next one here.
        carouselHandle = Tween.Delay(AdvanceSeconds, _advance).SetLink(this);
    }

    /// <summary>Jumps to the entry of <paramref name="selected"/>; the next automatic change comes 4.5 s later.</summary>
    public void NotifySelection(UITimerButton selected)
    {
        // Picking the button that is already on leaves its running timer and fill untouched.
        if (ReferenceEquals(selected, currentlySelected)) return;
        int index = Array.IndexOf(TimerButtons, selected);
        // A button outside TimerButtons is turned away before any state has changed.
        if (index < 0) return;
        currentlySelected = selected;
        CancelAutoCarousel();
        // Still the old button: currentIndex moves two steps below, although currentlySelected has
        // already changed.
        ButtonAt(currentIndex)?.Deselect();
        Unsubscribe();
        currentIndex = index;
        selected.Select();
        if (Entry(currentIndex) is { } e) Subscribe(e);
        SetUpNewValues();
        // The button's fill, restarted by Select above, runs for the same AdvanceSeconds, so it is
        // full when this new delay ends.
        StartAutoCarousel();
    }

    private void Subscribe(NewsLetterData e)
    {
        // Keeps the handlers from being attached twice, for instance when the card is enabled
        // again after Advance subscribed while it was hidden.
        Unsubscribe();
        _subscribed = e;
        e.Title.StringChanged += _onTitle;
        e.Description.StringChanged += _onDescription;
    }

    private void Unsubscribe()
    {
        if (_subscribed == null) return;
        _subscribed.Title.StringChanged -= _onTitle;
        _subscribed.Description.StringChanged -= _onDescription;
        _subscribed = null;
    }

    public void HandleLocalizationTitleChanged(string value)
    {
        // Nothing is lost by skipping a change during the slide, because the slide's completion
        // fetches the localized string afresh.
        if (Txt_Title != null && !_titleSliding) Txt_Title.text = value;
    }

    public void HandleLocalizationDescriptionChanged(string value)
    {
        if (Txt_Description != null && !_descriptionSliding) Txt_Description.text = value;
    }

    private void PointButtonAtCurrentEntry()
    {
        var click = Button?.Button?.onClick;
        if (click == null) return;
        // This runs on every entry change, so the listener is removed first; otherwise one click
        // would open the link several times.
        click.RemoveListener(_openLink);
        click.AddListener(_openLink);
    }

    // Read when clicked, so the link is always the shown entry's.
    private void OpenCurrentLink()
    {
        if (Entry(currentIndex) is { } e) App.OpenURL(e.URL);
    }

    /// <summary>Re-points the card's button and animates the texts and thumbnail over to the entry at <see cref="currentIndex"/>.</summary>
    public void SetUpNewValues()
    {
        PointButtonAtCurrentEntry();
        var d = Data;
        var entry = Entry(currentIndex);
        // Without a theme or an entry the old texts and thumbnail stay. With 5 buttons and 4
        // entries, that happens at index 4.
        if (d == null || entry == null) return;
        float move = d.MovementAnimationDuration;
        var ease = d.MovementEase;

        if (Thumbnail != null)
        {
            var thumb = Thumbnail.rectTransform;
            // The thumbnail leaves to the left, to x = -100, and on completion comes back in from
            // x = 100 to rest at 0.
            UITweens.Anchored(this, thumb, new Vector2(-100, 0), move, ease)
                .OnComplete(() => UITweens.Anchored(this, thumb, Vector2.Zero, move, ease, new Vector2(100, 0)));
        }
        if (Txt_Description != null)
        {
            var desc = Txt_Description;
            var thumbImage = Thumbnail;
            // One fade drives both the description and the thumbnail. It starts from the text's
            // present alpha, so a change that interrupts a fade doesn't jump.
            Tween.Float(desc.color.a, 0f, d.ColorAnimationDuration, a =>
            {
                desc.color = desc.color.WithAlpha(a);
                if (thumbImage != null) thumbImage.color = thumbImage.color.WithAlpha(a);
            }).SetEase(d.ColorEase).SetLink(this).SetIgnoreTimeScale();
            _descriptionSliding = true;
            UITweens.Anchored(this, desc.rectTransform, new Vector2(-100, -65), move, ease).OnComplete(() =>
            {
                // Runs once the old text is out. The captured entry is the one this change was
                // made for, so the text and picture set here don't depend on where currentIndex
                // points by now.
                _descriptionSliding = false;
                UITweens.Alpha(this, d, desc, 1f);
                desc.text = entry.Description.GetLocalizedString();
                UITweens.Anchored(this, desc.rectTransform, new Vector2(25, -65), move, ease, new Vector2(100, -65));
                if (thumbImage != null)
                {
                    // The picture is swapped here, with the text; a card without a description has
                    // no such slide and takes the branch below, which swaps it at once.
                    thumbImage.sprite = entry.Image;
                    Tween.Float(desc.color.a, 1f, d.ColorAnimationDuration, a => thumbImage.color = thumbImage.color.WithAlpha(a))
                        .SetEase(d.ColorEase).SetLink(this).SetIgnoreTimeScale();
                }
            });
        }
        else if (Thumbnail != null) Thumbnail.sprite = entry.Image;
        if (Txt_Title != null)
        {
            var title = Txt_Title;
            // The title keeps its own height through both slides, whereas the description uses a
            // fixed y of -65.
            float y = title.rectTransform.anchoredPosition.Y;
            _titleSliding = true;
            UITweens.Anchored(this, title.rectTransform, new Vector2(-100, y), move, ease).OnComplete(() =>
            {
                _titleSliding = false;
                UITweens.Alpha(this, d, title, 1f);
                title.text = entry.Title.GetLocalizedString();
                UITweens.Anchored(this, title.rectTransform, new Vector2(0, y), move, ease, new Vector2(100, y));
            });
        }
    }
}

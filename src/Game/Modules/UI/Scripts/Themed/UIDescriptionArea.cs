/*
 * Shows one description at a time in a shared box and cross-fades from the old one to the new.
 * DisplayDescription records the data in _shown and starts two independent tween chains, one for
 * the picture and one for both texts. Texts follow the language by two routes: the default's
 * through its StringChanged events, any other through OnLocaleChanged. Both consult _shown, so
 * they do not overwrite each other.
 */
using Engine.Core;
using Engine.Localization;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// The shared description box: widgets show what they do in it while pointed at; the box cross-fades its
/// picture and texts to each new description.
/// </summary>
public class UIDescriptionArea : Component
{
    public UIThemeDataSO? Data;
    public Image? img_frame;
    public Image? img_thumbnail;
    public Image? img_body;
    public Text? Txt_title;
    public Text? Txt_description;
    public UIDescriptionData DefaultData = new();

    /// <summary>The enabled area; none while no area is enabled.</summary>
    public static UIDescriptionArea? Instance { get; private set; }

    /// <summary>
    /// The running picture fade and text fade. Each holds whichever half is playing, so a new
    /// description can cancel it at any point.
    /// </summary>
    private TweenHandle handle, handle2;
    /// <summary>
    /// Kept in fields so that OnDisable removes the same delegates OnEnable added.
    /// </summary>
    private Action<string>? _title, _description;
    // The description on show; its strings, not the default's, follow a language change.
    private UIDescriptionData? _shown;

    /// <summary>
    /// A static property outlives the scene's objects, so the reference is dropped whenever the
    /// frame loop resets.
    /// </summary>
    static UIDescriptionArea() => FrameLoop.Resetting += () => Instance = null;

    public void OnValidate()
    {
        var d = Data;
        if (d == null) return;
        UITweens.SetColor(img_frame, d.PrimaryColor);
        UITweens.SetColor(img_body, d.SecondaryColor);
        UITweens.SetColor(Txt_title, d.PrimaryColor);
        UITweens.SetColor(Txt_description, d.PrimaryColor);
        if (Txt_title != null && d.BoldFont != null) Txt_title.font = d.BoldFont;
        if (Txt_description != null && d.RegularFont != null) Txt_description.font = d.RegularFont;
        if (img_thumbnail != null) img_thumbnail.sprite = DefaultData.Thumbnail;
    }

    protected override void OnEnable()
    {
        Instance = this;
        // Writes only while the default is on show, counting a null _shown as the default;
        // otherwise a late string update would replace a widget's text.
        _title ??= t => { if ((_shown ?? DefaultData) == DefaultData && Txt_title != null) Txt_title.text = t; };
        _description ??= t => { if ((_shown ?? DefaultData) == DefaultData && Txt_description != null) Txt_description.text = t; };
        if (DefaultData.Title != null) DefaultData.Title.StringChanged += _title;
        if (DefaultData.Description != null) DefaultData.Description.StringChanged += _description;
        LocalizationSettings.SelectedLocaleChanged += OnLocaleChanged;
    }

    protected override void OnDisable()
    {
        // Cleared only if still this one: when another area was enabled later, disabling this area
        // leaves that one in place.
        if (Instance == this) Instance = null;
        if (DefaultData.Title != null && _title != null) DefaultData.Title.StringChanged -= _title;
        if (DefaultData.Description != null && _description != null) DefaultData.Description.StringChanged -= _description;
        LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;
    }

    // A language change re-reads the description on show rather than writing the default's texts over it.
    private void OnLocaleChanged(Locale _)
    {
        var s = _shown;
        // The default is left to its own StringChanged handlers.
        if (s == null || s == DefaultData) return;
        if (Txt_title != null) Txt_title.text = s.Title?.GetLocalizedString() ?? "";
        if (Txt_description != null) Txt_description.text = s.Description?.GetLocalizedString() ?? "";
    }

    public void DisplayDescription(UIDescriptionData data)
    {
        var d = Data;
        if (d == null) return;
        _shown = data;
        // Fade-out and fade-in take half the duration each, so 0.4 seconds splits into 0.2 and
        // 0.2.
        float half = d.ColorAnimationDuration * 0.5f;
        handle.Cancel();
        if (img_thumbnail != null)
        {
            var thumb = img_thumbnail;
            handle = UITweens.Color(this, thumb, Color.clear, half, d.ColorEase).OnComplete(() =>
            {
                thumb.sprite = data.Thumbnail;
                // Stored in the same handle, so the next call can cancel the second half too.
                handle = UITweens.Color(this, thumb, d.GetColor(data.Color), half, d.ColorEase);
            });
        }
        handle2.Cancel();
        if (Txt_title == null || Txt_description == null) return;
        var title = Txt_title;
        var text = Txt_description;
        // Starts from the present colour, so an interrupted fade continues from where it stood.
        // One tween drives both texts, keeping them in step, and it ignores the time scale so the
        // box still works while the game is paused.
        handle2 = Tween.Color(text.color, Color.clear, half, c => { title.color = c; text.color = c; }).SetEase(d.ColorEase).SetLink(this).SetIgnoreTimeScale().OnComplete(() =>
        {
            title.text = data.Title?.GetLocalizedString() ?? "";
            text.text = data.Description?.GetLocalizedString() ?? "";
            handle2.Cancel();
            handle2 = Tween.Color(title.color, Color.white, half, c => { title.color = c; text.color = c; }).SetEase(d.ColorEase).SetLink(this).SetIgnoreTimeScale();
        });
    }

    public void DisplayDefaultDescription() => DisplayDescription(DefaultData);
}

/*
 * Builds the front page's news card and social panel as trees of interface objects and attaches
 * the components that drive them. Build feeds NewsEntries and SocialEntries into NewsCard and
 * SocialPanel, which both check for an empty array before reading its first entry. Both follow one
 * order: create the root and switch it off, add the driving component, build the visuals, hand
 * over the references, call OnValidate, then switch the root on. TimerButton and SwayButton add
 * one child per entry. The class holds no state of its own; the pictures come from
 * FrontPageSprites, which caches them.
 */
using System.Numerics;
using Brenvik.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Brenvik.Content.UI;

/// <summary>
/// The front page's news card (top right) and social panel (bottom left), with their entries: three news
/// items and three social links, each with a generated picture. Links are placeholders of the game's own.
/// </summary>
public static class FrontPageNewsContent
{
    /// <summary>
    /// Makes a new array on each call, while the pictures inside it come from the sprite cache.
    /// Array order is display order: NewsCard shows the first picture at the start and numbers its
    /// timer buttons from the left.
    /// </summary>
    public static NewsLetterData[] NewsEntries() =>
    [
        News(1, "https://example.invalid/news/1"),
        News(2, "https://example.invalid/news/2"),
        News(3, "https://example.invalid/news/3"),
    ];

    /// <summary>
    /// One number ties an entry together: n = 2 takes the texts under news.2.title and news.2.text
    /// and the picture NewsThumbnail(2). A number above 3 would need its own strings but would
    /// still get the third picture, because the switch there ends in a catch-all.
    /// </summary>
    private static NewsLetterData News(int n, string url) => new()
    {
        Title = ShellWidgets.L($"news.{n}.title"),
        Description = ShellWidgets.L($"news.{n}.text"),
        URL = url,
        Image = FrontPageSprites.NewsThumbnail(n),
    };

    public static UISwayButton.SocialEntry[] SocialEntries() =>
    [
        Social(1, "https://example.invalid/social/community", new Color(0.2f, 0.55f, 0.9f, 1f)),
        Social(2, "https://example.invalid/social/videos", new Color(0.85f, 0.25f, 0.3f, 1f)),
        Social(3, "https://example.invalid/social/photos", new Color(0.55f, 0.3f, 0.8f, 1f)),
    ];

    /// <summary>
    /// The key is social.{n}, so n = 1 reads social.1. The colour travels with the entry, and
    /// SocialPanel also paints its background in the first entry's colour to begin with.
    /// </summary>
    private static UISwayButton.SocialEntry Social(int n, string url, Color colour) => new()
    {
        Description = ShellWidgets.L($"social.{n}"),
        URL = url,
        Icon = FrontPageSprites.SocialIcon(n),
        BackGroundColor = colour,
    };

    /// <summary>Builds the news card and the social panel on the front page's panel.</summary>
    public static (UINewsLetter news, UISocialLinks social) Build(Transform page)
        => (NewsCard(page, NewsEntries()), SocialPanel(page, SocialEntries()));

    public static UINewsLetter NewsCard(Transform parent, NewsLetterData[] entries)
    {
        var theme = InterfaceContent.Theme;
        var size = new Vector2(720, 250);
        var card = UIBuilder.Rect("News Card", parent, size, new Vector2(-40, -28), new Vector2(1, 1), new Vector2(1, 1));
        // The card stays inactive until its references are set, so that the component does not
        // start on a half-built card. Keep new wiring between this line and the SetActive(true) at
        // the end.
        card.gameObject.SetActive(false);
        var news = card.gameObject.AddComponent<UINewsLetter>();
        news.Data = theme;
        news.Entries = entries;

        var shadow = UIBuilder.Image("shadow", card.transform, Vector2.Zero, color: Color.white, sprite: ShellSprites.Shadow);
        // Negative insets push the shadow out past the card's edges. It is created first so that
        // the later siblings draw over it.
        shadow.rectTransform.Stretch(-18, -24, -18, -12);
        shadow.raycastTarget = false;
        var full = UIBuilder.Image("fullBackground", card.transform, Vector2.Zero, color: Color.white, sprite: ShellSprites.Rounded);
        full.rectTransform.Stretch();
        var frame = UIBuilder.Image("frame", card.transform, Vector2.Zero, color: Color.white, sprite: ShellSprites.Outline);
        frame.rectTransform.Stretch();
        frame.raycastTarget = false;

        // The picture and the texts slide within windows that clip them.
        var picture = UIBuilder.Rect("Thumbnail Window", card.transform, new Vector2(250, 166), new Vector2(20, -20), new Vector2(0, 1), new Vector2(0, 1));
        picture.gameObject.AddComponent<RectMask2D>();
        var pictureBack = UIBuilder.Image("Thumbnail Back", picture.transform, Vector2.Zero, color: Color.white, sprite: ShellSprites.RoundedSmall);
        pictureBack.rectTransform.Stretch();
        pictureBack.raycastTarget = false;
        // At 240 by 156 in a 250 by 166 window the picture leaves 5 units of backing visible on
        // each side. With no entries it starts without a sprite.
        var thumbnail = UIBuilder.Image("Thumbnail", picture.transform, new Vector2(240, 156), Vector2.Zero, Color.white, entries.Length > 0 ? entries[0].Image : null);
        thumbnail.raycastTarget = false;

        var words = UIBuilder.Rect("Text Window", card.transform, new Vector2(420, 170), new Vector2(286, -16), new Vector2(0, 1), new Vector2(0, 1));
        words.gameObject.AddComponent<RectMask2D>();
        var titleRow = UIBuilder.Rect("Title Row", words.transform, new Vector2(400, 60), new Vector2(25, 0), new Vector2(0, 1), new Vector2(0, 1));
        var title = UIBuilder.Text("Txt_Title", titleRow.transform, "", 34, new Vector2(395, 56), new Vector2(0, -4), TextAlignment.Left, Color.white, new Vector2(0, 1));
        // With the pivot at the top left, the position given above places that corner of the text.
        // The same goes for the description below. Both texts start empty; the entries' words are
        // not written here.
        title.rectTransform.pivot = new Vector2(0, 1);
        title.enableWordWrapping = false;
        var description = UIBuilder.Text("Txt_Description", words.transform, "", 24, new Vector2(390, 106), new Vector2(25, -65), TextAlignment.TopLeft, Color.white, new Vector2(0, 1));
        description.rectTransform.pivot = new Vector2(0, 1);
        description.enableWordWrapping = true;

        // One timer button per entry along the bottom; each keeps its fill and ring beside its own object.
        var dots = UIBuilder.Rect("Timer Buttons", card.transform, new Vector2(250, 40), new Vector2(20, 16), new Vector2(0, 0), new Vector2(0, 0));
        for (int i = 0; i < entries.Length; i++) TimerButton(dots.transform, i, theme);

        var buttonHolder = UIBuilder.Rect("Read Button", card.transform, new Vector2(220, 56), new Vector2(-26, 22), new Vector2(1, 0), new Vector2(1, 0));
        // The click action passed here is empty, so it opens nothing by itself. The button is
        // handed to the news component instead.
        news.Button = ShellWidgets.Button("Read", buttonHolder.transform, "news.open", "next", new Vector2(220, 56), Vector2.Zero, ColorTypes.Accent, () => { }, 26);

        news.frame = frame;
        news.shadow = shadow;
        news.fullBackground = full;
        news.backgrounds = [pictureBack];
        news.Thumbnail = thumbnail;
        news.Txt_Title = title;
        news.Txt_Description = description;
        // This must come after the references above are assigned. The loop that follows reads
        // TimerButtons, which this method never fills itself, so the two lines must keep their
        // order.
        news.OnValidate();
        foreach (var t in news.TimerButtons) t.OnValidate();
        card.gameObject.SetActive(true);
        return news;
    }

    /// <summary>
    /// Builds the timer button for entry i and returns nothing: the card's component gets no
    /// reference here, only the slot's place in the tree. Slots are 64 wide and start 78 apart, so
    /// three begin at 0, 78 and 156 and end at 220, inside the 250-wide holder; a fourth would end
    /// at 298.
    /// </summary>
    private static void TimerButton(Transform parent, int i, UIThemeDataSO theme)
    {
        var slot = UIBuilder.Rect($"Timer {i + 1}", parent, new Vector2(64, 40), new Vector2(i * 78, 0), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var ring = UIBuilder.Rect("Selected", slot.transform, new Vector2(26, 10), new Vector2(32, 0), new Vector2(0, 0.5f));
        var ringImage = UIBuilder.Image("Ring", ring.transform, Vector2.Zero, color: theme.AccentColor.WithAlpha(0.9f), sprite: ShellSprites.PillSmall);
        ringImage.rectTransform.Stretch();
        ringImage.raycastTarget = false;
        var group = ring.gameObject.AddComponent<CanvasGroup>();
        // The ring starts hidden twice over, by zero alpha and by zero scale just below, so
        // whatever shows it has to raise both. Its group is what the timer receives as Selected.
        group.alpha = 0f;
        group.blocksRaycasts = false;
        ring.localScale = Vector3.Zero;
        var track = UIBuilder.Image("backgroundImage", slot.transform, new Vector2(56, 10), new Vector2(32, 0), Color.white, ShellSprites.PillSmall, new Vector2(0, 0.5f));
        track.raycastTarget = false;
        // Same size and place as the track and created after it, so the fill covers the track from
        // one side as fillAmount goes from 0 to 1.
        var fill = UIBuilder.Image("fillImage", slot.transform, new Vector2(56, 10), new Vector2(32, 0), Color.white, ShellSprites.PillSmall, new Vector2(0, 0.5f));
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        var button = UIBuilder.Image("Button", slot.transform, new Vector2(56, 36), new Vector2(32, 0), Color.white, null, new Vector2(0, 0.5f));
        var dot = UIBuilder.Image("buttonImage", button.transform, new Vector2(56, 10), Vector2.Zero, Color.white, ShellSprites.PillSmall);
        dot.raycastTarget = false;
        // The button's own image only catches the pointer; the dot shows.
        button.color = new Color(1, 1, 1, 0);
        var timer = button.gameObject.AddComponent<UITimerButton>();
        timer.Data = theme;
        timer.fillImage = fill;
        timer.backgroundImage = track;
        timer.buttonImage = dot;
        timer.Selected = group;
    }

    /// <summary>
    /// Works like NewsCard: the root is inactive while its parts are made and wired, and is
    /// switched on last. The buttons sit on the left and the description window on the right,
    /// clipped by its mask.
    /// </summary>
    public static UISocialLinks SocialPanel(Transform parent, UISwayButton.SocialEntry[] entries)
    {
        var theme = InterfaceContent.Theme;
        var size = new Vector2(700, 124);
        var panel = UIBuilder.Rect("Social Panel", parent, size, new Vector2(96, 22), new Vector2(0, 0), new Vector2(0, 0));
        panel.gameObject.SetActive(false);
        var social = panel.gameObject.AddComponent<UISocialLinks>();
        social.Data = theme;
        // Starts in the first entry's colour so that it matches an entry at once, or in the
        // theme's secondary colour when there are none. The translucent shade above it darkens
        // whichever colour is set.
        var background = UIBuilder.Image("Background", panel.transform, Vector2.Zero, color: entries.Length > 0 ? entries[0].BackGroundColor : theme.SecondaryColor, sprite: ShellSprites.Rounded);
        background.rectTransform.Stretch();
        var shade = UIBuilder.Image("Shade", panel.transform, Vector2.Zero, color: theme.BackgroundColor.WithAlpha(0.35f), sprite: ShellSprites.Rounded);
        shade.rectTransform.Stretch();
        shade.raycastTarget = false;
        var frame = UIBuilder.Image("frame", panel.transform, Vector2.Zero, color: Color.white, sprite: ShellSprites.Outline);
        frame.rectTransform.Stretch();
        frame.raycastTarget = false;

        for (int i = 0; i < entries.Length; i++) SwayButton(panel.transform, entries[i], i, theme);

        var words = UIBuilder.Rect("Description Window", panel.transform, new Vector2(370, 100), new Vector2(-20, 0), new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        words.gameObject.AddComponent<RectMask2D>();
        var label = UIBuilder.Text("Txt_Description", words.transform, "", 26, new Vector2(370, 70), new Vector2(0, -15), TextAlignment.Left, Color.white, new Vector2(0.5f, 1));
        label.rectTransform.pivot = new Vector2(0.5f, 1);
        label.enableWordWrapping = true;

        social.Txt_Description = label;
        social.frame = frame;
        social.Background = background;
        // The first call precedes the loop because swayButtons is not filled in this method. The
        // second runs once the buttons have had their own OnValidate, so the panel's pass also
        // sees them in that state.
        social.OnValidate();
        foreach (var b in social.swayButtons) b.OnValidate();
        social.OnValidate();
        panel.gameObject.SetActive(true);
        return social;
    }

    private static void SwayButton(Transform parent, UISwayButton.SocialEntry entry, int i, UIThemeDataSO theme)
    {
        // The x position is a centre: 24 of margin, plus 44 for half the button, plus 102 per
        // entry. That gives 68, 170 and 272, with gaps of 14 between the 88-wide buttons. The
        // image is fully transparent and serves as the area the pointer hits.
        var root = UIBuilder.Image($"Social {i + 1}", parent, new Vector2(88, 88), new Vector2(24 + 44 + i * 102, 0), new Color(1, 1, 1, 0), null, new Vector2(0, 0.5f));
        // The visible parts hang under this child, not under the root, so moving it leaves the
        // pointer area where it is.
        var sway = UIBuilder.Rect("Sway", root.transform, new Vector2(88, 88));
        var selected = UIBuilder.Image("img_Selected", sway.transform, new Vector2(88, 88), Vector2.Zero, Color.white, ShellSprites.Ring);
        selected.raycastTarget = false;
        var icon = UIBuilder.Image("img_icon", sway.transform, new Vector2(52, 52), Vector2.Zero, Color.white, entry.Icon);
        icon.raycastTarget = false;
        var button = root.gameObject.AddComponent<Button>();
        button.targetGraphic = root;
        // The standard button is here for its click only; without a transition it does not tint
        // its target graphic, which would otherwise be the transparent root.
        button.transition = Selectable.Transition.None;
        var b = root.gameObject.AddComponent<UISwayButton>();
        b.Data = theme;
        b.entry = entry;
        b.swayObject = sway;
        b.img_Selected = selected;
        b.img_icon = icon;
        button.onClick.AddListener(b.OpenURL);
    }
}

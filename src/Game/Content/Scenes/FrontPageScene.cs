/*
 * Builds the front page scene as one object tree and returns handles to it. Create first sets up
 * the save, audio, post-processing, interface and scene-switching services, then the backdrop, the
 * page with its cards, and lastly the panels the cards open. Cards and panels meet only through
 * the FrontPage object: the click handlers read its fields when clicked, so the cards can be made
 * before their panels exist. Play and quit go to the scene switcher, while the other cards and the
 * controls panel's back button just switch a panel object on or off.
 */
using System.Numerics;
using Brenvik.Content.Save;
using Brenvik.Content.UI;
using Brenvik.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Brenvik.Content.Scenes;

/// <summary>
/// The first scene: the game's name over a night skyline and five cards (play, settings, controls, touch
/// layout, quit), the news card and the social panel. Play loads the city behind the house interstitial;
/// settings opens the settings panel; the touch layout opens its editor; controls opens the rebinding menu.
/// </summary>
public static class FrontPageScene
{
    public const string Name = "FrontPage";

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class FrontPage
    {
        /// <summary>
        /// Create fills these fields step by step, so code running during the build must not read
        /// one that is assigned further down.
        /// </summary>
        public UIManager manager = null!;
        public UIPanel root = null!;
        public UIModalButton play = null!, settings = null!, controls = null!, touchLayout = null!, quit = null!;
        public UIPanel settingsPanel = null!, touchLayoutPanel = null!, controlsPanel = null!;
        public UIButton settingsBack = null!, touchLayoutBack = null!, controlsBack = null!;
        public SettingsPanelContent.SettingsPanel settingsScreen = null!;
        public SceneSwitcher switcher = null!;
        public UINewsLetter news = null!;
        public UISocialLinks social = null!;
        public TouchLayoutContent.Editor touchLayoutEditor = null!;
    }

    /// <summary>The last front page built (tests read it).</summary>
    internal static FrontPage? Last;

    /// <summary>
    /// Only this path updates Last; a direct call to Create returns its page without recording it.
    /// </summary>
    public static void Build(Scene scene) => Last = Create();

    public static FrontPage Create()
    {
        SaveManagerObject.Create();
        Audio.AudioContent.CreateAudioManager();
        Audio.GameplayAudioContent.CreateMusic(Audio.Sounds.FrontPageMusic);
        Rendering.PostProcessingContent.Build();
        var page = new FrontPage { manager = UIManagerObject.Create() };
        page.switcher = Ads.SceneSwitchContent.Create();
        var theme = InterfaceContent.Theme;
        var canvas = ShellWidgets.Canvas("Front Page Canvas", 20);

        // The backdrop drifts a little after the pointer.
        var parallaxRoot = UIBuilder.Stretched("Backdrop", canvas.transform);
        var backdrop = UIBuilder.Image("Skyline", parallaxRoot.transform, Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 1), ShellSprites.Backdrop);
        backdrop.rectTransform.Stretch(-60, -40, -60, -40);
        // Backdrop and shade are taken out of pointer hit testing, so neither can catch a click.
        backdrop.raycastTarget = false;
        // The component sits on the stretched parent but is given the skyline's rectangle as its
        // target, leaving the shade and the page out of the movement.
        var depth = parallaxRoot.gameObject.AddComponent<UIRectDepth>();
        depth.targetRect = backdrop.rectTransform;
        depth.targetCanvas = canvas.rectTransform;
        depth.maxRectScale = 1f;
        var shade = UIBuilder.Image("Shade", canvas.transform, Vector2.Zero, Vector2.Zero, theme.BackgroundColor.WithAlpha(0.55f));
        shade.rectTransform.Stretch();
        shade.raycastTarget = false;

        var rootRect = UIBuilder.Stretched("Front Page", canvas.transform);
        // The page stays inactive while it is filled and is switched on only after its UIPanel has
        // its default and fallback selection.
        rootRect.gameObject.SetActive(false);
        var title = UIBuilder.Text("Title", rootRect.transform, "BRENVIK", 112, new Vector2(900, 130), new Vector2(96, -60), TextAlignment.Left, theme.PrimaryColor, new Vector2(0, 1));
        title.rectTransform.pivot = new Vector2(0, 1);
        title.font = InterfaceContent.BoldFont;
        var accent = UIBuilder.Image("Title Bar", rootRect.transform, new Vector2(120, 8), new Vector2(100, -196), theme.AccentColor, null, new Vector2(0, 1));
        accent.rectTransform.pivot = new Vector2(0, 1);
        var tagline = ShellWidgets.Label("Tagline", rootRect.transform, "front.tagline", 34, new Vector2(1100, 50), new Vector2(100, -220), TextAlignment.Left,
            theme.SecondaryColor, anchor: new Vector2(0, 1));
        tagline.rectTransform.pivot = new Vector2(0, 1);

        // The cards: play is the large one.
        var cards = UIBuilder.Rect("Cards", rootRect.transform, new Vector2(1600, 540), new Vector2(0, -70));
        const float h = 540, big = 380, small = 280, gap = 26;
        // Left edge of a row centred on zero: 380 + 4 * 280 + 4 * 26 = 1604 wide, so x starts at
        // -802. The sum assumes one big and four small cards and must change with them.
        float x = -(big + 4 * small + 4 * gap) * 0.5f;
        // Each call places a card at the running left edge x and then moves x on by its width and
        // the gap, so call order is the order from left to right. Play is centred at -802 + 190 =
        // -612, x becomes -396, and settings is centred at -256. The key also picks the texts:
        // "play" gives "front.play" and "front.play.text".
        UIModalButton Card(string n, string key, string art, float w, Action click)
        {
            var c = ShellWidgets.ModalCard(n, cards.transform, "front." + key, "front." + key + ".text", art, new Vector2(w, h), new Vector2(x + w * 0.5f, 0), click);
            x += w + gap;
            return c;
        }

        page.play = Card("Play", "play", "play", big, () => page.switcher.LoadScene(CityScene.Name));
        // The lambda captures page, not the panel, which is still null here; passing the panel's
        // value instead would make the click do nothing.
        page.settings = Card("Settings", "settings", "settings", small, () => Open(page.settingsPanel));
        page.controls = Card("Controls", "controls", "controls", small, () => Open(page.controlsPanel));
        page.touchLayout = Card("Touch Layout", "touch", "touch", small, () => Open(page.touchLayoutPanel));
        page.quit = Card("Quit", "quit", "quit", small, () => page.switcher.QuitGame());

        (page.news, page.social) = FrontPageNewsContent.Build(rootRect.transform);

        // Prompts along the bottom (not under touch).
        ShellWidgets.Hotkey("Select Prompt", rootRect.transform, "prompt.select", new Vector2(-60, 40), new Vector2(1, 0), ShellWidgets.Keys("enter", "buttonSouth"));

        page.root = rootRect.gameObject.AddComponent<UIPanel>();
        page.root.DefaultSelectedUI = page.play.gameObject;
        page.root.FallBackSelectedUI = page.play.gameObject;
        rootRect.gameObject.SetActive(true);

        // Settings and the touch layout editor are built under this second canvas, apart from the
        // page; the controls menu is given no parent from here.
        var overlay = ShellWidgets.Canvas("Front Page Panels", 40);
        page.settingsScreen = SettingsPanelContent.Build(overlay.transform);
        (page.settingsPanel, page.settingsBack) = (page.settingsScreen.panel, page.settingsScreen.back);
        page.touchLayoutEditor = TouchLayoutContent.BuildEditor(overlay.transform);
        (page.touchLayoutPanel, page.touchLayoutBack) = (page.touchLayoutEditor.panel, page.touchLayoutEditor.back);
        (page.controlsPanel, page.controlsBack) = ControlsPanel();
        return page;
    }

    /// <summary>
    /// A panel that was never assigned is silently ignored.
    /// </summary>
    private static void Open(UIPanel? panel) => panel?.gameObject.SetActive(true);

    private static void Close(UIPanel? panel) => panel?.gameObject.SetActive(false);

    /// <summary>The rebinding menu as a panel of the front page, with a back button; input pauses while a control is rebound.</summary>
    private static (UIPanel, UIButton) ControlsPanel()
    {
        // Uses the default for panelActive, where ControlsScene asks for an active panel; here the
        // controls card activates it.
        var menu = ControlsMenuContent.Build();
        var panelObject = menu.panel;
        ShellWidgets.ShadeBehind(panelObject);
        // Declared ahead of the button because its click handler closes over the variable; the
        // handler sees the panel assigned below, not this null.
        UIPanel? self = null;
        var back = ShellWidgets.Button("Back", panelObject.transform, "common.back", "back", new Vector2(240, 76), Vector2.Zero, ColorTypes.Primary, () => Close(self), 30);
        back.rectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(240, 76), new Vector2(-30, -24));
        if (back.img_shadow != null)
        {
            // The shadow is placed by hand to match the button's new corner position. It reaches
            // 15 past the button left and right, 9 above (-15 against -24) and 21 below (-121
            // against -100), so both calls must change together.
            back.img_shadow.rectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(270, 106), new Vector2(-15, -15));
        }
        self = panelObject.AddComponent<UIPanel>();
        self.BackButton = back;
        self.DefaultSelectedUI = back.gameObject;
        foreach (var cell in menu.cells)
        {
            // The manager is looked up when the event fires, and nothing happens if there is none.
            // Start and stop must stay paired, since only the stop event turns input back on here.
            cell.m_RebindStartEvent.AddListener((_, _) => UIManager.Instance?.SetRecieveInput(false));
            cell.m_RebindStopEvent.AddListener((_, _) => UIManager.Instance?.SetRecieveInput(true));
        }
        return (self, back);
    }
}

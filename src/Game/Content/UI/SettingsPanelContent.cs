using System.Numerics;
using Brenvik.Content.Audio;
using Brenvik.UI;
using Brenvik.UI.Interafacing;
using Engine.Core;
using Engine.Localization;
using Engine.Mathematics;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Brenvik.Content.UI;

/// <summary>
/// The settings panel both scenes place: every setting on five tabs (game, camera, display, effects, sound) stepped by
/// clicks, Q/E and the shoulder buttons, with save, quit and back along the bottom. The screen's manager sits on
/// an object of its own that is always active, so the stored settings are loaded and applied when the scene
/// starts, not only when the panel is first opened. Laid out to fit 1000 interface units high, the smallest
/// canvas any interface scale gives a 16:9 screen.
/// </summary>
public static class SettingsPanelContent
{
    public const float RowWidth = 1100f, RowPitch = 90f;
    public static readonly Vector2 BoxSize = new(1400, 940);

    public static readonly string[] TabKeys = { "settings.tab.game", "settings.tab.camera", "settings.tab.display", "settings.tab.effects", "settings.tab.sound" };

    /// <summary>What the builder made, for the scenes and tests.</summary>
    public sealed class SettingsPanel
    {
        public UIPanel panel = null!;
        public UISettingsManager manager = null!;
        public UIButton back = null!, save = null!, quit = null!;
        public UICategory tabs = null!;
        public UIControlSchemeHelper navigation = null!;
        public RectTransform[] pages = Array.Empty<RectTransform>();
        /// <summary>The first row of each page: where gamepad focus lands when the page opens.</summary>
        public SceneObject[] firstRows = Array.Empty<SceneObject>();
    }

    /// <summary>Builds the panel (closed) under <paramref name="parent"/>; <paramref name="onBack"/> runs after the panel closes.</summary>
    public static SettingsPanel Build(Transform parent, Action? onBack = null)
    {
        var theme = InterfaceContent.Theme;
        var s = new SettingsPanel();
        var (panel, box) = ShellWidgets.Panel("Settings Panel", parent, BoxSize);
        s.panel = panel;
        // Opaque: opened over the pause panel, none of its buttons show through.
        var boxImage = box.GetComponent<Image>()!;
        boxImage.color = boxImage.color.WithAlpha(1f);
        float top = BoxSize.Y * 0.5f;
        ShellWidgets.Label("Title", box.transform, "front.settings", 56, new Vector2(1200, 80), new Vector2(0, top - 58), TextAlignment.Left, theme.PrimaryColor, bold: true);
        var bar = UIBuilder.Image("Title Bar", box.transform, new Vector2(90, 8), new Vector2(-555, top - 98), theme.AccentColor);
        bar.raycastTarget = false;

        // The manager's object is not under the panel: it starts with the scene, open or not.
        var managerObject = new SceneObject("Settings");
        managerObject.SetActive(false);
        var m = managerObject.AddComponent<UISettingsManager>();
        m.AudioMixer = AudioContent.Mixer;
        s.manager = m;

        // ---- Pages ----
        s.pages = new RectTransform[TabKeys.Length];
        for (int i = 0; i < s.pages.Length; i++)
        {
            s.pages[i] = UIBuilder.Rect("Page " + i, box.transform, new Vector2(RowWidth, 560), new Vector2(0, -10));
        }
        var rows = new List<Selectable?>[TabKeys.Length];
        for (int i = 0; i < rows.Length; i++) rows[i] = new List<Selectable?>();
        int[] placed = new int[TabKeys.Length];
        Vector2 Next(int page)
        {
            float y = 230f - placed[page]++ * RowPitch;
            return new Vector2(0, y);
        }
        T Add<T>(int page, T widget) where T : Component
        {
            rows[page].Add(widget.GetComponent<Button>());
            widget.gameObject.AddComponent<KeyboardSelectionRelay>().helper = widget.GetComponent<UISelectionHelper>();
            return widget;
        }
        UISlider Slider(int page, string name, string key, float min, float max, float value)
        {
            var w = ShellWidgets.Slider(name, s.pages[page].transform, key, Next(page), min, max, value, RowWidth);
            w.Slider!.wholeNumbers = true;
            return Add(page, w);
        }
        UIToggle Toggle(int page, string name, string key, bool on) => Add(page, ShellWidgets.Toggle(name, s.pages[page].transform, key, Next(page), on, RowWidth));
        UICarousel Carousel(int page, string name, string key, string prefix, int count, int index)
        {
            var keys = new string[count];
            for (int i = 0; i < count; i++) keys[i] = prefix + i;
            return Add(page, ShellWidgets.Carousel(name, s.pages[page].transform, key, Next(page), keys, index, RowWidth));
        }
        Dropdown Dropdown(int page, string name, string key, string[] options)
            => Add(page, ShellWidgets.Dropdown(name, s.pages[page].transform, key, Next(page), options, RowWidth)).DropDown!;

        const int game = 0, camera = 1, display = 2, effects = 3, sound = 4;
        var locales = LocalizationSettings.AvailableLocales;
        var languageNames = new string[locales.Count];
        for (int i = 0; i < languageNames.Length; i++) languageNames[i] = locales[i].LocaleName;
        m.LanguageDropdown = Dropdown(game, "Language", "settings.language", languageNames);
        m.UIScaleCarousel = Carousel(game, "Interface Scale", "settings.uiscale", "settings.uiscale.", 4, 0);
        m.PopulationDesnsitySlider = Slider(game, "Population Density", "settings.population", 0, 20, 5);
        m.CinematicFinishersToggle = Toggle(game, "Cinematic Finishers", "settings.finishers", false);

        m.CameraSensitivitySlider = Slider(camera, "Camera Sensitivity", "settings.sensitivity", 10, 300, 100);
        m.CameraSideCarousel = Carousel(camera, "Camera Side", "settings.side", "settings.side.", 3, 2);
        m.CameraDistanceCarousel = Carousel(camera, "Camera Distance", "settings.distance", "settings.distance.", 3, 1);
        m.CameraShakeToggle = Toggle(camera, "Camera Shake", "settings.shake", true);

        m.ResolutionDropDown = Dropdown(display, "Resolution", "settings.resolution", Array.Empty<string>());
        m.WindowModeCarousel = Carousel(display, "Window Mode", "settings.window", "settings.window.", 4, 3);
        m.RenderScaleSlider = Slider(display, "Render Scale", "settings.renderscale", 50, 100, 70);
        m.FPSLimitSlider = Slider(display, "Frame Rate Limit", "settings.fps", 15, 240, 60);
        m.VsyncToggle = Toggle(display, "Vertical Sync", "settings.vsync", false);
        m.LightingQualityCarousel = Carousel(display, "Lighting Quality", "settings.lighting", "settings.lighting.", 4, 1);

        m.BloomToggle = Toggle(effects, "Bloom", "settings.bloom", false);
        m.ToneMappingToggle = Toggle(effects, "Tone Mapping", "settings.tonemapping", false);
        m.AOToggle = Toggle(effects, "Ambient Occlusion", "settings.ao", false);
        m.HighQualityVFX = Toggle(effects, "High Quality Effects", "settings.vfx", false);
        m.ClothSimulationToggle = Toggle(effects, "Cloth Simulation", "settings.cloth", true);

        m.MasterVolumeSlider = Slider(sound, "Master Volume", "settings.master", 0, 100, 80);
        m.SfxVolumeSlider = Slider(sound, "Effects Volume", "settings.sfx", 0, 100, 90);
        m.MusicVolumeSlider = Slider(sound, "Music Volume", "settings.music", 0, 100, 50);
        m.UIVolumeSlider = Slider(sound, "Interface Volume", "settings.uivolume", 0, 100, 100);

        // ---- Buttons ----
        UIPanel? self = panel;
        float bottom = -top + 80;
        s.save = ShellWidgets.Button("Save", box.transform, "settings.save", null, new Vector2(300, 76), new Vector2(-400, bottom), ColorTypes.Accent, m.SaveSettings, 30);
        s.quit = ShellWidgets.Button("Quit", box.transform, "front.quit", "quit", new Vector2(300, 76), new Vector2(-60, bottom), ColorTypes.Background, m.QuitGame, 30);
        s.back = ShellWidgets.Button("Back", box.transform, "common.back", "back", new Vector2(300, 76), new Vector2(280, bottom), ColorTypes.Primary, () =>
        {
            self?.gameObject.SetActive(false);
            onBack?.Invoke();
        }, 30);
        ShellWidgets.Hotkey("Back Prompt", box.transform, "prompt.back", new Vector2(-24, 22), new Vector2(1, 0), ShellWidgets.Keys("escape", "buttonEast"));
        panel.BackButton = s.back;

        // ---- Tabs ----
        s.firstRows = new SceneObject[TabKeys.Length];
        for (int i = 0; i < TabKeys.Length; i++) s.firstRows[i] = rows[i][0]!.gameObject;
        s.tabs = Tabs(box, s, top);
        TabPrompt("Previous Tab Prompt", box, new Vector2(-TabBarWidth * 0.5f - 50, top - 150), "q", "leftShoulder");
        TabPrompt("Next Tab Prompt", box, new Vector2(TabBarWidth * 0.5f + 50, top - 150), "e", "rightShoulder");

        // Gamepad focus runs down the open page's rows and on to the buttons; rows of closed pages are skipped.
        var helper = s.navigation = panel.gameObject.AddComponent<UIControlSchemeHelper>();
        var chain = new List<Selectable?>();
        foreach (var r in rows) chain.AddRange(r);
        chain.Add(s.save.Button);
        chain.Add(s.quit.Button);
        chain.Add(s.back.Button);
        helper.DynamicNavigation.Add(new SelectableArrayWrapper { items = chain.ToArray() });
        panel.DefaultSelectedUI = s.firstRows[0];
        panel.FallBackSelectedUI = s.back.gameObject;
        ShowPage(s, 0);
        managerObject.SetActive(true);
        return s;
    }

    private const float TabWidth = 196, TabHeight = 60, TabGap = 10;
    private static float TabBarWidth => TabKeys.Length * TabWidth + (TabKeys.Length - 1) * TabGap;

    // A key or shoulder-button icon beside the tab bar (the pictured key switches with the control scheme).
    private static void TabPrompt(string name, RectTransform box, Vector2 pos, string key, string pad)
    {
        var hotkey = ShellWidgets.Hotkey(name, box.transform, "settings.tab.step", pos, new Vector2(0.5f, 0.5f), ShellWidgets.Keys(key, pad));
        hotkey.rectTransform.sizeDelta = new Vector2(84, 56);
        hotkey.Txt_Label?.gameObject.SetActive(false);
    }

    private static UICategory Tabs(RectTransform box, SettingsPanel s, float top)
    {
        var theme = InterfaceContent.Theme;
        const float w = TabWidth, h = TabHeight, gap = TabGap;
        var barRect = UIBuilder.Rect("Tabs", box.transform, new Vector2(TabBarWidth, h), new Vector2(0, top - 150));
        barRect.gameObject.SetActive(false);
        var bar = barRect.gameObject.AddComponent<UICategory>();
        bar.themeDataSoData = theme;
        var buttons = new UICategoryButton[TabKeys.Length];
        for (int i = 0; i < TabKeys.Length; i++)
        {
            int page = i;
            // An outline at rest; the plate inside fills in the accent colour on the open tab.
            var frame = UIBuilder.Image("Tab " + i, barRect.transform, new Vector2(w, h), new Vector2((i - (TabKeys.Length - 1) * 0.5f) * (w + gap), 0), Color.white, ShellSprites.Outline);
            frame.type = Image.Type.Sliced;
            frame.gameObject.SetActive(false);
            var selected = UIBuilder.Image("img_Selected", frame.transform, new Vector2(w, h), Vector2.Zero, Color.clear, ShellSprites.RoundedSmall);
            selected.rectTransform.Stretch();
            selected.type = Image.Type.Sliced;
            selected.raycastTarget = false;
            var label = UIBuilder.Text("Txt_Label", frame.transform, "", 26, new Vector2(w, h), Vector2.Zero, TextAlignment.Center, theme.PrimaryColor);
            label.enableWordWrapping = false;
            label.raycastTarget = false;
            // The tab's event holder: the bar and clicks select tabs, gamepad focus never rests on one.
            var button = frame.gameObject.AddComponent<Button>();
            button.transition = Selectable.Transition.None;
            button.interactable = false;
            button.navigation = new Navigation { mode = Navigation.Mode.None };
            button.onClick.AddListener(() => ShowPage(s, page));
            var tab = frame.gameObject.AddComponent<UICategoryButton>();
            tab.Button = button;
            tab.img_Frame = frame;
            tab.img_Selected = selected;
            tab.Txt_Label = label;
            tab.ParentCategory = bar;
            tab.themeDataSoData = theme;
            tab.CanvasGroup = frame.gameObject.AddComponent<CanvasGroup>();
            tab.fontType = FontTypes.Bold;
            tab.Label = ShellWidgets.L(TabKeys[i]);
            tab.Index = i;
            tab.OnValidate();
            frame.gameObject.SetActive(true);
            buttons[i] = tab;
        }
        bar.CategoryButtons = buttons;
        barRect.gameObject.SetActive(true);
        return bar;
    }

    /// <summary>Opens one page: the others close, gamepad focus moves to its first row.</summary>
    public static void ShowPage(SettingsPanel s, int page)
    {
        for (int i = 0; i < s.pages.Length; i++) s.pages[i].gameObject.SetActive(i == page);
        s.panel.DefaultSelectedUI = s.firstRows[page];
        var m = UIManager.Instance;
        if (m == null) return;
        // Registered here as well as at its start: the panel's first opening shows a page before that.
        m.RegisterControlSchemeHelper(s.navigation);
        m.RefreshOptionNavigation();
        if (m.CurrentUIPanel != s.panel || !s.panel.gameObject.activeInHierarchy) return;
        // The keyboard's next move starts on the page's first row too.
        var es = m.eventSystem ?? EventSystem.current;
        if (es != null) es.firstSelectedGameObject = s.firstRows[page];
        m.RefreshNavigation(false);
    }
}

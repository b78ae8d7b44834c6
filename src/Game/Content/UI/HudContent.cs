using System.Numerics;
using Brenvik.Content.Events;
using Brenvik.Content.Player;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.UI;
using Engine.Core;
using Engine.Input;
using Engine.Services;
using Engine.Mathematics;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Brenvik.Content.UI;

/// <summary>
/// The city's interface: the money display, the pause button and prompts, the pause panel (resume, settings,
/// controls, to the front page), the settings panel, the controls menu, and the scheme helper that shows the touch controls only to a player
/// on the touch screen.
/// </summary>
public static class HudContent
{
    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Hud
    {
        public UIPanel hudPanel = null!, pausePanel = null!, controlsPanel = null!;
        public UIButton pauseButton = null!, resume = null!, settings = null!, controls = null!, frontPage = null!, controlsBack = null!;
        public SettingsPanelContent.SettingsPanel settingsScreen = null!;
        public UICurrency money = null!;
        public UIHotkey pausePrompt = null!;
        public UIControlSchemeHelper schemes = null!;
        public PauseMenu pause = null!;
    }

    /// <summary>The last HUD built (tests read it).</summary>
    internal static Hud? Last;

    /// <summary>Builds the HUD; <paramref name="touchControls"/> is the root of the on-screen controls.</summary>
    public static Hud Build(Brenvik.Core.Global.Player router, SceneObject? touchControls, string frontPageScene)
    {
        var theme = InterfaceContent.Theme;
        var hud = new Hud();
        var canvas = ShellWidgets.Canvas("HUD Canvas", 30);
        var rootRect = UIBuilder.Stretched("HUD", canvas.transform);
        rootRect.gameObject.SetActive(false);

        hud.money = ShellWidgets.Currency(rootRect.transform, GameChannels.Money, new Vector2(-40, -36), new Vector2(1, 1));
        // One pause button for the keyboard and mouse (Escape presses it too) and a larger one for fingers;
        // a gamepad pauses with Start.
        var pauseHolder = UIBuilder.Rect("Pause Button Holder", rootRect.transform, new Vector2(96, 96), new Vector2(40, -36), new Vector2(0, 1), new Vector2(0, 1));
        hud.pauseButton = ShellWidgets.Button("Pause Button", pauseHolder.transform, "", "pause", new Vector2(96, 96), Vector2.Zero, ColorTypes.Background, () => hud.pause.Pause());
        var touchPauseHolder = UIBuilder.Rect("Touch Pause Button Holder", rootRect.transform, new Vector2(120, 120), new Vector2(40, -36), new Vector2(0, 1), new Vector2(0, 1));
        var touchPause = ShellWidgets.Button("Touch Pause Button", touchPauseHolder.transform, "", "pause", new Vector2(120, 120), Vector2.Zero, ColorTypes.Background, () => hud.pause.Pause());
        foreach (var b in new[] { hud.pauseButton, touchPause })
            b.img_icon?.rectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), b.rectTransform.sizeDelta * 0.55f, Vector2.Zero);
        hud.pausePrompt = ShellWidgets.Hotkey("Pause Prompt", rootRect.transform, "prompt.pause", new Vector2(150, -56), new Vector2(0, 1), ShellWidgets.Keys("escape", "start"),
            () => hud.pause.Pause());

        hud.hudPanel = rootRect.gameObject.AddComponent<UIPanel>();
        // Cancel (Escape) presses the pause button; under a gamepad, Start pauses (its B button is the dodge).
        hud.hudPanel.BackButton = hud.pauseButton;
        hud.schemes = rootRect.gameObject.AddComponent<UIControlSchemeHelper>();
        hud.schemes.Enable_OnTouch = new[] { touchControls, touchPauseHolder.gameObject };
        hud.schemes.Enable_OnKbnM = new[] { pauseHolder.gameObject };
        hud.schemes.Enable_OnGamepad = Array.Empty<SceneObject?>();
        touchPauseHolder.gameObject.SetActive(false);

        var overlay = ShellWidgets.Canvas("Pause Canvas", 45);
        var (panel, box) = ShellWidgets.Panel("Pause Panel", overlay.transform, new Vector2(640, 780));
        hud.pausePanel = panel;
        var title = ShellWidgets.Label("Title", box.transform, "pause.title", 64, new Vector2(560, 90), new Vector2(0, 300), TextAlignment.Center, theme.PrimaryColor, bold: true);
        _ = title;
        var bar = UIBuilder.Image("Title Bar", box.transform, new Vector2(90, 8), new Vector2(0, 246), theme.AccentColor);
        bar.raycastTarget = false;
        hud.resume = ShellWidgets.Button("Resume", box.transform, "pause.resume", "play", new Vector2(460, 100), new Vector2(0, 150), ColorTypes.Accent, () => hud.pause.Resume());
        hud.settings = ShellWidgets.Button("Settings", box.transform, "pause.settings", "settings", new Vector2(460, 100), new Vector2(0, 30), ColorTypes.Background,
            () => hud.settingsScreen.panel.gameObject.SetActive(true));
        hud.controls = ShellWidgets.Button("Controls", box.transform, "pause.controls", "controls", new Vector2(460, 100), new Vector2(0, -90), ColorTypes.Background,
            () => hud.controlsPanel.gameObject.SetActive(true));
        hud.frontPage = ShellWidgets.Button("Front Page", box.transform, "pause.frontpage", "home", new Vector2(460, 100), new Vector2(0, -210), ColorTypes.Background,
            () => hud.pause.ToFrontPage());
        ShellWidgets.Hotkey("Back Prompt", box.transform, "prompt.back", new Vector2(-30, 24), new Vector2(1, 0), ShellWidgets.Keys("escape", "buttonEast"));
        panel.BackButton = hud.resume;
        panel.DefaultSelectedUI = hud.resume.gameObject;
        var column = panel.gameObject.AddComponent<UIControlSchemeHelper>();
        column.DynamicNavigation.Add(new SelectableArrayWrapper { items = new Selectable?[] { hud.resume.Button, hud.settings.Button, hud.controls.Button, hud.frontPage.Button } });
        hud.settingsScreen = SettingsPanelContent.Build(overlay.transform);

        var menu = ControlsMenuContent.Build();
        ShellWidgets.ShadeBehind(menu.panel);
        UIPanel? controlsPanel = null;
        hud.controlsBack = ShellWidgets.Button("Back", menu.panel.transform, "common.back", "back", new Vector2(240, 76), Vector2.Zero, ColorTypes.Primary,
            () => controlsPanel?.gameObject.SetActive(false), 30);
        hud.controlsBack.rectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(240, 76), new Vector2(-30, -24));
        hud.controlsBack.img_shadow?.rectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(270, 106), new Vector2(-15, -15));
        controlsPanel = menu.panel.AddComponent<UIPanel>();
        controlsPanel.BackButton = hud.controlsBack;
        controlsPanel.DefaultSelectedUI = hud.controlsBack.gameObject;
        hud.controlsPanel = controlsPanel;
        foreach (var cell in menu.cells)
        {
            cell.m_RebindStartEvent.AddListener((_, _) => UIManager.Instance?.SetRecieveInput(false));
            cell.m_RebindStopEvent.AddListener((_, _) => UIManager.Instance?.SetRecieveInput(true));
        }

        var go = new SceneObject("Pause");
        go.SetActive(false);
        hud.pause = go.AddComponent<PauseMenu>();
        hud.pause.panel = panel;
        hud.pause.subPanels = new UIPanel?[] { hud.settingsScreen.panel, controlsPanel };
        hud.pause.router = router;
        hud.pause.frontPageScene = frontPageScene;
        hud.pause.sessions = GameChannels.Customization;
        hud.pause.hud = rootRect.gameObject.AddComponent<CanvasGroup>();
        go.SetActive(true);
        rootRect.gameObject.SetActive(true);
        Last = hud;
        return hud;
    }
}

/// <summary>
/// Pauses the city: the pause panel opens, time stops, the player's input and held cursor are let go; resuming
/// puts them back. A gamepad's Start button pauses and resumes. While a booth's session holds the player the HUD
/// is hidden and lets the pointer through, and nothing pauses: the booth's screen stands in for it until the
/// session ends.
/// </summary>
public sealed class PauseMenu : Component
{
    public UIPanel? panel;
    /// <summary>The customization channel whose sessions hold the player.</summary>
    public CustomizationSystemEventChannel? sessions;
    /// <summary>The HUD's controls, stood down during a session.</summary>
    public CanvasGroup? hud;
    private Action<int>? _sessionStarted;
    private Action? _sessionEnded;
    private bool _inSession;

    /// <summary>True from a booth session's start until its end.</summary>
    public bool InBoothSession => _inSession;
    /// <summary>Panels opened from the pause panel; resuming closes them too.</summary>
    public UIPanel?[] subPanels = Array.Empty<UIPanel?>();
    public Brenvik.Core.Global.Player? router;
    public string frontPageScene = "";
    /// <summary>The scene's switcher (behind the interstitial and the loading overlay), when it has one.</summary>
    public SceneSwitcher? switcher;

    public bool IsPaused => panel != null && panel.gameObject.activeSelf;

    protected override void Update()
    {
        var pad = InputDevices.CurrentGamepad;
        if (pad == null || pad.product.Length == 0 || !pad.WasPressed(GamepadButton.Start)) return;
        if (UIManager.Instance is { DisableInputs: true }) return;
        // Nor under an advertisement: the game beneath it stays as the advertisement found it.
        if (HouseAdScreen.Current != null) return;
        if (IsPaused) Resume();
        else Pause();
    }

    protected override void OnEnable()
    {
        _sessionStarted ??= _ => SetInSession(true);
        _sessionEnded ??= () => SetInSession(false);
        if (sessions?.OnStartCustomizationSession != null) sessions.OnStartCustomizationSession.OnEventRaised += _sessionStarted;
        if (sessions?.OnFinishCustomizationSession != null) sessions.OnFinishCustomizationSession.OnEventRaised += _sessionEnded;
    }

    protected override void OnDisable()
    {
        if (sessions?.OnStartCustomizationSession != null) sessions.OnStartCustomizationSession.OnEventRaised -= _sessionStarted;
        if (sessions?.OnFinishCustomizationSession != null) sessions.OnFinishCustomizationSession.OnEventRaised -= _sessionEnded;
        SetInSession(false);
    }

    private void SetInSession(bool on)
    {
        _inSession = on;
        if (!Exists(hud)) return;
        hud!.alpha = on ? 0f : 1f;
        hud.interactable = !on;
        hud.blocksRaycasts = !on;
    }

    public void Pause()
    {
        if (panel == null || IsPaused || _inSession) return;
        panel.gameObject.SetActive(true);
        Time.timeScale = 0f;
        if (router != null) router.DisablePlayerInputs();
        SetCursorHeld(false);
    }

    public void Resume()
    {
        if (panel == null || !IsPaused) return;
        foreach (var p in subPanels)
            if (p != null && !p.IsDestroyed && p.gameObject.activeSelf) p.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        Time.timeScale = 1f;
        if (router != null) router.EnablePlayerInputs();
        SetCursorHeld(true);
        // The touch controls hidden with the input come back for a player on the touch screen.
        UIManager.Instance?.HandleLayoutCallbackUpdate();
    }

    public void ToFrontPage()
    {
        if (Exists(switcher)) { switcher!.LoadScene(frontPageScene); return; }
        Time.timeScale = 1f;
        SceneManager.LoadScene(frontPageScene);
    }

    protected override void OnDestroy()
    {
        if (IsPaused) Time.timeScale = 1f;
    }

    private static void SetCursorHeld(bool held)
    {
        var cursor = SceneObject.FindObjectOfType<PlayerCursor>();
        if (cursor != null) cursor.enabled = held;
    }
}

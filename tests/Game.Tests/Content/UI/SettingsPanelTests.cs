/*
 * Drives the settings screen of the front page and compares a setting in up to three places: the
 * widget's value, the entry in PlayerPrefs and the engine state it controls, such as the frame
 * cap, the mixer or the post-processing overrides. The constructor prepares content and locales; a
 * scene test then calls Load, which fills the page that S, M and the widget lookups read through,
 * so none of them works earlier. Changes go in either by scripted input, which needs the right
 * page open, or through Drive, which writes to the widget directly. Restart saves, resets and
 * loads again, leaving the settings file as the only carrier of the values.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Audio;
using Brenvik.Content.Scenes;
using Brenvik.Content.UI;
using Brenvik.UI;
using Brenvik.UI.Interafacing;
using Engine.Core;
using Engine.Input;
using Engine.Localization;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;

namespace Game.Tests.Content.UI;

/// <summary>
/// The settings screen on the real front page, driven through its widgets by the pointer, the keyboard, the
/// gamepad and touch: what each setting stores, what it applies, a restart that loads and applies them all,
/// and a hand-damaged settings file.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SettingsPanelTests : FrameTest
{
    private readonly TempDataDir _data;
    /// <summary>
    /// Null until Load runs, and replaced by each later Load, so a widget kept in a local across
    /// Restart belongs to the old scene.
    /// </summary>
    private FrontPageScene.FrontPage _page = null!;
    /// <summary>
    /// Read through _page on each use, which is why the same expressions show the new screen after
    /// a Restart.
    /// </summary>
    private SettingsPanelContent.SettingsPanel S => _page.settingsScreen;
    private UISettingsManager M => _page.settingsScreen.manager;
    // The shadow preset in force, told by the main light's shadow map: 256, 512, 1024, 2048 for Low to Ultra.
    private static int Preset => GraphicsPipelineOverrides.MainLightShadowResolution switch
    {
        ShadowResolution._256 => 0, ShadowResolution._512 => 1, ShadowResolution._1024 => 2, ShadowResolution._2048 => 3, _ => -1,
    };

    /// <summary>
    /// An override that exists but is inactive counts as off: Load adds both overrides with active
    /// = false, and this still has to read false until the toggle is used.
    /// </summary>
    private static bool BloomOn => Volume.ActiveOverride<Bloom>() != null;
    private static bool ToneMappingOn => Volume.ActiveOverride<Tonemapping>() != null;
    /// <summary>
    /// Asks for the active renderer feature on the pipeline asset, not for a volume override like
    /// the two effects above, so it does not depend on the profile that Load supplies.
    /// </summary>
    private static bool AmbientOcclusionOn => RenderPipeline.standardAsset!.rendererData.ActiveFeature<ScreenSpaceAmbientOcclusion>() != null;

    public SettingsPanelTests()
    {
        _data = Owned(new TempDataDir());
        App.SetScreenSize(1280, 720);
        GameContent.Register();
        SettingsTestLocales.Ensure();
    }

    private void Load()
    {
        SceneManager.LoadSceneNow(FrontPageScene.Name);
        // Read after the load, so that it is the page this load has just built.
        _page = FrontPageScene.Last!;
        // The scene's post-processing volume, where the scene does not place one itself.
        if (Volume.activeProfile == null)
        {
            // Both overrides start inactive, so the first-run checks see the effects off while the
            // toggles still have something to switch on.
            var profile = Engine.Core.DataAsset.CreateInstance<VolumeProfile>("Test Profile");
            profile.Add<Bloom>().active = false;
            profile.Add<Tonemapping>().active = false;
            new SceneObject("Global Volume").AddComponent<Volume>().profile = profile;
        }
        // Lets a few frames run before a test reads widgets or aims at their rectangles.
        Tick(3);
    }

    // A restart: the store forgets what it held in memory and the scene comes up again from the file.
    private void Restart()
    {
        // Must come before the reset: only what has reached the file is there for the new scene to
        // read.
        PlayerPrefs.Save();
        FrameLoop.ResetAll();
        // Registration and screen size are set up again as in the constructor, before Load builds
        // the scene that relies on them.
        GameContent.Register();
        App.SetScreenSize(1280, 720);
        Load();
    }


    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the key go down and then
    /// up; both within one frame could pass unnoticed.
    /// </summary>
    private static void Tap(Key key) { ScriptedInput.Press(key); Tick(); ScriptedInput.Release(key); Tick(); }
    private static void Tap(Gamepad pad, GamepadButton b) { ScriptedInput.Press(pad, b); Tick(); ScriptedInput.Release(pad, b); Tick(); }

    /// <summary>
    /// Gives the middle of the widget in screen coordinates, the space that the scripted mouse and
    /// touch positions use. The component's object must carry a RectTransform.
    /// </summary>
    private static Vector2 Centre(Component c) => c.gameObject.GetComponent<RectTransform>()!.GetScreenRect().center;

    private static void Click(Component target)
    {
        // The pointer moves a frame before the button goes down, so the press lands on a widget
        // that is already under it. The click goes by position alone, so the target has to be on
        // the page that is open; tests open its tab first.
        ScriptedInput.SetMousePosition(Centre(target));
        Tick();
        ScriptedInput.Press(MouseButton.Left);
        Tick();
        ScriptedInput.Release(MouseButton.Left);
        Tick();
    }

    private static void TouchTap(Component target)
    {
        // The number identifies the finger, and the same one must be given to TouchUp to end this
        // touch.
        ScriptedInput.TouchDown(4, Centre(target));
        Tick();
        ScriptedInput.TouchUp(4);
        Tick(2);
    }

    private void OpenSettings()
    {
        // Needs a loaded page with the settings card in view. The panel has to be active straight
        // after the click; the further frames pass before a caller aims at anything inside it.
        Click(_page.settings);
        Assert.True(S.panel.gameObject.activeInHierarchy);
        Tick(20);
    }

    private static UICategoryButton Tab(SettingsPanelContent.SettingsPanel s, int i) => s.tabs.CategoryButtons[i];

    /// <summary>
    /// Null both when there is no event system and when nothing has the focus, so an Assert.Same
    /// against it fails in either case.
    /// </summary>
    private static SceneObject? Selected => EventSystem.current?.currentSelectedGameObject;

    [Fact]
    public void FirstRun_ShowsTheDefaults_AndStoresTheSlidersAndCarousels_ButNotTheTogglesAtTheirAuthoredState()
    {
        // The override is static and must be in force while the scene loads, since the first run
        // picks its locale from it. The finally block clears it even when Load throws, so that
        // later tests do not start in Spanish.
        App.SystemLanguageOverride = "es";
        try { Load(); }
        finally { App.SystemLanguageOverride = null; }

        Assert.Equal(1, M.LanguageDropdown!.value);                    // the system language's locale
        Assert.Equal("es", LocalizationSettings.SelectedLocale!.Identifier);
        Assert.Equal(0, M.UIScaleCarousel!.currentIndex);
        // The slider works in hundredths: it shows 100 here while the store holds 1, as checked
        // further down.
        Assert.Equal(100f, M.CameraSensitivitySlider!.Slider!.value);
        Assert.Equal(70f, M.RenderScaleSlider!.Slider!.value);
        Assert.Equal(60f, M.FPSLimitSlider!.Slider!.value);
        Assert.Equal(5f, M.PopulationDesnsitySlider!.Slider!.value);
        Assert.Equal(1, M.LightingQualityCarousel!.currentIndex);
        Assert.Equal((1, 2), (M.CameraDistanceCarousel!.currentIndex, M.CameraSideCarousel!.currentIndex));
        Assert.Equal(new[] { 80f, 90f, 50f, 100f }, new[] { M.MasterVolumeSlider!, M.SfxVolumeSlider!, M.MusicVolumeSlider!, M.UIVolumeSlider! }.Select(s => s.Slider!.value));
        Assert.Equal(new[] { false, false, false, false, true, false, true, false },
            new[] { M.BloomToggle!, M.ToneMappingToggle!, M.AOToggle!, M.HighQualityVFX!, M.ClothSimulationToggle!, M.VsyncToggle!, M.CameraShakeToggle!, M.CinematicFinishersToggle! }
                .Select(t => t.toggle!.isOn));
        Assert.Equal(3, M.WindowModeCarousel!.currentIndex);           // the window the game runs in

        // The fallback of -1 is a value none of these settings takes, so a missing key fails the
        // check instead of passing as a stored 0.
        Assert.Equal(1, PlayerPrefs.GetInt("SELECTEDLANGUAGE", -1));
        Assert.Equal(1f, PlayerPrefs.GetFloat("CAMERASENSITIVITY", -1));
        Assert.Equal(70f, PlayerPrefs.GetFloat("RENDERSCALE", -1));
        Assert.Equal(60, PlayerPrefs.GetInt("FPSLIMIT", -1));
        Assert.Equal(5, PlayerPrefs.GetInt("POPULATIONDENSITY", -1));
        Assert.Equal(1, PlayerPrefs.GetInt("LIGHTINGQUALITY", -1));
        Assert.Equal((1, 2, 0), (PlayerPrefs.GetInt("CAMERADISTANCE", -1), PlayerPrefs.GetInt("CAMERASIDE", -1), PlayerPrefs.GetInt("UISCALE", -1)));
        Assert.Equal(new[] { 80f, 90f, 50f, 100f }, new[] { "MASTERVOLUME", "SFXVOLUME", "MUSICVOLUME", "UIVOLUME" }.Select(k => PlayerPrefs.GetFloat(k, -1)));
        // HasKey is asked rather than a value, because a read with a fallback could not tell an
        // unwritten toggle from one stored as off.
        foreach (var k in new[] { "BLOOM", "TONEMAPPING", "AMBIENTOCCLUSION", "VFXQuality", "CLOTHSIMULATION", "VSYNC", "CAMERASHAKE", "CINEMATICFINISHERS", "RESOLUTION" })
            Assert.False(PlayerPrefs.HasKey(k), $"{k} is at its authored state and is not written");
        // Applied: the frame cap, the render scale and the mixer.
        Assert.Equal((60, 0.7f, 1), (Screen.targetFrameRate, RenderPipeline.renderScale, Preset));
        Assert.Equal((false, false, false), (BloomOn, ToneMappingOn, AmbientOcclusionOn));
        AudioContent.Mixer.GetFloat("MUSICVOLUME", out float music);
        // The music slider stands at 50, and the volume rule gives 0.51 x 50 - 50 = -24.5 dB.
        Assert.Equal(-24.5f, music, 3);
    }

    /// <summary>Each setting's widget change, and what the store holds at once afterwards.</summary>
    public static readonly TheoryData<string, string, string, float> EveryKey = new()
    {
        // widget, what is done to it, key, stored value
        { "language", "1", "SELECTEDLANGUAGE", 1 },
        { "uiscale", "next", "UISCALE", 1 },
        { "sensitivity", "150", "CAMERASENSITIVITY", 1.5f },
        { "master", "0", "MASTERVOLUME", 0 },
        { "sfx", "50", "SFXVOLUME", 50 },
        { "music", "30", "MUSICVOLUME", 30 },
        { "uivolume", "65", "UIVOLUME", 65 },
        { "resolution", "2", "RESOLUTION", 2 },
        { "renderscale", "55", "RENDERSCALE", 55 },
        { "fps", "68", "FPSLIMIT", 68 },
        { "population", "12", "POPULATIONDENSITY", 12 },
        { "window", "next", "WINDOWMODE", 0 },
        { "lighting", "next", "LIGHTINGQUALITY", 2 },
        { "vfx", "toggle", "VFXQuality", 1 },
        { "vsync", "toggle", "VSYNC", 1 },
        { "bloom", "toggle", "BLOOM", 1 },
        { "tonemapping", "toggle", "TONEMAPPING", 1 },
        { "ao", "toggle", "AMBIENTOCCLUSION", 1 },
        { "side", "previous", "CAMERASIDE", 1 },
        { "distance", "next", "CAMERADISTANCE", 2 },
        { "shake", "toggle", "CAMERASHAKE", 0 },
        { "finishers", "toggle", "CINEMATICFINISHERS", 1 },
        { "cloth", "toggle", "CLOTHSIMULATION", 0 },
    };

    /// <summary>
    /// Turns the names used in the theory rows into widgets of the page now loaded, so it may only
    /// be called after Load. A new row needs an arm here, or the lookup throws. The common
    /// Component type lets Drive choose the action from the widget's own type.
    /// </summary>
    private Component Widget(string name) => name switch
    {
        "language" => M.LanguageDropdown!, "resolution" => M.ResolutionDropDown!,
        "uiscale" => M.UIScaleCarousel!, "window" => M.WindowModeCarousel!, "lighting" => M.LightingQualityCarousel!,
        "side" => M.CameraSideCarousel!, "distance" => M.CameraDistanceCarousel!,
        "sensitivity" => M.CameraSensitivitySlider!, "master" => M.MasterVolumeSlider!, "sfx" => M.SfxVolumeSlider!, "music" => M.MusicVolumeSlider!,
        "uivolume" => M.UIVolumeSlider!, "renderscale" => M.RenderScaleSlider!, "fps" => M.FPSLimitSlider!, "population" => M.PopulationDesnsitySlider!,
        "vfx" => M.HighQualityVFX!, "vsync" => M.VsyncToggle!, "bloom" => M.BloomToggle!, "tonemapping" => M.ToneMappingToggle!, "ao" => M.AOToggle!,
        "shake" => M.CameraShakeToggle!, "finishers" => M.CinematicFinishersToggle!, "cloth" => M.ClothSimulationToggle!,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Changes the widget's value in code, with no pointer or focus, so it works whichever tab is
    /// open and even with the panel closed. The closing Tick gives the change one frame to take
    /// effect. A component of another type falls through the switch and nothing is changed.
    /// </summary>
    private void Drive(Component w, string how)
    {
        switch (w)
        {
            // Parsed with the invariant culture, so the text in the theory rows means the same on
            // every machine.
            case Dropdown d: d.value = int.Parse(how, System.Globalization.CultureInfo.InvariantCulture); break;
            case UISlider s: s.Slider!.value = float.Parse(how, System.Globalization.CultureInfo.InvariantCulture); break;
            // Ignores the instruction text and flips whatever state it finds, so the result
            // depends on the start: camera shake begins on and ends up stored as 0, bloom begins
            // off and ends up as 1.
            case UIToggle t: t.toggle!.isOn = !t.toggle.isOn; break;
            case UICarousel c when how == "next": c.SelectNextItem(); break;
            // Reached for any text other than "next", so a misspelt instruction steps back instead
            // of failing.
            case UICarousel c: c.SelectPreviousItem(); break;
        }
        Tick();
    }

    /// <summary>
    /// Runs once for each row of EveryKey, from a fresh load with no stored settings. The expected
    /// value is the stored form and not always the applied one: the frame limit is kept as 68
    /// although the cap made from it is 75. The window mode row also covers wrapping, from index 3
    /// to 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryKey))]
    public void EachWidget_WritesItsKeyAtOnce_InItsStoredForm(string widget, string how, string key, float stored)
    {
        Load();
        Drive(Widget(widget), how);
        // Separates the two stored types. A new setting kept as a float has to be added here, or
        // the test looks for an int under its key and fails.
        bool isFloat = key is "CAMERASENSITIVITY" or "MASTERVOLUME" or "SFXVOLUME" or "MUSICVOLUME" or "UIVOLUME" or "RENDERSCALE";
        if (isFloat)
        {
            // The typed read checks the form as well as the number: a float setting written as an
            // int has to fail here even when the values agree.
            Assert.True(PlayerPrefs.TryGetFloat(key, out float f), $"{key} is stored as a float");
            Assert.Equal(stored, f, 4);
        }
        else
        {
            Assert.True(PlayerPrefs.TryGetInt(key, out int i), $"{key} is stored as an int");
            // The cast loses nothing, because the rows for int keys hold whole numbers.
            Assert.Equal((int)stored, i);
        }
    }

    [Fact]
    public void WidgetChanges_ApplyWhatTheScreenOwns_AtOnce()
    {
        Load();
        OpenSettings();
        Drive(M.LanguageDropdown!, "1");
        Assert.Equal("es", LocalizationSettings.SelectedLocale!.Identifier);
        // Looks at text already on the screen, so it shows that labels are translated again when
        // the locale changes, not only when the panel is built.
        Assert.Equal("Ajustes", _page.settingsScreen.panel.transform.Find("Box")!.Find("Title")!.GetComponent<Text>()!.text);
        Drive(M.UIScaleCarousel!, "next");
        // One step of the scale gives a reference height of 1280 units at the same width; more
        // units on the same screen make each element smaller. All canvases of the scene have to
        // follow, not just the settings panel.
        Assert.All(_page.manager.SceneCanvases, c => Assert.Equal(new Vector2(1920, 1280), c.Canvas!.referenceResolution));
        Drive(M.FPSLimitSlider!, "37");
        // 37 / 15 is about 2.47, which rounds to 2, so the cap is 2 x 15 = 30.
        Assert.Equal(30, Screen.targetFrameRate);
        Drive(M.RenderScaleSlider!, "50");
        Assert.Equal(0.5f, RenderPipeline.renderScale);
        Drive(M.LightingQualityCarousel!, "next");
        // The quality starts at index 1 on a first run, so one step gives 2 and the next gives 3.
        Assert.Equal(2, Preset);
        Drive(M.LightingQualityCarousel!, "next");
        Assert.Equal((3, 4), (Preset, GraphicsPipelineOverrides.CascadeCount));
        Drive(M.VsyncToggle!, "toggle");
        Drive(M.BloomToggle!, "toggle");
        Drive(M.AOToggle!, "toggle");
        // Tone mapping was left alone on purpose in this sequence: its false shows that the
        // neighbouring toggles do not switch it along with them.
        Assert.Equal((1, true, false, true), (Screen.vSyncCount, BloomOn, ToneMappingOn, AmbientOcclusionOn));
        Drive(M.WindowModeCarousel!, "previous");                     // windowed to maximized
        Assert.Equal(FullScreenMode.MaximizedWindow, Screen.fullScreenMode);
        Drive(M.ResolutionDropDown!, "0");
        // Choosing a resolution must keep the window mode picked just before, so both are compared
        // together.
        Assert.Equal((M.availableResolutions![0].width, FullScreenMode.MaximizedWindow), (Screen.currentResolution.width, Screen.fullScreenMode));
        Drive(M.SfxVolumeSlider!, "50");
        AudioContent.Mixer.GetFloat("SFXVOLUME", out float sfx);
        Assert.Equal(-24.5f, sfx, 3);
    }

    [Fact]
    public void Pointer_OpensATab_AndClicksASwitchAndACarouselArrow()
    {
        Load();
        OpenSettings();
        Assert.True(S.pages[0].gameObject.activeSelf);
        // The bloom switch lies on this page, and a click by position can reach it only once the
        // page is shown.
        Click(Tab(S, 3));                                              // effects
        Assert.True(S.pages[3].gameObject.activeSelf && !S.pages[0].gameObject.activeSelf, "the effects page opens alone");
        Click(M.BloomToggle!.toggle!);
        Assert.Equal(1, PlayerPrefs.GetInt("BLOOM", -1));
        Assert.True(BloomOn);
        Click(Tab(S, 1));                                              // camera
        // The arrow is a child button of the carousel, found by its object name; it steps the side
        // from 2 to 1.
        Click(M.CameraSideCarousel!.transform.Find("Previous")!.GetComponent<Button>()!);
        Assert.Equal(1, PlayerPrefs.GetInt("CAMERASIDE", -1));
        Click(S.back);
        Assert.False(S.panel.gameObject.activeSelf);
    }

    [Fact]
    public void Gamepad_ShouldersStepTheTabs_TheDpadMovesDownAndChangesACarousel_ASwitchesAToggle()
    {
        Load();
        var pad = ScriptedInput.AddGamepad("Scripted Controller");
        // The first press only makes the gamepad the current control scheme, which is checked
        // before any navigation relies on it.
        Tap(pad, GamepadButton.South);
        Tick();
        Assert.Equal("Gamepad", _page.manager.LastControlScheme);
        // A push to the right and back to the centre makes one navigation step. Without the return
        // to zero the stick would stay held and could go on moving the focus.
        ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(1, 0)); Tick(2); ScriptedInput.SetStick(pad, GamepadStick.Left, Vector2.Zero); Tick();
        Tap(pad, GamepadButton.South);                                 // the settings card
        Tick(20);
        Assert.True(S.panel.gameObject.activeSelf);
        // With the gamepad the first row has the focus as soon as the panel opens; the keyboard
        // test has to press an arrow to get there.
        Assert.Same(S.firstRows[0], Selected);

        Tap(pad, GamepadButton.RightShoulder);                         // camera
        Tick(2);
        Assert.True(S.pages[1].gameObject.activeSelf);
        // Changing tab moves the focus to the new page's first row, so the next step down starts
        // from a known place.
        Assert.Same(S.firstRows[1], Selected);
        Tap(pad, GamepadButton.DpadDown);                              // camera side
        Assert.Same(M.CameraSideCarousel!.gameObject, Selected);
        ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(1, 0)); Tick(2); ScriptedInput.SetStick(pad, GamepadStick.Left, Vector2.Zero); Tick();
        Assert.Equal(0, PlayerPrefs.GetInt("CAMERASIDE", -1));         // wraps round from the last side
        Tap(pad, GamepadButton.DpadDown);
        Tap(pad, GamepadButton.DpadDown);                              // camera shake
        Assert.Same(M.CameraShakeToggle!.gameObject, Selected);
        Tap(pad, GamepadButton.South);
        Assert.Equal(0, PlayerPrefs.GetInt("CAMERASHAKE", -1));

        Tap(pad, GamepadButton.LeftShoulder);
        Tick(2);
        Assert.True(S.pages[0].gameObject.activeSelf);
        // East closes the panel from the first tab, with a row still focused.
        Tap(pad, GamepadButton.East);
        Assert.False(S.panel.gameObject.activeSelf);
    }

    [Fact]
    public void Touch_TapsATabAndASwitch()
    {
        Load();
        TouchTap(_page.settings);
        Tick(20);
        Assert.True(S.panel.gameObject.activeSelf);
        // The cloth switch is on the same page as the effects, so the tab has to be tapped first.
        // Cloth starts on, so one tap stores 0.
        TouchTap(Tab(S, 3));
        TouchTap(M.ClothSimulationToggle!.toggle!);
        Assert.Equal(0, PlayerPrefs.GetInt("CLOTHSIMULATION", -1));
    }

    [Fact]
    public void Keyboard_ArrowsMoveDownTheRows_DChangesACarousel_EnterFlipsASwitch_QAndEStepTheTabs_HeldDMovesASlider()
    {
        Load();
        Tap(Key.RightArrow);
        Tap(Key.RightArrow);
        Tap(Key.Enter);                                                // the settings card
        Tick(20);
        Assert.True(S.panel.gameObject.activeSelf);
        Tap(Key.DownArrow);                                            // nothing focused: the first row
        Assert.Same(S.firstRows[0], Selected);
        Tap(Key.DownArrow);
        Assert.Same(M.UIScaleCarousel!.gameObject, Selected);
        Tap(Key.D);
        Assert.Equal(1, PlayerPrefs.GetInt("UISCALE", -1));
        // D changes the value but must not move the focus; otherwise the following DownArrow
        // checks would be off by a row.
        Assert.Same(M.UIScaleCarousel!.gameObject, Selected);
        Tap(Key.DownArrow);
        Assert.Same(M.PopulationDesnsitySlider!.gameObject, Selected);
        Tap(Key.DownArrow);
        Assert.Same(M.CinematicFinishersToggle!.gameObject, Selected);
        Tap(Key.Enter);
        Assert.Equal(1, PlayerPrefs.GetInt("CINEMATICFINISHERS", -1));

        Tap(Key.E);
        Assert.True(S.pages[1].gameObject.activeSelf);
        Tap(Key.DownArrow);
        Assert.Same(M.CameraSensitivitySlider!.gameObject, Selected);
        // Held over time rather than tapped: the result above 150 shows that the slider keeps
        // moving while the key is down, and is not just nudged once.
        ScriptedInput.Press(Key.D);
        Wait(0.25f);
        ScriptedInput.Release(Key.D);
        Tick(2);
        // Taken after the release, as the reference for both the standstill check and the stored
        // value.
        float moved = M.CameraSensitivitySlider.Slider!.value;
        Assert.True(moved > 150f, $"a quarter of a second of D moves the slider from 100 to {moved}");
        Wait(0.2f);
        Assert.Equal(moved, M.CameraSensitivitySlider.Slider.value);       // and it stops with the key
        // The store holds a hundredth of the slider's value, whatever value the held key reached.
        Assert.Equal(moved / 100f, PlayerPrefs.GetFloat("CAMERASENSITIVITY"), 4);

        Tap(Key.E);
        Assert.True(S.pages[2].gameObject.activeSelf);
        // Two steps back lead from tab 2 to tab 0.
        Tap(Key.Q);
        Tap(Key.Q);
        Assert.True(S.pages[0].gameObject.activeSelf);
        Tap(Key.Escape);
        Assert.False(S.panel.gameObject.activeSelf);
    }

    /// <summary>
    /// The sliders, carousels and toggles are given values other than their first-run defaults, so
    /// a restart that loaded nothing would be caught. After the restart the widgets and the applied
    /// state are checked side by side, since a value could reach one and miss the other.
    /// </summary>
    [Fact]
    public void ARestart_LoadsAndAppliesEverySetting()
    {
        Load();
        Drive(M.LanguageDropdown!, "1");
        Drive(M.UIScaleCarousel!, "next");
        Drive(M.CameraSensitivitySlider!, "35");
        Drive(M.ResolutionDropDown!, "1");
        Drive(M.RenderScaleSlider!, "50");
        Drive(M.FPSLimitSlider!, "100");
        Drive(M.PopulationDesnsitySlider!, "9");
        Drive(M.WindowModeCarousel!, "previous");
        Drive(M.LightingQualityCarousel!, "previous");
        foreach (var t in new[] { "vfx", "vsync", "bloom", "tonemapping", "ao", "shake", "finishers", "cloth" }) Drive(Widget(t), "toggle");
        Drive(M.CameraSideCarousel!, "previous");
        Drive(M.CameraDistanceCarousel!, "previous");
        // The pairs hold the value first and the widget name second, the reverse of Drive's
        // arguments.
        foreach (var (v, s) in new[] { ("10", "master"), ("20", "sfx"), ("0", "music"), ("40", "uivolume") }) Drive(Widget(s), v);

        Restart();

        Assert.Equal(("es", 1), (LocalizationSettings.SelectedLocale!.Identifier, M.LanguageDropdown!.value));
        Assert.Equal(1, M.UIScaleCarousel!.currentIndex);
        Assert.All(_page.manager.SceneCanvases, c => Assert.Equal(new Vector2(1920, 1280), c.Canvas!.referenceResolution));
        Assert.Equal(35f, M.CameraSensitivitySlider!.Slider!.value, 3);
        Assert.Equal(1, M.ResolutionDropDown!.value);
        Assert.Equal((50f, 0.5f), (M.RenderScaleSlider!.Slider!.value, RenderPipeline.renderScale));
        // The slider comes back as the stored 100 while the cap is rounded: 100 / 15 is about
        // 6.67, so 7 x 15 = 105.
        Assert.Equal((100f, 105), (M.FPSLimitSlider!.Slider!.value, Screen.targetFrameRate));
        Assert.Equal(9f, M.PopulationDesnsitySlider!.Slider!.value);
        Assert.Equal((2, FullScreenMode.MaximizedWindow), (M.WindowModeCarousel!.currentIndex, Screen.fullScreenMode));
        Assert.Equal(M.availableResolutions![1].width, Screen.currentResolution.width);
        Assert.Equal((0, 0), (M.LightingQualityCarousel!.currentIndex, Preset));
        Assert.Equal(new[] { true, true, true, true, true, false, true, false },
            new[] { M.HighQualityVFX!, M.VsyncToggle!, M.BloomToggle!, M.ToneMappingToggle!, M.AOToggle!, M.CameraShakeToggle!, M.CinematicFinishersToggle!, M.ClothSimulationToggle! }
                .Select(t => t.toggle!.isOn));
        Assert.Equal((1, true, true, true), (Screen.vSyncCount, BloomOn, ToneMappingOn, AmbientOcclusionOn));
        Assert.Equal((1, 0), (M.CameraSideCarousel!.currentIndex, M.CameraDistanceCarousel!.currentIndex));
        var expected = new[] { 10f, 20f, 0f, 40f };
        var names = new[] { "MASTERVOLUME", "SFXVOLUME", "MUSICVOLUME", "UIVOLUME" };
        // The two arrays are matched by index, and the names serve as mixer parameters here and as
        // preference keys elsewhere. The 0 for music covers the silent end of the range.
        for (int i = 0; i < 4; i++)
        {
            AudioContent.Mixer.GetFloat(names[i], out float db);
            Assert.Equal(AudioMixerDb(expected[i]), db, 3);
        }
    }

    /// <summary>
    /// Takes the expected level from the mixer's own conversion, not from the UISettingsManager
    /// method whose numbers are pinned further down.
    /// </summary>
    private static float AudioMixerDb(float v) => Engine.Audio.AudioMixer.SliderToDecibel(v);

    [Fact]
    public void AHandDamagedFile_StartsWithClampedOrDefaultValues_EachWithALogLine_AndKeepsUnknownKeys()
    {
        // Written before Load, so the scene finds it as its stored settings. The entries mix wrong
        // types, text in place of numbers and values far out of range, with one key that the
        // settings screen does not use.
        File.WriteAllText(PlayerPrefs.FilePath, """
        {
          "UISCALE": {"float": 2.5},
          "FPSLIMIT": {"int": 100000},
          "RENDERSCALE": {"float": 1e30},
          "MASTERVOLUME": {"float": "NaN"},
          "CAMERASENSITIVITY": {"string": "fast"},
          "SELECTEDLANGUAGE": {"int": 9},
          "LIGHTINGQUALITY": {"int": -4},
          "CAMERASIDE": {"int": 2147483647},
          "BLOOM": {"int": 7},
          "RESOLUTION": {"int": 40},
          "A_KEY_OF_SOMEONE_ELSE": {"string": "kept"}
        }
        """);
        // Empties the log first, so that the lines found below come from this load.
        Log.ClearRecent();
        Load();

        Assert.Equal(0, M.UIScaleCarousel!.currentIndex);
        // A number of the right type but out of range is clamped, not replaced by the default:
        // 100000 becomes 240, in the widget and in the store alike.
        Assert.Equal((240f, 240), (M.FPSLimitSlider!.Slider!.value, PlayerPrefs.GetInt("FPSLIMIT")));
        Assert.Equal(240, Screen.targetFrameRate);
        Assert.Equal((100f, 1f), (PlayerPrefs.GetFloat("RENDERSCALE"), RenderPipeline.renderScale));
        // Text where a number belongs gives nothing to clamp, so the default of 80 is used; the
        // sensitivity below falls back to 1 in the same way.
        Assert.Equal(80f, PlayerPrefs.GetFloat("MASTERVOLUME"));
        Assert.Equal(1f, PlayerPrefs.GetFloat("CAMERASENSITIVITY"));
        Assert.Equal(1, PlayerPrefs.GetInt("SELECTEDLANGUAGE"));
        Assert.Equal((0, 0), (PlayerPrefs.GetInt("LIGHTINGQUALITY"), Preset));
        Assert.Equal(2, PlayerPrefs.GetInt("CAMERASIDE"));
        // A 7 is not read as "on" merely for being non-zero; the toggle keeps its authored off
        // state.
        Assert.False(M.BloomToggle!.toggle!.isOn);
        Assert.Equal(M.availableResolutions!.Length - 1, M.ResolutionDropDown!.value);
        // The key is searched for with its quotation marks, so a line that mentions a longer name
        // containing it does not count.
        foreach (var key in new[] { "UISCALE", "FPSLIMIT", "RENDERSCALE", "MASTERVOLUME", "CAMERASENSITIVITY", "SELECTEDLANGUAGE", "LIGHTINGQUALITY", "CAMERASIDE", "BLOOM", "RESOLUTION" })
            Assert.Contains(Log.Recent(), l => l.Contains('"' + key + '"', StringComparison.Ordinal));

        PlayerPrefs.Save();
        // Drops the values in memory, so both reads below show what was really written: the
        // unknown key survived the save and the corrected cap replaced the damaged one.
        PlayerPrefs.Forget();
        Assert.Equal("kept", PlayerPrefs.GetString("A_KEY_OF_SOMEONE_ELSE"));
        Assert.Equal(240, PlayerPrefs.GetInt("FPSLIMIT"));
    }

    [Fact]
    public void WithAutoSave_AChangeIsOnTheDiskAtTheEndOfItsFrame_WithoutAQuit()
    {
        Load();
        PlayerPrefs.AutoSave = true;
        // Lets a full interval pass first, so the next change is due for writing at once and need
        // not wait for its turn.
        Wait(PlayerPrefs.AutoSaveInterval + 0.05f);
        Drive(M.MusicVolumeSlider!, "12");
        string onDisk = File.ReadAllText(PlayerPrefs.FilePath);
        Assert.Contains("\"MUSICVOLUME\"", onDisk, StringComparison.Ordinal);
        Assert.Contains("12", onDisk, StringComparison.Ordinal);
        // A drag writes a few times a second, and its last value always lands.
        for (int v = 13; v <= 40; v++) { M.MusicVolumeSlider!.Slider!.value = v; Tick(); }
        // The last value of the drag may fall inside the interval after the previous write, so the
        // test waits that interval out before reading.
        Wait(PlayerPrefs.AutoSaveInterval + 0.05f);
        // Without this the read would be answered from memory and would prove nothing about the
        // file.
        PlayerPrefs.Forget();
        Assert.Equal(40f, PlayerPrefs.GetFloat("MUSICVOLUME"));
        // No temporary file may be left beside the settings once the writes are done.
        Assert.False(File.Exists(PlayerPrefs.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.99f, -80f)]
    [InlineData(1f, -49.49f)]
    [InlineData(50f, -24.5f)]
    [InlineData(80f, -9.2f)]
    [InlineData(100f, 1f)]
    [InlineData(250f, 1f)]
    [InlineData(-5f, -80f)]
    public void SliderToDecibel_FollowsTheVolumeRule(float slider, float db)
        => Assert.Equal(db, UISettingsManager.SliderToDecibel(slider), 3);

    /// <summary>
    /// The cap is the nearest multiple of 15, held within 15 to 240. 22 / 15 is about 1.47 and
    /// gives 15, while 23 / 15 is about 1.53 and gives 30; 7 would round to 0 and is raised to 15.
    /// </summary>
    [Theory]
    [InlineData(7, 15)]
    [InlineData(22, 15)]
    [InlineData(23, 30)]
    [InlineData(37, 30)]
    [InlineData(38, 45)]
    [InlineData(68, 75)]
    [InlineData(250, 240)]
    [InlineData(1000, 240)]
    public void FrameRateCap_IsAMultipleOf15_From15To240(int n, int cap) => Assert.Equal(cap, UISettingsManager.FrameRateCap(n));
}

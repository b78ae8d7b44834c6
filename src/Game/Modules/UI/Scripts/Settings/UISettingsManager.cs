/*
 * Binds the settings widgets to setters that write PlayerPrefs and, where the screen owns the
 * effect, apply it to the display, pipeline, mixer or locale. Awake registers the listeners, then
 * Start captures the resolution list and runs the loaders. That order matters: a loader moves its
 * widget and leaves the storing to the setter behind it, and the stored resolution is an index
 * into the captured list. Loaders take their values from ReadInt, ReadFloat and ReadBool, which
 * log bad entries. Several loaders also apply the value directly, so the effect does not hang on a
 * widget being present or raising its event.
 */
using Brenvik.Core.Shared;
using Brenvik.VisualEffects;
using Engine.Audio;
using Engine.Core;
using Engine.Localization;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using static Brenvik.Core.Shared.GameplayGlobal;

namespace Brenvik.UI.Interafacing;

/// <summary>
/// The settings screen: the only writer of the player's settings. Each widget is bound to a setter that stores
/// its key at once and applies what the screen owns (language, interface scale, the graphics settings, the mixer
/// volumes, effect quality); the camera, takedown camera, people and cloth keys are only stored, and their
/// readers pick them up at their own start or when <see cref="SaveSettings"/> raises the reload notification.
/// At start the stored values are loaded into the widgets in a fixed order, which applies them too. A stored
/// value of the wrong type or out of range is logged and replaced by the default or the nearest allowed value,
/// before anything applies it or writes it back.
/// </summary>
public sealed class UISettingsManager : Component
{
    /// <summary>
    /// Passed to AudioMixer.SetFloat by both the setters and LoadVolume, so they have to match the
    /// parameter names the mixer exposes.
    /// </summary>
    public const string MasterParameter = "MASTERVOLUME", SfxParameter = "SFXVOLUME", MusicParameter = "MUSICVOLUME", UIParameter = "UIVOLUME";

    public AudioMixer? AudioMixer;
    /// <summary>The scene's post-processing profile with its bloom and tone-mapping overrides; the active global volume's when not set.</summary>
    public VolumeProfile? globalVolumeProfile;
    /// <summary>The renderer whose first feature is ambient occlusion; the pipeline asset's when not set.</summary>
    public RendererData? Renderer;
    /// <summary>Effects whose quality the screen switches itself.</summary>
    public VFXEmitter?[] allVfxs = Array.Empty<VFXEmitter?>();

    /// <summary>
    /// Widgets may be left unset. The loaders for dropdowns, carousels and sliders then call the
    /// setter themselves, while those for toggles store nothing and at most apply the value.
    /// </summary>
    public Dropdown? LanguageDropdown, ResolutionDropDown;
    public UICarousel? UIScaleCarousel, WindowModeCarousel, LightingQualityCarousel, CameraSideCarousel, CameraDistanceCarousel;
    /// <summary>
    /// Slider units differ from stored units in one case: camera sensitivity shows 100 for a stored
    /// 1. Render scale and the volumes are stored exactly as the slider shows them.
    /// </summary>
    public UISlider? CameraSensitivitySlider, MasterVolumeSlider, SfxVolumeSlider, MusicVolumeSlider, UIVolumeSlider, RenderScaleSlider, FPSLimitSlider,
        PopulationDesnsitySlider;
    public UIToggle? VsyncToggle, BloomToggle, ToneMappingToggle, AOToggle, CameraShakeToggle, CinematicFinishersToggle, ClothSimulationToggle, HighQualityVFX;

    /// <summary>The screen resolutions offered, captured by <see cref="SetUpResolutionOptions"/>; null until then.</summary>
    public Resolution[]? availableResolutions;

    /// <summary>
    /// Guards LinkUIEvents, which is public: a second pass would add the listeners again, and one
    /// widget change would then run its setter twice.
    /// </summary>
    private bool _linked;

    protected override void Awake() => LinkUIEvents();

    protected override void Start()
    {
        // Must precede the load, because LoadResolutionSettings returns without doing anything
        // while the captured list is null or empty.
        SetUpResolutionOptions(out _);
        LoadSettingsFromPlayerPrefs();
    }

    /// <summary>Binds every widget to its setter (once).</summary>
    public void LinkUIEvents()
    {
        if (_linked) return;
        _linked = true;
        LanguageDropdown?.onValueChanged.AddListener(SetLanguage);
        UIScaleCarousel?.OnValueChanged.AddListener(SetUIScale);
        Bind(CameraSensitivitySlider, SetCameraSensitivity);
        ResolutionDropDown?.onValueChanged.AddListener(SetResolution);
        Bind(RenderScaleSlider, SetRenderScale);
        Bind(FPSLimitSlider, SetFPSLimit);
        Bind(PopulationDesnsitySlider, SetPopulationDensity);
        WindowModeCarousel?.OnValueChanged.AddListener(SetWindowMode);
        LightingQualityCarousel?.OnValueChanged.AddListener(SetLightingQuality);
        Bind(HighQualityVFX, SetVFXQuality);
        Bind(VsyncToggle, SetVsycn);
        Bind(BloomToggle, SetBloom);
        Bind(ToneMappingToggle, SetToneMapping);
        Bind(AOToggle, SetAmbientOcclusion);
        CameraDistanceCarousel?.OnValueChanged.AddListener(SetCameraDistance);
        Bind(CameraShakeToggle, SetCameraShake);
        CameraSideCarousel?.OnValueChanged.AddListener(SetCameraSide);
        Bind(CinematicFinishersToggle, SetCinematicFinishers);
        Bind(MasterVolumeSlider, SetMasterVolume);
        Bind(SfxVolumeSlider, SetSfxVolume);
        Bind(MusicVolumeSlider, SetMusicVolume);
        Bind(UIVolumeSlider, SetUIVolume);
        Bind(ClothSimulationToggle, SetClothSimulation);
    }

    /// <summary>
    /// Binds nothing when either the wrapper or its inner slider is missing, so a partly filled
    /// screen still links its other widgets.
    /// </summary>
    private static void Bind(UISlider? s, Action<float> setter) => s?.Slider?.onValueChanged.AddListener(setter);
    private static void Bind(UIToggle? t, Action<bool> setter) => t?.toggle?.onValueChanged.AddListener(setter);

    // ---- Setters ----

    public void SetLanguage(int value)
    {
        var locales = LocalizationSettings.AvailableLocales;
        // With no locales there is nothing to select, and ClampIndex needs a count of at least 1,
        // so index 0 is stored and the method ends here.
        if (locales.Count == 0) { PlayerPrefs.SetInt(Key(PlayerPrefKeys.SELECTEDLANGUAGE), 0); return; }
        int index = ClampIndex(PlayerPrefKeys.SELECTEDLANGUAGE, value, locales.Count);
        LocalizationSettings.SelectedLocale = locales[index];
        // Stores the clamped index rather than the argument, so the key names the locale that was
        // really selected.
        PlayerPrefs.SetInt(Key(PlayerPrefKeys.SELECTEDLANGUAGE), index);
    }

    public void SetUIScale(int value)
    {
        PlayerPrefs.SetInt(Key(PlayerPrefKeys.UISCALE), value);
        UIManager.Instance?.SetUIScale(value);
    }

    /// <summary>
    /// The slider works in percent and the key holds a factor: 150 is stored as 1.5. A NaN or
    /// infinite value counts as 100 and so stores 1, the same default LoadCameraSensitivity uses.
    /// </summary>
    public void SetCameraSensitivity(float value) => PlayerPrefs.SetFloat(Key(PlayerPrefKeys.CAMERASENSITIVITY), Finite(value, 100f) / 100f);

    public void SetResolution(int value)
    {
        // Stored before it is applied and without a range check here; ApplyResolution logs and
        // ignores an index outside the list, and the next load clamps it.
        PlayerPrefs.SetInt(Key(PlayerPrefKeys.RESOLUTION), value);
        ApplyResolution(value);
    }

    public void SetRenderScale(float value)
    {
        // Replaced before both uses, so neither the pipeline nor the key receives NaN or infinity;
        // 70 is also the loader's default.
        value = Finite(value, 70f);
        ApplyRenderScale(value);
        PlayerPrefs.SetFloat(Key(PlayerPrefKeys.RENDERSCALE), value);
    }

    public void SetFPSLimit(float value)
    {
        int n = Truncate(value);
        // The key keeps the slider's whole number and only the applied cap is rounded: 100 is
        // stored as 100 but runs at 105, and the slider comes back at 100 on the next start.
        PlayerPrefs.SetInt(Key(PlayerPrefKeys.FPSLIMIT), n);
        Screen.targetFrameRate = FrameRateCap(n);
    }

    public void SetPopulationDensity(float value) => PlayerPrefs.SetInt(Key(PlayerPrefKeys.POPULATIONDENSITY), Truncate(value));

    public void SetWindowMode(int value)
    {
        PlayerPrefs.SetInt(Key(PlayerPrefKeys.WINDOWMODE), value);
        // ApplyWindowMode subtracts its argument from 3 again, so the two reversals cancel and the
        // stored number is the FullScreenMode value. Stored 1 passes 2 and yields mode 1; stored 3
        // passes 0, which takes the windowed branch. Change one side only together with the other.
        ApplyWindowMode(3 - value);
    }

    public void SetLightingQuality(int value)
    {
        PlayerPrefs.SetInt(Key(PlayerPrefKeys.LIGHTINGQUALITY), value);
        GraphicsPipelineOverrides.SetQuality(value);
    }

    public void SetVFXQuality(bool value)
    {
        PlayerPrefs.SetInt(Key(PlayerPrefKeys.VFXQuality), BoolToInt(value));
        RefreshEmitters(value);
    }

    public void SetVsycn(bool value)
    {
        PlayerPrefs.SetInt(Key(PlayerPrefKeys.VSYNC), BoolToInt(value));
        Screen.vSyncCount = value ? 1 : 0;
    }

    public void SetBloom(bool value)
    {
        PlayerPrefs.SetInt(Key(PlayerPrefKeys.BLOOM), BoolToInt(value));
        ApplyOverride<Bloom>(value);
    }

    public void SetToneMapping(bool value)
    {
        PlayerPrefs.SetInt(Key(PlayerPrefKeys.TONEMAPPING), BoolToInt(value));
        ApplyOverride<Tonemapping>(value);
    }

    public void SetAmbientOcclusion(bool value)
    {
        PlayerPrefs.SetInt(Key(PlayerPrefKeys.AMBIENTOCCLUSION), BoolToInt(value));
        ApplyAmbientOcclusion(value);
    }

    public void SetCameraDistance(int value) => PlayerPrefs.SetInt(Key(PlayerPrefKeys.CAMERADISTANCE), value);
    public void SetCameraShake(bool value) => PlayerPrefs.SetInt(Key(PlayerPrefKeys.CAMERASHAKE), BoolToInt(value));
    public void SetCameraSide(int value) => PlayerPrefs.SetInt(Key(PlayerPrefKeys.CAMERASIDE), value);
    public void SetCinematicFinishers(bool value) => PlayerPrefs.SetInt(Key(PlayerPrefKeys.CINEMATICFINISHERS), BoolToInt(value));

    public void SetMasterVolume(float value) => SetVolume(PlayerPrefKeys.MASTERVOLUME, MasterParameter, value);
    public void SetSfxVolume(float value) => SetVolume(PlayerPrefKeys.SFXVOLUME, SfxParameter, value);
    public void SetMusicVolume(float value) => SetVolume(PlayerPrefKeys.MUSICVOLUME, MusicParameter, value);
    public void SetUIVolume(float value) => SetVolume(PlayerPrefKeys.UIVOLUME, UIParameter, value);

    /// <summary>
    /// Shared by the four volume setters. The key keeps the slider value and only the mixer
    /// receives decibels, so LoadVolume can put the stored number straight back on the slider. A
    /// non-finite value becomes 0.
    /// </summary>
    private void SetVolume(PlayerPrefKeys key, string parameter, float value)
    {
        value = Finite(value, 0f);
        PlayerPrefs.SetFloat(Key(key), value);
        AudioMixer?.SetFloat(parameter, SliderToDecibel(value));
    }

    public void SetClothSimulation(bool value) => PlayerPrefs.SetInt(Key(PlayerPrefKeys.CLOTHSIMULATION), BoolToInt(value));

    // ---- Saving and quitting ----

    /// <summary>Tells the other readers to read their settings again; it writes nothing itself.</summary>
    public void SaveSettings() => SettingsEvents.Reload();

    public void QuitGame() => App.Quit();

    // ---- Start-up load ----

    /// <summary>Loads every stored setting into its widget, in a fixed order; each widget's setter then stores and applies it.</summary>
    public void LoadSettingsFromPlayerPrefs()
    {
        LoadLanguageSettings();
        LoadUIScaleSettings();
        LoadCameraSensitivity();
        // Resolution and window mode go through the same Screen.SetResolution call.
        // ApplyResolution passes the present mode along and ApplyWindowMode the present size and
        // rate, so each step changes just its own half.
        LoadResolutionSettings();
        LoadWindowModeSettings();
        LoadRenderScale();
        LoadFPSLimit();
        LoadVSyncSettings();
        LoadPopulationDensity();
        LoadLightingQualitySettings();
        LoadBloomSettings();
        LoadToneMappingSettings();
        LoadAmbientOcclusionSettings();
        LoadCameraDistanceSettings();
        LoadCameraSideSettings();
        LoadCameraShakeSettings();
        LoadCinematicFinishersSettings();
        LoadAudioSettings();
        LoadClothSimulationSettings();
        LoadVFXQualitySetting();
    }

    public void LoadLanguageSettings()
    {
        int count = LocalizationSettings.AvailableLocales.Count;
        // Math.Max keeps the range valid when there are no locales: it becomes 0 to 0 instead of 0
        // to -1, on which Math.Clamp would throw.
        int index = ReadInt(PlayerPrefKeys.SELECTEDLANGUAGE, GetUserLocaleIndex(), 0, Math.Max(0, count - 1));
        if (count > 0) LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales[index];
        if (LanguageDropdown != null)
        {
            LanguageDropdown.value = index;
            // Raised by hand so that SetLanguage runs and stores the index even if assigning the
            // value raised no event. Running it twice with the same index gives the same result.
            LanguageDropdown.onValueChanged.Invoke(index);
        }
        else SetLanguage(index);
    }

    public void LoadUIScaleSettings()
    {
        int index = ReadInt(PlayerPrefKeys.UISCALE, 0, 0, CarouselMax(UIScaleCarousel, 3));
        if (UIScaleCarousel != null) UIScaleCarousel.SelectItem(index);
        else SetUIScale(index);
        // Applied once more outside the widget path, so the scale does not depend on SelectItem
        // raising its event.
        UIManager.Instance?.SetUIScale(index);
    }

    public void LoadCameraSensitivity()
    {
        // The slider limits are divided by 100 to match the stored factor. Without a slider, 10
        // and 300 give an allowed range of 0.1 to 3; a stored 0.5 then shows as 50 and is written
        // back as 0.5.
        float min = (CameraSensitivitySlider?.Slider?.minValue ?? 10f) / 100f, max = (CameraSensitivitySlider?.Slider?.maxValue ?? 300f) / 100f;
        float s = ReadFloat(PlayerPrefKeys.CAMERASENSITIVITY, 1f, min, max);
        if (CameraSensitivitySlider != null) CameraSensitivitySlider.SetValue(s * 100f);
        else SetCameraSensitivity(s * 100f);
    }

    public void LoadResolutionSettings()
    {
        string key = Key(PlayerPrefKeys.RESOLUTION);
        var list = availableResolutions;
        // Is -1 only when the list is null or empty, and both cases leave on the next line.
        int current = CurrentResolutionIndex();
        if (list == null || list.Length == 0) return;
        // Nothing stored: the dropdown shows the resolution the game runs at, and nothing changes.
        if (!PlayerPrefs.HasKey(key))
        {
            ResolutionDropDown?.SetValueWithoutNotify(Math.Max(0, current));
            return;
        }
        int index = ReadInt(PlayerPrefKeys.RESOLUTION, Math.Max(0, current), 0, list.Length - 1);
        if (ResolutionDropDown != null)
        {
            // The silent set followed by one Invoke makes SetResolution run exactly once through
            // the dropdown, even when it already shows this index.
            ResolutionDropDown.SetValueWithoutNotify(index);
            ResolutionDropDown.onValueChanged.Invoke(index);
        }
        else SetResolution(index);
    }

    public void LoadWindowModeSettings()
    {
        // Nothing stored: the mode the game runs in.
        int current = (int)Screen.fullScreenMode;
        // The number is used as it stands, both as the carousel item and as the FullScreenMode
        // value, so the carousel items have to follow the enum's order.
        int mode = ReadInt(PlayerPrefKeys.WINDOWMODE, current, 0, CarouselMax(WindowModeCarousel, 3));
        if (WindowModeCarousel != null) WindowModeCarousel.SelectItem(mode);
        else SetWindowMode(mode);
    }

    public void LoadRenderScale()
    {
        float r = ReadFloat(PlayerPrefKeys.RENDERSCALE, 70f, RenderScaleSlider?.Slider?.minValue ?? 50f, RenderScaleSlider?.Slider?.maxValue ?? 100f);
        if (RenderScaleSlider != null) RenderScaleSlider.SetValue(r);
        else SetRenderScale(r);
        // Applied directly as well, so the pipeline gets the scale even when the slider raises no
        // event.
        ApplyRenderScale(r);
    }

    public void LoadFPSLimit()
    {
        int n = ReadInt(PlayerPrefKeys.FPSLIMIT, 60, (int)(FPSLimitSlider?.Slider?.minValue ?? 15f), (int)(FPSLimitSlider?.Slider?.maxValue ?? 240f));
        // Sets the rounded cap, while the slider below receives the unrounded number and hands it
        // to SetFPSLimit for storing.
        Screen.targetFrameRate = FrameRateCap(n);
        if (FPSLimitSlider != null) FPSLimitSlider.SetValue(n);
        else SetFPSLimit(n);
    }

    public void LoadVSyncSettings()
    {
        bool on = ReadBool(PlayerPrefKeys.VSYNC, false);
        // Applied here because there is no setter call for a missing toggle; in that case the
        // stored key is left untouched.
        Screen.vSyncCount = on ? 1 : 0;
        VsyncToggle?.SetValue(on);
    }

    public void LoadPopulationDensity()
    {
        int p = ReadInt(PlayerPrefKeys.POPULATIONDENSITY, 5, (int)(PopulationDesnsitySlider?.Slider?.minValue ?? 0f), (int)(PopulationDesnsitySlider?.Slider?.maxValue ?? 20f));
        if (PopulationDesnsitySlider != null) PopulationDesnsitySlider.SetValue(p);
        else SetPopulationDensity(p);
    }

    public void LoadLightingQualitySettings()
    {
        // The range is fixed at 0 to 3 instead of following the carousel's item count, so a change
        // in the number of presets has to be made here too.
        int q = ReadInt(PlayerPrefKeys.LIGHTINGQUALITY, 1, 0, 3);
        if (LightingQualityCarousel != null) LightingQualityCarousel.SelectItem(q);
        else SetLightingQuality(q);
        GraphicsPipelineOverrides.SetQuality(q);
    }

    public void LoadBloomSettings()
    {
        bool on = ReadBool(PlayerPrefKeys.BLOOM, false);
        ApplyOverride<Bloom>(on);
        BloomToggle?.SetValue(on);
    }

    public void LoadToneMappingSettings()
    {
        bool on = ReadBool(PlayerPrefKeys.TONEMAPPING, false);
        ApplyOverride<Tonemapping>(on);
        ToneMappingToggle?.SetValue(on);
    }

    public void LoadAmbientOcclusionSettings()
    {
        bool on = ReadBool(PlayerPrefKeys.AMBIENTOCCLUSION, false);
        ApplyAmbientOcclusion(on);
        AOToggle?.SetValue(on);
    }

    public void LoadCameraDistanceSettings()
    {
        int d = ReadInt(PlayerPrefKeys.CAMERADISTANCE, 1, 0, CarouselMax(CameraDistanceCarousel, 2));
        if (CameraDistanceCarousel != null) CameraDistanceCarousel.SelectItem(d);
        else SetCameraDistance(d);
    }

    public void LoadCameraSideSettings()
    {
        int s = ReadInt(PlayerPrefKeys.CAMERASIDE, 2, 0, CarouselMax(CameraSideCarousel, 2));
        if (CameraSideCarousel != null) CameraSideCarousel.SelectItem(s);
        else SetCameraSide(s);
    }

    /// <summary>
    /// Camera shake is only stored by this screen, so without a toggle there is nothing to apply
    /// and the call does nothing.
    /// </summary>
    public void LoadCameraShakeSettings() => CameraShakeToggle?.SetValue(ReadBool(PlayerPrefKeys.CAMERASHAKE, true));

    public void LoadCinematicFinishersSettings() => CinematicFinishersToggle?.SetValue(ReadBool(PlayerPrefKeys.CINEMATICFINISHERS, false));

    public void LoadAudioSettings()
    {
        // The numbers are slider positions used when nothing readable is stored; they pass through
        // SliderToDecibel before they reach the mixer.
        LoadVolume(PlayerPrefKeys.MASTERVOLUME, MasterParameter, 80f, MasterVolumeSlider, SetMasterVolume);
        LoadVolume(PlayerPrefKeys.SFXVOLUME, SfxParameter, 90f, SfxVolumeSlider, SetSfxVolume);
        LoadVolume(PlayerPrefKeys.MUSICVOLUME, MusicParameter, 50f, MusicVolumeSlider, SetMusicVolume);
        LoadVolume(PlayerPrefKeys.UIVOLUME, UIParameter, 100f, UIVolumeSlider, SetUIVolume);
    }

    private void LoadVolume(PlayerPrefKeys key, string parameter, float fallback, UISlider? slider, Action<float> setter)
    {
        float v = ReadFloat(key, fallback, slider?.Slider?.minValue ?? 0f, slider?.Slider?.maxValue ?? 100f);
        if (slider != null) slider.SetValue(v);
        else setter(v);
        // Sets the mixer whether or not the slider raised its event. The value equals the one the
        // setter uses, so doing both changes nothing.
        AudioMixer?.SetFloat(parameter, SliderToDecibel(v));
    }

    public void LoadClothSimulationSettings() => ClothSimulationToggle?.SetValue(ReadBool(PlayerPrefKeys.CLOTHSIMULATION, true));

    public void LoadVFXQualitySetting()
    {
        bool on = ReadBool(PlayerPrefKeys.VFXQuality, false);
        RefreshEmitters(on);
        HighQualityVFX?.SetValue(on);
    }

    private void RefreshEmitters(bool high)
    {
        // Exists filters the array first, so an empty slot does not stop the remaining effects
        // from being switched.
        foreach (var e in allVfxs)
            if (EngineObject.Exists(e)) e!.RefreshQuality(high);
    }

    // ---- Resolutions and window modes ----

    /// <summary>
    /// Captures the screen's resolutions and lists them on the resolution dropdown ("1920 x 1080 @ 60Hz");
    /// <paramref name="availableResolutionsCount"/> is the last index (-1 when there are none).
    /// </summary>
    public void SetUpResolutionOptions(out int availableResolutionsCount)
    {
        // Captured even when there is no dropdown, because ApplyResolution and the loader index
        // into this list.
        availableResolutions = Screen.resolutions;
        availableResolutionsCount = availableResolutions.Length - 1;
        if (ResolutionDropDown == null) return;
        ResolutionDropDown.ClearOptions();
        var texts = new string[availableResolutions.Length];
        // Option i has to describe entry i: the dropdown's value is used unchanged as the index
        // into availableResolutions.
        for (int i = 0; i < texts.Length; i++) texts[i] = ResolutionText(availableResolutions[i]);
        ResolutionDropDown.AddOptions(texts);
    }

    /// <summary>
    /// The rate is rounded for display only, so 59.94 shows as "60Hz" while ApplyResolution still
    /// passes on the exact ratio. Entries with nearby rates can therefore carry the same text.
    /// </summary>
    public static string ResolutionText(Resolution r)
        => FormattableString.Invariant($"{r.width} x {r.height} @ {Math.Round(r.refreshRateRatio.value, MidpointRounding.ToEven):0}Hz");

    /// <summary>Sets the screen to entry <paramref name="index"/> of the captured list, keeping the window mode; an index outside it changes nothing.</summary>
    public void ApplyResolution(int index)
    {
        var list = availableResolutions;
        // The cast to uint turns a negative index into a very large number, so one comparison
        // rejects both ends; -1 becomes 4294967295.
        if (list == null || (uint)index >= (uint)list.Length)
        {
            Log.Warning($"There is no screen resolution number {index} (the list holds {list?.Length ?? 0}); the resolution stays as it is.");
            return;
        }
        var r = list[index];
        Screen.SetResolution(r.width, r.height, Screen.fullScreenMode, r.refreshRateRatio);
    }

    /// <summary>Keeps the resolution and sets the window mode to 3 - <paramref name="index"/> for 1, 2 or 3, otherwise windowed.</summary>
    public void ApplyWindowMode(int index)
    {
        var mode = index is 1 or 2 or 3 ? (FullScreenMode)(3 - index) : FullScreenMode.Windowed;
        var now = Screen.currentResolution;
        Screen.SetResolution(now.width, now.height, mode, now.refreshRateRatio);
    }

    // ---- Pipeline ----

    private static void ApplyRenderScale(float percent)
    {
        var asset = RenderPipeline.currentAsset;
        if (asset != null) asset.renderScale = percent / 100f;
    }

    /// <summary>
    /// Evaluated at each use, so without an assigned profile the overrides follow whichever volume
    /// profile is active at that moment.
    /// </summary>
    private VolumeProfile? Profile => globalVolumeProfile ?? Volume.activeProfile;

    // The override is switched when the scene's profile has one; the setting is stored either way.
    private void ApplyOverride<T>(bool on) where T : VolumeComponent
    {
        if (Profile is { } p && p.TryGet<T>(out var o)) o.active = on;
    }

    private void ApplyAmbientOcclusion(bool on)
    {
        var data = Renderer ?? RenderPipeline.standardAsset?.rendererData;
        // Feature 0 is switched by position without a check of its type, so the ambient-occlusion
        // feature has to stay first in the renderer's list.
        if (data == null || data.rendererFeatures.Count == 0 || data.rendererFeatures[0] == null)
        {
            if (!_warnedNoFeature) Log.Warning("The renderer has no ambient-occlusion feature to switch; the setting is stored and nothing else changes.");
            _warnedNoFeature = true;
            return;
        }
        data.rendererFeatures[0].SetActive(on);
    }

    /// <summary>
    /// Limits the warning to one per component; the loader applies the value directly and again
    /// through the toggle, which would otherwise log it twice.
    /// </summary>
    private bool _warnedNoFeature;

    /// <summary>
    /// Finds the first entry with the current width and height, ignoring the refresh rate. When no
    /// size matches, the last entry is taken, which for an empty list gives -1.
    /// </summary>
    private int CurrentResolutionIndex()
    {
        var list = availableResolutions;
        if (list == null) return -1;
        var now = Screen.currentResolution;
        for (int i = 0; i < list.Length; i++)
            if (list[i].width == now.width && list[i].height == now.height) return i;
        return list.Length - 1;
    }

    // ---- Rules ----

    /// <summary>The index, in the available locales, of the system language's locale; 0 when there is none.</summary>
    public static int GetUserLocaleIndex()
    {
        var l = LocalizationSettings.GetLocale(App.systemLanguage);
        return Math.Max(0, LocalizationSettings.IndexOf(l));
    }

    /// <summary>The volume rule: a slider value 0 to 100 in decibels.</summary>
    public static float SliderToDecibel(float sliderValue) => AudioMixer.SliderToDecibel(sliderValue);

    /// <summary>The frame-rate cap of a slider value: the nearest multiple of 15 (halves to even), from 15 to 240.</summary>
    public static int FrameRateCap(int n)
    {
        // Works in steps of 15: 100 / 15 is 6.67, rounds to 7 and gives 105. A whole n never lands
        // on a half step, since that would need n = 15k + 7.5.
        double steps = Math.Round(n / 15.0, MidpointRounding.ToEven);
        double cap = Math.Min(steps * 15.0, 240.0);
        // Catches 0 and negative input as well: 0 gives zero steps and still returns 15, while
        // 1000 has already been cut to 240 above.
        return cap <= 15.0 ? 15 : (int)cap;
    }

    /// <summary>
    /// Drops the fraction toward zero, so 59.9 gives 59 and -1.5 gives -1. NaN is handled first
    /// because Clamp would let it through to the cast.
    /// </summary>
    private static int Truncate(float value)
    {
        if (float.IsNaN(value)) return 0;
        return (int)Math.Clamp(MathF.Truncate(value), int.MinValue, int.MaxValue);
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    /// <summary>
    /// The last valid item index: four items give 3. A missing or empty carousel uses the fallback,
    /// which keeps the maximum from becoming -1.
    /// </summary>
    private static int CarouselMax(UICarousel? c, int fallback) => c != null && c.Items.Length > 0 ? c.Items.Length - 1 : fallback;

    /// <summary>
    /// Needs a count of at least 1, because Math.Clamp throws when its maximum is below its
    /// minimum. With 3 choices, 7 becomes 2 and -1 becomes 0.
    /// </summary>
    private static int ClampIndex(PlayerPrefKeys key, int value, int count)
    {
        if ((uint)value < (uint)count) return value;
        int c = Math.Clamp(value, 0, count - 1);
        Log.Warning($"The setting \"{Key(key)}\" has no choice {value} (there are {count}); {c} is used.");
        return c;
    }

    /// <summary>
    /// Returns the stored number, clamped into min to max. A missing or unreadable key returns the
    /// fallback without a range check, so callers have to pass one that fits. Only reads: the
    /// corrected value reaches PlayerPrefs when a setter stores it.
    /// </summary>
    private static int ReadInt(PlayerPrefKeys key, int fallback, int min, int max)
    {
        string k = Key(key);
        if (!PlayerPrefs.HasKey(k)) return fallback;
        if (!PlayerPrefs.TryGetInt(k, out int v))
        {
            Log.Warning($"The stored setting \"{k}\" is not a whole number; {fallback} is used.");
            return fallback;
        }
        if (v >= min && v <= max) return v;
        int c = Math.Clamp(v, min, max);
        Log.Warning($"The stored setting \"{k}\" = {v} is outside {min} to {max}; {c} is used.");
        return c;
    }

    private static float ReadFloat(PlayerPrefKeys key, float fallback, float min, float max)
    {
        string k = Key(key);
        if (!PlayerPrefs.HasKey(k)) return fallback;
        // NaN has to be caught here: it fails both comparisons below, and Math.Clamp returns it
        // unchanged. Infinity also takes the fallback instead of the nearest limit.
        if (!PlayerPrefs.TryGetFloat(k, out float v) || !float.IsFinite(v))
        {
            Log.Warning($"The stored setting \"{k}\" is not a number; {fallback.ToString(System.Globalization.CultureInfo.InvariantCulture)} is used.");
            return fallback;
        }
        if (v >= min && v <= max) return v;
        float c = Math.Clamp(v, min, max);
        Log.Warning(FormattableString.Invariant($"The stored setting \"{k}\" = {v} is outside {min} to {max}; {c} is used."));
        return c;
    }

    private static bool ReadBool(PlayerPrefKeys key, bool fallback)
    {
        string k = Key(key);
        if (!PlayerPrefs.HasKey(k)) return fallback;
        if (!PlayerPrefs.TryGetInt(k, out int v))
        {
            Log.Warning($"The stored setting \"{k}\" is not 0 or 1; {BoolToInt(fallback)} is used.");
            return fallback;
        }
        // Other numbers are logged but still go through IntToBool; the fallback serves only a
        // missing or unreadable key.
        if (v != 0 && v != 1) Log.Warning($"The stored setting \"{k}\" = {v} is not 0 or 1; it reads as off.");
        return IntToBool(v);
    }
}

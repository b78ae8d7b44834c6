using System.Text;
using Brenvik.Core.Global.Input;
using Engine.Async;
using Engine.Core;
using Engine.Input;
using Engine.Localization;
using Engine.Services;
using Engine.UI;

namespace Brenvik.Tutorial;

/// <summary>
/// One step of the tutorial: an instruction whose "{A}" and "{B}" become the sprites of the buttons that perform
/// the step's actions on the device in use, a video of the move, and a goal of progress values on one channel.
/// The scene shows, completes and hides steps; the counter is the <see cref="UITutorial"/> panel's.
/// </summary>
public sealed class TutorialPrompt : Component
{
    /// <summary>How long a step waits for its video before it shows without it (seconds); a video that fails shows the step at once.</summary>
    public const float VideoWaitLimit = 2f;

    public InputActionReference? ActionRef;
    public InputActionReference? ModiferRef;
    public int goalsNeeded;
    public int channel;
    public string videoName = "";
    public VideoPlayer? TutorialPlayer;
    public ControlSchemeUser? PlayerInput;
    public LocalizedString StandAlonePrompt = new();
    public LocalizedString MobilePrompt = new();
    public Text? PromptUI;

    public InputAction? Action;
    public bool hasBeenCompleted;
    public LocalizedString? Prompt;

    /// <summary>The step shown last.</summary>
    public static TutorialPrompt? activeTutorial;
    /// <summary>"KBnM", "Gamepad" or "Touch".</summary>
    public static string currentScheme = "";

    private readonly Action<string> _onLanguageChanged;
    private readonly Action<ControlSchemeUser> _onControlsChanged;
    private readonly Action<string> _onMobileSchemeChanged;
    private LocalizedString? _languageSource;
    private ControlSchemeUser? _controlsSource;
    private bool _mobileSubscribed;
    private int _showing; // bumped by every show and hide, so an older wait for the video gives up
    private bool _missingActionLogged;

    static TutorialPrompt() => FrameLoop.Resetting += () => { activeTutorial = null; currentScheme = ""; };

    public TutorialPrompt()
    {
        _onLanguageChanged = HandleLanguageChanged;
        _onControlsChanged = OnControlsChanged;
        _onMobileSchemeChanged = OnControlsChanged;
    }

    /// <summary>The video's file: the video name with ".mp4" in the "Tutorial" folder of the streaming assets.</summary>
    public string VideoLocation => Path.Combine(App.streamingAssetsPath, "Tutorial", videoName + ".mp4");

    protected override void Start() => SetUpPrompt();

    public void ShowTutorial()
    {
        activeTutorial = this;
        SetUpPrompt();
        ListenToLanguage();
        if (PlayerInput != null && _controlsSource == null)
        {
            _controlsSource = PlayerInput;
            _controlsSource.controlsChanged += _onControlsChanged;
        }
        if (!_mobileSubscribed)
        {
            MobileInputManager.OnMobileControlSchemeChanged += _onMobileSchemeChanged;
            _mobileSubscribed = true;
        }
        if (TutorialPlayer != null) TutorialPlayer.url = VideoLocation;
        PlayWhenReady(++_showing).Forget($"tutorial step '{name}'");
    }

    public void MarkAsCompleted() => hasBeenCompleted = true;

    /// <summary>Hides the step once it has been completed; before that it stays shown and listening.</summary>
    public void HideTutorial()
    {
        if (!hasBeenCompleted) return;
        _showing++;
        StopListening();
        if (UITutorial.instance != null) UITutorial.instance.OnHideTutorial.Invoke();
        else Log.Warning($"Tutorial step '{name}' hides with no tutorial panel in the scene.");
        TutorialPlayer?.Stop();
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _showing++;
        StopListening();
    }

    private void StopListening()
    {
        if (_controlsSource != null)
        {
            _controlsSource.controlsChanged -= _onControlsChanged;
            _controlsSource = null;
        }
        if (_mobileSubscribed)
        {
            MobileInputManager.OnMobileControlSchemeChanged -= _onMobileSchemeChanged;
            _mobileSubscribed = false;
        }
        if (_languageSource != null)
        {
            _languageSource.StringChanged -= _onLanguageChanged;
            _languageSource = null;
        }
    }

    // The language listener follows the string in use: a scheme change can swap the desktop and the touch text.
    private void ListenToLanguage()
    {
        if (_languageSource == Prompt) return;
        if (_languageSource != null) _languageSource.StringChanged -= _onLanguageChanged;
        _languageSource = Prompt;
        if (_languageSource != null) _languageSource.StringChanged += _onLanguageChanged;
    }

    /// <summary>Chooses the scheme (touch when the on-screen pad or a finger is in use) and the text for it.</summary>
    public void SetUpPrompt()
    {
        currentScheme = PlayerInput != null ? PlayerInput.currentControlScheme : currentScheme;
        var pad = InputDevices.CurrentGamepad;
        if ((pad != null && string.IsNullOrEmpty(pad.product)) || MobileInputManager.isTouchingTheScreen) currentScheme = "Touch";
        ChoosePrompt();
    }

    private void ChoosePrompt()
        => Prompt = currentScheme == "Touch" && !MobilePrompt.IsEmpty && MobilePrompt.GetLocalizedString().Length > 0 ? MobilePrompt : StandAlonePrompt;

    /// <summary>The player-input component switched schemes: follows keyboard and real gamepads (touch comes from the touch manager).</summary>
    public void OnControlsChanged(ControlSchemeUser input)
    {
        var scheme = input.currentControlScheme;
        var pad = InputDevices.CurrentGamepad;
        if (scheme != "KBnM" && (pad == null || string.IsNullOrEmpty(pad.product))) return;
        currentScheme = scheme;
        Reformat();
    }

    /// <summary>The touch manager's scheme change ("Touch" or "Gamepad").</summary>
    public void OnControlsChanged(string scheme)
    {
        currentScheme = scheme;
        Reformat();
    }

    private void Reformat()
    {
        ChoosePrompt();
        if (_languageSource != null && _languageSource != Prompt) ListenToLanguage(); // delivers the new text
        else if (Prompt != null) DisplayTutorialText(Prompt.GetLocalizedString());
    }

    public void HandleLanguageChanged(string value)
    {
        if (Prompt != null) DisplayTutorialText(Prompt.GetLocalizedString());
    }

    private async Task PlayWhenReady(int showing)
    {
        var player = TutorialPlayer;
        bool hasVideo = player != null && !player.IsDestroyed && videoName.Length > 0;
        if (hasVideo)
        {
            player!.Prepare();
            float since = Time.unscaledTime;
            while (!player.isPrepared)
            {
                if (player.prepareFailed)
                {
                    hasVideo = false; // the player has said why
                    break;
                }
                if (Time.unscaledTime - since >= VideoWaitLimit)
                {
                    Log.Warning($"Tutorial step '{name}': the video '{VideoLocation}' was not ready after {VideoWaitLimit} s; the step shows without it.");
                    hasVideo = false;
                    break;
                }
                await GameTask.NextFrame(destroyCancellationToken);
                if (showing != _showing || player.IsDestroyed) return;
            }
        }
        if (showing != _showing) return;
        if (player != null && !player.IsDestroyed)
        {
            if (player.targetImage != null && !player.targetImage.IsDestroyed) player.targetImage.gameObject.SetActive(hasVideo);
            if (hasVideo) player.Play();
        }
        if (Prompt != null) DisplayTutorialText(Prompt.GetLocalizedString());
        var panel = UITutorial.instance;
        if (panel == null)
        {
            Log.Warning($"Tutorial step '{name}' shows with no tutorial panel in the scene: no counter.");
            return;
        }
        panel.SetUpTutorialInitialInfo(goalsNeeded, channel);
        panel.OnShowTutorial.Invoke();
    }

    /// <summary>Puts the instruction on the label with the sprites of the step's actions in place of "{A}" and "{B}".</summary>
    public void DisplayTutorialText(string prompt)
    {
        if (PromptUI == null || PromptUI.IsDestroyed) return;
        Action = LiveAction(ActionRef);
        PromptUI.text = FormatPrompt(prompt, "{A}");
        if (ModiferRef != null)
        {
            Action = LiveAction(ModiferRef);
            PromptUI.text = FormatPrompt(PromptUI.text, "{B}");
        }
    }

    private InputAction? LiveAction(InputActionReference? reference)
    {
        if (reference == null) return null;
        var action = InputManager.GetinputActionFromGeneratedAssetClass(reference);
        if (action == null && !_missingActionLogged)
        {
            _missingActionLogged = true;
            Log.Warning($"Tutorial step '{name}': the input map has no action '{reference.name}'; its placeholder stays as written.");
        }
        return action;
    }

    /// <summary>
    /// Replaces <paramref name="ToReplace"/> by the tag of the first binding of <see cref="Action"/> in the scheme's
    /// group that yields one; without any, the text is returned unchanged.
    /// </summary>
    public string FormatPrompt(string prompt, string ToReplace)
    {
        if (Action == null || !prompt.Contains(ToReplace, StringComparison.Ordinal)) return prompt;
        string group = currentScheme == "Touch" ? "Gamepad" : currentScheme;
        var bindings = Action.bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            if (!BindingBelongsToScheme(binding, group)) continue;
            string tag = currentScheme switch
            {
                "KBnM" => binding.isPartOfComposite ? BuildCompositeString(bindings, binding, "KBnM") : GetBindingSpriteOrPath(binding),
                "Gamepad" or "Touch" => binding.isPartOfComposite ? BuildCompositeString(bindings, binding, currentScheme) : GetGamepadSpriteOrText(binding, currentScheme),
                _ => "",
            };
            if (tag.Length > 0) return prompt.Replace(ToReplace, tag, StringComparison.Ordinal);
        }
        return prompt;
    }

    /// <summary>True when the binding's group list contains the scheme's name.</summary>
    public static bool BindingBelongsToScheme(InputBinding binding, string scheme)
        => !string.IsNullOrEmpty(binding.groups) && binding.groups.Contains(scheme, StringComparison.Ordinal);

    /// <summary>The sprite tags of a composite's parts in the scheme, in binding order; a two-part composite joins them with "+".</summary>
    public static string BuildCompositeString(IReadOnlyList<InputBinding> bindings, InputBinding compositeBinding, string scheme)
    {
        int count = 0;
        for (int i = 0; i < bindings.Count; i++) if (bindings[i].isPartOfComposite) count++;
        var text = new StringBuilder();
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (!b.isPartOfComposite || b.action != compositeBinding.action || !BindingBelongsToScheme(b, scheme)) continue;
            text.Append(SpriteTag(SanitizePath(b.effectivePath))).Append(' ');
            if (i == 2 && count == 2) text.Append("+ ");
        }
        return text.ToString().TrimEnd();
    }

    /// <summary>The gamepad sprite of a binding for the current pad's family; nothing without a gamepad.</summary>
    public static string GetGamepadSpriteOrText(InputBinding binding, string scheme)
    {
        var pad = InputDevices.CurrentGamepad;
        if (pad == null) return "";
        string control = SanitizePath(binding.effectivePath);
        if (control.StartsWith("gamepad_", StringComparison.Ordinal)) control = control["gamepad_".Length..];
        string type = GetGamePadType(pad.layout, scheme);
        if (type != "touch")
        {
            bool ps = type == "ps";
            if (control.Contains("buttonsouth", StringComparison.Ordinal)) control = ps ? "cross" : "a";
            else if (control.Contains("buttoneast", StringComparison.Ordinal)) control = ps ? "circle" : "b";
            else if (control.Contains("buttonwest", StringComparison.Ordinal)) control = ps ? "square" : "x";
            else if (control.Contains("buttonnorth", StringComparison.Ordinal)) control = ps ? "triangle" : "y";
        }
        return SpriteTag(type + "_" + control);
    }

    /// <summary>The keyboard or mouse sprite of a binding; a binding with interactions yields nothing.</summary>
    public static string GetBindingSpriteOrPath(InputBinding binding)
    {
        if (!string.IsNullOrEmpty(binding.effectiveInteractions)) return "";
        string name = SanitizePath(binding.effectivePath);
        if (name.Contains("shift", StringComparison.Ordinal)) name = "keyboard_shift";
        else if (name.Contains("ctrl", StringComparison.Ordinal)) name = "keyboard_ctrl";
        else if (name.Contains("alt", StringComparison.Ordinal)) name = "keyboard_alt";
        else if (name.Contains("win", StringComparison.Ordinal) || name.Contains("meta", StringComparison.Ordinal)) name = "keyboard_meta";
        return SpriteTag(name);
    }

    /// <summary>Lower case, no "&lt;" or "&gt;", "/" as "_", no spaces: "&lt;Keyboard&gt;/space" is keyboard_space.</summary>
    public static string SanitizePath(string path)
        => path.ToLowerInvariant().Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal)
            .Replace("/", "_", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);

    /// <summary>"touch" under the touch scheme, "ps" for the DualShock family, "xbox" for other pads.</summary>
    public static string GetGamePadType(string deviceLayoutName, string scheme)
    {
        if (scheme == "Touch") return "touch";
        return InputLayouts.IsBasedOn(deviceLayoutName, "DualShockGamepad") ? "ps" : "xbox";
    }

    private static string SpriteTag(string name) => "<sprite name=\"" + name + "\">";
}

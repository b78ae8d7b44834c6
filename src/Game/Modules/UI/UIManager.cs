using System.Numerics;
using Brenvik.Audio;
using Engine.Async;
using Engine.Core;
using Engine.Input;
using Engine.Services;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// The scene's interface manager: decides the control scheme the player is on ("KBnM", "Gamepad" or "Touch"),
/// shows the per-scheme objects of the registered helpers, switches between pointer use and gamepad focus,
/// keeps the open panel for back navigation, forwards the "UI" actions to the focused item and the tab bars,
/// scrolls focused items into view, applies the interface scale and plays the six interface sounds.
/// </summary>
public class UIManager : Component
{
    /// <summary>The scene's manager; the last one created wins.</summary>
    public static UIManager? Instance;

    /// <summary>True when the last decided scheme is "Touch".</summary>
    public static bool IsCurrentlyUsingTouch;

    // The one scroll tween shared by every scroll view.
    private static TweenHandle scrollrectTweenHandle;

    public EventSystem? eventSystem;
    /// <summary>Source of the raw control scheme name and of its change event.</summary>
    public ControlSchemeUser? PlayerInput;

    /// <summary>The open panel that owns focus; none at start.</summary>
    public UIPanel? CurrentUIPanel { get; private set; }
    public UICategory? CurrentUICategory;
    public UICategory? CurrentUISubCategory;
    public readonly List<UIHotkey> Hotkeys = new();
    public readonly List<UIControlSchemeHelper> ControlSchemeHelpers = new();
    public UISelectionHelper? CurrentSelectionHelper;
    /// <summary>While true every forwarded action is ignored and scheme changes are only recorded.</summary>
    public bool DisableInputs;
    /// <summary>The scheme the control-scheme rule decided last; null at start.</summary>
    public string? LastControlScheme;
    public readonly List<UIScaleHelper> SceneCanvases = new();
    public AudioCue? NegativeSound, ClickSound, SelectSound, SliderSound, PurchaseSound, PositiveSound;

    /// <summary>
    /// The frame the decided scheme last changed. The press that picks up another device only switches to it:
    /// menus ignore its submit and cancel in that frame.
    /// </summary>
    public int SchemeChangeFrame { get; private set; } = -1;

    /// <summary>Seconds between switching input back on and its taking effect.</summary>
    public const float ReenableDelay = 0.3f;

    private readonly Action<ControlSchemeUser> _onControlsChanged;
    private TweenHandle _reenable;
    // A scheme change that arrived while input was off, applied when input comes back.
    private bool _schemeChangePending;

    /// <summary>Raised with the sound's name each time one of the six interface sounds is asked for.</summary>
    internal event Action<string>? SoundRequested;

    static UIManager() => FrameLoop.Resetting += () =>
    {
        Instance = null;
        IsCurrentlyUsingTouch = false;
        scrollrectTweenHandle = default;
    };

    public UIManager() => _onControlsChanged = _ => OnControlsChanged();

    protected override void Awake()
    {
        Instance = this;
        eventSystem ??= EventSystem.current;
    }

    protected override void OnEnable()
    {
        if (PlayerInput != null) PlayerInput.controlsChanged += _onControlsChanged;
    }

    protected override void OnDisable()
    {
        if (PlayerInput != null) PlayerInput.controlsChanged -= _onControlsChanged;
    }

    protected override void OnDestroy()
    {
        _reenable.Cancel();
        if (Instance == this) Instance = null;
    }

    /// <summary>Wires the scheme source after creation (the scene sets it before the manager is enabled in an editor).</summary>
    public void SetPlayerInput(ControlSchemeUser? input)
    {
        if (PlayerInput != null && isActiveAndEnabled) PlayerInput.controlsChanged -= _onControlsChanged;
        PlayerInput = input;
        if (PlayerInput != null && isActiveAndEnabled) PlayerInput.controlsChanged += _onControlsChanged;
    }

    protected override void Start() => ApplySchemeNextFrame().Forget("interface control scheme at start");

    private async Task ApplySchemeNextFrame()
    {
        await GameTask.NextFrame(destroyCancellationToken);
        OnControlsChanged();
    }

    // ---- Sounds ----

    public void PlaySelectSound() => Play(SelectSound, "Select");
    public void PlayClickSound() => Play(ClickSound, "Click");
    public void PlayNegativeSound() => Play(NegativeSound, "Negative");
    public void PlaySliderSound() => Play(SliderSound, "Slider");
    public void PlayPurchaseSound() => Play(PurchaseSound, "Purchase");
    public void PlayPositiveSound() => Play(PositiveSound, "Positive");

    private void Play(AudioCue? cue, string sound)
    {
        if (cue != null && !cue.IsDestroyed) cue.Play(Vector3.Zero);
        SoundRequested?.Invoke(sound);
    }

    // ---- Control scheme ----

    /// <summary>The raw scheme name of the player-input component ("KBnM", "Gamepad", "Touch"), empty without one.</summary>
    public string GetControlScheme() => PlayerInput != null ? PlayerInput.currentControlScheme : "";

    /// <summary>The raw scheme, except under "Gamepad": "Gamepad_PS" for the DualShock family, "Gamepad_XB" for other gamepads.</summary>
    public string GetDevice()
    {
        var scheme = GetControlScheme();
        if (scheme != "Gamepad") return scheme;
        var pad = InputDevices.CurrentGamepad;
        if (pad == null) return "";
        if (InputLayouts.IsBasedOn(pad.layout, "DualShockGamepad")) return "Gamepad_PS";
        if (InputLayouts.IsBasedOn(pad.layout, "Gamepad")) return "Gamepad_XB";
        return "";
    }

    /// <summary>The control-scheme rule: decides the scheme and, with input on, re-lays the interface for it.</summary>
    public void OnControlsChanged()
    {
        var raw = GetControlScheme();
        if (LastControlScheme == raw && !(_schemeChangePending && !DisableInputs)) return;
        if (LastControlScheme != raw)
        {
            IsCurrentlyUsingTouch = false;
            string decided;
            if (raw == "KBnM") decided = "KBnM";
            // A finger on the screen is touch, even with a named gamepad still plugged in.
            else if (raw == "Touch") { decided = "Touch"; IsCurrentlyUsingTouch = true; }
            else
            {
                var pad = InputDevices.CurrentGamepad;
                if (pad != null && !string.IsNullOrEmpty(pad.product)) decided = "Gamepad";
                else { decided = "Touch"; IsCurrentlyUsingTouch = true; }
            }
            LastControlScheme = decided;
            SchemeChangeFrame = Time.frameCount;
        }
        if (DisableInputs)
        {
            _schemeChangePending = true;
            return;
        }
        _schemeChangePending = false;
        HandleLayoutCallbackUpdate();
        RefreshNavigation(false);
        for (int i = Hotkeys.Count - 1; i >= 0; i--)
        {
            var h = Hotkeys[i];
            if (h == null || h.IsDestroyed) { Hotkeys.RemoveAt(i); continue; }
            if (IsCurrentlyUsingTouch) h.gameObject.SetActive(false);
            else h.FormatPrompt();
        }
    }

    /// <summary>Shows the objects of the raw scheme's lists on every helper and hides the others.</summary>
    public void HandleLayoutCallbackUpdate()
    {
        var raw = GetControlScheme();
        for (int i = ControlSchemeHelpers.Count - 1; i >= 0; i--)
        {
            var h = ControlSchemeHelpers[i];
            if (h == null || h.IsDestroyed) { ControlSchemeHelpers.RemoveAt(i); continue; }
            SetAll(h.Enable_PC, false);
            switch (raw)
            {
                case "KBnM": SetAll(h.Enable_OnKbnM, true); SetAll(h.Enable_OnGamepad, false); SetAll(h.Enable_OnTouch, false); break;
                case "Gamepad": SetAll(h.Enable_OnGamepad, true); SetAll(h.Enable_OnKbnM, false); SetAll(h.Enable_OnTouch, false); break;
                case "Touch": SetAll(h.Enable_OnTouch, true); SetAll(h.Enable_OnKbnM, false); SetAll(h.Enable_OnGamepad, false); break;
            }
        }
        RefreshOptionNavigation();
    }

    private static void SetAll(SceneObject?[] objects, bool active)
    {
        foreach (var o in objects)
            if (o != null && !o.IsDestroyed && o.activeSelf != active) o.SetActive(active);
    }

    /// <summary>Chains every group of every helper top to bottom over its active, interactable items (no wrap-around).</summary>
    public void RefreshOptionNavigation()
    {
        foreach (var h in ControlSchemeHelpers)
        {
            if (h == null || h.IsDestroyed) continue;
            foreach (var group in h.DynamicNavigation)
                ChainGroup(group.items);
        }
    }

    private static void ChainGroup(Selectable?[] items)
    {
        Selectable? previous = null;
        for (int i = 0; i < items.Length; i++)
        {
            var s = items[i];
            if (s == null || s.IsDestroyed || !s.gameObject.activeInHierarchy || !s.IsInteractable()) continue;
            var nav = new Navigation { mode = Navigation.Mode.Explicit, selectOnUp = previous };
            s.navigation = nav;
            if (previous != null)
            {
                var p = previous.navigation;
                p.selectOnDown = s;
                previous.navigation = p;
            }
            previous = s;
        }
    }

    /// <summary>Gamepad focus on (cursor hidden, the panel's item focused) under "Gamepad"; pointer use under the others.</summary>
    public void RefreshNavigation(bool isFromPreviousPanal)
    {
        switch (LastControlScheme)
        {
            case "Gamepad":
                App.cursorVisible = false;
                App.cursorLockState = CursorLockMode.Locked;
                var panel = CurrentUIPanel;
                if (panel == null || panel.IsDestroyed) return;
                var chosen = panel.CurrentSelectedUI != null && isFromPreviousPanal ? panel.CurrentSelectedUI : panel.DefaultSelectedUI;
                if (chosen == null || chosen.IsDestroyed) return;
                if (!chosen.activeSelf) chosen = panel.FallBackSelectedUI;
                if (chosen == null || chosen.IsDestroyed) return;
                (eventSystem ?? EventSystem.current)?.SetSelectedGameObject(chosen);
                break;
            case "KBnM":
            case "Touch":
                if (CurrentSelectionHelper != null)
                {
                    var helper = CurrentSelectionHelper;
                    CurrentSelectionHelper = null;
                    helper.OnDeselected.Invoke();
                }
                App.cursorVisible = true;
                App.cursorLockState = CursorLockMode.None;
                (eventSystem ?? EventSystem.current)?.SetSelectedGameObject(null);
                break;
        }
    }

    // ---- Registrations ----

    public void RegisterHotkey(UIHotkey hotkey) { if (!Hotkeys.Contains(hotkey)) Hotkeys.Add(hotkey); }
    public void RegisterControlSchemeHelper(UIControlSchemeHelper helper) { if (!ControlSchemeHelpers.Contains(helper)) ControlSchemeHelpers.Add(helper); }
    public void UnregisterControlSchemeHelper(UIControlSchemeHelper helper) => ControlSchemeHelpers.Remove(helper);
    public void RegisterCanvas(UIScaleHelper canvas) { if (!SceneCanvases.Contains(canvas)) SceneCanvases.Add(canvas); }

    public void OnEnableCategory(UICategory category)
    {
        if (category.IsSubCategory) CurrentUISubCategory = category;
        else CurrentUICategory = category;
    }

    public void OnDisableCategory(UICategory category)
    {
        if (category.IsSubCategory) { if (CurrentUISubCategory == category) CurrentUISubCategory = null; }
        else if (CurrentUICategory == category) CurrentUICategory = null;
    }

    // ---- Panels ----

    public void OnEnabledPanel(UIPanel newPanel, bool isPrevious)
    {
        CurrentUIPanel = newPanel;
        // Keyboard navigation that starts with nothing focused starts on this panel's item.
        var es = eventSystem ?? EventSystem.current;
        if (es != null)
            es.firstSelectedGameObject = isPrevious && newPanel.CurrentSelectedUI != null ? newPanel.CurrentSelectedUI : newPanel.DefaultSelectedUI;
        RefreshNavigation(isPrevious);
    }

    /// <summary>Forgets the current panel (it closed with nothing open beneath it).</summary>
    internal void ClearCurrentPanel() => CurrentUIPanel = null;

    public SceneObject? GetPanelDefaultSelectedGameobject() => CurrentUIPanel?.DefaultSelectedUI;

    public void ClearCurrentSelectionHelper(UISelectionHelper helper)
    {
        if (CurrentSelectionHelper == helper) CurrentSelectionHelper = null;
    }

    public void SetCurrentSelectionHelper(UISelectionHelper helper) => CurrentSelectionHelper = helper;

    // ---- Scale ----

    public void SetUIScale(int Index)
    {
        var r = GetResolutionForIndex(Index);
        for (int i = SceneCanvases.Count - 1; i >= 0; i--)
        {
            var c = SceneCanvases[i];
            if (c == null || c.IsDestroyed) { SceneCanvases.RemoveAt(i); continue; }
            c.SetCanvasUIScale(new Vector2(r.X, r.Y));
        }
    }

    /// <summary>(1920, 1000), (1920, 1280), (1920, 1440), (1920, 1800) for 0..3; (1920, 1080) for any other index.</summary>
    public static (int X, int Y) GetResolutionForIndex(int index) => index switch
    {
        0 => (1920, 1000),
        1 => (1920, 1280),
        2 => (1920, 1440),
        3 => (1920, 1800),
        _ => (1920, 1080),
    };

    // ---- Input on and off ----

    /// <summary>
    /// Off: the event system stops and forwarded actions are dropped at once. On: after 0.3 s of real time the
    /// event system runs again and the control scheme is applied, including a change made while input was off.
    /// Switching off again before that cancels the pending switch-on.
    /// </summary>
    public void SetRecieveInput(bool isInputEnabled)
    {
        _reenable.Cancel();
        var es = eventSystem ?? EventSystem.current;
        if (!isInputEnabled)
        {
            if (es != null) es.enabled = false;
            DisableInputs = true;
            return;
        }
        _reenable = Tween.Float(0f, 1f, ReenableDelay, _ => { }).SetIgnoreTimeScale().SetLink(this).OnComplete(() =>
        {
            DisableInputs = false;
            var system = eventSystem ?? EventSystem.current;
            if (system != null) system.enabled = true;
            OnControlsChanged();
        });
    }

    // ---- Forwarded "UI" actions ----

    public void OnBackButtonPressed(CallbackContext context)
    {
        if (SchemeChangeFrame == Time.frameCount) return;
        if (DisableInputs || !context.performed) return;
        // An advertisement on screen takes the press: it closes once it may, and until then nothing beneath hears it.
        if (HouseAdScreen.Current is { } ad)
        {
            if (ad.CanClose) ad.Close();
            return;
        }
        if (CurrentUIPanel == null || CurrentUIPanel.IsDestroyed) return;
        var back = CurrentUIPanel.BackButton;
        // A back button that is hidden or switched off does not go back.
        if (back == null || back.IsDestroyed || back.Button == null || !back.gameObject.activeInHierarchy || !back.Button.IsInteractable()) return;
        back.Button.onClick.Invoke();
    }

    public void OnSelectButtonPressed(CallbackContext context)
    {
        if (SchemeChangeFrame == Time.frameCount) return;
        if (DisableInputs || CurrentSelectionHelper == null || !context.performed) return;
        CurrentSelectionHelper.SelectButtonCallBack();
    }

    public void OnRightButtonPressed(CallbackContext context)
    {
        if (DisableInputs || CurrentSelectionHelper == null || !context.performed) return;
        CurrentSelectionHelper.OnRightButton.Invoke();
    }

    public void OnLeftButtonPressed(CallbackContext context)
    {
        if (DisableInputs || CurrentSelectionHelper == null || !context.performed) return;
        CurrentSelectionHelper.OnLeftInput.Invoke();
    }

    public void OnNavigate(CallbackContext context)
    {
        if (DisableInputs || CurrentSelectionHelper == null) return;
        CurrentSelectionHelper.OnNavigationInput.Invoke(context.ReadValue<Vector2>());
    }

    public void OnInnerXNavigationButtonPressed(CallbackContext context)
    {
        if (DisableInputs || CurrentSelectionHelper == null) return;
        CurrentSelectionHelper.HandleInnerXNavigation(context.ReadValue<float>());
    }

    public void OnInnerYNavigationButtonPressed(CallbackContext context)
    {
        if (DisableInputs || CurrentSelectionHelper == null) return;
        CurrentSelectionHelper.OnInnerYNavigationInput.Invoke(context.ReadValue<float>());
    }

    public void OnNextCategroyButtonPressed(CallbackContext context) => StepCategory(context, false, true);
    public void OnPreviousCategoryButtonPressed(CallbackContext context) => StepCategory(context, false, false);
    public void OnNextSubCategroyButtonPressed(CallbackContext context) => StepCategory(context, true, true);
    public void OnPreviousSubCategoryButtonPressed(CallbackContext context) => StepCategory(context, true, false);

    private void StepCategory(CallbackContext context, bool sub, bool next)
    {
        var bar = sub ? CurrentUISubCategory : CurrentUICategory;
        if (DisableInputs || bar == null || bar.IsDestroyed || !context.performed) return;
        CurrentSelectionHelper?.DeselectHandling();
        if (next) bar.NextIndex();
        else bar.PreviousIndex();
    }

    // ---- Scrolling ----

    private static bool IsVisible(RectTransform target, RectTransform viewport, out Rect t, out Rect v)
    {
        t = target.GetScreenRect();
        v = viewport.GetScreenRect();
        return t.yMin >= v.yMin && t.yMax <= v.yMax;
    }

    /// <summary>Scrolls a scroll view half a page toward a target that is not fully in view, over 0.3 s.</summary>
    public static void ScrollTo(RectTransform target, ScrollRect scrollRect)
    {
        var viewport = scrollRect.viewport ?? scrollRect.rectTransform;
        if (IsVisible(target, viewport, out var t, out var v)) return;
        var pos = scrollRect.normalizedPosition;
        var goal = pos;
        if (scrollRect.vertical)
        {
            float y = pos.Y;
            if (t.yMin < v.yMin) y -= 0.5f;
            else if (t.yMax > v.yMax) y += 0.5f;
            goal.Y = Math.Clamp(y, 0f, 1f);
        }
        if (scrollRect.horizontal)
        {
            float x = pos.X;
            if (t.xMax > v.xMax) x += 0.5f;
            else if (t.xMin < v.xMin) x -= 0.5f;
            goal.X = Math.Clamp(x, 0f, 1f);
        }
        StartRectTween(scrollRect, goal);
    }

    private static void StartRectTween(ScrollRect scrollRect, Vector2 goal)
    {
        scrollrectTweenHandle.Cancel();
        TweenHandle h = default;
        h = Tween.Vector2(scrollRect.normalizedPosition, goal, 0.3f, p =>
        {
            if (scrollRect.IsDestroyed) { h.Cancel(); return; }
            scrollRect.normalizedPosition = p;
        }).SetEase(Ease.OutSine).SetIgnoreTimeScale();
        scrollrectTweenHandle = h;
    }

    /// <summary>One frame later, jumps a scroll view to a target that is not in view, by the target's place among its siblings.</summary>
    public static void ScrollToInstant(RectTransform target, ScrollRect scrollRect, Component runner)
        => ScrollInstantNextFrame(target, scrollRect, runner).Forget("instant scroll");

    private static async Task ScrollInstantNextFrame(RectTransform target, ScrollRect scrollRect, Component runner)
    {
        await GameTask.NextFrame(runner.destroyCancellationToken);
        if (target.IsDestroyed || scrollRect.IsDestroyed || scrollRect.content == null) return;
        var viewport = scrollRect.viewport ?? scrollRect.rectTransform;
        if (IsVisible(target, viewport, out _, out _)) return;
        int i = target.transform.GetSiblingIndex();
        int n = scrollRect.content.transform.childCount;
        if (n < 2) return;
        float f = i / (float)(n - 1);
        if (scrollRect.vertical) scrollRect.verticalNormalizedPosition = 1f - f;
        else scrollRect.horizontalNormalizedPosition = f;
    }
}

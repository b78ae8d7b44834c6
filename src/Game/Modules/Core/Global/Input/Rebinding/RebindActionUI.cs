/*
 * Finds a binding in an action's list by its stored id and uses the resulting index to draw, reset
 * or rebind it. A rebind runs from StartInteractiveRebind into PerformInteractiveRebind, which
 * disables the action and leaves the outcome to the operation's callbacks. These turn down
 * duplicates, move on to the next part of a composite and let CleanUp enable the action again. The
 * running operation, the list of enabled rows and the action-change handler are static, so
 * starting a rebind in one row cancels one begun in another, and a single handler redraws the rows
 * a change touches.
 */
using Engine.Core;
using Engine.Input;
using Engine.Localization;
using Engine.UI;

namespace Brenvik.Core.Global.Input;

/// <summary>Options for a binding's display text.</summary>
[Flags]
public enum DisplayStringOptions { None = 0, DontUseShortDisplayNames = 1, DontOmitDevice = 2, DontIncludeInteractions = 4, IgnoreBindingOverrides = 8 }

/// <summary>
/// One row of the controls menu: shows one binding of one action as an inline sprite (and icons through its
/// <see cref="IconSetter"/>) and lets the player replace it by pressing a new control, or reset it to the default.
/// Rebinding works on the shared actions asset, so the change reaches the actions the input router hears.
/// </summary>
public class RebindActionUI : Component
{
    public InputActionReference? m_Action;
    /// <summary>
    /// GUID text. The index is looked up from it on each use, so reordering the action's bindings
    /// does not point the row at another one.
    /// </summary>
    public string m_BindingId = "";
    public DisplayStringOptions m_DisplayStringOptions;
    public Text? m_BindingText;
    public Text? m_RebindText;
    public Text? RebindingInteraction;
    public Image[] RebindIcons = Array.Empty<Image>();
    public readonly UIEvent<RebindActionUI, RebindingOperation> m_RebindStartEvent = new();
    public readonly UIEvent<RebindActionUI, RebindingOperation> m_RebindStopEvent = new();
    public BindingIconSetter? IconSetter;
    public LocalizedString waitingForInputText = new();
    public LocalizedString waitingText = new();
    public LocalizedString binding = new();
    public LocalizedString bindingLeft = new();
    public LocalizedString bindingRight = new();
    public LocalizedString bindingUp = new();
    public LocalizedString bindingDown = new();

    /// <summary>The running rebind; one at a time for all rows.</summary>
    public static RebindingOperation? m_RebindOperation;
    /// <summary>The enabled rows; created on first use.</summary>
    public static List<RebindActionUI>? s_RebindActionUIs;

    /// <summary>
    /// One subscription serves the enabled rows together; the delegate is kept so that the same
    /// instance can be removed later.
    /// </summary>
    private static Action<object, InputActionChange>? s_ActionChangeHandler;
    private Action<string>? _onBindingString;
    // The control the binding had when this rebind started: choosing it again is never a duplicate.
    private string? _pathBeforeRebind;
    /// <summary>
    /// The action this row has disabled, set only while its own rebind runs. As m_RebindOperation
    /// is shared, this field is what tells OnDisable that the running rebind belongs to this row.
    /// </summary>
    private InputAction? _rebindingAction;

    /// <summary>
    /// Static state outlives the components, so a reset has to drop it here. The handler is
    /// unsubscribed before its field is cleared, since afterwards nothing could name it.
    /// </summary>
    static RebindActionUI() => FrameLoop.Resetting += () =>
    {
        m_RebindOperation = null;
        s_RebindActionUIs = null;
        if (s_ActionChangeHandler != null) InputActions.onActionChange -= s_ActionChangeHandler;
        s_ActionChangeHandler = null;
    };

    public InputActionReference? actionReference { get => m_Action; set { m_Action = value; UpdateBindingDisplay(); } }
    public string bindingId { get => m_BindingId; set { m_BindingId = value ?? ""; UpdateBindingDisplay(); } }
    public DisplayStringOptions displayStringOptions { get => m_DisplayStringOptions; set { m_DisplayStringOptions = value; UpdateBindingDisplay(); } }
    public Text? bindingText { get => m_BindingText; set { m_BindingText = value; UpdateBindingDisplay(); } }
    /// <summary>
    /// No redraw here, unlike the setters above: the prompt is written only when a rebind starts.
    /// </summary>
    public Text? rebindPrompt { get => m_RebindText; set => m_RebindText = value; }
    public UIEvent<RebindActionUI, RebindingOperation> startRebindEvent => m_RebindStartEvent;
    public UIEvent<RebindActionUI, RebindingOperation> stopRebindEvent => m_RebindStopEvent;
    public static RebindingOperation? ongoingRebind => m_RebindOperation;

    /// <summary>The shared copy's action and the index of this row's binding in it.</summary>
    public bool ResolveActionAndBinding(out InputAction? action, out int bindingIndex)
    {
        bindingIndex = -1;
        action = m_Action != null ? InputManager.GetinputActionFromGeneratedAssetClass(m_Action) : null;
        if (action == null || string.IsNullOrEmpty(m_BindingId)) return false;
        bindingIndex = IndexOfId(action, m_BindingId);
        if (bindingIndex == -1)
        {
            Log.Error($"Cannot find binding with ID '{m_BindingId}' on '{action}' ({name})");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Compares parsed GUIDs, so letter case or braces in the text do not matter. Malformed text
    /// gives -1, just like an id that is not in the list.
    /// </summary>
    private static int IndexOfId(InputAction action, string id)
    {
        if (!Guid.TryParse(id, out var g)) return -1;
        var bs = action.bindings;
        for (int i = 0; i < bs.Count; i++) if (bs[i].id == g) return i;
        return -1;
    }

    /// <summary>"keyboard_leftshift" from "&lt;Keyboard&gt;/Left Shift": lower case, no angle brackets or blanks, "/" as "_".</summary>
    public static string SanitizePath(string path)
        => path.ToLowerInvariant().Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal)
               .Replace("/", "_", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);

    /// <summary>Shows the binding: a sprite tag of its effective path, and the icons.</summary>
    public void UpdateBindingDisplay()
    {
        // In play the shared copy is read, because that is where rebinding puts its overrides;
        // outside play the reference's own action is shown.
        var action = App.isPlaying && m_Action != null ? InputManager.GetinputActionFromGeneratedAssetClass(m_Action) : m_Action?.action;
        string? layout = null, controlPath = null, display = "";
        int bindingIndex = -1;
        if (action != null)
        {
            bindingIndex = IndexOfId(action, m_BindingId);
            if (bindingIndex != -1) display = action.GetBindingDisplayString(bindingIndex, out layout, out controlPath);
        }
        // An index other than -1 implies that an action was found. Without a binding the text
        // keeps what it had, while the icon setter below is still called, with -1 and empty
        // strings.
        if (m_BindingText != null && bindingIndex != -1)
            m_BindingText.text = $"<sprite name=\"{SanitizePath(action!.bindings[bindingIndex].effectivePath)}\">";
        if (IconSetter != null) IconSetter.OnUpdateBindingDisplay(this, display, layout ?? "", controlPath ?? "", bindingIndex);
    }

    /// <summary>Removes the override of this binding (of every part, for a composite).</summary>
    public void ResetToDefault()
    {
        if (!ResolveActionAndBinding(out var action, out int bindingIndex)) return;
        var bs = action!.bindings;
        if (bs[bindingIndex].isComposite)
        {
            // The parts follow their composite directly in the list. With a composite at 0 and
            // parts at 1 to 4, the overrides of 1 to 4 go and the loop stops at the first binding
            // that is not a part.
            for (int i = bindingIndex + 1; i < bs.Count && bs[i].isPartOfComposite; i++) action.RemoveBindingOverride(i);
        }
        else action.RemoveBindingOverride(bindingIndex);
        UpdateBindingDisplay();
    }

    /// <summary>Starts waiting for a control to press (every part in turn, for a composite).</summary>
    public void StartInteractiveRebind()
    {
        if (!ResolveActionAndBinding(out var action, out int bindingIndex)) return;
        var bs = action!.bindings;
        if (bs[bindingIndex].isComposite)
        {
            int first = bindingIndex + 1;
            // A composite has no control of its own, so the rebind starts at its first part and
            // OnComplete walks on from there. A composite without parts starts nothing.
            if (first < bs.Count && bs[first].isPartOfComposite) PerformInteractiveRebind(action, first, allCompositeParts: true);
        }
        else PerformInteractiveRebind(action, bindingIndex, allCompositeParts: false);
    }

    private static int CompositePartCount(InputAction action)
    {
        int n = 0;
        foreach (var b in action.bindings) if (b.isPartOfComposite) n++;
        return n;
    }

    public void PerformInteractiveRebind(InputAction action, int bindingIndex, bool allCompositeParts = false)
    {
        // Cancelling comes first: the cancel callback runs CleanUp, which enables the old action
        // and clears the row's _rebindingAction. Done after the next two lines, it would undo them
        // when the same row restarts.
        m_RebindOperation?.Cancel();
        action.Disable();
        _rebindingAction = action;
        _pathBeforeRebind = action.bindings[bindingIndex].effectivePath;

        // The device family of the binding decides which controls may replace it.
        var bs = action.bindings;
        // This is the row's own binding, which for a part being rebound is the composite and not
        // the part at bindingIndex.
        var own = bs[Math.Max(0, IndexOfId(action, m_BindingId))];
        var family = own;
        if (own.isComposite)
        {
            int partCount = CompositePartCount(action);
            // A composite's path names no device, so a neighbouring part supplies it. With parts
            // at 1 to 4 the count is 4: index 1 looks at 2, and index 4 looks back at 3 because 5
            // is greater than 4. The unsigned comparison below rejects negative and too large
            // indexes in one test.
            int i = bindingIndex + 1 > partCount ? bindingIndex - 1 : bindingIndex + 1;
            if ((uint)i < (uint)bs.Count) family = bs[i];
        }
        var layout = InputControlPath.TryGetDeviceLayout(family.effectivePath);
        var accepted = new List<string>();
        if (layout != null)
        {
            accepted.Add("<" + layout + ">");
            // Keyboard and mouse count as one family: "<Keyboard>/space" may be replaced by a key
            // or a mouse button, whereas a gamepad binding accepts only gamepad controls. With no
            // known layout the list stays empty and no path filter is added.
            if (layout == "Keyboard") accepted.Add("<Mouse>");
            if (layout == "Mouse") accepted.Add("<Keyboard>");
        }

        // Pointer movement and anyKey would answer before the control the player means, and the
        // cancel controls must not become bindings. The binding's own family is first in the
        // accepted list, so a gamepad binding cancels with start and any other with escape.
        var op = action.PerformInteractiveRebinding(bindingIndex)
            .WithControlsExcluding("<Mouse>/position")
            .WithControlsExcluding("<Keyboard>/escape")
            .WithControlsExcluding("<Gamepad>/start")
            .WithControlsExcluding("<Gamepad>/leftstick/*")
            .WithControlsExcluding("<Gamepad>/rightstick/*")
            .WithControlsExcluding("<Keyboard>/anyKey")
            .WithCancelingThrough(accepted.Count > 0 && accepted[0] == "<Gamepad>" ? "<Gamepad>/start" : "<Keyboard>/escape");
        foreach (var p in accepted) op.WithControlsHavingToMatchPath(p);
        op.OnCancel(o =>
        {
            // Raised before CleanUp, so listeners still find the operation in ongoingRebind. Parts
            // of a composite that were already replaced keep their new controls.
            m_RebindStopEvent.Invoke(this, o);
            UpdateBindingDisplay();
            CleanUp(o, action);
        });
        op.OnComplete(o =>
        {
            if (CheckDuplicateBindings(action, bindingIndex, allCompositeParts))
            {
                // The refused control is dropped, which puts the binding back on its default, and
                // the same index waits again. CleanUp has to run before the restart, so that the
                // restart finds no operation to cancel and no stop event is raised.
                action.RemoveBindingOverride(bindingIndex);
                CleanUp(o, action);
                PerformInteractiveRebind(action, bindingIndex, allCompositeParts);
                return;
            }
            UpdateBindingDisplay();
            CleanUp(o, action);
            if (allCompositeParts)
            {
                // With parts at 1 to 4 this goes 1, 2, 3, 4 and ends at 5, even if another
                // composite begins there, since a composite is not itself a part.
                int next = bindingIndex + 1;
                if (next < action.bindings.Count && action.bindings[next].isPartOfComposite)
                {
                    PerformInteractiveRebind(action, next, true);
                    return;
                }
            }
            // Reached once, after the last part or a single binding. CleanUp has already run, so
            // the action is enabled and ongoingRebind is null by now.
            m_RebindStopEvent.Invoke(this, o);
        });
        m_RebindOperation = op;
        // Escape cancels the rebind; it must not also close the game.
        App.escapeQuits = false;

        string partText = "";
        if (bs[bindingIndex].isPartOfComposite)
        {
            // A part named "Up" gives the binding text followed by the up text in quotes; a name
            // outside the four directions repeats the general binding text.
            string direction = bs[bindingIndex].name.ToLowerInvariant() switch
            {
                "left" => bindingLeft.GetLocalizedString(),
                "right" => bindingRight.GetLocalizedString(),
                "up" => bindingUp.GetLocalizedString(),
                "down" => bindingDown.GetLocalizedString(),
                _ => binding.GetLocalizedString(),
            };
            partText = binding.GetLocalizedString() + " '" + direction + "'. ";
        }
        if (m_RebindText != null) m_RebindText.text = partText + " " + waitingForInputText.GetLocalizedString();
        // Takes the place of the sprite tag until UpdateBindingDisplay writes it back.
        if (m_BindingText != null) m_BindingText.text = waitingText.GetLocalizedString();

        // Raised for each part and each retry, whereas the stop event comes once for the whole
        // run, so listeners must cope with several starts in a row. Start comes last, when
        // callbacks, shared state and prompts are in place.
        m_RebindStartEvent.Invoke(this, op);
        op.Start();
    }

    private void CleanUp(RebindingOperation op, InputAction action)
    {
        op.Dispose();
        // Only the current operation may clear the shared state; a late callback of an older one
        // leaves the newer rebind and its escape setting alone.
        if (m_RebindOperation == op) { m_RebindOperation = null; App.escapeQuits = true; }
        _rebindingAction = null;
        action.Enable();
    }

    /// <summary>
    /// True when the new control of the binding is already used by another binding of the map whose action has
    /// the same interaction (or, for a composite rebound part by part, by an earlier part). The binding's own
    /// default or previous control is always accepted.
    /// </summary>
    public bool CheckDuplicateBindings(InputAction action, int bindingIndex, bool allCompositeParts)
    {
        var bs = action.bindings;
        var newBinding = bs[bindingIndex];
        string path = newBinding.effectivePath;
        if (path == newBinding.path || path == _pathBeforeRebind) return false;
        // Interactions are compared per action, with empty ones counted as "None". If two actions
        // both use "<Keyboard>/e" without interactions, that is a duplicate; if one of them has a
        // hold interaction, they may share the key.
        string key = string.IsNullOrEmpty(action.interactions) ? "None" : action.interactions;
        var map = action.actionMap;
        foreach (var b in map.bindings)
        {
            if (b.id == newBinding.id) continue;
            var other = map.FindAction(b.action);
            if (other == null) continue;
            string otherKey = string.IsNullOrEmpty(other.interactions) ? "None" : other.interactions;
            if (string.Equals(b.effectivePath, path, StringComparison.OrdinalIgnoreCase) && otherKey == key) return true;
        }
        if (allCompositeParts && bindingIndex >= 1)
        {
            // Looks at the action's bindings before this one and counts only those with an
            // override, so a default control in an earlier position does not match here.
            for (int i = 0; i < bindingIndex; i++)
                if (bs[i].overridePath != null && string.Equals(bs[i].overridePath, path, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    protected override void OnEnable()
    {
        _onBindingString ??= _ => UpdateBindingDisplay();
        binding.StringChanged += _onBindingString;
        s_RebindActionUIs ??= new List<RebindActionUI>();
        s_RebindActionUIs.Add(this);
        // The first enabled row subscribes the shared handler and the last one to leave removes
        // it, so a change is handled once however many rows are open.
        if (s_RebindActionUIs.Count == 1)
        {
            s_ActionChangeHandler ??= OnActionChange;
            InputActions.onActionChange += s_ActionChangeHandler;
        }
    }

    protected override void Start() => UpdateBindingDisplay();

    protected override void OnDisable()
    {
        if (m_RebindOperation != null && _rebindingAction != null)
        {
            // Closing the row mid-rebind gives the action back, so the player is never left without it.
            var action = _rebindingAction;
            m_RebindOperation.Dispose();
            m_RebindOperation = null;
            App.escapeQuits = true;
            _rebindingAction = null;
            action.Enable();
        }
        s_RebindActionUIs?.Remove(this);
        if (s_RebindActionUIs is { Count: 0 } && s_ActionChangeHandler != null)
            InputActions.onActionChange -= s_ActionChangeHandler;
        if (_onBindingString != null) binding.StringChanged -= _onBindingString;
    }

    protected override void OnDestroy()
    {
        if (_onBindingString != null) binding.StringChanged -= _onBindingString;
    }

    private static void OnActionChange(object obj, InputActionChange change)
    {
        if (change != InputActionChange.BoundControlsChanged || s_RebindActionUIs == null) return;
        var changedAction = obj as InputAction;
        // An action is widened to its map and a map to its asset, so a change to one action also
        // redraws rows for other actions of the same asset.
        var changedMap = obj as InputActionMap ?? changedAction?.actionMap;
        var changedAsset = obj as InputActionAsset ?? changedMap?.asset;
        if (changedAction == null && changedMap == null && changedAsset == null) return;
        for (int i = s_RebindActionUIs.Count - 1; i >= 0; i--)
        {
            // Redrawing runs the icon setter, which could disable rows and shorten the list.
            // Walking backwards and checking the index again keeps the loop within it.
            if (i >= s_RebindActionUIs.Count) continue;
            var row = s_RebindActionUIs[i];
            var a = row.m_Action?.action;
            // The change may be reported for the reference's own action or for the shared copy, so
            // the row is matched against both.
            var shared = row.m_Action != null ? InputManager.GetinputActionFromGeneratedAssetClass(row.m_Action) : null;
            if (a == null && shared == null) continue;
            bool match = (changedAction != null && (a == changedAction || shared == changedAction))
                || (changedMap != null && (a?.actionMap == changedMap || shared?.actionMap == changedMap))
                || (changedAsset != null && (a?.actionMap.asset == changedAsset || shared?.actionMap.asset == changedAsset));
            if (match) row.UpdateBindingDisplay();
        }
    }
}

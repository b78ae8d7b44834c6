using System.Numerics;
using Brenvik.Content.Audio;
using Brenvik.Core.Global.Input;
using Brenvik.UI;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Brenvik.Content.UI;

/// <summary>
/// The scene's interface event system and manager: the manager follows a control-scheme component on the
/// shared actions asset, the "UI" actions are bound to its handlers, and the event system navigates by the
/// "UI" map (with the arrow keys and the d-pad as well).
/// </summary>
public static class UIManagerObject
{
    public const string Name = "UIManager";

    /// <summary>Builds the event system and the manager; <paramref name="schemes"/> is the scene's scheme follower (one is made when null).</summary>
    public static UIManager Create(ControlSchemeUser? schemes = null)
    {
        var es = InterfaceContent.CreateEventSystem();
        var map = InputManager.GetAsset().FindActionMap("UI")!;
        var go = new SceneObject(Name);
        if (schemes == null)
        {
            schemes = go.AddComponent<ControlSchemeUser>();
            schemes.enabled = false;
            schemes.actions = InputManager.GetAsset();
            schemes.enabled = true;
        }
        go.SetActive(false);
        var manager = go.AddComponent<UIManager>();
        manager.PlayerInput = schemes;
        manager.eventSystem = es;
        manager.NegativeSound = AudioContent.InterfaceCue(go, InterfaceSound.Negative);
        manager.ClickSound = AudioContent.InterfaceCue(go, InterfaceSound.Click);
        manager.SelectSound = AudioContent.InterfaceCue(go, InterfaceSound.Select);
        manager.SliderSound = AudioContent.InterfaceCue(go, InterfaceSound.Slider);
        manager.PurchaseSound = AudioContent.InterfaceCue(go, InterfaceSound.Purchase);
        manager.PositiveSound = AudioContent.InterfaceCue(go, InterfaceSound.Positive);
        es.GetComponent<UIInputModule>()!.navigationSource = new MenuNavigation(new ActionMapNavigation(map), manager);
        go.AddComponent<UIActionBindings>().Bind(map, manager);
        go.AddComponent<MenuEscape>();
        go.SetActive(true);
        return manager;
    }

    /// <summary>Menu navigation from the "UI" map, with the arrow keys and any real gamepad's d-pad added to its moves.</summary>
    private sealed class MenuNavigation(IUINavigationSource map, UIManager manager) : IUINavigationSource
    {
        public Vector2 move
        {
            get
            {
                var a = map.move;
                var b = DeviceUIInput.Instance.move;
                return b.LengthSquared() > a.LengthSquared() ? b : a;
            }
        }

        // The press that switched devices does not also press the focused item.
        private bool Switching => manager.SchemeChangeFrame == Time.frameCount;
        public bool submitPressed => map.submitPressed && !Switching;
        public bool cancelPressed => map.cancelPressed && !Switching;
    }
}

/// <summary>Binds the "UI" actions to the interface manager's handlers while enabled, and keeps the map on.</summary>
public sealed class UIActionBindings : Component
{
    private readonly List<(InputAction action, Action<CallbackContext> handler)> _bindings = new();
    private InputActionMap? _map;

    public void Bind(InputActionMap map, UIManager m)
    {
        _map = map;
        Add("Cancel", m.OnBackButtonPressed);
        Add("Submit", m.OnSelectButtonPressed);
        Add("Right Navigate", m.OnRightButtonPressed);
        Add("Left Navigate", m.OnLeftButtonPressed);
        Add("Navigate", m.OnNavigate);
        Add("Inner X Navigation", m.OnInnerXNavigationButtonPressed);
        Add("Inner Y Navigation", m.OnInnerYNavigationButtonPressed);
        Add("NextCategory", m.OnNextCategroyButtonPressed);
        Add("PreviousCategory", m.OnPreviousCategoryButtonPressed);
        Add("NextSubCategory", m.OnNextSubCategroyButtonPressed);
        Add("PreviousSubCategory", m.OnPreviousSubCategoryButtonPressed);
    }

    private void Add(string action, Action<CallbackContext> handler)
    {
        var a = _map?.FindAction(action);
        if (a == null) { Log.Warning($"The \"UI\" map has no action '{action}'; its handler stays unbound."); return; }
        _bindings.Add((a, handler));
    }

    protected override void OnEnable()
    {
        _map?.Enable();
        foreach (var (a, h) in _bindings) { a.started += h; a.performed += h; a.canceled += h; }
    }

    protected override void OnDisable()
    {
        foreach (var (a, h) in _bindings) { a.started -= h; a.performed -= h; a.canceled -= h; }
    }
}

/// <summary>In a scene with menus Escape goes back (or pauses) instead of closing the window.</summary>
public sealed class MenuEscape : Component
{
    protected override void Update() { if (App.escapeQuits) App.escapeQuits = false; }
    protected override void OnDisable() => App.escapeQuits = true;
}

using System.Numerics;
using Brenvik.Core.Global.Input;
using Brenvik.OnScreenControls.TouchInput;
using Engine.Core;
using Engine.Input;

namespace Brenvik.Core.Global;

/// <summary>
/// The input router: listens to the "OnFoot" actions of the shared input map and to the touch input manager,
/// keeps one <see cref="PlayerInputPayload"/> and pushes it to the character (every change) and the camera
/// (look changes). Everything of a frame's input phase (actions, fingers, the touch joystick) goes out as one push
/// before the per-frame updates; a request is carried by one push only, so it acts once however often the payload
/// is pushed in its frame, and it is cleared at the end of that frame with one more push to the character.
/// </summary>
public class Player : Component
{
    /// <summary>Receives every push; the player character writes itself here.</summary>
    public IRecieveInput? PlayerCharacter;

    /// <summary>Receives the pushes that change the look vector; the camera writes itself here.</summary>
    public IRecieveInput? PlayerCamera;

    /// <summary>Development notification of a few keyboard keys (see <see cref="HandleKeyCommands"/>).</summary>
    public event Action<char>? OnkeyPressed;

    public PlayerInputPayload Input;

    /// <summary>True while the on-foot actions are subscribed (or about to be, after <see cref="EnablePlayerInputs"/>).</summary>
    public bool isInputsEnabled;

    private const float ResubscribeDelay = 0.2f; // seconds of game time
    private const float SprintDistance = 0.75f, FocusDistance = 1.5f;

    [Flags]
    private enum OneShot
    {
        None = 0, Jump = 1, SlideCrouch = 2, Vault = 4, LightAttack = 8, HeavyAttack = 16, Grapple = 32, Dodge = 64,
        Interact = 128, GotoMarker = 256, SetMarker = 512, Bail = 1024,
    }

    private bool _subscribed;
    private MobileInputManager? _touch;
    private TouchControlToggle? _trickToggle;
    private bool _resubscribePending;
    private float _resubscribeAt;
    private bool _pushCharacter, _pushCamera;
    private OneShot _pendingClear;
    private OneShot _delivered; // requests already pushed this frame: later pushes of the frame carry them cleared
    private bool _touchLookFresh;

    private readonly Action _flush;
    private readonly Action _endOfFrame;
    private readonly Action<Vector2> _onTouchDelta;
    private readonly Action<Vector2, float> _onJoystickMove;
    private readonly Action<bool> _onTrickButtonPressed;
    private readonly (Func<InputMap.OnFootActions, InputAction> action, InputActionPhase phase, Action<CallbackContext> handler)[] _routes;

    public Player()
    {
        _flush = InputPhase;
        _endOfFrame = ClearRequests;
        _onTouchDelta = OnTouchDelta;
        _onJoystickMove = OnJoystickMove;
        _onTrickButtonPressed = OnTrickButtonPressed;
        const InputActionPhase S = InputActionPhase.Started, P = InputActionPhase.Performed, C = InputActionPhase.Canceled;
        _routes = new (Func<InputMap.OnFootActions, InputAction>, InputActionPhase, Action<CallbackContext>)[]
        {
            (m => m.Movement, P, c => { Input.MovementInputDirection = c.ReadValue<Vector2>(); Push(); }),
            (m => m.Movement, C, c => { Input.MovementInputDirection = c.ReadValue<Vector2>(); Push(); }),
            (m => m.Look, P, c => { Input.LookInputDirection = c.ReadValue<Vector2>(); PushBoth(); }),
            (m => m.Look, C, c => { Input.LookInputDirection = c.ReadValue<Vector2>(); PushBoth(); }),
            (m => m.Look, S, c => Input.CurrentDevice = c.control?.device is Mouse ? 0 : 1),
            (m => m.Jump, S, c => { Input.JumpButtonPressed = Input.JumpButtonBeingHeld = c.ReadValueAsButton(); Push(); Clear(OneShot.Jump); }),
            (m => m.Jump, C, c => { Input.JumpButtonPressed = Input.JumpButtonBeingHeld = false; Push(); }),
            (m => m.Sprint, P, c => { Input.SprintBeingHeld = true; Push(); }),
            (m => m.Sprint, C, c => { Input.SprintBeingHeld = false; Push(); }),
            (m => m.Focus, P, c => { Input.FocusBeingHeld = true; Push(); }),
            (m => m.Focus, C, c => { Input.FocusBeingHeld = false; Push(); }),
            (m => m.Walk, P, c => { Input.WalkBeingHeld = true; Push(); }),
            (m => m.Walk, C, c => { Input.WalkBeingHeld = false; Push(); }),
            (m => m.SlideCrouch, S, c => { Input.SlideCrouchBeingHeld = true; Input.SlideCrouchRequested = true; Push(); Clear(OneShot.SlideCrouch); }),
            (m => m.SlideCrouch, P, c => { Input.SlideCrouchBeingHeld = true; Push(); }),
            (m => m.SlideCrouch, C, c => { Input.SlideCrouchBeingHeld = false; Push(); }),
            (m => m.Vault, P, c => { Input.VaultRequested = true; Push(); Clear(OneShot.Vault); }),
            (m => m.LightAttack, P, c => { Input.LightAttackRequested = true; Push(); Clear(OneShot.LightAttack); }),
            (m => m.HeavyAttack, P, c => { Input.HeavyAttackRequested = true; Push(); Clear(OneShot.HeavyAttack); }),
            (m => m.Dodge, P, c => { Input.DodgeBeingHeld = true; Push(); }),
            (m => m.Dodge, C, c => { Input.DodgeBeingHeld = false; Input.DodgeRequested = true; Push(); Clear(OneShot.Dodge); }),
            (m => m.Grapple, P, c => { Input.GrappleRequested = true; Push(); Clear(OneShot.Grapple); }),
            (m => m.Interact, P, c => { Input.InteractRequested = true; Push(); Clear(OneShot.Interact); }),
            (m => m.TrickMode, P, c => { Input.TrickModeBeingHeld = true; Push(); }),
            (m => m.TrickMode, C, c => { Input.TrickModeBeingHeld = false; Push(); }),
            (m => m.TrickY, P, c => { Input.Y_TrickBeingHeld = true; Push(); }),
            (m => m.TrickB, P, c => { Input.B_TrickBeingHeld = true; Push(); }),
            (m => m.TrickX, P, c => { Input.X_TrickBeingHeld = true; Push(); }),
            (m => m.TrickA, P, c => { Input.A_TrickBeingHeld = true; Push(); }),
            (m => m.TrickY, C, c => { Input.Y_TrickBeingHeld = false; Push(); }),
            (m => m.TrickB, C, c => { Input.B_TrickBeingHeld = false; Push(); }),
            (m => m.TrickX, C, c => { Input.X_TrickBeingHeld = false; Push(); }),
            (m => m.TrickA, C, c => { Input.A_TrickBeingHeld = false; Push(); }),
            (m => m.GoToPoint, P, c => { Input.GotoMarker = true; Push(); Clear(OneShot.GotoMarker); }),
            (m => m.MarkPoint, P, c => { Input.SetMarker = true; Push(); Clear(OneShot.SetMarker); }),
            (m => m.Ragdoll, P, c => { Input.Bail = true; Push(); Clear(OneShot.Bail); }),
        };
    }

    protected override void Awake()
    {
        InputManager.InputActions ??= new InputMap();
        // Pushes gathered during the input phase go out once at its end; requests are cleared at the end of the frame.
        FrameLoop.AddHook(FramePhase.Input, _flush, FrameHookOrder.PlayerInput);
        FrameLoop.AddHook(FramePhase.EndOfFrame, _endOfFrame, FrameHookOrder.PlayerInputEnd);
    }

    protected override void OnEnable()
    {
        SubscribeOnFootInputs();
        isInputsEnabled = true;
    }

    protected override void OnDisable()
    {
        CancelResubscribe();
        UnsubscribeOnFootInputs();
        isInputsEnabled = false;
        ReleaseHeldFlags();
        Flush();
    }

    protected override void OnDestroy()
    {
        CancelResubscribe();
        FrameLoop.RemoveHook(FramePhase.Input, _flush);
        FrameLoop.RemoveHook(FramePhase.EndOfFrame, _endOfFrame);
    }

    protected override void Update()
    {
        if (_resubscribePending && Time.time >= _resubscribeAt)
        {
            _resubscribePending = false;
            SubscribeOnFootInputs();
        }
        Flush();
    }

    public void SetPlayerCharacter(IRecieveInput character) => PlayerCharacter = character;

    public void SetPlayerCamera(IRecieveInput camera) => PlayerCamera = camera;

    // ---- Subscription ----

    private void SubscribeOnFootInputs()
    {
        if (_subscribed) return;
        _subscribed = true;
        var map = (InputManager.InputActions ??= new InputMap()).OnFoot;
        map.Enable();

        _touch = MobileInputManager.Instance;
        if (EngineObject.Exists(_touch))
        {
            _touch!.OnTouchDelta += _onTouchDelta;
            _touch.OnJoystickMove += _onJoystickMove;
            _trickToggle = _touch.TrickToggle;
            if (EngineObject.Exists(_trickToggle)) _trickToggle!.OnTrickButtonPressed += _onTrickButtonPressed;
        }
        else
        {
            _touch = null;
            Log.Warning("The input router found no touch input manager; touch look and the joystick are not heard.");
        }

        foreach (var (action, phase, handler) in _routes)
        {
            var a = action(map);
            switch (phase)
            {
                case InputActionPhase.Started: a.started += handler; break;
                case InputActionPhase.Performed: a.performed += handler; break;
                default: a.canceled += handler; break;
            }
        }
    }

    private void UnsubscribeOnFootInputs()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_touch != null)
        {
            _touch.OnTouchDelta -= _onTouchDelta;
            _touch.OnJoystickMove -= _onJoystickMove;
            if (_trickToggle != null) _trickToggle.OnTrickButtonPressed -= _onTrickButtonPressed;
        }
        _touch = null;
        _trickToggle = null;

        var map = InputManager.InputActions?.OnFoot;
        if (map == null) return;
        foreach (var (action, phase, handler) in _routes)
        {
            var a = action(map.Value);
            switch (phase)
            {
                case InputActionPhase.Started: a.started -= handler; break;
                case InputActionPhase.Performed: a.performed -= handler; break;
                default: a.canceled -= handler; break;
            }
        }
        map.Value.Disable();
    }

    // ---- Switching input off and on around interactions ----

    /// <summary>Stops listening, hides the on-screen controls, releases every held flag and sends zero vectors to both receivers.</summary>
    public void DisablePlayerInputs()
    {
        CancelResubscribe();
        UnsubscribeOnFootInputs();
        var touch = MobileInputManager.Instance;
        if (EngineObject.Exists(touch)) touch!.SetOnScreenControlsToggling(false);
        // Nothing held may survive: the buttons are not heard while input is off, so their release would be lost.
        ReleaseHeldFlags();
        KillInputs();
        isInputsEnabled = false;
    }

    /// <summary>Lets the on-screen controls show again and listens again 0.2 s of game time later.</summary>
    public void EnablePlayerInputs()
    {
        var touch = MobileInputManager.Instance;
        if (EngineObject.Exists(touch)) touch!.canToggleOnScreenControls = true;
        // Counted in game time by this router's own update, so it dies with the router: disabling or destroying
        // it cancels the pending re-subscription.
        _resubscribePending = true;
        _resubscribeAt = Time.time + ResubscribeDelay;
        isInputsEnabled = true;
    }

    private void CancelResubscribe() => _resubscribePending = false;

    /// <summary>Zeroes both vectors and pushes to both receivers at once.</summary>
    public void KillInputs()
    {
        Input.MovementInputDirection = Vector2.Zero;
        Input.LookInputDirection = Vector2.Zero;
        PushBoth();
        Flush();
    }

    private void ReleaseHeldFlags()
    {
        ref var i = ref Input;
        bool any = i.FocusBeingHeld || i.JumpButtonBeingHeld || i.SprintBeingHeld || i.WalkBeingHeld || i.SlideCrouchBeingHeld || i.DodgeBeingHeld
            || i.TrickModeBeingHeld || i.Y_TrickBeingHeld || i.B_TrickBeingHeld || i.X_TrickBeingHeld || i.A_TrickBeingHeld;
        i.FocusBeingHeld = i.JumpButtonBeingHeld = i.SprintBeingHeld = i.WalkBeingHeld = i.SlideCrouchBeingHeld = i.DodgeBeingHeld = false;
        i.TrickModeBeingHeld = i.Y_TrickBeingHeld = i.B_TrickBeingHeld = i.X_TrickBeingHeld = i.A_TrickBeingHeld = false;
        if (any) Push();
    }

    // ---- Touch ----

    private void OnJoystickMove(Vector2 direction, float distanceFromCenter)
    {
        Input.MovementInputDirection = direction;
        Input.SprintBeingHeld = distanceFromCenter > SprintDistance;
        Input.FocusBeingHeld = distanceFromCenter > FocusDistance;
        Push();
    }

    private void OnTouchDelta(Vector2 touchDelta)
    {
        Input.LookInputDirection = touchDelta;
        Input.CurrentDevice = 2;
        _touchLookFresh = true;
        PushBoth();
    }

    private void OnTrickButtonPressed(bool value)
    {
        Input.TrickModeBeingHeld = value;
        Push();
    }

    // ---- Pushing ----

    private void Push() => _pushCharacter = true;

    private void PushBoth() { _pushCharacter = true; _pushCamera = true; }

    private void InputPhase()
    {
        // The touch joystick is ticked here rather than in Update, so touch, devices and actions of a frame all
        // reach the receivers in one push before any per-frame update runs.
        if (isActiveAndEnabled)
        {
            var touch = MobileInputManager.Instance;
            if (EngineObject.Exists(touch)) touch!.Tick();
        }
        // A look finger that rests without lifting sends no more deltas: the look stops with it.
        if (Input.CurrentDevice == 2 && Input.LookInputDirection != Vector2.Zero && !_touchLookFresh)
        {
            Input.LookInputDirection = Vector2.Zero;
            PushBoth();
        }
        _touchLookFresh = false;
        Flush();
    }

    private void Flush()
    {
        if (!_pushCharacter && !_pushCamera) return;
        // A request is carried by one push only, so a receiver that acts on every push acts once.
        var outgoing = Input;
        Strip(ref outgoing, _delivered);
        if (_pushCharacter)
        {
            _pushCharacter = false;
            PlayerCharacter?.RecieveInput(outgoing);
        }
        if (_pushCamera)
        {
            _pushCamera = false;
            PlayerCamera?.RecieveInput(outgoing);
        }
        _delivered |= _pendingClear;
    }

    /// <summary>Clears a request at the end of this frame; one clear per frame however often it was raised.</summary>
    private void Clear(OneShot flag)
    {
        _pendingClear |= flag;
        _delivered &= ~flag; // raised again: delivered again
    }

    private void ClearRequests()
    {
        if (_pendingClear == OneShot.None) return;
        Flush(); // anything still waiting goes first, so the cleared snapshot is the last one of the frame
        Strip(ref Input, _pendingClear);
        _pendingClear = OneShot.None;
        _delivered = OneShot.None;
        PlayerCharacter?.RecieveInput(Input);
    }

    private static void Strip(ref PlayerInputPayload i, OneShot flags)
    {
        if (flags == OneShot.None) return;
        if ((flags & OneShot.Jump) != 0) i.JumpButtonPressed = false;
        if ((flags & OneShot.SlideCrouch) != 0) i.SlideCrouchRequested = false;
        if ((flags & OneShot.Vault) != 0) i.VaultRequested = false;
        if ((flags & OneShot.LightAttack) != 0) i.LightAttackRequested = false;
        if ((flags & OneShot.HeavyAttack) != 0) i.HeavyAttackRequested = false;
        if ((flags & OneShot.Grapple) != 0) i.GrappleRequested = false;
        if ((flags & OneShot.Dodge) != 0) i.DodgeRequested = false;
        if ((flags & OneShot.Interact) != 0) i.InteractRequested = false;
        if ((flags & OneShot.GotoMarker) != 0) i.GotoMarker = false;
        if ((flags & OneShot.SetMarker) != 0) i.SetMarker = false;
        if ((flags & OneShot.Bail) != 0) i.Bail = false;
    }

    // ---- Development functions ----

    /// <summary>Raises <see cref="OnkeyPressed"/> for E, P, R, X and B pressed this frame, in that order.</summary>
    public void HandleKeyCommands()
    {
        var kb = InputDevices.Keyboard;
        if (kb.WasPressed(Key.E)) OnkeyPressed?.Invoke('e');
        if (kb.WasPressed(Key.P)) OnkeyPressed?.Invoke('p');
        if (kb.WasPressed(Key.R)) OnkeyPressed?.Invoke('r');
        if (kb.WasPressed(Key.X)) OnkeyPressed?.Invoke('x');
        if (kb.WasPressed(Key.B)) OnkeyPressed?.Invoke('b');
    }

    /// <summary>Locks the cursor on a left click while input is on; frees it on escape or while input is off.</summary>
    public void HandleCursorState()
    {
        var mouse = InputDevices.Mouse;
        if (isInputsEnabled && mouse.WasReleased(MouseButton.Left))
        {
            App.cursorVisible = false;
            App.cursorLockState = CursorLockMode.Locked;
        }
        else if (InputDevices.Keyboard.WasReleased(Key.Escape) || !isInputsEnabled)
        {
            App.cursorVisible = true;
            App.cursorLockState = CursorLockMode.None;
        }
    }
}

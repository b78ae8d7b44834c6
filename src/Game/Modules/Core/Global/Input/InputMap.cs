/*
 * Wraps one input asset in typed C# members. The constructor gets the asset from InputMapFile and
 * resolves both maps and their actions by name once; after that the small structs returned by
 * OnFoot and UI read those stored references. Listeners reach the actions through AddCallbacks,
 * RemoveCallbacks and SetCallbacks on these structs, while the listener lists live in the InputMap
 * itself, so separately obtained structs share them. The remaining members forward to the asset.
 * InputManager keeps one instance for shared use, so enabling, masking or disposing through that
 * instance affects everyone who uses it.
 */
using System.Collections;
using Engine.Input;

/// <summary>
/// The game's actions: builds the live "InputMap" asset from its JSON and gives its maps, actions and schemes by name.
/// Created disabled. The router subscribes to the "OnFoot" actions of the shared instance in <c>InputManager</c>.
/// </summary>
public sealed class InputMap : IInputActionCollection, IDisposable
{
    /// <summary>
    /// Listeners currently attached through OnFootActions. The list prevents double subscription
    /// and is the only record of whom SetCallbacks must detach, so it has to change together with
    /// the event subscriptions.
    /// </summary>
    private readonly List<IOnFootActions> m_OnFootActionsCallbackInterfaces;
    /// <summary>
    /// Kept apart from the "OnFoot" list, so an object implementing both interfaces can be attached
    /// to one map and detached from the other independently.
    /// </summary>
    private readonly List<IUIActions> m_UIActionsCallbackInterfaces;
    /// <summary>
    /// Position of the "KBnM" scheme in the asset's scheme list, or -1 while it has not been looked
    /// up. The other two indexes follow the same rule, each filled by its own scheme property.
    /// </summary>
    internal int m_KBnMSchemeIndex;
    internal int m_GamepadSchemeIndex;
    internal int m_TouchSchemeIndex;

    /// <summary>
    /// Set once in the constructor and never replaced, which keeps the map and action references
    /// below in step with it. InputManager.GetAsset hands out this same object for the shared
    /// instance.
    /// </summary>
    public InputActionAsset asset { get; }

    /// <summary>
    /// The map and action fields are references into the asset, not copies: a change made through a
    /// field is seen by code that found the same action through the asset.
    /// </summary>
    private readonly InputActionMap m_OnFoot;
    private readonly InputAction m_OnFoot_Movement;
    private readonly InputAction m_OnFoot_Look;
    private readonly InputAction m_OnFoot_Jump;
    private readonly InputAction m_OnFoot_Sprint;
    private readonly InputAction m_OnFoot_Walk;
    private readonly InputAction m_OnFoot_Vault;
    private readonly InputAction m_OnFoot_SlideCrouch;
    private readonly InputAction m_OnFoot_LightAttack;
    private readonly InputAction m_OnFoot_HeavyAttack;
    private readonly InputAction m_OnFoot_Dodge;
    private readonly InputAction m_OnFoot_Focus;
    private readonly InputAction m_OnFoot_Grapple;
    private readonly InputAction m_OnFoot_Interact;
    private readonly InputAction m_OnFoot_TrickMode;
    private readonly InputAction m_OnFoot_TrickY;
    private readonly InputAction m_OnFoot_TrickB;
    private readonly InputAction m_OnFoot_TrickA;
    private readonly InputAction m_OnFoot_TrickX;
    private readonly InputAction m_OnFoot_MarkPoint;
    private readonly InputAction m_OnFoot_GoToPoint;
    private readonly InputAction m_OnFoot_Ragdoll;
    private readonly InputActionMap m_UI;
    private readonly InputAction m_UI_NextCategory;
    private readonly InputAction m_UI_PreviousCategory;
    private readonly InputAction m_UI_NextSubCategory;
    private readonly InputAction m_UI_PreviousSubCategory;
    private readonly InputAction m_UI_LeftNavigate;
    private readonly InputAction m_UI_RightNavigate;
    private readonly InputAction m_UI_InnerXNavigation;
    private readonly InputAction m_UI_InnerYNavigation;
    private readonly InputAction m_UI_Submit;
    private readonly InputAction m_UI_Navigate;
    private readonly InputAction m_UI_Cancel;
    private readonly InputAction m_UI_Point;

    /// <summary>
    /// Completes only when the asset has both maps and every action named here; a missing one
    /// throws. In InputManager.GetAsset the exception comes before the assignment, so InputActions
    /// stays null and the next call tries the construction again.
    /// </summary>
    public InputMap()
    {
        m_OnFootActionsCallbackInterfaces = new List<IOnFootActions>();
        m_UIActionsCallbackInterfaces = new List<IUIActions>();
        // Minus one can never be a real list position, whereas the default 0 would be taken for an
        // already found first scheme.
        m_KBnMSchemeIndex = -1;
        m_GamepadSchemeIndex = -1;
        m_TouchSchemeIndex = -1;
        // Has to run before the lookups below, since they all search this asset.
        asset = InputMapFile.CreateAsset();
        // With throwIfNotFound set, a missing name stops here instead of leaving a null that would
        // only fail later, when the action is used. That is also why the null-forgiving "!" is
        // justified on each of these lines.
        m_OnFoot = asset.FindActionMap("OnFoot", throwIfNotFound: true)!;
        // Actions are searched inside their own map rather than in the whole asset, so an action
        // of the same name in another map cannot be picked up.
        m_OnFoot_Movement = m_OnFoot.FindAction("Movement", throwIfNotFound: true)!;
        m_OnFoot_Look = m_OnFoot.FindAction("Look", throwIfNotFound: true)!;
        m_OnFoot_Jump = m_OnFoot.FindAction("Jump", throwIfNotFound: true)!;
        m_OnFoot_Sprint = m_OnFoot.FindAction("Sprint", throwIfNotFound: true)!;
        m_OnFoot_Walk = m_OnFoot.FindAction("Walk", throwIfNotFound: true)!;
        m_OnFoot_Vault = m_OnFoot.FindAction("Vault", throwIfNotFound: true)!;
        // The strings are the asset's own names and keep characters a C# name cannot hold:
        // "Slide/Crouch" is stored as m_OnFoot_SlideCrouch. Renaming an action in the asset means
        // changing the string here, while the member name may stay.
        m_OnFoot_SlideCrouch = m_OnFoot.FindAction("Slide/Crouch", throwIfNotFound: true)!;
        m_OnFoot_LightAttack = m_OnFoot.FindAction("Light Attack", throwIfNotFound: true)!;
        m_OnFoot_HeavyAttack = m_OnFoot.FindAction("Heavy Attack", throwIfNotFound: true)!;
        m_OnFoot_Dodge = m_OnFoot.FindAction("Dodge", throwIfNotFound: true)!;
        m_OnFoot_Focus = m_OnFoot.FindAction("Focus", throwIfNotFound: true)!;
        m_OnFoot_Grapple = m_OnFoot.FindAction("Grapple", throwIfNotFound: true)!;
        m_OnFoot_Interact = m_OnFoot.FindAction("Interact", throwIfNotFound: true)!;
        m_OnFoot_TrickMode = m_OnFoot.FindAction("Trick Mode", throwIfNotFound: true)!;
        m_OnFoot_TrickY = m_OnFoot.FindAction("Trick Y", throwIfNotFound: true)!;
        m_OnFoot_TrickB = m_OnFoot.FindAction("Trick B", throwIfNotFound: true)!;
        m_OnFoot_TrickA = m_OnFoot.FindAction("Trick A", throwIfNotFound: true)!;
        m_OnFoot_TrickX = m_OnFoot.FindAction("Trick X", throwIfNotFound: true)!;
        m_OnFoot_MarkPoint = m_OnFoot.FindAction("Mark Point", throwIfNotFound: true)!;
        // The name has a single space, "GoTo Point", although the member reads GoToPoint; it must
        // match the asset's spelling.
        m_OnFoot_GoToPoint = m_OnFoot.FindAction("GoTo Point", throwIfNotFound: true)!;
        m_OnFoot_Ragdoll = m_OnFoot.FindAction("Ragdoll", throwIfNotFound: true)!;
        // From here on the searches go through m_UI; looking one of these actions up in m_OnFoot
        // would throw unless that map had the same name too.
        m_UI = asset.FindActionMap("UI", throwIfNotFound: true)!;
        m_UI_NextCategory = m_UI.FindAction("NextCategory", throwIfNotFound: true)!;
        m_UI_PreviousCategory = m_UI.FindAction("PreviousCategory", throwIfNotFound: true)!;
        m_UI_NextSubCategory = m_UI.FindAction("NextSubCategory", throwIfNotFound: true)!;
        m_UI_PreviousSubCategory = m_UI.FindAction("PreviousSubCategory", throwIfNotFound: true)!;
        m_UI_LeftNavigate = m_UI.FindAction("Left Navigate", throwIfNotFound: true)!;
        m_UI_RightNavigate = m_UI.FindAction("Right Navigate", throwIfNotFound: true)!;
        m_UI_InnerXNavigation = m_UI.FindAction("Inner X Navigation", throwIfNotFound: true)!;
        m_UI_InnerYNavigation = m_UI.FindAction("Inner Y Navigation", throwIfNotFound: true)!;
        m_UI_Submit = m_UI.FindAction("Submit", throwIfNotFound: true)!;
        m_UI_Navigate = m_UI.FindAction("Navigate", throwIfNotFound: true)!;
        m_UI_Cancel = m_UI.FindAction("Cancel", throwIfNotFound: true)!;
        m_UI_Point = m_UI.FindAction("Point", throwIfNotFound: true)!;
    }

    /// <summary>
    /// Ends the asset that the constructor obtained, and with it the use of both maps and all the
    /// actions handed out from this instance. For the shared instance that concerns every user of
    /// InputManager, so it is not a call for a single consumer to make.
    /// </summary>
    public void Dispose() => asset.Dispose();

    /// <summary>
    /// Stored in the asset and not here, so a mask set through this property is the one that code
    /// holding only the asset sees. It covers both maps together.
    /// </summary>
    public InputBinding? bindingMask
    {
        get => asset.bindingMask;
        set => asset.bindingMask = value;
    }

    /// <summary>
    /// Like the mask, read from and written to the asset directly, so no second copy can fall out
    /// of step. The type allows null in both directions.
    /// </summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => asset.devices;
        set => asset.devices = value;
    }

    /// <summary>
    /// The three scheme properties below index into this list.
    /// </summary>
    public IReadOnlyList<InputControlScheme> controlSchemes => asset.controlSchemes;

    public bool Contains(InputAction action) => asset.Contains(action);

    /// <summary>
    /// Walks the asset's actions across its maps, which also lets an InputMap be used directly in a
    /// foreach.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    /// <summary>
    /// The non-generic version that IEnumerable demands. The call inside binds to the public
    /// generic method above, because an explicit interface implementation cannot be called by its
    /// simple name, so this does not recurse.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Switches the whole asset on, "OnFoot" and "UI" alike. To have only one of them active, use
    /// Enable on the OnFoot or UI struct instead.
    /// </summary>
    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    public IEnumerable<InputBinding> bindings => asset.bindings;

    /// <summary>
    /// Unlike the constructor's lookups, this one does not throw by default, so a caller must
    /// handle null unless it passes true.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    /// <summary>
    /// Inside this method bindingMask means the parameter, which hides the property of the same
    /// name; the mask set on the asset is not what is being passed.
    /// </summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    /// <summary>
    /// Each read makes a new struct holding just a reference to this InputMap. Nothing is lost by
    /// that: a listener added through one OnFoot value can be removed through another, since both
    /// use the same list and actions.
    /// </summary>
    public OnFootActions OnFoot => new(this);

    /// <summary>
    /// Works as OnFoot does, over the "UI" fields and the "UI" listener list.
    /// </summary>
    public UIActions UI => new(this);

    /// <summary>
    /// Needs a scheme named "KBnM" in the asset, since the index found is used without a further
    /// check.
    /// </summary>
    public InputControlScheme KBnMScheme
    {
        get
        {
            // The search by name runs on the first read only. If it finds position 0, the field
            // goes from -1 to 0 and later reads go straight to the list. This relies on the
            // schemes keeping their order after that first read.
            if (m_KBnMSchemeIndex == -1) m_KBnMSchemeIndex = asset.FindControlSchemeIndex("KBnM");
            return asset.controlSchemes[m_KBnMSchemeIndex];
        }
    }

    public InputControlScheme GamepadScheme
    {
        get
        {
            // Uses its own index field, so reading one scheme does not look up the others.
            if (m_GamepadSchemeIndex == -1) m_GamepadSchemeIndex = asset.FindControlSchemeIndex("Gamepad");
            return asset.controlSchemes[m_GamepadSchemeIndex];
        }
    }

    public InputControlScheme TouchScheme
    {
        get
        {
            // The name must match the scheme in the asset; as with the other two, a found position
            // is kept for the life of this InputMap.
            if (m_TouchSchemeIndex == -1) m_TouchSchemeIndex = asset.FindControlSchemeIndex("Touch");
            return asset.controlSchemes[m_TouchSchemeIndex];
        }
    }

    /// <summary>The "OnFoot" map with per-action access.</summary>
    public readonly struct OnFootActions
    {
        /// <summary>
        /// The struct's only state. A default OnFootActions value has null here and its members
        /// throw NullReferenceException, so obtain one from InputMap.OnFoot.
        /// </summary>
        private readonly InputMap m_Wrapper;

        public OnFootActions(InputMap wrapper) { m_Wrapper = wrapper; }

        /// <summary>
        /// These properties return the references resolved in the constructor, so reading them each
        /// frame costs no name lookup.
        /// </summary>
        public InputAction Movement => m_Wrapper.m_OnFoot_Movement;
        public InputAction Look => m_Wrapper.m_OnFoot_Look;
        public InputAction Jump => m_Wrapper.m_OnFoot_Jump;
        public InputAction Sprint => m_Wrapper.m_OnFoot_Sprint;
        public InputAction Walk => m_Wrapper.m_OnFoot_Walk;
        public InputAction Vault => m_Wrapper.m_OnFoot_Vault;
        public InputAction SlideCrouch => m_Wrapper.m_OnFoot_SlideCrouch;
        public InputAction LightAttack => m_Wrapper.m_OnFoot_LightAttack;
        public InputAction HeavyAttack => m_Wrapper.m_OnFoot_HeavyAttack;
        public InputAction Dodge => m_Wrapper.m_OnFoot_Dodge;
        public InputAction Focus => m_Wrapper.m_OnFoot_Focus;
        public InputAction Grapple => m_Wrapper.m_OnFoot_Grapple;
        public InputAction Interact => m_Wrapper.m_OnFoot_Interact;
        public InputAction TrickMode => m_Wrapper.m_OnFoot_TrickMode;
        public InputAction TrickY => m_Wrapper.m_OnFoot_TrickY;
        public InputAction TrickB => m_Wrapper.m_OnFoot_TrickB;
        public InputAction TrickA => m_Wrapper.m_OnFoot_TrickA;
        public InputAction TrickX => m_Wrapper.m_OnFoot_TrickX;
        public InputAction MarkPoint => m_Wrapper.m_OnFoot_MarkPoint;
        public InputAction GoToPoint => m_Wrapper.m_OnFoot_GoToPoint;
        public InputAction Ragdoll => m_Wrapper.m_OnFoot_Ragdoll;

        /// <summary>
        /// The live map itself, so the Enable and Disable below act on "OnFoot" alone and leave
        /// "UI" as it is.
        /// </summary>
        public InputActionMap Get() => m_Wrapper.m_OnFoot;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;

        /// <summary>
        /// Attaches a listener to all 21 actions, three events each, 63 subscriptions in total. A
        /// new action needs a line here and a matching one in UnregisterCallbacks.
        /// </summary>
        public void AddCallbacks(IOnFootActions instance)
        {
            // A null or already listed instance is ignored. Without the second test, adding the
            // same listener twice would call its methods twice per event, and one removal would
            // take away only one of the two subscriptions.
            if (instance == null || m_Wrapper.m_OnFootActionsCallbackInterfaces.Contains(instance)) return;
            m_Wrapper.m_OnFootActionsCallbackInterfaces.Add(instance);
            // Started, performed and canceled all go to the same method, so one press can call
            // OnMovement several times; a listener that cares about one phase must tell them apart
            // by the context.
            Movement.started += instance.OnMovement; Movement.performed += instance.OnMovement; Movement.canceled += instance.OnMovement;
            Look.started += instance.OnLook; Look.performed += instance.OnLook; Look.canceled += instance.OnLook;
            Jump.started += instance.OnJump; Jump.performed += instance.OnJump; Jump.canceled += instance.OnJump;
            Sprint.started += instance.OnSprint; Sprint.performed += instance.OnSprint; Sprint.canceled += instance.OnSprint;
            Walk.started += instance.OnWalk; Walk.performed += instance.OnWalk; Walk.canceled += instance.OnWalk;
            Vault.started += instance.OnVault; Vault.performed += instance.OnVault; Vault.canceled += instance.OnVault;
            SlideCrouch.started += instance.OnSlideCrouch; SlideCrouch.performed += instance.OnSlideCrouch; SlideCrouch.canceled += instance.OnSlideCrouch;
            LightAttack.started += instance.OnLightAttack; LightAttack.performed += instance.OnLightAttack; LightAttack.canceled += instance.OnLightAttack;
            HeavyAttack.started += instance.OnHeavyAttack; HeavyAttack.performed += instance.OnHeavyAttack; HeavyAttack.canceled += instance.OnHeavyAttack;
            Dodge.started += instance.OnDodge; Dodge.performed += instance.OnDodge; Dodge.canceled += instance.OnDodge;
            Focus.started += instance.OnFocus; Focus.performed += instance.OnFocus; Focus.canceled += instance.OnFocus;
            Grapple.started += instance.OnGrapple; Grapple.performed += instance.OnGrapple; Grapple.canceled += instance.OnGrapple;
            Interact.started += instance.OnInteract; Interact.performed += instance.OnInteract; Interact.canceled += instance.OnInteract;
            TrickMode.started += instance.OnTrickMode; TrickMode.performed += instance.OnTrickMode; TrickMode.canceled += instance.OnTrickMode;
            TrickY.started += instance.OnTrickY; TrickY.performed += instance.OnTrickY; TrickY.canceled += instance.OnTrickY;
            TrickB.started += instance.OnTrickB; TrickB.performed += instance.OnTrickB; TrickB.canceled += instance.OnTrickB;
            TrickA.started += instance.OnTrickA; TrickA.performed += instance.OnTrickA; TrickA.canceled += instance.OnTrickA;
            TrickX.started += instance.OnTrickX; TrickX.performed += instance.OnTrickX; TrickX.canceled += instance.OnTrickX;
            MarkPoint.started += instance.OnMarkPoint; MarkPoint.performed += instance.OnMarkPoint; MarkPoint.canceled += instance.OnMarkPoint;
            GoToPoint.started += instance.OnGoToPoint; GoToPoint.performed += instance.OnGoToPoint; GoToPoint.canceled += instance.OnGoToPoint;
            Ragdoll.started += instance.OnRagdoll; Ragdoll.performed += instance.OnRagdoll; Ragdoll.canceled += instance.OnRagdoll;
        }

        /// <summary>
        /// Undoes the subscriptions only and leaves the list to its callers. Each -= builds a new
        /// delegate, but delegates with the same target and method compare equal, so it removes the
        /// one AddCallbacks added. An action left out here would go on calling a removed listener.
        /// </summary>
        private void UnregisterCallbacks(IOnFootActions instance)
        {
            Movement.started -= instance.OnMovement; Movement.performed -= instance.OnMovement; Movement.canceled -= instance.OnMovement;
            Look.started -= instance.OnLook; Look.performed -= instance.OnLook; Look.canceled -= instance.OnLook;
            Jump.started -= instance.OnJump; Jump.performed -= instance.OnJump; Jump.canceled -= instance.OnJump;
            Sprint.started -= instance.OnSprint; Sprint.performed -= instance.OnSprint; Sprint.canceled -= instance.OnSprint;
            Walk.started -= instance.OnWalk; Walk.performed -= instance.OnWalk; Walk.canceled -= instance.OnWalk;
            Vault.started -= instance.OnVault; Vault.performed -= instance.OnVault; Vault.canceled -= instance.OnVault;
            SlideCrouch.started -= instance.OnSlideCrouch; SlideCrouch.performed -= instance.OnSlideCrouch; SlideCrouch.canceled -= instance.OnSlideCrouch;
            LightAttack.started -= instance.OnLightAttack; LightAttack.performed -= instance.OnLightAttack; LightAttack.canceled -= instance.OnLightAttack;
            HeavyAttack.started -= instance.OnHeavyAttack; HeavyAttack.performed -= instance.OnHeavyAttack; HeavyAttack.canceled -= instance.OnHeavyAttack;
            Dodge.started -= instance.OnDodge; Dodge.performed -= instance.OnDodge; Dodge.canceled -= instance.OnDodge;
            Focus.started -= instance.OnFocus; Focus.performed -= instance.OnFocus; Focus.canceled -= instance.OnFocus;
            Grapple.started -= instance.OnGrapple; Grapple.performed -= instance.OnGrapple; Grapple.canceled -= instance.OnGrapple;
            Interact.started -= instance.OnInteract; Interact.performed -= instance.OnInteract; Interact.canceled -= instance.OnInteract;
            TrickMode.started -= instance.OnTrickMode; TrickMode.performed -= instance.OnTrickMode; TrickMode.canceled -= instance.OnTrickMode;
            TrickY.started -= instance.OnTrickY; TrickY.performed -= instance.OnTrickY; TrickY.canceled -= instance.OnTrickY;
            TrickB.started -= instance.OnTrickB; TrickB.performed -= instance.OnTrickB; TrickB.canceled -= instance.OnTrickB;
            TrickA.started -= instance.OnTrickA; TrickA.performed -= instance.OnTrickA; TrickA.canceled -= instance.OnTrickA;
            TrickX.started -= instance.OnTrickX; TrickX.performed -= instance.OnTrickX; TrickX.canceled -= instance.OnTrickX;
            MarkPoint.started -= instance.OnMarkPoint; MarkPoint.performed -= instance.OnMarkPoint; MarkPoint.canceled -= instance.OnMarkPoint;
            GoToPoint.started -= instance.OnGoToPoint; GoToPoint.performed -= instance.OnGoToPoint; GoToPoint.canceled -= instance.OnGoToPoint;
            Ragdoll.started -= instance.OnRagdoll; Ragdoll.performed -= instance.OnRagdoll; Ragdoll.canceled -= instance.OnRagdoll;
        }

        public void RemoveCallbacks(IOnFootActions instance)
        {
            // Remove returns false for an instance that is not listed, null included, and then no
            // event is touched.
            if (m_Wrapper.m_OnFootActionsCallbackInterfaces.Remove(instance)) UnregisterCallbacks(instance);
        }

        /// <summary>
        /// Makes the given instance the only listed listener. With A and B attached,
        /// SetCallbacks(B) detaches both, empties the list and attaches B again. Passing null just
        /// detaches everyone. Handlers that were subscribed directly to an action's events are not
        /// in the list and stay.
        /// </summary>
        public void SetCallbacks(IOnFootActions instance)
        {
            // Calls UnregisterCallbacks and not RemoveCallbacks, because the latter would change
            // the list during the foreach, which makes List throw InvalidOperationException.
            foreach (var item in m_Wrapper.m_OnFootActionsCallbackInterfaces) UnregisterCallbacks(item);
            // Must come after the loop, which needs the entries, and before AddCallbacks, which
            // would otherwise skip an instance that is still listed but already detached.
            m_Wrapper.m_OnFootActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }

        /// <summary>
        /// Lets the struct be passed wherever an InputActionMap is expected; the result is the live
        /// map, not a copy.
        /// </summary>
        public static implicit operator InputActionMap(OnFootActions set) => set.Get();
    }

    /// <summary>One callback per "OnFoot" action, for every phase.</summary>
    public interface IOnFootActions
    {
        /// <summary>
        /// No method here has a default body, so a listener must implement all 21, leaving empty
        /// those it does not need, and a method added here breaks every implementer until it
        /// follows.
        /// </summary>
        void OnMovement(CallbackContext context);
        void OnLook(CallbackContext context);
        void OnJump(CallbackContext context);
        void OnSprint(CallbackContext context);
        void OnWalk(CallbackContext context);
        void OnVault(CallbackContext context);
        void OnSlideCrouch(CallbackContext context);
        void OnLightAttack(CallbackContext context);
        void OnHeavyAttack(CallbackContext context);
        void OnDodge(CallbackContext context);
        void OnFocus(CallbackContext context);
        void OnGrapple(CallbackContext context);
        void OnInteract(CallbackContext context);
        void OnTrickMode(CallbackContext context);
        void OnTrickY(CallbackContext context);
        void OnTrickB(CallbackContext context);
        void OnTrickA(CallbackContext context);
        void OnTrickX(CallbackContext context);
        void OnMarkPoint(CallbackContext context);
        void OnGoToPoint(CallbackContext context);
        void OnRagdoll(CallbackContext context);
    }

    /// <summary>The "UI" map with per-action access.</summary>
    public readonly struct UIActions
    {
        /// <summary>
        /// Null in a default UIActions value, so take the struct from InputMap.UI.
        /// </summary>
        private readonly InputMap m_Wrapper;

        public UIActions(InputMap wrapper) { m_Wrapper = wrapper; }

        public InputAction NextCategory => m_Wrapper.m_UI_NextCategory;
        public InputAction PreviousCategory => m_Wrapper.m_UI_PreviousCategory;
        public InputAction NextSubCategory => m_Wrapper.m_UI_NextSubCategory;
        public InputAction PreviousSubCategory => m_Wrapper.m_UI_PreviousSubCategory;
        public InputAction LeftNavigate => m_Wrapper.m_UI_LeftNavigate;
        public InputAction RightNavigate => m_Wrapper.m_UI_RightNavigate;
        public InputAction InnerXNavigation => m_Wrapper.m_UI_InnerXNavigation;
        public InputAction InnerYNavigation => m_Wrapper.m_UI_InnerYNavigation;
        public InputAction Submit => m_Wrapper.m_UI_Submit;
        public InputAction Navigate => m_Wrapper.m_UI_Navigate;
        public InputAction Cancel => m_Wrapper.m_UI_Cancel;
        public InputAction Point => m_Wrapper.m_UI_Point;

        /// <summary>
        /// Enable, Disable and enabled below concern only the "UI" map; switching from play to
        /// menus therefore takes a call on each of the two structs.
        /// </summary>
        public InputActionMap Get() => m_Wrapper.m_UI;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;

        /// <summary>
        /// Attaches a listener to the 12 "UI" actions, 36 subscriptions in total, and must stay
        /// matched line for line with the UnregisterCallbacks below.
        /// </summary>
        public void AddCallbacks(IUIActions instance)
        {
            // Checks the "UI" list only, so being attached to "OnFoot" does not stop the same
            // object from being attached here.
            if (instance == null || m_Wrapper.m_UIActionsCallbackInterfaces.Contains(instance)) return;
            m_Wrapper.m_UIActionsCallbackInterfaces.Add(instance);
            NextCategory.started += instance.OnNextCategory; NextCategory.performed += instance.OnNextCategory; NextCategory.canceled += instance.OnNextCategory;
            PreviousCategory.started += instance.OnPreviousCategory; PreviousCategory.performed += instance.OnPreviousCategory; PreviousCategory.canceled += instance.OnPreviousCategory;
            NextSubCategory.started += instance.OnNextSubCategory; NextSubCategory.performed += instance.OnNextSubCategory; NextSubCategory.canceled += instance.OnNextSubCategory;
            PreviousSubCategory.started += instance.OnPreviousSubCategory; PreviousSubCategory.performed += instance.OnPreviousSubCategory; PreviousSubCategory.canceled += instance.OnPreviousSubCategory;
            LeftNavigate.started += instance.OnLeftNavigate; LeftNavigate.performed += instance.OnLeftNavigate; LeftNavigate.canceled += instance.OnLeftNavigate;
            RightNavigate.started += instance.OnRightNavigate; RightNavigate.performed += instance.OnRightNavigate; RightNavigate.canceled += instance.OnRightNavigate;
            InnerXNavigation.started += instance.OnInnerXNavigation; InnerXNavigation.performed += instance.OnInnerXNavigation; InnerXNavigation.canceled += instance.OnInnerXNavigation;
            InnerYNavigation.started += instance.OnInnerYNavigation; InnerYNavigation.performed += instance.OnInnerYNavigation; InnerYNavigation.canceled += instance.OnInnerYNavigation;
            Submit.started += instance.OnSubmit; Submit.performed += instance.OnSubmit; Submit.canceled += instance.OnSubmit;
            Navigate.started += instance.OnNavigate; Navigate.performed += instance.OnNavigate; Navigate.canceled += instance.OnNavigate;
            Cancel.started += instance.OnCancel; Cancel.performed += instance.OnCancel; Cancel.canceled += instance.OnCancel;
            Point.started += instance.OnPoint; Point.performed += instance.OnPoint; Point.canceled += instance.OnPoint;
        }

        /// <summary>
        /// Expects the same object that was attached, since a delegate's target is compared by
        /// reference. It does not change the list, which lets SetCallbacks call it while looping
        /// over that list.
        /// </summary>
        private void UnregisterCallbacks(IUIActions instance)
        {
            NextCategory.started -= instance.OnNextCategory; NextCategory.performed -= instance.OnNextCategory; NextCategory.canceled -= instance.OnNextCategory;
            PreviousCategory.started -= instance.OnPreviousCategory; PreviousCategory.performed -= instance.OnPreviousCategory; PreviousCategory.canceled -= instance.OnPreviousCategory;
            NextSubCategory.started -= instance.OnNextSubCategory; NextSubCategory.performed -= instance.OnNextSubCategory; NextSubCategory.canceled -= instance.OnNextSubCategory;
            PreviousSubCategory.started -= instance.OnPreviousSubCategory; PreviousSubCategory.performed -= instance.OnPreviousSubCategory; PreviousSubCategory.canceled -= instance.OnPreviousSubCategory;
            LeftNavigate.started -= instance.OnLeftNavigate; LeftNavigate.performed -= instance.OnLeftNavigate; LeftNavigate.canceled -= instance.OnLeftNavigate;
            RightNavigate.started -= instance.OnRightNavigate; RightNavigate.performed -= instance.OnRightNavigate; RightNavigate.canceled -= instance.OnRightNavigate;
            InnerXNavigation.started -= instance.OnInnerXNavigation; InnerXNavigation.performed -= instance.OnInnerXNavigation; InnerXNavigation.canceled -= instance.OnInnerXNavigation;
            InnerYNavigation.started -= instance.OnInnerYNavigation; InnerYNavigation.performed -= instance.OnInnerYNavigation; InnerYNavigation.canceled -= instance.OnInnerYNavigation;
            Submit.started -= instance.OnSubmit; Submit.performed -= instance.OnSubmit; Submit.canceled -= instance.OnSubmit;
            Navigate.started -= instance.OnNavigate; Navigate.performed -= instance.OnNavigate; Navigate.canceled -= instance.OnNavigate;
            Cancel.started -= instance.OnCancel; Cancel.performed -= instance.OnCancel; Cancel.canceled -= instance.OnCancel;
            Point.started -= instance.OnPoint; Point.performed -= instance.OnPoint; Point.canceled -= instance.OnPoint;
        }

        public void RemoveCallbacks(IUIActions instance)
        {
            // The list decides whether there is anything to detach, so a second removal of the
            // same listener does nothing.
            if (m_Wrapper.m_UIActionsCallbackInterfaces.Remove(instance)) UnregisterCallbacks(instance);
        }

        /// <summary>
        /// Replaces the "UI" listeners only; those attached to "OnFoot" are kept.
        /// </summary>
        public void SetCallbacks(IUIActions instance)
        {
            foreach (var item in m_Wrapper.m_UIActionsCallbackInterfaces) UnregisterCallbacks(item);
            m_Wrapper.m_UIActionsCallbackInterfaces.Clear();
            // The list is empty by now, so a listener that was attached before passes the
            // duplicate test and is subscribed afresh.
            AddCallbacks(instance);
        }

        public static implicit operator InputActionMap(UIActions set) => set.Get();
    }

    /// <summary>One callback per "UI" action, for every phase.</summary>
    public interface IUIActions
    {
        /// <summary>
        /// The names follow the C# members and not the asset: OnLeftNavigate serves the action
        /// "Left Navigate". The link is made in AddCallbacks, not by name, so a method added here
        /// is never called until it is subscribed there.
        /// </summary>
        void OnNextCategory(CallbackContext context);
        void OnPreviousCategory(CallbackContext context);
        void OnNextSubCategory(CallbackContext context);
        void OnPreviousSubCategory(CallbackContext context);
        void OnLeftNavigate(CallbackContext context);
        void OnRightNavigate(CallbackContext context);
        void OnInnerXNavigation(CallbackContext context);
        void OnInnerYNavigation(CallbackContext context);
        void OnSubmit(CallbackContext context);
        void OnNavigate(CallbackContext context);
        void OnCancel(CallbackContext context);
        void OnPoint(CallbackContext context);
    }
}

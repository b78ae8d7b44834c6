using System.Numerics;
using Engine.Mathematics;
using Brenvik.Core.Game;
using Brenvik.Core.Global;
using Brenvik.Core.Shared;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.Events.DataAssets;
using Brenvik.GameCamera;
using Brenvik.Player.Components;
using Brenvik.Player.DataAssets;
using Brenvik.Player.States;
using Brenvik.Player.StateMachine;
using Engine.Characters;
using Engine.Core;
using Engine.Physics;
using Engine.Tweening;

namespace Brenvik.Player;

/// <summary>
/// The player character: the hub on the player's root, next to the kinematic motor that moves its capsule. It
/// registers as the input router's character and the motor's callback object, initialises its components in a
/// fixed order, owns the state machine and the thirteen states and forwards every frame, physics-step,
/// after-frame and motor callback to the current state. It keeps what several states share (jump charge and
/// bookkeeping, dodge hold, root motion, the session marker) and offers the states a toolkit.
/// </summary>
public partial class BVKCharacterController : Component, ICharacterController, IRecieveInput
{
    // ---- state machine and states (one instance each, made with the controller) ----
    public PCStateMachine StateMachine { get; set; } = null!;
    public PCTrickState TrickState { get; set; } = null!;
    public PCIdleState IdleState { get; set; } = null!;
    public PCDefaultState DefaultState { get; set; } = null!;
    public PCInAirState InAirState { get; set; } = null!;
    public PCMantleState MantleState { get; set; } = null!;
    public PCWallRunState WallRunState { get; set; } = null!;
    public PCSlidingState SlidingState { get; set; } = null!;
    public PCRagdollState RagdollState { get; set; } = null!;
    public PCVaultState VaultState { get; set; } = null!;
    public PCCrouchState CrouchState { get; set; } = null!;
    public PCCombatState CombatState { get; set; } = null!;
    public PCSequenceState SequenceState { get; set; } = null!;
    public PCInteractionState InteractionState { get; set; } = null!;

    // ---- components and assets (set by the player's builder) ----
    public Brenvik.Core.Global.Player Player = null!;
    public KinematicCharacterMotor Motor = null!;
    public Ragdoller? Ragdoller;
    /// <summary>The melee target finder and combo tables.</summary>
    public CombatMotor? CombatTargetMotor;
    public Mantler? MantleMotor;
    public WallRunner? WallRunMotor;
    public Vaulter? VaultMotor;
    /// <summary>Takedowns, grapple throws and launch-offs.</summary>
    public CombatSequenceMotor? SequenceMotor;
    /// <summary>What the root motion of a sequence played on the player is swept against (none: it moves freely).</summary>
    public LayerMask GuestSweepLayers;
    public CharacterEventBus? CharacterEventBus;
    public Faction? _Faction;
    public CCDataSO Data = null!;
    public CustomizationSystemEventChannel? CustomizationSystemEventChannel;
    public Transform? CamTransform;
    public Transform? ModelTransform;
    public List<Collider> IgnoredColliders = new();
    /// <summary>Receives "STATE: " followed by each new state's name.</summary>
    public BoundEvent<string> OnStateChange = new();
    public IntEventChannelSO? tutorialEventChannel;
    public CameraController? CameraController;
    public FacialAnimator? FacialAnimator;
    public AnimatorUpdater? Animator;
    public GameplaySoundsEventChannelSO? PlayerAudioEventChannel;
    public Transform? syncJoint;

    // ---- shared working fields ----
    // Beside each field: who writes it (w) and who reads it (r). States by name; "controller" is this class and
    // its partial files, "ground rules" are PCGroundRules (IDLE and DEFAULT), "parkour rules" PCParkourRules (the
    // airborne and low-profile states). A new state that touches one of these adds itself here.

    /// <summary>w: DEFAULT, CROUCHING, WALL RUNNING. r: INAIR.</summary>
    public bool CanWallRun;
    /// <summary>w: AddVelocity; cleared by MANTLING, VAULTING, WALL RUNNING. r (added once, then cleared): ground
    /// rules, INAIR, SLIDING, CROUCHING, TRICKING; RAGDOLL turns it into an impulse.</summary>
    public Vector3 _internalVelocityAdd;
    /// <summary>w: INAIR, TRICKING, VAULTING (the landing-roll window). r: the same.</summary>
    public float timeSinceLastDodgeInput;
    /// <summary>w: ground rules (IDLE, DEFAULT), COMBAT (reset by attacks and dodges, held low under attack).
    /// r: ground rules and COMBAT (the combat targets' clearing).</summary>
    public float timePastWithoutFighting;
    /// <summary>shouldLandRoll w: INAIR, TRICKING, VAULTING; cleared by DEFAULT. r: INAIR, VAULTING.
    /// shouldStumble w: VAULTING; cleared by DEFAULT. r: DEFAULT, INAIR, VAULTING.</summary>
    public bool shouldLandRoll, shouldStumble;
    /// <summary>w: controller (gathered each frame, cleared after each motor step). r: MANTLING.</summary>
    public Vector3 _rootMotionPositionDelta;
    /// <summary>w: controller, as the position delta. r: COMBAT (dodges and hit reactions).</summary>
    public Quaternion _rootMotionRotationDelta = Quaternion.Identity;
    /// <summary>w: controller (each pushed snapshot). r: every state.</summary>
    public PlayerInputPayload Input;
    /// <summary>w: controller (each frame and snapshot). r: IDLE, DEFAULT, INAIR, SLIDING, MANTLING, WALL RUNNING, the rules.</summary>
    public Vector3 _moveInputVector;
    /// <summary>w: controller. r: DEFAULT, CROUCHING, INAIR.</summary>
    public Vector3 _lookInputVector;
    /// <summary>w: controller (first press). r and cleared: INAIR (arms its ledge probe).</summary>
    public bool _jumpRequested;
    /// <summary>w: controller (jump released; expired by JumpHandling, used by TryChargedJump); cleared by CROUCHING,
    /// MANTLING, RAGDOLL, TRICKING, VAULTING, WALL RUNNING. r: CROUCHING, WALL RUNNING (the wall jump).</summary>
    public bool _ChargedjumpRequested;
    /// <summary>w: controller (ResetJumpState, JumpHandling). r: controller (CanJump), SLIDING (its own gate).</summary>
    public bool _jumpConsumed;
    /// <summary>w: controller (TryChargedJump, ResetJumpState). r: controller (JumpHandling).</summary>
    public bool _jumpedThisFrame;
    /// <summary>w: controller (start), ground rules, DEFAULT, INAIR. r: IDLE, SLIDING, WALL RUNNING.</summary>
    public float _currentMovementSpeed, _currentOrientationSpeed, _currentMovementSharpness;
    /// <summary>w: controller (creation). r: parkour rules (the normal capsule), DEFAULT, TRICKING.</summary>
    public float NormalCapsulehieght, NormaalCapsuleRadius;
    /// <summary>w and r: controller.</summary>
    public float dodgeHeldTime;
    /// <summary>w: controller. r: DEFAULT, CROUCHING.</summary>
    public bool ShouldRotateToInput = true;
    /// <summary>w: controller (press, release; grows in TryChargedJump). r: controller (JumpHandling).</summary>
    public float _timeSinceJumpRequested = float.PositiveInfinity;
    /// <summary>w: controller (JumpHandling). r: controller (CanJump), SLIDING (its own gate).</summary>
    public float _timeSinceLastAbleToJump;
    /// <summary>w: controller (grows in TryChargedJump, except in the air; ResetJumpState). r: controller (CanJump), SLIDING.</summary>
    public float jumpCoolDownTimer;
    /// <summary>w: controller (jump held). r: DEFAULT, CROUCHING, INAIR, MANTLING, WALL RUNNING.</summary>
    public bool _shouldChargeJump;
    /// <summary>w: controller (charges while held, ResetJumpState); cleared by INAIR, MANTLING, RAGDOLL, SLIDING,
    /// VAULTING, WALL RUNNING. r: controller (GetNormalizedJumpCharge), DEFAULT, CROUCHING.</summary>
    public float jumpTime;
    /// <summary>w: controller (DefaultAnimation), INAIR (on a hit). r: DEFAULT, INAIR, SLIDING, VAULTING, parkour
    /// rules, the camera distance.</summary>
    public float movementMagnitude;
    /// <summary>w and r: controller (DefaultAnimation).</summary>
    public float rotDelta, prevYRot;
    /// <summary>w: COMBAT. r: controller (as a target).</summary>
    public IAttacker? AttackerToDodge, SecondAttackerToDodge;
    /// <summary>Scratch for the overlap tests of the parkour rules (CROUCHING, SLIDING, TRICKING).</summary>
    public readonly Collider[] _probedColliders = new Collider[5];
    /// <summary>w: controller (MoveTo, LookAt and the model moves); SLIDING tweens the model back upright. MANTLING
    /// cancels the position tween.</summary>
    public TweenHandle _positionTween, _rotationTween, _modelRotationTween, _modelPositionTween;
    /// <summary>w and r: controller (the session marker).</summary>
    public Vector3 sessionPos;
    public Quaternion sessionRot = Quaternion.Identity;
    public Vector2 sessionCam;
    /// <summary>Scratch for the states' casts.</summary>
    public readonly RaycastHit[] _hits = new RaycastHit[4];

    private readonly Action<char> _onKey;
    private readonly Action<string> _displayStateName;
    private readonly Action<Vector3, Quaternion> _repose;
    private readonly Action<Vector3> _onHitByRagdoll;
    private bool _initialized;

    public BVKCharacterController()
    {
        _onKey = HandleRecieveKeys;
        _displayStateName = DisplayStateName;
        _repose = Repose;
        _onHitByRagdoll = OnHitByRagdoll;
        _writePosition = p => Motor.SetPosition(p);
        _writeRotation = r => Motor.SetRotation(r);
        _writeModelPosition = p => { if (ModelTransform != null) ModelTransform.localPosition = p; };
        _writeModelRotation = r => { if (ModelTransform != null) ModelTransform.rotation = r; };
    }

    /// <summary>The state being run.</summary>
    public PCState CurrentState => StateMachine.CurrentState!;

    protected override void Awake() => HardInitialize();

    private void HardInitialize()
    {
        if (Player == null || Motor == null || Data == null)
        {
            Log.Error($"Player character '{gameObject.name}': the input router, the motor and the tuning asset must be set; the character stays inert.");
            enabled = false;
            return;
        }
        Player.PlayerCharacter = this;
        Player.OnkeyPressed += _onKey;
        Motor.CharacterController = this;
        NormaalCapsuleRadius = Motor.CapsuleRadius;
        NormalCapsulehieght = Motor.CapsuleHeight;
        NextSpecialCost = 10f;

        CombatTargetMotor?.Init(this);
        MantleMotor?.Init();
        Ragdoller?.Init(transform);
        VaultMotor?.Init();
        WallRunMotor?.Init();
        SequenceMotor?.Init(this);
        CameraController?.Init();
        Interactor?.Init();

        StateMachine = new PCStateMachine();
        StateMachine.OnStateChange += _displayStateName;
        IdleState = new PCIdleState(StateMachine, this, PCStateNames.Idle);
        DefaultState = new PCDefaultState(StateMachine, this, PCStateNames.Default) { _slideCoolDown = -1f };
        InAirState = new PCInAirState(StateMachine, this, PCStateNames.InAir);
        MantleState = new PCMantleState(StateMachine, this, PCStateNames.Mantling);
        WallRunState = new PCWallRunState(StateMachine, this, PCStateNames.WallRunning);
        SlidingState = new PCSlidingState(StateMachine, this, PCStateNames.Sliding);
        RagdollState = new PCRagdollState(StateMachine, this, PCStateNames.Ragdoll);
        VaultState = new PCVaultState(StateMachine, this, PCStateNames.Vaulting);
        CrouchState = new PCCrouchState(StateMachine, this, PCStateNames.Crouching) { _slideCoolDown = -1f };
        CombatState = new PCCombatState(StateMachine, this, PCStateNames.Combat) { bufferedInput = -1, latestInput = -1 };
        SequenceState = new PCSequenceState(StateMachine, this, PCStateNames.Sequence);
        TrickState = new PCTrickState(StateMachine, this, PCStateNames.Tricking);
        InteractionState = new PCInteractionState(StateMachine, this, PCStateNames.Interaction);
        _initialized = true;
        StateMachine.Initialize(IdleState);
    }

    protected override void OnEnable()
    {
        if (Ragdoller != null) Ragdoller.OnGetUp += _repose;
    }

    protected override void OnDisable()
    {
        if (Ragdoller != null) Ragdoller.OnGetUp -= _repose;
        if (_positionTween.isActive) _positionTween.Cancel();
        if (_rotationTween.isActive) _rotationTween.Cancel();
        if (_modelRotationTween.isActive) _modelRotationTween.Cancel();
        if (_modelPositionTween.isActive) _modelPositionTween.Cancel();
        if (InteractionState != null && CustomizationSystemEventChannel != null)
            InteractionState.UnsubscribeFromSessionFinish(CustomizationSystemEventChannel);
    }

    protected override void OnDestroy()
    {
        if (StateMachine != null) StateMachine.OnStateChange -= _displayStateName;
        if (Player != null) Player.OnkeyPressed -= _onKey;
        if (Ragdoller != null) Ragdoller.OnHandleRagdoll -= _onHitByRagdoll;
    }

    protected override void Start() => SoftInitialize();

    private void SoftInitialize()
    {
        if (Ragdoller != null) Ragdoller.OnHandleRagdoll += _onHitByRagdoll;
        sessionRot = Motor.transform.rotation;
        sessionPos = Motor.transform.position;
        _currentMovementSharpness = Data.StableMovementSharpness;
        _currentMovementSpeed = Data.BaseMoveSpeed;
        _currentOrientationSpeed = Data.OrientationSharpness;
        prevYRot = Motor.transform.eulerAngles.Y;
        if (FacialAnimator != null)
        {
            FacialAnimator.GetCurrentFacialMaterials();
            FacialAnimator.Init();
        }
    }

    protected override void Update()
    {
        if (!_initialized) return;
        RefreshInputVectors();
        CurrentState.UpdateState();
        CombatState.DropUnstartedPerfectDodge();
        FacialAnimator?.UpdateFacialAnimations();
        float dt = Time.deltaTime;
        if (_shouldChargeJump) jumpTime += dt;
        if (Input.DodgeBeingHeld || CombatState.State == CombatSubState.Attacking)
        {
            dodgeHeldTime += dt;
            ShouldRotateToInput = dodgeHeldTime >= 0.15f;
        }
        else
        {
            dodgeHeldTime = 0f;
            ShouldRotateToInput = true;
        }
        IdleGracePeriod = IdleGracePeriod > 0f ? IdleGracePeriod - dt : 0f;
        if (IdleGracePeriod < 0f) IdleGracePeriod = 0f;
    }

    protected override void LateUpdate()
    {
        if (!_initialized) return;
        CurrentState.LateUpdateState();
        if (Animator != null)
        {
            _rootMotionPositionDelta += Animator.RootMotion_PositionDelta;
            _rootMotionRotationDelta = Animator.RootMotion_RotationDelta * _rootMotionRotationDelta;
        }
        CameraController?.UpdateCameraController();
    }

    protected override void FixedUpdate()
    {
        if (_initialized) CurrentState.PhysicsUpdateState();
    }

    // ---- the motor's callbacks, forwarded to the current state ----

    public void UpdateRotation(ref Quaternion currentRotation, float deltaTime) => CurrentState.UpdateRotation(ref currentRotation, deltaTime);
    public void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        CurrentState.UpdateVelocity(ref currentVelocity, deltaTime);
        _stepVelocity = currentVelocity;
    }

    /// <summary>The velocity the character set out with in the last physics step, before what it ran into took its share.</summary>
    private Vector3 _stepVelocity;
    public void BeforeCharacterUpdate(float deltaTime) => CurrentState.BeforeCharacterUpdate(deltaTime);
    public void PostGroundingUpdate(float deltaTime) => CurrentState.PostGroundingUpdate(deltaTime);

    public void AfterCharacterUpdate(float deltaTime)
    {
        _rootMotionPositionDelta = Vector3.Zero;
        _rootMotionRotationDelta = Quaternion.Identity;
        JumpHandling(deltaTime);
        CurrentState.AfterCharacterUpdate(deltaTime);
    }

    public bool IsColliderValidForCollisions(Collider coll) => CurrentState.IsColliderValidForCollisions(coll);
    public void OnDiscreteCollisionDetected(Collider hitCollider) => CurrentState.OnDiscreteCollisionDetected(hitCollider);

    public void OnGroundHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport)
        => CurrentState.OnGroundHit(hitCollider, hitNormal, hitPoint, ref hitStabilityReport);

    public void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport)
        => CurrentState.OnMovementHit(hitCollider, hitNormal, hitPoint, ref hitStabilityReport);

    public void ProcessHitStabilityReport(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, Vector3 atCharacterPosition,
        Quaternion atCharacterRotation, ref HitStabilityReport hitStabilityReport)
        => CurrentState.ProcessHitStabilityReport(hitCollider, hitNormal, hitPoint, atCharacterPosition, atCharacterRotation, ref hitStabilityReport);

    // ---- input ----

    public void RecieveInput(PlayerInputPayload inputs)
    {
        if (!_initialized) return;
        Input = inputs;
        RefreshInputVectors();

        if (inputs.JumpButtonPressed)
        {
            _timeSinceJumpRequested = 0f;
            _jumpRequested = true;
        }
        if (inputs.JumpButtonBeingHeld) _shouldChargeJump = true;
        else if (_shouldChargeJump)
        {
            _timeSinceJumpRequested = 0f;
            _ChargedjumpRequested = true;
            _shouldChargeJump = false;
        }

        if (inputs.InteractRequested && CurrentState != SequenceState && CurrentState != RagdollState) TryInteractTakeDown();
        if (inputs.Bail) StateMachine.ChangeState(RagdollState);
        if (inputs.SetMarker)
        {
            SetSession();
            tutorialEventChannel?.RaiseEvent(8);
        }
        if (inputs.GotoMarker)
        {
            CameraController?.SetOrientation(sessionCam);
            tutorialEventChannel?.RaiseEvent(8);
            Teleport(sessionPos, sessionRot);
        }
    }

    // The stick's direction turned into the camera's frame. Also run every frame: a held stick or key sends no new
    // snapshot, and the way the camera faces may have changed since the last one.
    private void RefreshInputVectors()
    {
        var move = Input.MovementInputDirection;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        var up = Motor.CharacterUp;
        var camRot = CamTransform != null ? CamTransform.rotation : Quaternion.Identity;
        var planar = Planar(Vector3.Transform(Vector3.UnitZ, camRot), up);
        if (planar == Vector3.Zero) planar = Planar(Vector3.Transform(Vector3.UnitY, camRot), up);
        _moveInputVector = Vector3.Transform(new Vector3(move.X, 0f, move.Y), Quaternion.LookRotation(planar, up));
        if (_moveInputVector.LengthSquared() >= 1e-10f) IdleState.lastMoveInput = _moveInputVector;
        _lookInputVector = Data.OrientationMethod == OrientationMethod.TowardsCamera ? planar : VectorMath.Normalized(_moveInputVector);
    }

    private static Vector3 Planar(Vector3 v, Vector3 up)
    {
        v -= up * Vector3.Dot(v, up);
        return VectorMath.Normalized(v);
    }

    // ---- announcements and development keys ----

    public void DisplayStateName(string name)
    {
        if (!_announcements.TryGetValue(name, out var text)) _announcements[name] = text = "STATE: " + name;
        OnStateChange.Invoke(text);
    }

    private readonly Dictionary<string, string> _announcements = new(StringComparer.Ordinal);

    public void HandleRecieveKeys(char key)
    {
        if (key == 'r') Time.timeScale = Time.timeScale < 1f ? 1f : 0.05f;
        else if (key == 'p')
        {
            App.cursorVisible = !App.cursorVisible;
            App.cursorLockState = App.cursorVisible ? CursorLockMode.None : CursorLockMode.Locked;
        }
    }
}

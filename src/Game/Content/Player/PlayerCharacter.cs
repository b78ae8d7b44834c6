using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.Content.Factions;
using Brenvik.Content.Ragdoll;
using Brenvik.Core.Game;
using Brenvik.GameCamera;
using Brenvik.Player;
using Brenvik.Player.Components;
using Engine.Animation;
using Engine.Cameras;
using Engine.Characters;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.Player;

/// <summary>
/// The player character and its camera rig, as the gameplay scene holds them: the main camera with its brain,
/// the gameplay virtual camera (third-person follow, impulse listener), the takedowns' cinematic rig (switched off),
/// and the player root with the motor, the controller and its components, the animated skinned model with its
/// ragdoll and look manager, the look pivot, the follow point and the sync joint.
/// </summary>
public static class PlayerCharacter
{
    public const string Name = "Player", PlayerTag = "Player";
    public const int CharacterLayer = 3;
    /// <summary>Capsule of the standing character, metres.</summary>
    public const float CapsuleRadius = 0.35f, CapsuleHeight = 1.8f;
    /// <summary>Height of the look pivot above the feet, metres.</summary>
    public const float PivotHeight = 1.5f;
    /// <summary>How far the camera looks down at the start, degrees.</summary>
    public const float StartPitch = 10f;

    /// <summary>Builds the camera rig and the player at <paramref name="position"/>, facing <paramref name="rotation"/>.</summary>
    public static BVKCharacterController Create(Brenvik.Core.Global.Player router, Vector3 position, Quaternion rotation)
    {
        BVKCharacterController controller;
        Transform mainCamera;
        using (Lifecycle.BeginConstruction())
        {
            mainCamera = BuildMainCamera(position, rotation);
            var (vcam, follow, listener) = BuildGameplayCamera();
            var (cinematicRig, cinematicShots, cinematic) = BuildCinematicCamera();

            var root = new SceneObject(Name) { tag = PlayerTag, layer = CharacterLayer };
            root.transform.SetPositionAndRotation(position, rotation);
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.SetDimensions(CapsuleRadius, CapsuleHeight, new Vector3(0f, CapsuleHeight * 0.5f, 0f));
            root.AddComponent<RigidBody>().isKinematic = true;
            var motor = root.AddComponent<KinematicCharacterMotor>();
            // The character is not blocked by its own ragdoll's bodies and does not stand on other characters.
            motor.CollidableLayers = PhysicsApiLayers.AllBut(Ragdoller.ignoreWorldLayer);
            controller = root.AddComponent<BVKCharacterController>();
            var mantler = root.AddComponent<Mantler>();
            mantler.Motor = motor;
            PlayerProbes.Configure(mantler);
            var wallRunner = root.AddComponent<WallRunner>();
            PlayerProbes.Configure(wallRunner);
            var vaulter = root.AddComponent<Vaulter>();
            PlayerProbes.Configure(vaulter);
            var combat = root.AddComponent<CombatMotor>();
            ConfigureCombat(combat);
            var sequences = root.AddComponent<CombatSequenceMotor>();
            TakedownTuning.Configure(sequences, vaulter, cinematicRig, cinematicShots);
            var tricks = root.AddComponent<TrickHandler>();
            tricks.Tricks = [.. PlayerTuning.Tricks];
            var interactor = root.AddComponent<Interactor>();
            var bus = root.AddComponent<CharacterEventBus>();
            var faction = root.AddComponent<Faction>();
            faction.FactionData = FactionAssets.Player;
            var impulse = root.AddComponent<ImpulseSource>();
            root.AddComponent<PlayerCursor>();

            var model = CharacterAnimator.BuildModel(root.transform);
            var animator = model.GetComponent<Animator>()!;
            var facade = model.AddComponent<AnimatorUpdater>();
            ConfigureFacade(facade, animator);
            var face = model.AddComponent<FacialAnimator>();
            face.TargetCharacter = model.GetComponentInChildren<SkinnedMeshRenderer>();
            face.EventChannel = GameChannels.Customization;
            CustomizationObjects.AddLookManager(model);
            Audio.GameplayAudioContent.AddAnimationEventPlayer(model, GameChannels.GameplaySounds);
            var rig = model.transform.Find(HumanoidRig.RigRootName)!.gameObject;
            var ragdoller = HumanoidRagdoll.AddTo(rig, animator, capsule, GameChannels.GameplaySounds);

            var pivot = root.CreateChild("Camera Target").transform;
            pivot.localPosition = new Vector3(0f, PivotHeight, 0f);
            // a little from above, so the feet and the shadow are in the first view
            pivot.localRotation = Quaternion.Euler(StartPitch, 0f, 0f);
            var followPoint = root.CreateChild("Follow Target").transform;
            followPoint.localPosition = new Vector3(0f, PivotHeight, 0f);
            followPoint.gameObject.AddComponent<RagdollFollowPoint>().Ragdoller = ragdoller;
            var syncJoint = root.CreateChild("Sync Joint").transform;
            vcam.Follow = pivot;

            var camera = root.AddComponent<CameraController>();
            camera.Player = router;
            camera.CameraTarget = pivot;
            camera.FollowTarget = followPoint;
            camera.BottomClamp = -40f;
            camera.TopClamp = 70f;
            camera.WallRunCameraTiltAmmount = 10f;
            camera.VCam = vcam;
            camera.ThirdPersonFollow = follow;
            camera.ImpulseSource = impulse;
            camera.ImpulseListener = listener;
            camera.CinematicCam = cinematic;

            controller.Player = router;
            controller.Motor = motor;
            controller.Ragdoller = ragdoller;
            controller.CombatTargetMotor = combat;
            controller.MantleMotor = mantler;
            controller.WallRunMotor = wallRunner;
            controller.VaultMotor = vaulter;
            controller.SequenceMotor = sequences;
            controller.GuestSweepLayers = LayerMask.Of(PlayerProbes.LevelLayer);
            controller.CharacterEventBus = bus;
            controller.TrickHandler = tricks;
            controller.Interactor = interactor;
            controller._Faction = faction;
            controller.Data = PlayerTuning.CCData;
            controller.CustomizationSystemEventChannel = GameChannels.Customization;
            controller.CamTransform = mainCamera;
            controller.ModelTransform = model.transform;
            controller.tutorialEventChannel = GameChannels.TutorialProgress;
            controller.CameraController = camera;
            controller.Animator = facade;
            controller.FacialAnimator = face;
            controller.PlayerAudioEventChannel = GameChannels.GameplaySounds;
            controller.syncJoint = syncJoint;
            if (ragdoller != null) controller.IgnoredColliders.AddRange(ragdoller.RagdollColliders);
        }
        var driver = controller.Ragdoller;
        if (driver != null)
        {
            // The bone colliders exist once the ragdoll has built its bodies.
            if (controller.IgnoredColliders.Count == 0 && driver.ragdollAnimator != null) controller.IgnoredColliders.AddRange(driver.ragdollAnimator.Colliders);
            HumanoidRagdoll.AddUnstuckHelper(driver);
            Audio.GameplayAudioContent.AddRagdollSounds(driver);
        }
        // The first picture already shows the gameplay view.
        mainCamera.GetComponent<CameraBrain>()?.ManualUpdate(0f);
        return controller;
    }

    /// <summary>The melee targeting as shipped: the punch chain, the stomp and the lunge punch, tuned to their clips.</summary>
    public static void ConfigureCombat(CombatMotor combat)
    {
        combat.StartingAttack = PlayerTuning.StartingAttack;
        combat.currentAttack = PlayerTuning.StartingAttack;
        combat.StompAttack = PlayerTuning.StompAttack;
        combat.LungeAttack_Mid = PlayerTuning.LungeAttack_Mid;
        // The next press is taken in the last 0.3 s of an attack; the combo lives 0.4 s past its end.
        combat.inputPreBuffer = 0.3f;
        combat.inputPostBuffer = 0.4f;
        combat.GameplayEventChannel = GameChannels.GameplaySounds;
        combat.MaxTargetRange = 7f;
        combat.FreeFlowEase = Engine.Tweening.Ease.OutQuad;
        combat.WorldLayer = LayerMask.Of(PlayerProbes.LevelLayer);
        combat.TargetsLayer = LayerMask.Of(CharacterLayer);
    }

    private static void ConfigureFacade(AnimatorUpdater facade, Animator animator)
    {
        facade.animator = animator;
        facade.IkHandler = animator.GetComponent<FootPlacementIK>();
        facade.Movement = CharacterAnimator.Movement;
        facade.Direction = CharacterAnimator.Direction;
        facade.Ymovement = CharacterAnimator.YMovement;
        facade.Blend_1 = CharacterAnimator.Blend1;
        facade.Blend_2 = CharacterAnimator.Blend2;
        facade.Layer0_IsFree = CharacterAnimator.Layer0Free;
        facade.Layer1_IsFree = CharacterAnimator.Layer1Free;
        facade.Mirror = CharacterAnimator.Mirror;
        facade.Ragdolled = CharacterAnimator.Ragdolled;
        facade.Jump = CharacterAnimator.Jump;
        facade.Locomotion = CharacterAnimator.Locomotion;
        facade.Air = CharacterAnimator.Air;
        facade.Landing = CharacterAnimator.Landing;
        facade.Slide = CharacterAnimator.Slide;
        facade.StartWallRunL = CharacterAnimator.WallRunL;
        facade.StartWallRunR = CharacterAnimator.WallRunR;
        facade.WallJumpL = CharacterAnimator.WallJumpL;
        facade.WallJumpR = CharacterAnimator.WallJumpR;
        facade.BlendSmoothing = CharacterAnimator.BlendSmoothing;
        facade.DefaultController = animator.runtimeAnimatorController;
    }

    private static Transform BuildMainCamera(Vector3 position, Quaternion rotation)
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.SetPositionAndRotation(position + Vector3.Transform(new Vector3(0.5f, PivotHeight, -2.5f), rotation), rotation);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.farClipPlane = 600f;
        c.backgroundColor = new Color(0.72f, 0.82f, 0.92f);
        cam.AddComponent<CameraBrain>().DefaultBlend = 2f;
        cam.AddComponent<Engine.Audio.AudioListener>();
        return cam.transform;
    }

    private static (VirtualCamera, ThirdPersonFollow, ImpulseListener) BuildGameplayCamera()
    {
        var go = new SceneObject("Gameplay Camera");
        var follow = go.AddComponent<ThirdPersonFollow>();
        follow.ShoulderOffset = new Vector3(0.45f, 0.1f, 0f);
        follow.CameraSide = 0.7f;
        follow.CameraDistance = 2.5f;
        follow.CameraRadius = 0.2f;
        follow.CameraCollisionFilter = LayerMask.Of(PlayerProbes.LevelLayer);
        follow.Damping = new Vector3(0.08f, 0.2f, 0.08f);
        var listener = go.AddComponent<ImpulseListener>();
        var vcam = go.AddComponent<VirtualCamera>();
        vcam.Priority = 10;
        vcam.FieldOfView = 60f;
        return (vcam, follow, listener);
    }

    // The takedown rig: a root the takedowns place (and mirror), whose shot player starts the shot when the camera
    // switches the rig on; the shot moves the child the cinematic camera hangs under.
    private static (Transform rig, LegacyAnimation shots, Transform cinematic) BuildCinematicCamera()
    {
        var root = new SceneObject("Cinematic Rig");
        var shots = root.AddComponent<LegacyAnimation>();
        shots.playAutomatically = true;
        var animated = root.CreateChild(CameraShots.AnimatedChild);
        var cam = animated.CreateChild("Cinematic Camera");
        var vcam = cam.AddComponent<VirtualCamera>();
        vcam.Priority = 20;
        vcam.FieldOfView = 50f;
        root.SetActive(false);
        return (root.transform, shots, animated.transform);
    }
}

internal static class PhysicsApiLayers
{
    public static int AllBut(int layer) => Engine.Physics.Physics.AllLayers & ~(1 << layer);
}

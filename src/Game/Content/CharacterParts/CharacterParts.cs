using Brenvik.Content.Character;
using Brenvik.Core.Game;
using Brenvik.Core.Shared;
using Brenvik.Core.Shared.CustomizationSystem;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Brenvik.Content.CharacterParts;

/// <summary>
/// The character components every character carries, set up the way the shipped characters need them: the
/// animator facade with the controller's parameter and state names, the face on the body renderer, the event
/// bus with the faction, and an NPC's perception sphere.
/// </summary>
public static class CharacterParts
{
    /// <summary>Layer of perception spheres and other trigger volumes (they detect characters on layer 3).</summary>
    public const int TriggerLayer = 8;

    /// <summary>The facade beside <paramref name="animator"/>, named for the shipped controller.</summary>
    public static AnimatorUpdater AddAnimatorFacade(Animator animator, FootPlacementIK? ik = null)
    {
        var f = animator.gameObject.AddComponent<AnimatorUpdater>();
        f.animator = animator;
        f.IkHandler = ik ?? animator.gameObject.GetComponent<FootPlacementIK>();
        f.Movement = CharacterAnimator.Movement;
        f.Direction = CharacterAnimator.Direction;
        f.Ymovement = CharacterAnimator.YMovement;
        f.Blend_1 = CharacterAnimator.Blend1;
        f.Blend_2 = CharacterAnimator.Blend2;
        f.Layer0_IsFree = CharacterAnimator.Layer0Free;
        f.Layer1_IsFree = CharacterAnimator.Layer1Free;
        f.Mirror = CharacterAnimator.Mirror;
        f.Ragdolled = CharacterAnimator.Ragdolled;
        f.Jump = CharacterAnimator.Jump;
        f.Locomotion = CharacterAnimator.Locomotion;
        f.Air = CharacterAnimator.Air;
        f.StartWallRunL = CharacterAnimator.WallRunL;
        f.StartWallRunR = CharacterAnimator.WallRunR;
        f.WallJumpL = CharacterAnimator.WallJumpL;
        f.WallJumpR = CharacterAnimator.WallJumpR;
        f.Landing = CharacterAnimator.Landing;
        f.Slide = CharacterAnimator.Slide;
        f.BlendSmoothing = CharacterAnimator.BlendSmoothing;
        f.DefaultController = animator.runtimeAnimatorController;
        f.HashAnimations();
        // An animator already running found its root-motion taker before the facade existed.
        if (animator.isActiveAndEnabled) animator.Rebind();
        return f;
    }

    /// <summary>
    /// The face beside the animator (its clips' curves drive it), on the body renderer. The player passes its
    /// customization channel; NPCs pass none and get their own material copies when the owner calls Init.
    /// </summary>
    public static FacialAnimator AddFace(Animator animator, SkinnedMeshRenderer body, CustomizationSystemEventChannel? channel)
    {
        var face = animator.gameObject.AddComponent<FacialAnimator>();
        face.TargetCharacter = body;
        face.EventChannel = channel;
        face.shared_eyeMaterial = CharacterBody.SharedEyeMat;
        face.shared_eyeLidMaterial = CharacterBody.SharedEyeLidMat;
        face.shared_mouthMaterial = CharacterBody.SharedMouthMat;
        if (animator.isActiveAndEnabled) animator.Rebind();
        return face;
    }

    /// <summary>The event bus and the faction on the object of the character's body collider.</summary>
    public static (CharacterEventBus bus, Faction faction) AddIdentity(SceneObject characterRoot, FactionSO faction)
    {
        var bus = characterRoot.AddComponent<CharacterEventBus>();
        var f = characterRoot.AddComponent<Faction>();
        f.FactionData = faction;
        return (bus, f);
    }

    /// <summary>An NPC's perception: a child sphere trigger of <paramref name="range"/> metres with its personality.</summary>
    public static ThreatDetection AddPerception(SceneObject npcRoot, Faction faction, float range = 8f,
        float aggression = 0.5f, float defense = 0.1f, float amebo = 0.1f)
    {
        var perception = npcRoot.CreateChild("Perception");
        perception.layer = TriggerLayer;
        var volume = perception.AddComponent<SphereCollider>();
        volume.isTrigger = true;
        // it looks out for characters only: the level and the bodies round it are left out of its reports
        volume.excludeLayers = Physics.AllLayers & ~(1 << Physics.CharacterLayer);
        var t = perception.AddComponent<ThreatDetection>();
        t.Faction = faction;
        t.Aggression = aggression;
        t.Defense = defense;
        t.Amebo = amebo;
        t.ObservationRange = range;
        t.Reset();
        t.OnValidate();
        return t;
    }
}

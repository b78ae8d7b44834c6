using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Physics;
using static Brenvik.Player.States.PCParkourRules;

namespace Brenvik.Player.States;

/// <summary>
/// "INTERACTION": the player stands still, input off, while an interactable does its work. A customization
/// session ends the state when it finishes; a plain stand-still hands the player back after a short hold.
/// </summary>
public class PCInteractionState : PCState
{
    /// <summary>Written by the controller before it switches here.</summary>
    public InteractionReaction interactionReaction;

    /// <summary>How long a stand-still interaction keeps the player, seconds: input is off, so the state must
    /// end by itself.</summary>
    public float DisableMovementDuration = 1.5f;

    private float _time;
    private readonly Action _onInteractionFinished;

    public PCInteractionState(PCStateMachine stateMachine, BVKCharacterController player, string stateName)
        : base(stateMachine, player, stateName)
    {
        _onInteractionFinished = OnInteractionFinished;
    }

    public override void EnterState()
    {
        var p = Player;
        _time = 0f;
        switch (interactionReaction)
        {
            case InteractionReaction.Customization:
                SetFloat(p, AnimParam.Movement, 0f, true);
                SetFloat(p, AnimParam.Direction, 0f, true);
                p.Animator?.SetIkStepDetectionQuality(799f);
                p.Player?.DisablePlayerInputs();
                // Held on the booth's spot with the screens up, the player is out of every fight: no blow of a
                // passer-by who turns on them lands (UpdateState also keeps attackers from starting a turn).
                p.Invincible = true;
                var finished = p.CustomizationSystemEventChannel?.OnFinishCustomizationSession;
                if (finished != null)
                {
                    finished.OnEventRaised -= _onInteractionFinished;
                    finished.OnEventRaised += _onInteractionFinished;
                }
                break;
            case InteractionReaction.DisableMovement:
                p.Player?.DisablePlayerInputs();
                break;
        }
        p.IdleState.movementInputTimer = 2f;
    }

    public override void ExitState()
    {
        var p = Player;
        switch (interactionReaction)
        {
            case InteractionReaction.Customization:
                p.Invincible = false;
                p.Motor.enabled = true;
                if (p.Interactor != null && p.Interactor.Transform != null) p.Teleport(p.Interactor.Transform);
                p.Player?.EnablePlayerInputs();
                p.Animator?.SetIkStepDetectionQuality(0.7f);
                p.CameraController?.SyncGamePlayCameraToMainCamera();
                if (p.CustomizationSystemEventChannel != null) UnsubscribeFromSessionFinish(p.CustomizationSystemEventChannel);
                break;
            case InteractionReaction.DisableMovement:
                p.Motor.enabled = true;
                p.Player?.EnablePlayerInputs();
                break;
        }
    }

    public override void UpdateState()
    {
        if (interactionReaction == InteractionReaction.Customization)
        {
            // attackers wait their grace after a hit before the next turn: held here, none starts one at the booth
            var p = Player;
            if (p.IdleGracePeriod < p.Data.IdleGracePeriodOnHit) p.IdleGracePeriod = p.Data.IdleGracePeriodOnHit;
            return;
        }
        if (interactionReaction != InteractionReaction.DisableMovement) return;
        _time += Time.deltaTime;
        if (_time >= DisableMovementDuration) OnInteractionFinished();
    }

    /// <summary>The interaction is over: back to standing.</summary>
    public void OnInteractionFinished()
    {
        if (StateMachine.CurrentState == this) StateMachine.ChangeState(Player.IdleState);
    }

    /// <summary>Stops listening for the session's end (also called by the controller when it is disabled).</summary>
    public void UnsubscribeFromSessionFinish(CustomizationSystemEventChannel channel)
    {
        var finished = channel.OnFinishCustomizationSession;
        if (finished != null) finished.OnEventRaised -= _onInteractionFinished;
    }

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime) => currentVelocity = Vector3.Zero;

    public override void AfterCharacterUpdate(float deltaTime)
    {
        if (interactionReaction is InteractionReaction.DisableMovement or InteractionReaction.Customization)
            Player.Motor.enabled = false;
    }

    public override bool IsColliderValidForCollisions(Collider coll) => NotIgnored(Player, coll);
}

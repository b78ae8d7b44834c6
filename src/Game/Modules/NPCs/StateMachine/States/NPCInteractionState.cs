using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.NPCs.Scripts;
using Brenvik.NPCs.StateMachine;
using Engine.Core;
using Engine.Physics;

namespace Brenvik.NPCs.States;

public enum InteractionType
{
    Default = 0,
    ObserveTarget = 1,
}

public enum NPCInteractionSubState
{
    Initializing = 0,
    Interacting = 1,
    Exiting = 2,
    Observing = 3,
}

/// <summary>
/// "INTERACTION": a roaming NPC either visits an interaction point (walks to it, plays the activity on the point
/// for a while and steps back onto its way) or stops to watch a fight or a fallen character, turning toward it,
/// until the target is gone, too far, or the watching time is over.
/// </summary>
public sealed class NPCInteractionState : NPCState
{
    /// <summary>Walking speed to the point, m/s, and the stopping distances there and afterwards.</summary>
    public const float ApproachSpeed = 1.7f, ApproachStoppingDistance = 0.05f, WalkStoppingDistance = 0.65f;
    /// <summary>Seconds of the tweens onto the sync joint and back, and the delay before the one back.</summary>
    public const float SyncTime = 1.2f, ReturnDelay = 0.65f;
    /// <summary>A watched target farther than this ends the watch, metres.</summary>
    public const float WatchRange = 15f;
    /// <summary>A bump at least this strong knocks a busy NPC over.</summary>
    public const float KnockOverBump = 7f;
    public const float HitForce = 350f, BumpForceScale = 25f;

    /// <summary>Seconds a dead character is watched.</summary>
    public float WatchCorpseTime;
    /// <summary>Seconds a standing character is watched after its fight stops.</summary>
    public float WatchFightTime;
    /// <summary>Set by the controller before the change: the point being visited.</summary>
    public NPCInteractPoint? Interaction;
    /// <summary>Seconds in the current phase; also the path request timer.</summary>
    public float timer;
    /// <summary>Seconds spent watching.</summary>
    public float timeInState;
    public NPCInteractionSubState State;
    /// <summary>Set by the controller before the change: the character to watch.</summary>
    public ITarget? TargetToObserve;
    public InteractionType InteractionType;
    /// <summary>The point has no sync joint: the activity's root motion moves the NPC.</summary>
    public bool AutoSync;
    /// <summary>A watch request that arrived during a point visit.</summary>
    public InteractionType quedInteractiontypeChange;

    public NPCInteractionState(NPCStateMachine stateMachine, NPCController npc, string stateName, float watchCorpseTime, float watchFightTime)
        : base(stateMachine, npc, stateName)
    {
        WatchCorpseTime = watchCorpseTime;
        WatchFightTime = watchFightTime;
    }

    public override void EnterState()
    {
        if (InteractionType == InteractionType.ObserveTarget)
        {
            quedInteractiontypeChange = InteractionType.ObserveTarget;
            State = NPCInteractionSubState.Observing;
            Npc.NavMotor.SetCanMove(false);
            Npc.ThreatDetector.IsActive = true;
        }
        else
        {
            AutoSync = Interaction == null || !EngineObject.Exists(Interaction.SyncJoint);
            ChangeSubState(NPCInteractionSubState.Initializing);
        }
        timeInState = 0f;
    }

    public void ChangeSubState(NPCInteractionSubState state)
    {
        State = state;
        var nav = Npc.NavMotor;
        var anim = Npc.Animator;
        switch (state)
        {
            case NPCInteractionSubState.Initializing:
                nav.SetAgentMovementSpeed(ApproachSpeed);
                nav.SetAgentStopingDistance(ApproachStoppingDistance);
                timer = 0f;
                break;
            case NPCInteractionSubState.Interacting:
                timer = 0f;
                nav.SetCanMove(false);
                Npc.ThreatDetector.IsActive = true;
                nav.SetAgentUpdatePosition(false);
                nav.SetAgentUpdateRotation(false);
                if (!AutoSync)
                {
                    var joint = Interaction!.SyncJoint!;
                    Npc.LookAt(-joint.forward, SyncTime, 3);
                    Npc.MoveTo(joint.position, SyncTime, 3);
                }
                anim.CrossFade(Interaction!.InteractionAnimaState_Enter, 0.3f, 0);
                nav.ToggleAgentCollision(false);
                break;
            case NPCInteractionSubState.Exiting:
                if (!AutoSync && EngineObject.Exists(Interaction!.NavTarget))
                    Npc.MoveTo(Interaction.NavTarget!.position, SyncTime, ReturnDelay, 3, null);
                nav.ToggleAgentCollision(true);
                anim.AnimatorBoolUpdate(anim.L0_IsFree, false);
                anim.CrossFade(Interaction!.InteractionAnimaState_Exit, 0.3f, 0);
                break;
        }
    }

    public override void UpdateState()
    {
        if (InteractionType == InteractionType.ObserveTarget) UpdateWatching();
        else UpdateVisit();
    }

    private bool ShouldCutVisitShort()
        => EngineObject.Exists(Npc.AggroMotor.Target) || Npc.DefaultState.State == NPCDefaultSubState.Flee
            || quedInteractiontypeChange == InteractionType.ObserveTarget;

    private void UpdateVisit()
    {
        if (Interaction == null)
        {
            // the point was let go while the NPC was switched off
            StateMachine.ChangeState(Npc.DefaultState);
            return;
        }
        var anim = Npc.Animator;
        var t = Npc.Transform;
        switch (State)
        {
            case NPCInteractionSubState.Initializing:
                timer += Time.deltaTime;
                if (timer >= Npc.Data.PathCalculationInterval)
                {
                    if (EngineObject.Exists(Interaction.NavTarget)) Npc.NavMotor.SetDestination(Interaction.NavTarget!.position);
                    timer = 0f;
                }
                Npc.DefaultAnimate();
                if (Npc.NavMotor.HasReachedDestination()) ChangeSubState(NPCInteractionSubState.Interacting);
                if (ShouldCutVisitShort()) StateMachine.ChangeState(Npc.DefaultState);
                return;
            case NPCInteractionSubState.Interacting:
                timer += Time.deltaTime;
                if ((timer >= Interaction.InteractionDuration || ShouldCutVisitShort()) && timer >= Interaction.TimeToCompleteEnterState)
                    ChangeSubState(NPCInteractionSubState.Exiting);
                t.position += anim.RootMotion_PositionDelta;
                break;
            case NPCInteractionSubState.Exiting:
                // Walk on only once the step back onto the way is over as well: a walk started under the tween
                // would be dragged by it, and one started off the mesh would not start at all.
                if (anim.AnimatorBool(anim.L0_IsFree) && !Npc._positionTween.isActive)
                {
                    if (quedInteractiontypeChange == InteractionType.ObserveTarget)
                    {
                        timer = 0f;
                        OnExitDefaultInteraction();
                        State = NPCInteractionSubState.Observing;
                        InteractionType = InteractionType.ObserveTarget;
                        return;
                    }
                    StateMachine.ChangeState(Npc.DefaultState);
                    return;
                }
                if (AutoSync) t.position += anim.RootMotion_PositionDelta;
                break;
        }
        t.rotation *= anim.RootMotion_RotationDelta;
    }

    private void UpdateWatching()
    {
        var anim = Npc.Animator;
        if (State == NPCInteractionSubState.Interacting)
        {
            Npc.DefaultAnimate();
            timeInState += Time.deltaTime;
            if (anim.AnimatorBool(anim.L0_IsFree)) State = NPCInteractionSubState.Observing;
            return;
        }
        if (State != NPCInteractionSubState.Observing) return;

        var target = TargetToObserve;
        if (!EngineObject.Exists(target) || target!.TargetState == TargetState.Null)
        {
            Leave();
            return;
        }
        Npc.DefaultAnimate();
        if (target.IsUnderAttack) timeInState = -2f;
        if (target.TargetState == TargetState.Default && timeInState > WatchFightTime) { Leave(); return; }
        if (EngineObject.Exists(Npc.AggroMotor.Target)) { Leave(); return; }
        if (timeInState > WatchCorpseTime && target.TargetState == TargetState.Dead) { Leave(); return; }

        timer += Time.deltaTime;
        timeInState += Time.deltaTime;
        var own = Npc.Transform.position;
        if (timer > Npc.Data.PathCalculationInterval)
        {
            if (Vector3.Distance(target.Position(), own) > WatchRange) { Leave(); return; }
            timer = 0f;
        }

        var d = target.Position() + target.Velocity() - own;
        d.Y = 0f;
        var f = Npc.Transform.forward;
        f.Y = 0f;
        if (d.LengthSquared() < 1e-10f || f.LengthSquared() < 1e-10f) return;
        d = Vector3.Normalize(d);
        f = Vector3.Normalize(f);
        if (Vector3.Dot(d, f) < 0.7f)
        {
            anim.AnimatorBoolUpdate(anim.L0_IsFree, false);
            State = NPCInteractionSubState.Interacting;
            TriggerTurnAnimation(d);
        }
    }

    private void Leave()
    {
        Npc.Animator.CrossFade(Npc.Animator.Locomotion, 0.3f, 0);
        StateMachine.ChangeState(Npc.DefaultState);
    }

    /// <summary>Plays the turn toward <paramref name="targetDirection"/> (a turn back past 110°) and tweens the NPC round to face it.</summary>
    public void TriggerTurnAnimation(Vector3 targetDirection)
    {
        var f = Npc.Transform.forward;
        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(targetDirection)), -1f, 1f);
        bool right = Vector3.Cross(f, targetDirection).Y > 0f;
        string state = MathF.Acos(cos) * (180f / MathF.PI) > 110f
            ? right ? "Turn Back Right" : "Turn Back Left"
            : right ? "Turn Right" : "Turn Left";
        Npc.Animator.CrossFade(state, 0.2f, 0);
        Npc.LookAt(-targetDirection, SyncTime, 3);
    }

    public override void ExitState()
    {
        if (!Npc.NavMotor.IsAgentEnabled) Npc.NavMotor.ToggleAgentCollision(true);
        if (InteractionType == InteractionType.Default) OnExitDefaultInteraction();
        InteractionType = InteractionType.Default;
        quedInteractiontypeChange = InteractionType.Default;
        TargetToObserve = null;
        Npc.ThreatDetector.IsActive = false;
    }

    /// <summary>Back on the way after a point visit: the agent walks again and the point is free.</summary>
    public void OnExitDefaultInteraction()
    {
        var nav = Npc.NavMotor;
        nav.SetCanMove(true);
        nav.SetAgentMovementSpeed(ApproachSpeed);
        nav.SetAgentStopingDistance(WalkStoppingDistance);
        nav.SetAgentUpdatePosition(true);
        nav.SetAgentUpdateRotation(true);
        ReleasePoint();
    }

    /// <summary>Lets go of the visited point, if any (also when the NPC is switched off or removed mid-visit).</summary>
    public void ReleasePoint()
    {
        if (Interaction != null) Interaction.IsOccupied = false;
        Interaction = null;
    }

    public override void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling)
    {
        if (State != NPCInteractionSubState.Interacting)
        {
            Npc.DefaultState.RecieveHit(reaction, directionToHit, flingForce, targetBodyPart, TriggerFling);
            return;
        }
        float force = TriggerFling ? flingForce : HitForce;
        Npc.Ragdoller.AddForceAndTorqueToChain(directionToHit * force, ForceMode.Force, 0.2f, 2);
        StateMachine.ChangeState(Npc.RagdollState);
    }

    public override void OnBump(Vector3 bumpDirection, float impactForce)
    {
        if (quedInteractiontypeChange == InteractionType.ObserveTarget || State == NPCInteractionSubState.Initializing)
        {
            Npc.DefaultState.OnBump(bumpDirection, impactForce);
            return;
        }
        if (impactForce < KnockOverBump) return;
        Npc.Ragdoller.AddForceAndTorqueToChain(-bumpDirection * impactForce * BumpForceScale, ForceMode.Force, 0.2f, 2);
        StateMachine.ChangeState(Npc.RagdollState);
    }

    public override void OnHitByRagdoll(Vector3 force)
    {
        Npc.Ragdoller.AddForce(force, ForceMode.Force, 0.2f);
        StateMachine.ChangeState(Npc.RagdollState);
    }

    public override void OnSlideTackle(Vector3 slideDirection, float impactForce) => Npc.DefaultState.OnSlideTackle(slideDirection, impactForce);
}

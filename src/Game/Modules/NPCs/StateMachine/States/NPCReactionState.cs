using System.Numerics;
using Brenvik.NPCs.StateMachine;

namespace Brenvik.NPCs.States;

public enum ReactionType
{
    RootMotion = 0,
    Blended = 1,
}

/// <summary>
/// "REACTION": a short bump reaction. A full-body one (layer 0) stops the agent and lets the clip's root motion
/// carry the NPC; an upper-body one (layer 1) is blended over the walk, which goes on. Back to "DEFAULT" when the
/// clip's layer is free again. A new bump restarts it; hits, tackles and ragdoll impacts act as in DEFAULT.
/// </summary>
public sealed class NPCReactionState : NPCState
{
    /// <summary>Set by DEFAULT before the change.</summary>
    public ReactionType State;
    /// <summary>Seconds since the last path request.</summary>
    public float timer;

    public NPCReactionState(NPCStateMachine stateMachine, NPCController npc, string stateName) : base(stateMachine, npc, stateName) { }

    public override void EnterState()
    {
        Npc.pathCalculationTimer = 0f;
        var a = Npc.Animator;
        if (State == ReactionType.Blended)
        {
            if (!a.AnimatorBool(a.L0_IsFree)) a.CrossFade(a.Locomotion, 0.3f, 0);
            a.SetLayerWeight(1, 1f, 0.5f);
            a.AnimatorBoolUpdate(a.L1_IsFree, false);
            return;
        }
        Npc.NavMotor.SetCanMove(false);
        a.AnimatorBoolUpdate(a.L0_IsFree, false);
        if (!a.AnimatorBool(a.L1_IsFree)) a.SetLayerWeight(1, 0f, 0.5f);
    }

    public override void UpdateState()
    {
        var a = Npc.Animator;
        if (State == ReactionType.Blended)
        {
            Npc.DefaultAnimate();
            if (a.AnimatorBool(a.L1_IsFree))
            {
                a.SetLayerWeight(1, 0f, 0.25f);
                StateMachine.ChangeState(Npc.DefaultState);
            }
            if (Npc.WaypointMotor.HasBeenInitialized() && Npc.NavMotor.Speed >= 0.05f) Npc.WalkTheWaypoints(ref timer);
            return;
        }
        if (Npc.NavMotor.IsOnNavMesh) Npc.NavMotor.Move(a.RootMotion_PositionDelta);
        Npc.Transform.rotation *= a.RootMotion_RotationDelta;
        if (a.AnimatorBool(a.L0_IsFree))
        {
            StateMachine.ChangeState(Npc.DefaultState);
            Npc.NavMotor.SetCanMove(true);
        }
    }

    public override void ExitState() => Npc.Animator.SetLayerWeight(1, 0f, 0.25f);

    public override void OnBump(Vector3 bumpDirection, float impactForce)
    {
        Npc.bumpCount++;
        NPCDefaultState.HandleBump(Npc, bumpDirection, impactForce);
    }

    public override void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling)
        => NPCDefaultState.HandleHit(Npc, reaction, directionToHit, flingForce, targetBodyPart, TriggerFling);

    public override void OnSlideTackle(Vector3 slideDirection, float impactForce) => NPCDefaultState.HandleSlideTackle(Npc, slideDirection, impactForce);

    public override void OnHitByRagdoll(Vector3 force) => NPCDefaultState.HandleHitByRagdoll(Npc, force);
}

using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.NPCs.StateMachine;
using Engine.Core;
using Engine.Physics;
using Random = Engine.Mathematics.Random;

namespace Brenvik.NPCs.States;

/// <summary>
/// "DEFAULT": the NPC walks the waypoint graph at a roaming speed (or runs it fleeing), asking the agent for the
/// current waypoint's point and taking the next waypoint on arrival. An NPC with a target that is not fleeing goes
/// on to "AGGRO" as soon as it enters. Bumps become reactions ("REACTION") or knock the NPC over ("RAGDOLL"), hits
/// hand it to "AGGRO" reacting, slide tackles and ragdolls flying into it knock it over. REACTION shares these
/// handlers.
/// </summary>
public sealed class NPCDefaultState : NPCState
{
    /// <summary>Roam or Flee; other code may set it while DEFAULT is not current, and entering applies it.</summary>
    public NPCDefaultSubState State = NPCDefaultSubState.Roam;
    /// <summary>Seconds since the last path request.</summary>
    public float timer;
    /// <summary>The point on the current waypoint the NPC walks to (set at start and on every arrival).</summary>
    public Vector3 Destination;

    public NPCDefaultState(NPCStateMachine stateMachine, NPCController npc, string stateName) : base(stateMachine, npc, stateName) { }

    public override void EnterState()
    {
        Npc.ThreatDetector.IsActive = true;
        if (EngineObject.Exists(Npc.AggroMotor.Target) && State != NPCDefaultSubState.Flee)
        {
            StateMachine.ChangeState(Npc.AggroState);
            return;
        }
        Npc.NavMotor.SetAgentUpdateRotation(true);
        Npc.NavMotor.SetAgentUpdatePosition(true);
        Npc.NavMotor.Refresh();
        ChangeSubState(State);
    }

    /// <summary>Takes the sub-state and the walking or running speed that goes with it.</summary>
    public void ChangeSubState(NPCDefaultSubState newState)
    {
        State = newState;
        var d = Npc.Data;
        float speed = newState == NPCDefaultSubState.Flee ? Random.Range(d.MinFleeSpeed, d.MaxFleeSpeed) : Random.Range(d.MinRoamSpeed, d.MaxRoamSpeed);
        Npc.NavMotor.SetAgentMovementSpeed(speed);
    }

    public override void ExitState() => Npc.ThreatDetector.IsActive = false;

    public override void UpdateState()
    {
        Npc.DefaultAnimate();
        Npc.WalkTheWaypoints(ref timer);
    }

    /// <summary>Bumps stronger than this knock the NPC over.</summary>
    public const float RagdollBumpForce = 8.5f;
    /// <summary>Bumps stronger than this play a full-body reaction instead of an upper-body one; weaker ones from behind are ignored.</summary>
    public const float StrongBumpForce = 7f;
    /// <summary>|dot(bump, forward)| below this is a bump from the side.</summary>
    public const float SideBumpDot = 0.3f;

    public override void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling)
        => HandleHit(Npc, reaction, directionToHit, flingForce, targetBodyPart, TriggerFling);

    public override void OnBump(Vector3 bumpDirection, float impactForce) => HandleBump(Npc, bumpDirection, impactForce);

    public override void OnSlideTackle(Vector3 slideDirection, float impactForce) => HandleSlideTackle(Npc, slideDirection, impactForce);

    public override void OnHitByRagdoll(Vector3 force) => HandleHitByRagdoll(Npc, force);

    /// <summary>
    /// A hit while walking: turn against a hit from the front (staggering back) or turn the back to one from behind
    /// (playing a back reaction), play it, and hand the NPC to AGGRO reacting; a flinging hit then throws it.
    /// </summary>
    public static void HandleHit(NPCController npc, int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool triggerFling)
    {
        var aggro = npc.AggroState;
        aggro.hasHitWall = false;
        if (Vector3.Dot(directionToHit, npc.Transform.forward) < 0f)
        {
            npc.LookAt(directionToHit, 0.5f, 3);
            aggro.isStaggeringbackward = true;
        }
        else
        {
            aggro.isStaggeringbackward = false;
            npc.LookAt(-directionToHit, 0.5f, 3);
            reaction = GameplayGlobal.GetBackHitFromFrontHit(reaction);
        }
        npc.Animator.CrossFade(GameplayGlobal.ReactionToAnimStateName(reaction), 0.15f, 0);
        npc.Animator.AnimatorBoolUpdate(npc.Animator.L0_IsFree, false);
        aggro.isReactingToHit = true;
        aggro.State = Brenvik.NPCs.States.AggroSubstate.Reacting;
        npc.StateMachine.ChangeState(aggro);
        if (!triggerFling) return;
        npc.Ragdoller.AddForceAndTorqueToChain(directionToHit * flingForce, ForceMode.Force, 0.2f, targetBodyPart);
        npc.StateMachine.ChangeState(npc.RagdollState);
    }

    /// <summary>
    /// A bump: a hard one knocks the NPC over; otherwise by where it came from a side bump turns the NPC away and
    /// staggers it, a front bump plays a light upper-body or a strong full-body reaction, and a back bump is
    /// ignored unless strong.
    /// </summary>
    public static void HandleBump(NPCController npc, Vector3 bumpDirection, float impactForce)
    {
        if (impactForce > RagdollBumpForce)
        {
            npc.Ragdoller.AddForce(-bumpDirection * impactForce, ForceMode.Force, 0.2f);
            npc.StateMachine.ChangeState(npc.RagdollState);
            return;
        }
        var t = npc.Transform;
        float d = Vector3.Dot(bumpDirection, t.forward);
        string state;
        int layer = 0;
        if (MathF.Abs(d) < SideBumpDot)
        {
            npc.LookAt(bumpDirection, 0.2f, 3);
            state = "Bump_B";
        }
        else if (d > 0f)
        {
            bool right = Vector3.Dot(bumpDirection, t.right) > 0f;
            if (impactForce > StrongBumpForce) state = right ? "Bump_R" : "Bump_L";
            else { state = right ? "Bump_FR" : "Bump_FL"; layer = 1; }
        }
        else
        {
            if (impactForce < StrongBumpForce) return;
            npc.LookAt(bumpDirection, 0.2f, 3);
            state = "Bump_B";
        }
        npc.Animator.CrossFade(state, 0.2f, layer);
        npc.ReactionState.State = layer == 0 ? ReactionType.RootMotion : ReactionType.Blended;
        npc.StateMachine.ChangeState(npc.ReactionState);
    }

    /// <summary>A slide tackle sweeps both legs (along the slide and upward) while the NPC can be knocked over.</summary>
    public static void HandleSlideTackle(NPCController npc, Vector3 slideDirection, float impactForce)
    {
        var r = npc.Ragdoller;
        if (!r.Interuptable) return;
        r.AddForceAndTorqueToChain(slideDirection * impactForce, ForceMode.Force, 0.2f, RightLegChain);
        r.AddForceAndTorqueToChain(Vector3.UnitY * 8f * impactForce, ForceMode.Force, 0.2f, RightLegChain);
        r.AddForceAndTorqueToChain(slideDirection * impactForce, ForceMode.Force, 0.2f, LeftLegChain);
        r.AddForceAndTorqueToChain(Vector3.UnitY * 8f * impactForce, ForceMode.Force, 0.2f, LeftLegChain);
        npc.StateMachine.ChangeState(npc.RagdollState);
    }

    /// <summary>A ragdoll flew into the NPC: it is pushed on along and falls.</summary>
    public static void HandleHitByRagdoll(NPCController npc, Vector3 force)
    {
        npc.Ragdoller.AddForce(force, ForceMode.Force, 0.2f);
        npc.StateMachine.ChangeState(npc.RagdollState);
    }

    /// <summary>Ragdoll chain numbers.</summary>
    public const int CoreChain = 2, LeftLegChain = 16, RightLegChain = 32;
}

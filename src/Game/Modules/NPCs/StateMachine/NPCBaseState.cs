/*
 * Gives a new state empty overrides to fill in; the constructor only passes its arguments to
 * NPCState, which stores them.
 */
using System.Numerics;

namespace Brenvik.NPCs.StateMachine;

/// <summary>An empty template to copy when writing a new NPC state; no NPC creates it.</summary>
public class NPCBaseState : NPCState
{
    public NPCBaseState(NPCStateMachine stateMachine, NPCController npc, string stateName) : base(stateMachine, npc, stateName) { }

    public override void EnterState() { }
    public override void ExitState() { }
    public override void UpdateState() { }
    public override void PhysicsUpdateState() { }
    public override void LateUpdateState() { }
    public override void OnBump(Vector3 bumpDirection, float impactForce) { }
    public override void OnSlideTackle(Vector3 slideDirection, float impactForce) { }
    public override void OnHitByRagdoll(Vector3 force) { }
    /// <summary>
    /// NotifyAttack is not overridden here, so a copy inherits the base's empty one; a state that
    /// must remember its attacker overrides it, as NPCAggroState does.
    /// </summary>
    public override void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling) { }
}

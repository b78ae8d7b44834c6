/*
 * Holds what a state acts through: the machine it asks for a change and the controller whose
 * components it drives. NPCStateMachine runs ExitState on the old state before EnterState on the
 * new one.
 */
using System.Numerics;
using Brenvik.Core.Shared;

namespace Brenvik.NPCs.StateMachine;

/// <summary>Base of the NPC's six states: a plain object owned by its controller; every operation is empty here.</summary>
public abstract class NPCState
{
    public NPCStateMachine StateMachine;
    public NPCController Npc;
    public string m_stateName;

    protected NPCState(NPCStateMachine stateMachine, NPCController npc, string stateName)
    {
        StateMachine = stateMachine;
        Npc = npc;
        m_stateName = stateName;
    }

    /// <summary>
    /// May itself call ChangeState, as NPCDefaultState does when a target exists; CurrentState is
    /// already this state, so its own ExitState runs next.
    /// </summary>
    public virtual void EnterState() { }
    public virtual void ExitState() { }
    public virtual void UpdateState() { }
    public virtual void PhysicsUpdateState() { }
    public virtual void LateUpdateState() { }
    public virtual void OnBump(Vector3 bumpDirection, float impactForce) { }
    public virtual void OnSlideTackle(Vector3 slideDirection, float impactForce) { }
    public virtual void OnHitByRagdoll(Vector3 force) { }
    public virtual void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling) { }
    /// <summary>
    /// NPCAggroState sends LungeTime minus DodgeStartTime as the window: 0.6 and 0.2 give 0.4
    /// seconds.
    /// </summary>
    public virtual void NotifyAttack(float dodgeWindow, IAttacker attacker) { }

    public override string ToString() => m_stateName;
}

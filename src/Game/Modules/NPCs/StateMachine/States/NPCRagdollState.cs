using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.NPCs.StateMachine;
using Engine.Core;
using Engine.Physics;
using Random = Engine.Mathematics.Random;

namespace Brenvik.NPCs.States;

/// <summary>
/// "RAGDOLL": the NPC falls as a ragdoll with its agent stopped. Each fall draws whether the NPC is to die; a
/// death drawn once is carried out at the next fall (or the next blow while it lies): the player is paid, the
/// body goes limp and never gets up. A living NPC gets up through the ragdoll's get-up clip and roams again (or
/// flees, giving up its fight); one that lies still too long is shoved loose.
/// </summary>
public sealed class NPCRagdollState : NPCState
{
    /// <summary>Seconds the ragdoll has lain still.</summary>
    public float ragdollTime;
    /// <summary>Drawn at a fall; never cleared.</summary>
    public bool isDead;
    /// <summary>The death has been carried out (paid, limp); never cleared.</summary>
    public bool hasSetUpDeath;

    /// <summary>Money paid for a death: from 50 up to, not including, 200.</summary>
    public const int MinPayout = 50, MaxPayoutExclusive = 200;
    /// <summary>A ragdoll whose main body is slower than this (m/s) counts as lying still.</summary>
    public const float StillSpeed = 1f;
    /// <summary>Seconds of lying still before the ragdoll is shoved loose.</summary>
    public const float UnstuckAfter = 5f;

    public NPCRagdollState(NPCStateMachine stateMachine, NPCController npc, string stateName) : base(stateMachine, npc, stateName) { }

    public override void EnterState()
    {
        var a = Npc.Animator;
        var r = Npc.Ragdoller;
        if (isDead && !hasSetUpDeath)
        {
            hasSetUpDeath = true;
            Npc.PlayerMoney_EC?.ModifyAmmount(Random.Range(MinPayout, MaxPayoutExclusive));
            r.DeadRagdoll();
            a.AnimatorBoolUpdate(a.ragdolled, true);
        }
        else if (!isDead && !hasSetUpDeath)
        {
            int life = Random.Range(0, 10);
            int fate = Random.Range(0, 20);
            isDead = life >= fate;
        }
        a.CrossFade("Face_Ragdoll", 0.2f, 2);
        a.CrossFade("Fall Pose", 0.5f, 0);
        r.Interuptable = false;
        r.StartRagdoll(Vector3.Zero);
        a.AnimatorBoolUpdate(a.L0_IsFree, false);
        Npc.NavMotor.SetCanMove(false);
        Npc.NavMotor.SetAgentUpdatePosition(false);
        ragdollTime = 0f;
        Npc.TargetState = TargetState.Fallen;
        Npc.CharacterEventBus.InvokeFallDown(Npc);
    }

    public override void UpdateState()
    {
        var a = Npc.Animator;
        if (a.AnimatorBool(a.L0_IsFree) && !a.AnimatorBool(a.ragdolled))
        {
            Npc.Ragdoller.FinishRagdoll();
            if (Npc.ThreatDetector.ShouldFleeFight(1f))
            {
                Npc.AggroMotor.ResolveThreat();
                Npc.DefaultState.State = NPCDefaultSubState.Flee;
            }
            else Npc.DefaultState.State = NPCDefaultSubState.Roam;
            StateMachine.ChangeState(Npc.DefaultState);
        }
        if (isDead) return;
        var body = Npc.Ragdoller.mainRb;
        if (!EngineObject.Exists(body)) return;
        if (body!.velocity.Length() < StillSpeed)
        {
            ragdollTime += Time.deltaTime;
            if (ragdollTime > UnstuckAfter)
            {
                Npc.Ragdoller.UnStuck();
                ragdollTime = 0f;
            }
        }
        else ragdollTime = 0f;
    }

    public override void ExitState()
    {
        Npc.SequenceState.State = SequenceVictimState.None;
        Npc.Ragdoller.Interuptable = true;
        Npc.NavMotor.SetCanMove(true);
        Npc.NavMotor.SetAgentUpdatePosition(true);
        Npc.TargetState = TargetState.Default;
    }

    public override void OnHitByRagdoll(Vector3 force)
    {
        Npc.Ragdoller.AddForce(force, ForceMode.Force, 0.2f);
        StateMachine.ChangeState(this);
    }

    public override void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling)
    {
        Npc.Ragdoller.AddForceAndTorqueToChain(2f * directionToHit, ForceMode.Impulse, 0.15f, NPCDefaultState.CoreChain);
        StateMachine.ChangeState(this);
    }
}

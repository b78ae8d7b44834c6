using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.NPCs.ScriptableObjects.Components;
using Brenvik.NPCs.StateMachine;
using Engine.Core;
using Engine.Mathematics;
using Random = Engine.Mathematics.Random;

namespace Brenvik.NPCs.States;

/// <summary>
/// "AGGRO": the NPC takes part in the fight round its attacker component's target. For now it stands its ground
/// facing the target while the director runs; the fight itself (strafing, repositioning, chasing, attacking) is
/// still to come. Without a target it goes back to "DEFAULT" on its next update, never within the frame it came in.
/// </summary>
public sealed class NPCAggroState : NPCState
{
    public AggroSubstate State = AggroSubstate.Idle;
    public int comboCount;
    public float timeToExitState;
    public float lerpVal;
    /// <summary>Written by DEFAULT and REACTION before a hit hands the NPC over: the reaction pushes it backwards.</summary>
    public bool isStaggeringbackward;
    /// <summary>Written by DEFAULT and REACTION before a hit: the reaction has not hit a wall yet.</summary>
    public bool hasHitWall;
    /// <summary>Written by DEFAULT and REACTION before a hit: the Reacting sub-state plays a hit reaction.</summary>
    public bool isReactingToHit;
    public Vector3 reservation;
    public BotAttackData attackData;
    public bool needsToReposition;

    public NPCAggroState(NPCStateMachine stateMachine, NPCController npc, string stateName) : base(stateMachine, npc, stateName) { }

    public override void EnterState()
    {
        Npc.NavMotor.SetAgentUpdateRotation(false);
        Npc.NavMotor.SetAgentSpeed(0f);
        Npc.AggroMotor.BotReservation = Npc.Transform.position;
        Npc.AggroMotor.IsActive = true;
    }

    public override void ExitState()
    {
        State = AggroSubstate.Idle;
        Npc.AggroMotor.IsActive = false;
        isReactingToHit = false;
        DeInitializeAttack();
    }

    public override void UpdateState()
    {
        var target = Npc.AggroMotor.Target;
        if (!EngineObject.Exists(target))
        {
            Npc.Animator.CrossFade(Npc.Animator.Locomotion, 0.6f, 0);
            StateMachine.ChangeState(Npc.DefaultState);
            return;
        }
        Npc.DefaultAnimate();
        Npc.FaceTowards(target!.Position(), Npc.Data.strafeRotationSpeed);
    }

    /// <summary>Gives the attack job back when this NPC holds it, growing the target's intensity after a single attack.</summary>
    public void DeInitializeAttack()
    {
        var target = Npc.AggroMotor.Target;
        if (!EngineObject.Exists(target) || !ReferenceEquals(target!.CurrentAttacker, Npc.AggroMotor)) return;
        if (target.AttackersState == AttackersState.SingleAttacker)
        {
            target.Intensity += Random.Range(1f, MathF.Max(1f, Npc.Data.IntensityMaxRate));
            target.ChangeAttackerState(AttackersState.Idle);
        }
        target.IsUnderAttack = false;
        target.CurrentAttacker = null;
    }

    /// <summary>The director handed this NPC the attack job.</summary>
    public void OnAttackJobGotten() { }

    /// <summary>A closer attacker took the job away.</summary>
    public void OnAttackJobStolen() { }
}

using System.Numerics;
using Brenvik.NPCs.StateMachine;
using Engine.Core;
using Random = Engine.Mathematics.Random;

namespace Brenvik.NPCs.States;

/// <summary>
/// "DEFAULT": the NPC walks the waypoint graph at a roaming speed (or runs it fleeing), asking the agent for the
/// current waypoint's point and taking the next waypoint on arrival. An NPC with a target that is not fleeing goes
/// on to "AGGRO" as soon as it enters.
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
}

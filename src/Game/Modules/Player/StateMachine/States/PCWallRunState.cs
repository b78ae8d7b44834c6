using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;

namespace Brenvik.Player.States;

/// <summary>"WALL RUNNING": running along a wall. The run itself is still to come; for now the state hands back at once.</summary>
public class PCWallRunState : PCPendingState
{
    /// <summary>Wall runs since the character last stood on the ground.</summary>
    public int WallRunCount;
    public WallRunData WallRunData;
    public PCWallRunState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

}

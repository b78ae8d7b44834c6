using System.Numerics;
using Brenvik.Content.NPCs;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Brenvik.NPCs.StateMachine;
using Engine.Core;

namespace Game.Tests.Modules.NPCs;

/// <summary>A stand-in state that records what reaches it, so a test sees what the controller passed on.</summary>
internal sealed class RecordingState : NPCState
{
    public readonly List<(Vector3 direction, float force)> Bumps = new();
    public readonly List<(Vector3 direction, float force, Vector3 playerVelocity)> SlideTackles = new();
    public IPlayerCharacter? Player;

    public RecordingState(NPCController npc) : base(npc.StateMachine, npc, "RECORDING") { }

    public override void OnBump(Vector3 bumpDirection, float impactForce) => Bumps.Add((bumpDirection, impactForce));

    public override void OnSlideTackle(Vector3 slideDirection, float impactForce)
        => SlideTackles.Add((slideDirection, impactForce, Player?.Velocity() ?? default));
}

internal static class NPCTestKit
{
    /// <summary>A fresh NPC from the calm template standing at <paramref name="at"/> facing <paramref name="forward"/>, without a waypoint.</summary>
    public static NPCController Spawn(Vector3 at, Vector3 forward, float aggression = 0.5f, int look = 0)
    {
        var npc = NPCTemplates.Spawn(NPCTemplates.NPC_A, at, Engine.Mathematics.QuaternionMath.LookRotation(forward, Vector3.UnitY), look);
        npc.ThreatDetector.Aggression = aggression;
        return npc;
    }

    /// <summary>Puts <paramref name="npc"/> in a recording state (it counts as neither DEFAULT nor AGGRO nor RAGDOLL).</summary>
    public static RecordingState Record(NPCController npc, IPlayerCharacter? player = null)
    {
        var r = new RecordingState(npc) { Player = player };
        npc.StateMachine.ChangeState(r);
        return r;
    }
}

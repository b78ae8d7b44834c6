using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.NPCs.StateMachine;
using Engine.Core;
using Engine.Physics;

namespace Brenvik.NPCs.States;

/// <summary>
/// "SEQUENCE": the NPC as the victim of a takedown, grapple throw or launch-off. The host puts it here waiting,
/// places it with tweens and then starts its victim animation; while performing, the animation's root motion moves
/// it (for most kinds through a collide-and-slide against the world, so it never ends up inside a wall), and when
/// the animation ends it falls into "RAGDOLL".
/// </summary>
public sealed class NPCSequenceState : NPCState
{
    /// <summary>Seconds the air-takedown victim has seen layer 0 free; it falls once this passes <see cref="AirExitDelay"/>.</summary>
    public const float AirExitDelay = 0.3f;
    /// <summary>How far short of a wall the collide-and-slide stops, metres.</summary>
    public const float WallSkin = 0.01f;
    /// <summary>How much farther than the step the collide-and-slide looks ahead, metres.</summary>
    public const float CastReach = 0.05f;
    public const int SlidePasses = 3;

    public SequenceVictimState State;
    public SequenceType SequenceType;
    /// <summary>Seconds layer 0 has been free during an air takedown.</summary>
    public float exitTimer;
    /// <summary>Animation notifications received in this sequence (grapple throw and launch-off).</summary>
    public int NotifyCount;

    public NPCSequenceState(NPCStateMachine stateMachine, NPCController npc, string stateName) : base(stateMachine, npc, stateName) { }

    public override void EnterState()
    {
        exitTimer = 0f;
        NotifyCount = 0;
        Npc.MovementPill.enabled = false;
        Npc.NavMotor.SetCanMove(false);
        Npc.NavMotor.SetAgentUpdatePosition(false);
        Npc.NavMotor.SetAgentUpdateRotation(false);
        Npc.Animator.CrossFade(Npc.Animator.Locomotion, 0.3f, 0);
        // the NPC's own attackers hold off while it is somebody else's victim
        Npc.AttackersState = AttackersState.Idle;
        Npc.IdleGracePeriod = 9999f;
    }

    public override void ExitState()
    {
        Npc.MovementPill.enabled = true;
        Npc.NavMotor.SetCanMove(true);
        Npc.NavMotor.SetAgentUpdatePosition(true);
        Npc.NavMotor.SetAgentUpdateRotation(true);
        Npc.IdleGracePeriod = 1f;
        if (SequenceType == SequenceType.GrappleThrow) Npc.Animator.AnimatorFloatUpdate(Npc.Animator.blend_1, 0f, true);
        // Other kinds stay "performing" until the NPC is back on its feet: the player's takedown search reads it.
        else if (SequenceType == SequenceType.VaultTakeDown) State = SequenceVictimState.None;
    }

    /// <summary>The host's cue: play the victim's part of the sequence.</summary>
    public void NotifySequenceAnimation(string stateName, float crossFadeDuration, Vector3 directionToHit, float ragdollBlendDuration, float ragdollBlendDelay)
    {
        State = SequenceVictimState.PerformingAction;
        var anim = Npc.Animator;
        anim.AnimatorBoolUpdate(anim.L0_IsFree, false);
        Npc.TargetState = TargetState.Fallen;
        var ragdoller = Npc.Ragdoller;
        switch (SequenceType)
        {
            case SequenceType.AirTakeDown:
            {
                var h = new Vector3(directionToHit.X, 0f, directionToHit.Z);
                if (Vector3.Dot(h, Npc.Transform.forward) < 0f)
                {
                    Npc.LookAt(h, crossFadeDuration, 3);
                    anim.CrossFade("AirTakeDown_Victim", crossFadeDuration, 0);
                }
                else
                {
                    Npc.LookAt(-h, crossFadeDuration, 3);
                    anim.CrossFade("AirTakeDown_Victim_Back", crossFadeDuration, 0);
                }
                ragdoller.MoveRagdollToExclusiveWorldLayer();
                ragdoller.RagdollBlendedAnimation(0.3f, 0.2f);
                break;
            }
            case SequenceType.BaseTakeDown:
                anim.CrossFade(stateName, crossFadeDuration, 0);
                ragdoller.MoveRagdollToExclusiveWorldLayer();
                ragdoller.TweenRagdollBlendValue(1f, ragdollBlendDuration, ragdollBlendDelay);
                break;
            case SequenceType.VaultTakeDown:
                // the vault takedown's victim is driven by the hits that follow
                break;
            case SequenceType.EnvironmentalTakeDown:
                anim.CrossFade(stateName, crossFadeDuration, 0);
                if (ragdollBlendDelay > 0f)
                {
                    ragdoller.MoveRagdollToExclusiveWorldLayer();
                    ragdoller.TweenRagdollBlendValue(1f, ragdollBlendDuration, ragdollBlendDelay);
                }
                break;
            case SequenceType.GrappleThrow:
                NotifyCount++;
                anim.CrossFade(stateName, crossFadeDuration, 0);
                ragdoller.EnableRagdoll();
                break;
            case SequenceType.LaunchOff:
                if (NotifyCount == 1)
                {
                    // the second cue launches: crossFadeDuration carries the launch strength
                    NotifyCount++;
                    ragdoller.AddForce(directionToHit * crossFadeDuration, ForceMode.Force, 0.2f);
                    StateMachine.ChangeState(Npc.RagdollState);
                    return;
                }
                NotifyCount++;
                anim.CrossFade(stateName, crossFadeDuration, 0);
                break;
        }
    }

    public override void UpdateState()
    {
        switch (State)
        {
            case SequenceVictimState.Waiting:
                Npc.DefaultAnimate();
                return;
            case SequenceVictimState.None:
                return;
        }

        var anim = Npc.Animator;
        var t = Npc.Transform;
        switch (SequenceType)
        {
            case SequenceType.AirTakeDown:
            case SequenceType.BaseTakeDown:
                ManualCollision(true);
                break;
            case SequenceType.GrappleThrow when NotifyCount == 2:
                ManualCollision(false);
                break;
            case SequenceType.GrappleThrow:
            case SequenceType.EnvironmentalTakeDown:
                t.position += anim.RootMotion_PositionDelta;
                break;
        }
        t.rotation *= anim.RootMotion_RotationDelta;

        bool free = anim.AnimatorBool(anim.L0_IsFree);
        if (SequenceType == SequenceType.AirTakeDown)
        {
            if (free) exitTimer += Time.deltaTime;
            if (exitTimer > AirExitDelay) StateMachine.ChangeState(Npc.RagdollState);
        }
        else if (free) StateMachine.ChangeState(Npc.RagdollState);
    }

    /// <summary>
    /// Moves the NPC by this frame's root motion without entering world geometry: up to three casts of the body
    /// capsule, each from where the previous one left it, stopping <see cref="WallSkin"/> short of the nearest wall
    /// and sliding the rest of the step along it. Floors and ceilings never stop the step; the vertical part of
    /// the step is applied unchanged. With <paramref name="ignoreDistance"/> a wall the capsule already overlaps
    /// does not block.
    /// </summary>
    public void ManualCollision(bool ignoreDistance)
    {
        var t = Npc.Transform;
        var delta = Npc.Animator.RootMotion_PositionDelta;
        float dy = delta.Y;
        var rem = new Vector3(delta.X, 0f, delta.Z);
        var pos = t.position;
        float radius = Npc.MovementPill.radius;
        var hits = Npc._hits;

        for (int pass = 0; pass < SlidePasses; pass++)
        {
            float len = rem.Length();
            var dir = len <= 1e-5f ? Vector3.Zero : rem / len;
            Npc.GetCapsulePoints(pos, out var p1, out var p2);
            int count = len <= 1e-5f ? 0
                : Physics.CapsuleCastNonAlloc(p1, p2, radius, dir, hits, len + CastReach, Npc.WorldLayer, QueryTriggerInteraction.Ignore);
            int nearest = -1;
            for (int i = 0; i < count; i++)
            {
                ref var h = ref hits[i];
                if (Vector3.Dot(h.normal, Vector3.UnitY) > 0.5f || Vector3.Dot(h.normal, -Vector3.UnitY) > 0.5f) continue;
                if (ignoreDistance && h.distance <= 0f) continue;
                if (nearest < 0 || h.distance < hits[nearest].distance) nearest = i;
            }
            if (nearest < 0)
            {
                t.position = pos + rem + new Vector3(0f, dy, 0f);
                return;
            }
            var hit = hits[nearest];
            float move = MathF.Max(hit.distance - WallSkin, 0f);
            pos += dir * move;
            rem -= dir * move;
            var n = hit.normal;
            float nn = n.LengthSquared();
            if (nn > 0f) rem -= n * (Vector3.Dot(rem, n) / nn);
        }
        t.position = pos + new Vector3(0f, dy, 0f);
    }

    public override void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling)
    {
        if (SequenceType != SequenceType.VaultTakeDown) return;
        if (Vector3.Dot(directionToHit, Npc.Transform.forward) < 0f) Npc.LookAt(directionToHit, 0.5f, 3);
        else
        {
            Npc.LookAt(-directionToHit, 0.5f, 3);
            reaction = GameplayGlobal.GetBackHitFromFrontHit(reaction);
        }
        var anim = Npc.Animator;
        anim.CrossFade(GameplayGlobal.ReactionToAnimStateName(reaction), 0.15f, 0);
        anim.AnimatorBoolUpdate(anim.L0_IsFree, false);
        if (TriggerFling)
        {
            Npc.Ragdoller.AddForceAndTorqueToChain(directionToHit * flingForce, ForceMode.Force, 0.2f, targetBodyPart);
            StateMachine.ChangeState(Npc.RagdollState);
        }
        else
        {
            Npc.AggroState.State = AggroSubstate.Reacting;
            StateMachine.ChangeState(Npc.AggroState);
        }
    }
}

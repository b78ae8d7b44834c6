/*
 * Moves a struck player into the combat state with a reaction animation, or into the ragdoll state
 * when a ragdoll hits it.
 */
using System.Numerics;
using Brenvik.Core.Shared;
using Engine.Physics;
using Engine.Tweening;

namespace Brenvik.Player.States;

/// <summary>The hit reaction and the ragdoll hit the standing states share.</summary>
public static class PCSharedReactions
{
    public static void HitReaction(BVKCharacterController p, int reaction, Vector3 directionToHit)
    {
        // Either branch turns less than a half turn: with forward (0,0,1) and direction (0,0,-1)
        // the dot is -1, so the player faces (0,0,1) and keeps the given reaction.
        if (Vector3.Dot(directionToHit, p.Motor.CharacterForward) < 0f) p.LookAt(-directionToHit, 0.3f, Ease.OutSine);
        else
        {
            p.LookAt(directionToHit, 0.3f, Ease.OutSine);
            reaction = GameplayGlobal.GetBackHitFromFrontHit(reaction);
        }
        p.Animator?.CrossFade(GameplayGlobal.ReactionToAnimStateName(reaction), 0.15f, 0);
        p.CombatState.State = CombatSubState.RootMotionAction;
        p.StateMachine.ChangeState(p.CombatState);
    }

    public static void HitByRagdoll(BVKCharacterController p, Vector3 force)
    {
        // The switch comes first, so the force is added after the ragdoll state has been entered.
        p.StateMachine.ChangeState(p.RagdollState);
        p.Ragdoller?.AddForce(force, ForceMode.Force, 0.2f);
    }
}

using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.GameCamera;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Physics;
using static Brenvik.Player.States.PCParkourRules;

namespace Brenvik.Player.States;

/// <summary>
/// "RAGDOLL": the player is a ragdoll (bail, crash, throw, stuck fall) until the get-up animation has played,
/// with the unstuck helper for a body that lies still.
/// </summary>
public class PCRagdollState : PCState
{
    /// <summary>Seconds the ragdoll has been slower than 1 m/s.</summary>
    public float ragdollTime;

    // The get-up finished in this state's update: only then does leaving the state count as standing up. Leaving
    // while the body is still down is a re-entry (a second bail or fling), which must not look like a get-up.
    private bool _gettingUp;

    public PCRagdollState(PCStateMachine stateMachine, BVKCharacterController player, string stateName)
        : base(stateMachine, player, stateName) { }

    public override void EnterState()
    {
        var p = Player;
        _gettingUp = false;
        p.DefaultState.isRolling = false;
        CrossFade(p, "Face_Ragdoll", 0.2f, 2);
        CrossFade(p, "Fall Pose", 0.5f, 0);
        p.jumpTime = 0f;
        p._ChargedjumpRequested = false;
        p.Ragdoller?.StartRagdoll(p.Motor.BaseVelocity);
        SetBool(p, AnimParam.L0IsFree, false);
        SetNormalCapsule(p);
        var main = p.Ragdoller?.mainRb;
        if (main != null) main.gameObject.tag = "Player";
        ragdollTime = 0f;
        p.TargetState = TargetState.Fallen;
        if (p is ITarget target) p.CharacterEventBus?.InvokeFallDown(target);
        p.PlayerAudioEventChannel?.OnStartFall?.Invoke(p.Motor.gameObject);
        p.Motor.BaseVelocity = Vector3.Zero;
        p.CameraController?.ChangeState(CameraControllerState.Ragdoll);
    }

    public override void ExitState()
    {
        var p = Player;
        bool stillDown = !_gettingUp && p.Ragdoller != null && p.Ragdoller.isRagdolling;
        _gettingUp = false;
        if (stillDown) return;

        var m = p.Motor;
        var ground = m.GroundingStatus;
        ground.IsStableOnGround = true;
        ground.FoundAnyGround = true;
        m.GroundingStatus = ground;
        m.enabled = true;
        p._ChargedjumpRequested = false;
        p.jumpTime = 0f;
        var main = p.Ragdoller?.mainRb;
        if (main != null) main.gameObject.tag = "Untagged";
        p.TargetState = TargetState.Default;
        if (p is ITarget target) p.CharacterEventBus?.InvokeFallDown(target);
        p.SequenceState.State = SequenceVictimState.None;
        p.PlayerAudioEventChannel?.OnEndFall?.Invoke(m.gameObject);
        p.CameraController?.ChangeState(CameraControllerState.Default);
        PCParkourRules.Tutorial(p, 6);
    }

    public override void UpdateState()
    {
        var p = Player;
        var ragdoller = p.Ragdoller;

        if (GetBool(p, AnimParam.L0IsFree) && !GetBool(p, AnimParam.Ragdolled))
        {
            _gettingUp = true;
            StateMachine.ChangeState(p.DefaultState);
            ragdoller?.FinishRagdoll();
        }

        p.IdleState.movementInputTimer += Time.deltaTime;

        if (p._internalVelocityAdd.LengthSquared() > 0f)
        {
            // the velocity carried into the fall, as momentum for bones of the body's mean mass
            if (ragdoller?.Ragdoll != null) ragdoller.AddForce(p._internalVelocityAdd * ragdoller.Ragdoll.MeanMass(), ForceMode.Impulse, 0.2f);
            p._internalVelocityAdd = Vector3.Zero;
        }

        if (ragdoller == null) return;
        var body = ragdoller.mainRb;
        float speed = body != null ? body.velocity.Length() : 0f;
        if (speed < 1f)
        {
            ragdollTime += Time.deltaTime;
            if (ragdollTime > 5f)
            {
                ragdoller.UnStuck();
                ragdollTime = 0f;
            }
        }
        else ragdollTime = 0f;
    }

    public override void AfterCharacterUpdate(float deltaTime) => Player.Motor.enabled = false;

    public override bool IsColliderValidForCollisions(Collider coll) => NotIgnored(Player, coll);
}

/*
 * Runs the dodging and hit-reaction parts of the combat state. WasDodgeTriggered must come first:
 * it reads the press and leaves its verdict in shared flags (long, sprint, weave), which
 * EnterDodging reads when ChangeSubState starts the dodge. EnterDodging picks clip, direction and
 * duration; long dodges and weaves move on a position tween, short and sprint dodges on root
 * motion through DodgeVelocity. UpdateDodging buffers presses until the animator is free, then
 * hands over to a buffered dodge or attack, the crouch or roaming. RecieveHit starts the reaction
 * clip and its sub-state, which also ends when the animator is free.
 */
using System.Numerics;
using Brenvik.Core.Shared;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Tweening;
using static Brenvik.Player.States.PCParkourRules;

namespace Brenvik.Player.States;

// Dodges and hit reactions. An attacker warns the player when its attack starts; a dodge pressed while that
// warning is fresh is perfect: the player is invincible for the dodge, the attacker's attack counts as dodged and,
// close to the attacker, the dodge weaves round it to end behind it.
public partial class PCCombatState
{
    /// <summary>Seconds a dodge lasts before the clip's end is awaited.</summary>
    private float _dodgeTime;
    // The invincibility this state granted for a perfect dodge; only that one is taken back when the dodge is over.
    private bool _perfectDodgeInvincible;
    // The long dodge's crouch-size capsule is on.
    private bool _dodgeCapsuleOn;
    /// <summary>
    /// Both delegates are built once in the constructor and reused by each weave.
    /// </summary>
    private readonly Action _weaveSecondMove;
    private readonly Action<float> _writeYaw;

    /// <summary>An attack starts on the player: it lands in <paramref name="dodgeWindow"/> seconds.</summary>
    public void NotifyAttack(float dodgeWindow, IAttacker attacker)
    {
        // While a warning is still running, the new attacker takes the second slot and the first
        // keeps its own; a third would replace the second. One timer serves both: with 0.1 s left
        // of the first warning, a new one of 0.5 s sets the window to 0.5.
        var p = Player;
        if (availableDodgeWindow > 0f) p.SecondAttackerToDodge = attacker;
        else
        {
            p.AttackerToDodge = attacker;
            p.SecondAttackerToDodge = null;
        }
        availableDodgeWindow = dodgeWindow;
    }

    /// <summary>True when a dodge was requested this frame; decides its kind and handles a perfect dodge. Counts the window down.</summary>
    public bool WasDodgeTriggered()
    {
        // The window runs down only when this method is called. Roaming and attacking call it on
        // each update that gets past the grapple check, UpdateDodging only on a press it accepts
        // for buffering.
        var p = Player;
        if (availableDodgeWindow > 0f)
        {
            availableDodgeWindow -= Time.deltaTime;
            // A second attacker whose warning ran out undodged is forgotten.
            if (availableDodgeWindow <= 0f) p.SecondAttackerToDodge = null;
        }
        else availableDodgeWindow = 0f;

        // The second half keeps a running sprint dodge a sprint dodge when sprint is let go,
        // because UpdateDodging, DodgeRotation and DodgeVelocity read this flag on every step to
        // choose how the dodge moves and ends.
        bool sprinting = p.Input.SprintBeingHeld && p._moveInputVector.LengthSquared() > 0f;
        isSprintDodge = sprinting || (isSprintDodge && State == CombatSubState.Dodging && StateMachine.CurrentState == this);
        if (!p.Input.DodgeRequested) return false;
        // A press in the instant of a jump's take-off belongs to the air (the landing roll), not to a dodge.
        if (p.Motor.MustUnground()) return false;

        shouldDodgeAroundEnemy = false;
        DontRestrictMovementAfterDodge = false;
        IsLongDodge = p.Input.FocusBeingHeld;
        var attacker = p.AttackerToDodge;
        // Without a fresh warning or a living attacker the press still counts, as an ordinary
        // dodge with the flags set above.
        if (!(availableDodgeWindow > 0f) || attacker == null || !EngineObject.Exists(attacker)) return true;

        PCParkourRules.Tutorial(p, 7);
        attacker.WasMyAttackDodged = true;
        p.Invincible = true;
        _perfectDodgeInvincible = true;
        p.IdleGracePeriod = p.Data.IdleGracePeriodOnDodge;
        var second = p.SecondAttackerToDodge;
        if (second != null && EngineObject.Exists(second)) second.WasMyAttackDodged = true;

        var root = p.Motor.transform.position;
        var toAttacker = attacker.Position() - root;
        var e = VectorMath.Normalized(toAttacker);
        var move = p._moveInputVector;
        // A weave needs the attacker closer than 2 units and the player slower than 7. The move
        // input must be absent or point at the attacker: for a level unit input, 0.6 allows about
        // 53 degrees to either side. An input of length 0.5 aimed straight at it gives at most 0.5
        // and fails.
        if (attacker.CanBeDodged && p.movementMagnitude < 7f && Motor != null && Motor.IsThereSpaceForWeaveDodge(attacker.Attacker)
            && toAttacker.Length() < 2f && (move.LengthSquared() < 1e-10f || Vector3.Dot(e, move) > 0.6f))
        {
            shouldDodgeAroundEnemy = true;
            // A weave has its own clip and path, so both flags must go: a sprint flag would put it
            // on root motion in DodgeVelocity, and a long flag would give it the crouch capsule.
            isSprintDodge = false;
            IsLongDodge = false;
        }
        // Spends the warning: a second press cannot use it again, and the next NotifyAttack fills
        // the first slot and empties the second.
        availableDodgeWindow = 0f;
        return true;
    }

    /// <summary>
    /// Run by the controller after each frame's state update: a perfect dodge whose dodge never started (a later
    /// switch in the same update went elsewhere) gives its invincibility back at once.
    /// </summary>
    public void DropUnstartedPerfectDodge()
    {
        if (_perfectDodgeInvincible && (StateMachine.CurrentState != this || State != CombatSubState.Dodging)) EndPerfectDodge();
    }

    /// <summary>
    /// Does nothing unless WasDodgeTriggered set the flag, so invincibility granted elsewhere
    /// survives a call from ExitState or from a hit.
    /// </summary>
    private void EndPerfectDodge()
    {
        if (!_perfectDodgeInvincible) return;
        _perfectDodgeInvincible = false;
        Player.Invincible = false;
    }

    /// <summary>The point beside the attacker that a weave passes, kept off walls.</summary>
    public Vector3 GetDodgeToPosOffset(Vector3 enemyPos, Vector3 offsetDirection)
    {
        var p = Player;
        // Carries the sign that EnterDodging gave it for this weave, so it must be set before the
        // call. Without a combat motor no wall is probed and the full offset stands.
        float a = dodgeEnemyXoffset;
        if (Motor != null)
        {
            Motor.CheckDirection(out bool clear, out float hitDistance, out _, enemyPos, p.Data.DodgeEnemyXOffset, p.Motor.CharacterRight * dodgeEnemyXoffset);
            if (!clear) a = hitDistance;
        }
        return enemyPos + offsetDirection * a;
    }

    /// <summary>
    /// Expects the flags left by WasDodgeTriggered. It also runs for a dodge buffered during
    /// another one, so it first clears what the earlier dodge may have left behind.
    /// </summary>
    private void EnterDodging()
    {
        var p = Player;
        var m = p.Motor;
        // Drops the root motion left by the previous clip, which DodgeVelocity would otherwise
        // turn into speed on its first step.
        p._rootMotionPositionDelta = Vector3.Zero;
        lastInputTime = 0f;
        // BeforeCharacterUpdate clears the targets once this passes 5, so starting at -3 keeps
        // them for 8 seconds of roaming after a dodge.
        p.timePastWithoutFighting = -3f;
        if (Motor != null) Motor.AttackWasCancelled = true;
        // A turn still running would go on writing its yaw over the rotation a weave sets below.
        if (p._rotationTween.isActive) p._rotationTween.Cancel();
        // A dodge buffered after a long one starts on the normal capsule unless it is long itself.
        if (_dodgeCapsuleOn && !IsLongDodge)
        {
            SetNormalCapsule(p);
            _dodgeCapsuleOn = false;
        }

        var forward = m.CharacterForward;
        var right = m.CharacterRight;
        var d = p._moveInputVector;
        if (d.LengthSquared() < 1e-10f) d = forward;
        _dodgeTime = 0.6f;
        // Splits the input into forward and right parts. A unit input 60 degrees to the right
        // gives f = 0.5 and r = 0.87, so it dodges right; 0.7 puts the forward limit near 45
        // degrees. A level unit input always matches one of the four directions, so the last
        // branch serves short inputs, such as one of length 0.2, and leaves their direction as it
        // is.
        float f = Vector3.Dot(forward, d), r = Vector3.Dot(right, d);
        string animation;
        if (!IsLongDodge)
        {
            if (f > 0.7f) (animation, d) = ("DodgeForward", forward);
            else if (f < -0.7f) (animation, d) = ("DodgeBack", -forward);
            else if (r > 0.3f) (animation, d) = ("DodgeRight", right);
            else if (r < -0.3f) (animation, d) = ("DodgeLeft", -right);
            else animation = "DodgeForward";
            if (isSprintDodge) animation = r > 0f ? "DodgeForwardRight_Run" : "DodgeForwardLeft_Run";
        }
        else
        {
            // The seconds also set the speed, since an unblocked long dodge covers 4 units: 0.833
            // s to the front is about 4.8 units per second, 1.167 s to the back about 3.4.
            if (f > 0.7f)
            {
                (animation, d, _dodgeTime) = ("LongDodge_Front", forward, 0.833f);
                DontRestrictMovementAfterDodge = true;
            }
            else if (f < -0.7f) (animation, d, _dodgeTime) = ("LongDodge_Back", -forward, 1.167f);
            else if (r > 0.3f) (animation, d, _dodgeTime) = ("LongDodge_Right", right, 0.933f);
            else if (r < -0.3f) (animation, d, _dodgeTime) = ("LongDodge_Left", -right, 0.933f);
            else (animation, _dodgeTime) = ("LongDodge_Front", 0.933f);
            SetCrouchCapsule(p);
            // Remembers the small capsule so that the end of the dodge, a hit or leaving the state
            // can each put the normal one back.
            _dodgeCapsuleOn = true;
            if (isSprintDodge)
            {
                if (r > 0.45f) (animation, d) = ("LongDodge_Right_Run", right);
                else if (r < -0.45f) (animation, d) = ("LongDodge_Left_Run", -right);
                else if (f < 0f) (animation, d) = ("LongDodge_Back_Run", -forward);
                else
                {
                    // There is no forward sprint clip here, so the dodge goes on as a plain long
                    // one, with the clip chosen above and the tweened path below.
                    isSprintDodge = false;
                    DontRestrictMovementAfterDodge = true;
                }
            }
        }

        var attacker = p.AttackerToDodge;
        Vector3 side = Vector3.Zero;
        // Checked again because a buffered weave starts later than its press, and the attacker may
        // be gone by then.
        bool weave = shouldDodgeAroundEnemy && attacker != null && EngineObject.Exists(attacker);
        if (weave)
        {
            var root = m.transform.position;
            var enemy = attacker!.Position();
            var e = VectorMath.Normalized(enemy - root);
            d = e;
            // Ends 1.5 units beyond the attacker on the line through both. With the player at the
            // origin and the attacker at (0, 0, 1.5), e is (0, 0, 1), the end point (0, 0, 3) and
            // b, which points back at the attacker, (0, 0, -1).
            dodgeToPos = enemy + 1.5f * e;
            // The offset changes sign together with the side vector chosen below, so the two
            // cancel out: in the example above the unblocked passing point has a negative X in all
            // three cases.
            dodgeEnemyXoffset = Vector3.Dot(e, forward) > 0.7f ? p.Data.DodgeEnemyXOffset : -p.Data.DodgeEnemyXOffset;
            var bFull = VectorMath.Normalized(enemy - dodgeToPos);
            var b = new Vector3(bFull.X, 0f, bFull.Z);
            float g = Vector3.Dot(forward, e);
            if (g > 0.7f)
            {
                // Attacker in front: -b is the level direction to it, so the player faces it
                // squarely before the clip starts.
                m.SetRotation(LookRotation(new Vector3(-b.X, 0f, -b.Z), Vector3.UnitY));
                _dodgeTime = 0.9f;
                animation = "DodgeEnemy_F";
                side = new Vector3(b.Z, 0f, -b.X);
            }
            else if (g < -0.7f)
            {
                // Attacker behind: b is the level direction away from it, so the player's back is
                // squared to it for the backward clip.
                m.SetRotation(LookRotation(new Vector3(b.X, 0f, b.Z), Vector3.UnitY));
                _dodgeTime = 0.9f;
                animation = "DodgeBack";
                side = new Vector3(-b.Z, 0f, b.X);
            }
            else
            {
                _dodgeTime = 0.6f;
                animation = "DodgeEnemy";
                side = new Vector3(-b.Z, 0f, b.X);
                float from = m.transform.eulerAngles.Y;
                float to = MathF.Atan2(b.X, b.Z) * (180f / MathF.PI);
                float delta = Mathf.DeltaAngle(from, to);
                // Turns the long way round. From yaw 90 to 180 the short way is +90, so the turn
                // becomes -270 and ends at -180, which is the same facing.
                float turn = delta > 0f ? delta - 360f : delta + 360f;
                p._rotationTween = Tween.Float(from, from + turn, 0.6f, _writeYaw).SetEase(Ease.OutSine);
            }
            var cam = p.CameraController;
            if (cam != null && cam.GetCurrentDistance() < cam.CombatCameraDistance - 0.01f) cam.TweenCameraDistance(cam.CombatCameraDistance, 2f);
        }

        CrossFade(p, animation, 0.2f, 0);
        SetBool(p, AnimParam.L0IsFree, false);
        if (isSprintDodge && !weave)
        {
            // DodgeVelocity moves a sprint dodge by root motion alone, so the ground projection
            // and the tweens below are skipped.
            DontRestrictMovementAfterDodge = true;
            return;
        }

        if (Motor != null)
        {
            var n = Motor.GroundNormal();
            // Removes the part of the direction that points into or out of the slope. With n = (0,
            // 0.8, 0.6), a direction of (0, 0, 1) becomes (0, -0.48, 0.64). Its length drops to
            // 0.8, so the long dodge normalises it before measuring its 4 units.
            if (n.LengthSquared() >= float.Epsilon) d -= n * Vector3.Dot(d, n);
        }
        movingDirection = d;

        if (IsLongDodge && !weave)
        {
            var root = m.transform.position;
            var unit = VectorMath.Normalized(d);
            dodgeToPos = root + unit * 4f;
            if (Motor != null)
            {
                Motor.CheckDirection(out bool clear, out float hitDistance, out _, root, 4f, unit);
                // Stops 0.35 short of the obstacle: a hit at 2 units gives a path of 1.65. The
                // duration stays the same, so a shortened dodge is slower.
                if (!clear) dodgeToPos = root + unit * (hitDistance - 0.35f);
            }
            p.MoveTo(dodgeToPos, _dodgeTime, Ease.OutSine, null);
        }
        else if (weave)
        {
            // Speeds up to the point beside the attacker in the first half and slows down to the
            // end point in the second, so the pace carries over where the moves join. With 0.9 s
            // each half takes 0.45 s.
            p.MoveTo(GetDodgeToPosOffset(attacker!.Position(), side), _dodgeTime / 2f, Ease.InSine, _weaveSecondMove);
        }
    }

    private void WeaveSecondMove()
    {
        // The first move's callback may come after a hit or a state change has ended the dodge; a
        // second move would then drag the player away.
        if (StateMachine.CurrentState != this || State != CombatSubState.Dodging) return;
        Player.MoveTo(dodgeToPos, _dodgeTime / 2f, Ease.OutSine, null);
    }

    /// <summary>
    /// Takes degrees and replaces the whole rotation, so any pitch or roll is lost.
    /// </summary>
    private void WriteYaw(float yaw) => Player.Motor.SetRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f)));

    private void UpdateDodging()
    {
        var p = Player;
        float dt = Time.deltaTime;
        var input = p.Input;
        CurrentAttackTimer += dt;
        lastInputTime += dt;
        if (input.LightAttackRequested || input.HeavyAttackRequested || p._ChargedjumpRequested || input.DodgeRequested)
        {
            // A press within inputPostBuffer seconds of the start is not buffered. With a buffer
            // of 0.2, a press at 0.15 is dropped and one at 0.25 is kept for the end of the dodge.
            if (lastInputTime > (Motor?.inputPostBuffer ?? 0f))
            {
                // Heavy wins when both are pressed, and a later press replaces an earlier one.
                if (input.HeavyAttackRequested) bufferedInput = 1;
                else if (input.LightAttackRequested) bufferedInput = 0;
                if (WasDodgeTriggered()) dodgeBuffered = true;
            }
            else
            {
                // An early press also withdraws a dodge already buffered and uses up the jump
                // request, so no jump fires once the dodge is over.
                dodgeBuffered = false;
                p._ChargedjumpRequested = false;
                p._jumpConsumed = true;
            }
        }

        if (isSprintDodge)
        {
            var a = p.Animator;
            if (a != null) a.AnimatorFloatUpdate(a.movement, 10f, false);
            if (!p.AnimatorFree) return;
            if (bufferedInput >= 0) BufferedAttackEnding();
            else if (IsLongDodge) StandOrCrouch();
            else ChangeSubState(CombatSubState.Roaming);
            AfterDodgeEnding();
            return;
        }

        // The animator ends the dodge, not _dodgeTime, which only sets the length of the moves. A
        // move still running is cancelled so that it does not pull the player out of what follows.
        if (!p.AnimatorFree) return;
        if (p._positionTween.isActive) p._positionTween.Cancel();
        // A buffered dodge goes before a buffered attack and returns without AfterDodgeEnding,
        // which would take away the invincibility that a perfect buffered press has already been
        // granted.
        if (dodgeBuffered)
        {
            ChangeSubState(CombatSubState.Dodging);
            dodgeBuffered = false;
            return;
        }
        if (bufferedInput >= 0) BufferedAttackEnding();
        else if (IsLongDodge)
        {
            SetNormalCapsule(p);
            _dodgeCapsuleOn = false;
            if (ExitTo == p.CrouchState) StateMachine.ChangeState(p.CrouchState);
            else StandOrCrouch();
        }
        // A dodge from a crouch goes back down into it.
        else if (ExitTo == p.CrouchState) StateMachine.ChangeState(p.CrouchState);
        else ChangeSubState(CombatSubState.Roaming);
        AfterDodgeEnding();
    }

    private void BufferedAttackEnding()
    {
        var p = Player;
        UpdateCombo(bufferedInput, true);
        var attacker = p.AttackerToDodge;
        // After a weave the attack is aimed at the attacker just dodged; otherwise the combat
        // motor searches for a target.
        TryAttack(shouldDodgeAroundEnemy && attacker != null && EngineObject.Exists(attacker) ? attacker.Attacker : null);
        // Cleared only after TryAttack, which reads it to decide whether a takedown may be tried.
        bufferedInput = -1;
    }

    /// <summary>The end of a long dodge: up on the normal capsule, or into a crouch where it has no room.</summary>
    private void StandOrCrouch()
    {
        var p = Player;
        // The normal capsule must be on before the overlap test, or the test would measure the
        // room for the crouched size.
        SetNormalCapsule(p);
        _dodgeCapsuleOn = false;
        var m = p.Motor;
        int n = m.CharacterOverlap(m.TransientPosition, m.TransientRotation, p._probedColliders, Motor?.WorldLayer ?? 1,
            QueryTriggerInteraction.Ignore, -0.1f);
        if (n > 0) StateMachine.ChangeState(p.CrouchState);
        else ChangeSubState(CombatSubState.Roaming);
    }

    /// <summary>
    /// Must run after the switch to the next state or sub-state, because the capsule check at the
    /// end reads where the player ended up.
    /// </summary>
    private void AfterDodgeEnding()
    {
        var p = Player;
        // Unlike EndPerfectDodge, this clears the invincibility whether or not this state granted
        // it.
        p.Invincible = false;
        _perfectDodgeInvincible = false;
        p.SecondAttackerToDodge = null;
        p.jumpTime = 0f;
        // Still fighting after a long dodge: stand on the normal capsule. A crouch it ended in keeps its own.
        if (_dodgeCapsuleOn && StateMachine.CurrentState == this && State != CombatSubState.Dodging)
        {
            SetNormalCapsule(p);
            _dodgeCapsuleOn = false;
        }
    }

    private void DodgeRotation(ref Quaternion rotation, float deltaTime)
    {
        var p = Player;
        if (!(deltaTime > 0f)) return;
        // Short dodges and weaves take the clip's turn until the animator is free; a long dodge
        // keeps its facing throughout.
        if (isSprintDodge) rotation *= p._rootMotionRotationDelta;
        else if (IsLongDodge) return;
        else if (!p.AnimatorFree) rotation *= p._rootMotionRotationDelta;
    }

    private void DodgeVelocity(ref Vector3 velocity, float deltaTime)
    {
        var p = Player;
        if (isSprintDodge)
        {
            velocity = deltaTime > 0f ? p._rootMotionPositionDelta / deltaTime : Vector3.Zero;
            return;
        }
        // A weave is carried by its position tween, so velocity must add nothing. A short dodge
        // turns the clip's step into speed: 0.1 units in a 0.02 s step is 5 units per second.
        if (shouldDodgeAroundEnemy) velocity = Vector3.Zero;
        else if (!IsLongDodge) velocity = deltaTime > 0f ? p._rootMotionPositionDelta / deltaTime : Vector3.Zero;
        // Comes last to override the values above. Of the dodges that get this far, EnterDodging
        // sets the flag only for forward long ones, letting held input add speed: 400 times a 0.02
        // s step is 8 units per second.
        if (p._moveInputVector.LengthSquared() > 0.1f && DontRestrictMovementAfterDodge)
            velocity = p.Motor.transform.forward * 400f * deltaTime;
        else if (IsLongDodge) velocity = Vector3.Zero;
    }

    // ---- hit reactions ----

    public override void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling)
    {
        var p = Player;
        // Turns the player along the line of the hit by whichever way is nearer, at most 90
        // degrees, and picks the front or back reaction to match. Facing (0, 0, 1), a direction of
        // (0, 0, -1) needs no turn and keeps the reaction; (0, 0, 1) needs none either but swaps
        // it for the back version.
        if (Vector3.Dot(directionToHit, p.Motor.CharacterForward) < 0f) p.LookAt(-directionToHit, 0.3f, Ease.OutSine);
        else
        {
            p.LookAt(directionToHit, 0.3f, Ease.OutSine);
            reaction = GameplayGlobal.GetBackHitFromFrontHit(reaction);
        }
        // The clip is started here because EnterRootMotionAction plays none itself.
        CrossFade(p, GameplayGlobal.ReactionToAnimStateName(reaction), 0.15f, 0);
        ChangeSubState(CombatSubState.RootMotionAction);
    }

    private void EnterRootMotionAction()
    {
        if (Motor != null) Motor.AttackWasCancelled = true;
        // A hit cuts a dodge short: its invincibility and crouch capsule go with it.
        EndPerfectDodge();
        if (_dodgeCapsuleOn)
        {
            SetNormalCapsule(Player);
            _dodgeCapsuleOn = false;
        }
        SetBool(Player, AnimParam.L0IsFree, false);
    }

    private void UpdateRootMotionAction()
    {
        var p = Player;
        // Uses up jump requests on every frame of the reaction, so one pressed during it does not
        // fire when roaming resumes.
        p._ChargedjumpRequested = false;
        p._jumpConsumed = true;
        if (p.AnimatorFree) ChangeSubState(CombatSubState.Roaming);
    }
}

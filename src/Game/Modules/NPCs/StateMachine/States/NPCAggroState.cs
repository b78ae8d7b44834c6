using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.NPCs.ScriptableObjects.Components;
using Brenvik.NPCs.StateMachine;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Tweening;
using Random = Engine.Mathematics.Random;

namespace Brenvik.NPCs.States;

/// <summary>
/// "AGGRO": the NPC fights its attacker component's target. It strafes at its ring facing the target (Idle), walks
/// to the standing point the attacker component finds (Repositioning), follows a target that got away
/// (Following), runs at the target when the director gives it the attack job (Chasing), lunges, warns the target
/// once per attack and chains up to two follow-ups (Attacking), plays hit, wall and turn reactions (Reacting) and
/// stands stunned after a dodged attack (Stunned). It reports back through the target's flags. Without a target it
/// goes back to "DEFAULT", letting a reaction finish first.
/// </summary>
public sealed class NPCAggroState : NPCState
{
    public AggroSubstate State = AggroSubstate.Idle;
    /// <summary>Follow-ups chained in the current attack job.</summary>
    public int comboCount;
    /// <summary>Counts down in Idle and Following, up from 0 in Attacking.</summary>
    public float timeToExitState;
    /// <summary>Lunge weight, tweened from 0 to 1 during an attack.</summary>
    public float lerpVal;
    /// <summary>Written by DEFAULT and REACTION before a hit hands the NPC over: the reaction pushes it backwards.</summary>
    public bool isStaggeringbackward;
    /// <summary>Written by DEFAULT and REACTION before a hit: the reaction has not hit a wall yet.</summary>
    public bool hasHitWall;
    /// <summary>Written by DEFAULT and REACTION before a hit: the Reacting sub-state plays a hit reaction.</summary>
    public bool isReactingToHit;
    /// <summary>The standing point walked to in Repositioning.</summary>
    public Vector3 reservation;
    public BotAttackData attackData;
    /// <summary>Set by a stun that ends in a turn and cleared only by the next stun: reactions end in Repositioning.</summary>
    public bool needsToReposition;

    /// <summary>Beyond this angle off its facing the NPC turns on the spot with a turn clip, degrees.</summary>
    public const float TurnAngle = 60f;
    /// <summary>Beyond this angle the turn clip is a turn back, degrees.</summary>
    public const float TurnBackAngle = 110f;
    /// <summary>The hit reactions played when a stagger runs into a wall, facing it or backing into it.</summary>
    private const int WallReactionFront = 6, WallReactionBack = 7;

    private readonly Action<float> _writeLerp;

    public NPCAggroState(NPCStateMachine stateMachine, NPCController npc, string stateName) : base(stateMachine, npc, stateName)
        => _writeLerp = v => lerpVal = v;

    // ------------------------------------------------------------------ entry, exit, sub-state changes

    public override void EnterState() => ChangeSubstate(State);

    public override void ExitState()
    {
        State = AggroSubstate.Idle;
        Npc.AggroMotor.IsActive = false;
        isReactingToHit = false;
        DeInitializeAttack();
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

    public void ChangeSubstate(AggroSubstate newState)
    {
        var nav = Npc.NavMotor;
        var motor = Npc.AggroMotor;
        timeToExitState = 0.5f;
        Npc.pathCalculationTimer = 0f;
        nav.SetAgentUpdateRotation(false);
        Npc.WasMyAttackDodged = false;

        switch (State)
        {
            case AggroSubstate.Reacting:
                if (newState == AggroSubstate.Reacting)
                {
                    State = AggroSubstate.Reacting;
                    EnterReacting();
                    return;
                }
                isReactingToHit = false;
                if (!EngineObject.Exists(motor.Target))
                {
                    Npc.Animator.CrossFade(Npc.Animator.Locomotion, 0.3f, 0);
                    StateMachine.ChangeState(Npc.DefaultState);
                    return;
                }
                motor.IsActive = true;
                break;
            case AggroSubstate.Chasing:
            case AggroSubstate.Attacking:
                if (State == AggroSubstate.Chasing) motor.TimeSpentChasingTarget = 0f;
                // the chase ends in its attack, and an attack in its follow-up, without giving the job back
                if (newState == AggroSubstate.Attacking)
                {
                    StartAttack();
                    return;
                }
                DeInitializeAttack();
                break;
        }

        State = newState;
        var a = Npc.Animator;
        switch (newState)
        {
            case AggroSubstate.Idle:
                nav.SetAvoidancePriority(Random.Range(10, 100));
                motor.BotReservation = Npc.Transform.position;
                nav.SetAgentSpeed(0f);
                a.CrossFade("Straffing", 0.3f, 0);
                motor.IsActive = true;
                if (EngineObject.Exists(motor.Target)) timeToExitState = DrawIdleTime(motor.Target!);
                break;
            case AggroSubstate.Repositioning:
                nav.SetAvoidancePriority(Random.Range(0, 9));
                a.CrossFade("Straffing", 1f, 0);
                break;
            case AggroSubstate.Attacking:
                StartAttack();
                break;
            case AggroSubstate.Following:
                nav.SetAvoidancePriority(10);
                nav.SetAgentUpdateRotation(true);
                timeToExitState = 1f;
                a.CrossFade(a.Locomotion, 0.6f, 0);
                break;
            case AggroSubstate.Reacting:
                EnterReacting();
                break;
            case AggroSubstate.Chasing:
                nav.SetAvoidancePriority(Random.Range(0, 9));
                motor.TimeSpentChasingTarget = 0f;
                nav.SetAgentSpeed(Npc.Data.ChaseSpeed);
                var v = nav.Velocity;
                nav.Warp(Npc.Transform.position);
                nav.SetAgentVelocity(v);
                nav.SetAgentRotation(Npc.Transform.rotation);
                nav.SetAgentUpdateRotation(true);
                a.CrossFade(a.Locomotion, 0.6f, 0);
                break;
            case AggroSubstate.Stunned:
                needsToReposition = false;
                break;
        }
    }

    private void EnterReacting()
    {
        Npc.NavMotor.SetAvoidancePriority(0);
        Npc.CanBeDodged = false;
        Npc.NavMotor.SetAgentSpeed(0f);
        Npc.AggroMotor.IsActive = false;
    }

    private float DrawIdleTime(ITarget target)
    {
        int n = target.GetAttackers().Count;
        return Random.Range(Npc.Data.MinIdleTime + n, Npc.Data.MaxIdleTime + n);
    }

    /// <summary>The lunge begins: the job holder stops, starts its delayed hit and swings at the target.</summary>
    private void StartAttack()
    {
        State = AggroSubstate.Attacking;
        var nav = Npc.NavMotor;
        nav.SetAvoidancePriority(Random.Range(0, 9));
        Npc.CanBeDodged = true;
        var target = Npc.AggroMotor.Target;
        if (EngineObject.Exists(target)) target!.HasAnAttackBeenStarted = true;
        Npc.WasMyAttackDodged = false;
        nav.SetAgentSpeed(0f);
        nav.SetAgentVelocity(Vector3.Zero);
        Npc.AggroMotor.StartHitDetection();
        if (Npc._positionTween.isActive) Npc._positionTween.Cancel();
        lerpVal = 0f;
        Npc._positionTween = Tween.Float(0f, 1f, attackData.LungeTime, _writeLerp).SetEase(Ease.OutSine);
        timeToExitState = 0f;
        Npc.Animator.CrossFade(attackData.AnimStateName, 0.3f, 0);
        if (EngineObject.Exists(target)) target!.IsUnderAttack = true;
        nav.SetAgentUpdateRotation(false);
    }

    // ------------------------------------------------------------------ each frame

    public override void UpdateState()
    {
        var target = Npc.AggroMotor.Target;
        if (!EngineObject.Exists(target))
        {
            if (State == AggroSubstate.Reacting)
            {
                ReactingUpdate();
                return;
            }
            Npc.Animator.CrossFade(Npc.Animator.Locomotion, 0.6f, 0);
            StateMachine.ChangeState(Npc.DefaultState);
            return;
        }
        switch (State)
        {
            case AggroSubstate.Idle:
                if (TurnToFace(target!)) return;
                IdleUpdate(target!);
                StrafeAnimate();
                break;
            case AggroSubstate.Repositioning:
                RepositionUpdate(target!);
                if (State == AggroSubstate.Repositioning) RotateToTarget(target!, Npc.Data.RepositionRotationSpeed);
                StrafeAnimate();
                break;
            case AggroSubstate.Attacking:
                AttackUpdate(target!);
                break;
            case AggroSubstate.Following:
                FollowUpdate(target!);
                Npc.DefaultAnimate();
                break;
            case AggroSubstate.Reacting:
                ReactingUpdate();
                break;
            case AggroSubstate.Chasing:
                ChaseUpdate(target!);
                Npc.DefaultAnimate();
                break;
            case AggroSubstate.Stunned:
                StunnedUpdate(target!);
                break;
        }
    }

    /// <summary>The horizontal unit direction from the NPC to <paramref name="point"/> (zero when on it).</summary>
    private Vector3 FlatDirectionTo(Vector3 point)
    {
        var d = point - Npc.Transform.position;
        d.Y = 0f;
        float l = d.Length();
        return l < 1e-5f ? Vector3.Zero : d / l;
    }

    /// <summary>The signed angle about the vertical from the NPC's facing to a horizontal direction; positive to the right (degrees).</summary>
    private float SignedAngleTo(Vector3 dir)
    {
        var f = Npc.Transform.forward;
        return MathF.Atan2(f.Z * dir.X - f.X * dir.Z, f.X * dir.X + f.Z * dir.Z) * (180f / MathF.PI);
    }

    private void RotateToTarget(ITarget target, float rate)
    {
        var dir = FlatDirectionTo(target.Position());
        if (dir == Vector3.Zero) return;
        var look = QuaternionMath.LookRotation(dir, Vector3.UnitY);
        var t = Npc.Transform;
        t.rotation = Quaternion.Slerp(t.rotation, look, Math.Clamp(rate * Time.deltaTime, 0f, 1f));
    }

    /// <summary>Idle's turn: keeps facing the target, and past 60° turns on the spot with a clip. True when it went to Reacting.</summary>
    private bool TurnToFace(ITarget target)
    {
        var dir = FlatDirectionTo(target.Position());
        float a = dir == Vector3.Zero ? 0f : SignedAngleTo(dir);
        RotateToTarget(target, Npc.Data.strafeRotationSpeed);
        if (MathF.Abs(a) <= TurnAngle) return false;
        Npc.Animator.AnimatorBoolUpdate(Npc.Animator.L0_IsFree, false);
        var ahead = FlatDirectionTo(target.Position() + target.Velocity());
        PlayTurn(ahead == Vector3.Zero ? dir : ahead);
        ChangeSubstate(AggroSubstate.Reacting);
        return true;
    }

    /// <summary>A turn clip toward the horizontal direction <paramref name="t"/>, and the turn itself over 1.2 s.</summary>
    private void PlayTurn(Vector3 t)
    {
        var f = Npc.Transform.forward;
        float signed = SignedAngleTo(t);
        string clip;
        if (MathF.Abs(signed) > TurnBackAngle) clip = signed > 0f ? "Turn Back Right_Strafe" : "Turn Back Left_Strafe";
        else clip = t.X * f.Z - t.Z * f.X < 0f ? "Turn Left_Strafe" : "Turn Right_Strafe";
        Npc.Animator.CrossFade(clip, 0.2f, 0);
        Npc.LookAt(-t, 1.2f, 3);
    }

    private void StrafeAnimate()
    {
        var v = Npc.NavMotor.Velocity;
        var local = Vector3.Transform(v, Quaternion.Inverse(Npc.Transform.rotation));
        Npc.Animator.AnimatorFloatUpdate(Npc.Animator.movement, local.Z, false);
        Npc.Animator.AnimatorFloatUpdate(Npc.Animator.direction, local.X, false);
    }

    private float FollowLimit(float factor)
    {
        float d = Npc.AggroMotor.DistanceToMaintainFromTarget;
        return Npc.AggroMotor.IsHighPiority() ? d + 5f : factor * d;
    }

    private void IdleUpdate(ITarget target)
    {
        var motor = Npc.AggroMotor;
        timeToExitState -= Time.deltaTime;
        Npc.pathCalculationTimer += Time.deltaTime;
        if (timeToExitState <= 0f)
        {
            timeToExitState = DrawIdleTime(target);
            TryReposition();
            if (State != AggroSubstate.Idle) return;
        }
        if (Npc.pathCalculationTimer > Npc.Data.PathCalculationInterval)
        {
            Npc.pathCalculationTimer = 0f;
            if (motor.DistanceToTarget() > FollowLimit(2f))
            {
                ChangeSubstate(AggroSubstate.Following);
                return;
            }
            if (motor.ShouldRepositionFromIdle() && motor.ClearToAttack()) TryReposition();
        }
    }

    private void RepositionUpdate(ITarget target)
    {
        var nav = Npc.NavMotor;
        var motor = Npc.AggroMotor;
        Npc.pathCalculationTimer += Time.deltaTime;
        if (Npc.pathCalculationTimer <= Npc.Data.PathCalculationInterval) return;
        nav.SetDestination(reservation);
        float toPoint = Vector3.Distance(Npc.Transform.position, reservation);
        nav.SetAgentMovementSpeed(Math.Clamp(toPoint, 1f, MathF.Max(1f, Npc.Data.RepositionSpeed)));
        if (nav.HasReachedDestination()) ChangeSubstate(AggroSubstate.Idle);
        if (motor.DistanceToTarget() > FollowLimit(2.5f)) ChangeSubstate(AggroSubstate.Following);
        Npc.pathCalculationTimer = 0f;
    }

    private void FollowUpdate(ITarget target)
    {
        var nav = Npc.NavMotor;
        var motor = Npc.AggroMotor;
        var data = Npc.Data;
        timeToExitState -= Time.deltaTime;
        Npc.pathCalculationTimer += Time.deltaTime;
        if (Npc.pathCalculationTimer <= data.PathCalculationInterval) return;
        int i = target.GetAttackers().IndexOf(motor);
        float distance = motor.DistanceToTarget();
        float s;
        Vector3 offset = Vector3.Zero;
        float speed;
        if (i != 0)
        {
            s = ClampLowFirst(data.ChasePositionSpacing + i, data.ChasePositionSpacing, data.MaxChasePositionSpacing);
            offset = Npc.Transform.right * s;
            if ((i & 1) == 1) offset = -offset;
            speed = ClampLowFirst(distance - s, 5f, data.ChaseSpeed);
        }
        else
        {
            s = 0f;
            speed = ClampLowFirst(distance, 5f, data.ChaseSpeed);
        }
        nav.SetAgentMovementSpeed(speed);
        var aim = target.Position() + offset;
        nav.SetDestination(Engine.Navigation.NavMesh.SamplePosition(aim, out var hit, s) ? hit.position : target.Position());
        float d = motor.DistanceToMaintainFromTarget;
        if (motor.IsHighPiority())
        {
            if (distance < d + 3f) TryReposition();
        }
        else if (distance < 1.35f * d || nav.HasReachedStoppingDistance) TryReposition();
        Npc.pathCalculationTimer = 0f;
    }

    /// <summary>Clamp that applies the lower bound first, so an upper bound below it gives the lower bound.</summary>
    private static float ClampLowFirst(float v, float min, float max) => MathF.Max(min, MathF.Min(v, MathF.Max(min, max)));

    private void ChaseUpdate(ITarget target)
    {
        var nav = Npc.NavMotor;
        var motor = Npc.AggroMotor;
        motor.TimeSpentChasingTarget += Time.deltaTime;
        Npc.pathCalculationTimer += Time.deltaTime;
        if (target.AttackersState == AttackersState.Idle)
        {
            TryReposition();
            return;
        }
        if (Npc.pathCalculationTimer > Npc.Data.PathCalculationInterval)
        {
            nav.SetDestination(target.Position());
            nav.SetAgentSpeed(Npc.Data.ChaseSpeed);
            Npc.pathCalculationTimer = 0f;
            if (motor.DistanceToTarget() <= attackData.AttackRange)
            {
                attackData = motor.GetAttackData();
                ChangeSubstate(AggroSubstate.Attacking);
                return;
            }
        }
        if (target.AttackersState == AttackersState.Simultaneous && motor.TimeSpentChasingTarget > 4f) TryReposition();
    }

    private void AttackUpdate(ITarget target)
    {
        var motor = Npc.AggroMotor;
        var t = Npc.Transform;
        timeToExitState += Time.deltaTime;
        if (target.AttackersState == AttackersState.Idle)
        {
            TryReposition();
            return;
        }
        if (timeToExitState < attackData.LungeTime && Npc.NavMotor.IsOnNavMesh)
        {
            Vector3 aim, dir;
            if (Npc.WasMyAttackDodged)
            {
                aim = t.position;
                dir = t.forward;
            }
            else
            {
                RotateToTarget(target, Npc.Data.RepositionRotationSpeed);
                var to = target.Position() - t.position;
                dir = to.LengthSquared() < 1e-10f ? t.forward : Vector3.Normalize(to);
                aim = target.Position() - dir * (target.Radius() + Npc.MovementPill.radius);
            }
            if (target.Invincible) aim = t.position + dir * attackData.LungeTime;
            t.position = Vector3.Lerp(t.position, aim, Math.Clamp(lerpVal * Time.deltaTime * Npc.Data.LungeSpeed, 0f, 1f));
        }
        if (timeToExitState >= attackData.DodgeStartTime)
        {
            float window = attackData.LungeTime - attackData.DodgeStartTime;
            target.NotifyAttack(window, Npc);
            motor.ShowAttackIndicator(window);
            attackData.DodgeStartTime = 90000f;
        }
        if (timeToExitState > attackData.CompleteTime)
        {
            if (attackData.ShouldCombo && comboCount < 2)
            {
                comboCount++;
                attackData = motor.GetComboAttackData();
                ChangeSubstate(AggroSubstate.Attacking);
            }
            else if (Npc.WasMyAttackDodged)
            {
                Npc.Animator.CrossFade("DodgeReact", 0.3f, 0);
                Npc.Animator.AnimatorBoolUpdate(Npc.Animator.L0_IsFree, false);
                ChangeSubstate(AggroSubstate.Stunned);
            }
            else TryReposition();
        }
    }

    private void StunnedUpdate(ITarget target)
    {
        var a = Npc.Animator;
        if (!a.AnimatorBool(a.L0_IsFree)) return;
        var dir = FlatDirectionTo(target.Position());
        float angle = dir == Vector3.Zero ? 0f : SignedAngleTo(dir);
        RotateToTarget(target, Npc.Data.strafeRotationSpeed);
        if (MathF.Abs(angle) <= TurnAngle)
        {
            ChangeSubstate(AggroSubstate.Repositioning);
            return;
        }
        a.AnimatorBoolUpdate(a.L0_IsFree, false);
        PlayTurn(dir);
        needsToReposition = true;
        ChangeSubstate(AggroSubstate.Reacting);
    }

    private void ReactingUpdate()
    {
        var a = Npc.Animator;
        var nav = Npc.NavMotor;
        if (nav.IsOnNavMesh) nav.Move(a.RootMotion_PositionDelta);
        Npc.Transform.rotation *= a.RootMotion_RotationDelta;
        if (a.AnimatorBool(a.L0_IsFree))
        {
            ChangeSubstate(needsToReposition ? AggroSubstate.Repositioning : AggroSubstate.Idle);
            return;
        }
        if (isReactingToHit && !hasHitWall && Npc.AggroMotor.JustHitAWall(isStaggeringbackward, out var normal))
        {
            hasHitWall = true;
            a.CrossFade(GameplayGlobal.ReactionToAnimStateName(isStaggeringbackward ? WallReactionBack : WallReactionFront), 0.15f, 0);
            Npc.LookAt(normal, 0.1f, 3);
            a.AnimatorBoolUpdate(a.L0_IsFree, false);
            ChangeSubstate(AggroSubstate.Reacting);
        }
    }

    /// <summary>Looks for a standing point: walks to a valid one, or strafes where it is.</summary>
    public void TryReposition()
    {
        var motor = Npc.AggroMotor;
        var r = motor.GetBotReservation(out bool valid);
        reservation = r;
        if (valid)
        {
            motor.BotReservation = r;
            ChangeSubstate(AggroSubstate.Repositioning);
            return;
        }
        var target = motor.Target;
        if (EngineObject.Exists(target))
        {
            var to = target!.Position() - Npc.Transform.position;
            var u = to.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(to);
            var p = motor.MakePointValid(target.Position() + u * (motor.DistanceToMaintainFromTarget + 1f));
            reservation = p;
            motor.BotReservation = p;
        }
        ChangeSubstate(AggroSubstate.Idle);
    }

    /// <summary>The director handed this NPC the attack job: attack at once when in reach, otherwise run at the target.</summary>
    public void OnAttackJobGotten()
    {
        comboCount = 0;
        var motor = Npc.AggroMotor;
        attackData = motor.GetAttackData();
        ChangeSubstate(motor.DistanceToTarget() < attackData.AttackRange ? AggroSubstate.Attacking : AggroSubstate.Chasing);
    }

    /// <summary>A closer attacker took the job away.</summary>
    public void OnAttackJobStolen() => TryReposition();

    // ------------------------------------------------------------------ hits and contacts

    public override void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling)
    {
        hasHitWall = false;
        if (Vector3.Dot(directionToHit, Npc.Transform.forward) < 0f)
        {
            Npc.LookAt(directionToHit, 0.5f, 3);
            isStaggeringbackward = true;
        }
        else
        {
            isStaggeringbackward = false;
            Npc.LookAt(-directionToHit, 0.5f, 3);
            reaction = GameplayGlobal.GetBackHitFromFrontHit(reaction);
        }
        Npc.Animator.CrossFade(GameplayGlobal.ReactionToAnimStateName(reaction), 0.15f, 0);
        Npc.Animator.AnimatorBoolUpdate(Npc.Animator.L0_IsFree, false);
        isReactingToHit = true;
        ChangeSubstate(AggroSubstate.Reacting);
        if (!TriggerFling) return;
        Npc.Ragdoller.AddForceAndTorqueToChain(directionToHit * flingForce, ForceMode.Force, 0.2f, targetBodyPart);
        StateMachine.ChangeState(Npc.RagdollState);
    }

    public override void OnSlideTackle(Vector3 slideDirection, float impactForce) => NPCDefaultState.HandleSlideTackle(Npc, slideDirection, impactForce);

    public override void OnHitByRagdoll(Vector3 force) => NPCDefaultState.HandleHitByRagdoll(Npc, force);

    public override void NotifyAttack(float dodgeWindow, IAttacker attacker) => Npc.AttackerToDodge = attacker;
}

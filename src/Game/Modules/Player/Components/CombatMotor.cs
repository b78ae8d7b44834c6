using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Events.DataAssets;
using Brenvik.Player.DataAssets;
using Brenvik.Player.StateMachine;
using Engine.Async;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Player.Components;

/// <summary>The record of one player attack, as <see cref="CombatMotor.FindTarget"/> fills it; copied whole.</summary>
public struct CombatTargetData
{
    /// <summary>The record may be played; a pending hit lands only while the motor's record is valid.</summary>
    public bool IsValid;
    /// <summary>The chosen target, or none.</summary>
    public ITarget? Target;
    /// <summary>Unit direction to the target in the horizontal plane, or the input direction without a target.</summary>
    public Vector3 PlannarDirectionToTarget;
    /// <summary>Animator state of the attack.</summary>
    public string AttackName;
    /// <summary>The attack throws its target and was started by a light input.</summary>
    public bool FlingAttack;
    public float LungeTime;
    public float LookAtTime;
    public float DodgeStartTime;
    public float CompleteTime;
    public float distanceToTarget;
}

/// <summary>
/// The player's melee brain: keeps the targets seen around the player, walks the combo table, picks the target
/// and the attack of each new attack (a lunge for a far target, a stomp for a fallen one) and lands the hit after
/// the attack's lunge time. It has no frame work of its own: the player states call it. It also offers the
/// three world probes the dodges plan with.
/// </summary>
public class CombatMotor : Component
{
    public AttackActionSO? StartingAttack;
    /// <summary>The attack the chain stands on; its stored value (the chain's first attack) serves until the first reset.</summary>
    public AttackActionSO? currentAttack;
    public AttackActionSO? StompAttack;
    public AttackActionSO? LungeAttack_Mid;
    /// <summary>Seconds before an attack's complete time in which the next attack input is taken.</summary>
    public float inputPreBuffer;
    /// <summary>Seconds after an attack's complete time in which the combo survives.</summary>
    public float inputPostBuffer;
    public GameplaySoundsEventChannelSO? GameplayEventChannel;
    /// <summary>Reach of the target search, metres.</summary>
    public float MaxTargetRange;
    public bool EnableDebugging;
    /// <summary>Ease of the attack lunge.</summary>
    public Ease FreeFlowEase;
    /// <summary>Level geometry, for the clearance casts and the probes.</summary>
    public LayerMask WorldLayer;
    /// <summary>Layers searched for targets.</summary>
    public LayerMask TargetsLayer;

    public Transform Transform = null!;
    public CombatTargetData combatTargetData;
    public Vector3 _inputDirection;
    public readonly List<ITarget> AllTargets = new();
    public bool WasAttackSuccessfull;
    /// <summary>The player, passed as the attacker of every hit.</summary>
    public ITarget? Attacker;
    public int lastInput;
    public float distance;
    public Vector3 dir;

    /// <summary>Missing targets and targets of destroyed characters drop out of the list.</summary>
    public static readonly Predicate<ITarget> inValidTargetPredicate = t => !EngineObject.Exists(t) || t.TargetState == TargetState.Null;

    /// <summary>Nearer than this a target without a better aligned one is taken without stick, metres.</summary>
    public const float NearestReach = 4f;
    /// <summary>Beyond this a pending hit misses, metres.</summary>
    public const float HitReach = 2f;

    // Setting the cancel flag drops every hit pending at that moment. Each hit remembers the cancel count it
    // started under, so clearing the flag for the next attack never brings an earlier, cancelled hit back.
    private bool _attackWasCancelled;
    private int _cancelCount;

    private readonly Collider[] _overlaps = new Collider[32];
    private const QueryTriggerInteraction NoTriggers = QueryTriggerInteraction.Ignore;

    /// <summary>Set by the player states to drop the pending hits; cleared by every search.</summary>
    public bool AttackWasCancelled
    {
        get => _attackWasCancelled;
        set
        {
            if (value) _cancelCount++;
            _attackWasCancelled = value;
        }
    }

    public void Init(ITarget attacker)
    {
        Transform = transform;
        Attacker = attacker;
    }

    public bool AreTargetsAvailable() => AllTargets.Count > 0;

    public void ClearTargets() => AllTargets.Clear();

    public void ResetCombo() => currentAttack = StartingAttack;

    /// <summary>Steps the combo along the current attack's follow-up table.</summary>
    public void RecieveAttackInput(int attackRecived)
    {
        lastInput = attackRecived;
        var table = currentAttack?.TransitionActions;
        if (table == null || table.Count == 0)
        {
            currentAttack = StartingAttack;
            combatTargetData.IsValid = true;
        }
        else if (table.TryGetValue(attackRecived, out var next) && next != null)
        {
            currentAttack = next;
            combatTargetData.IsValid = true;
        }
        else combatTargetData.IsValid = false;
    }

    /// <summary>Picks the target and the attack, fills the record and starts the delayed hit; always playable.</summary>
    public CombatTargetData FindTarget(Vector3 inputDirection, ITarget? overrideTarget)
    {
        combatTargetData.Target = null;
        combatTargetData.IsValid = true;
        AttackWasCancelled = false;

        bool noInput = inputDirection.LengthSquared() < 1e-10f;
        if (noInput) inputDirection = Transform.forward;
        _inputDirection = inputDirection;

        var target = GetMostValidTarget(noInput, overrideTarget);
        var attack = currentAttack;
        if (target != null)
        {
            var root = Transform.position;
            var tp = target.Position();
            if (combatTargetData.distanceToTarget >= NearestReach && target.TargetState == TargetState.Default && LungeAttack_Mid != null)
                attack = LungeAttack_Mid;
            else if (target.TargetState != TargetState.Default && MathF.Abs(root.Y - tp.Y) < 0.3f && StompAttack != null)
                attack = StompAttack;
            combatTargetData.Target = target;
            if (attack != null)
            {
                combatTargetData.FlingAttack = attack.TriggerFling && lastInput == 0;
                Fill(attack);
            }
            var flat = new Vector3(tp.X - root.X, 0f, tp.Z - root.Z);
            float len = flat.Length();
            combatTargetData.PlannarDirectionToTarget = len > 1e-5f ? flat / len : Vector3.Zero;
        }
        else
        {
            if (attack != null) Fill(attack);
            combatTargetData.PlannarDirectionToTarget = inputDirection;
        }

        if (attack != null) DelayedHit(attack.LungeTime, target, attack);
        else Log.Warning($"Combat motor '{gameObject.name}': no attack is set; the attack plays nothing.");
        return combatTargetData;
    }

    private void Fill(AttackActionSO attack)
    {
        combatTargetData.AttackName = attack.AnimStateName;
        combatTargetData.LungeTime = attack.LungeTime;
        combatTargetData.LookAtTime = attack.LookAtTime;
        combatTargetData.DodgeStartTime = attack.DodgeStartTime;
        combatTargetData.CompleteTime = attack.CompleteTime;
    }

    private void RefreshTargets()
    {
        AllTargets.RemoveAll(inValidTargetPredicate);
        int n = Physics.OverlapSphereNonAlloc(Transform.position, MaxTargetRange + 2f, _overlaps, TargetsLayer, QueryTriggerInteraction.Collide);
        var own = Transform.root;
        for (int i = 0; i < n; i++)
        {
            var c = _overlaps[i];
            _overlaps[i] = null!;
            if (c == null || c.transform.root == own) continue;
            var t = c.gameObject.GetComponent<ITarget>();
            if (t == null || ReferenceEquals(t, Attacker) || AllTargets.Contains(t)) continue;
            AllTargets.Add(t);
        }
    }

    private ITarget? GetMostValidTarget(bool noInputGiven, ITarget? overrideTarget)
    {
        RefreshTargets();
        ITarget? best = null, nearest = null;
        float bestScore = float.MinValue, nearestDistance = NearestReach;
        var root = Transform.position;
        var from = root + Vector3.UnitY * 0.6f;
        for (int i = 0; i < AllTargets.Count; i++)
        {
            var t = AllTargets[i];
            var tp = t.Position();
            float d = Vector3.Distance(root, tp);
            if (!(d < MaxTargetRange)) continue;
            if (t.Velocity().Length() > 10f) continue;
            var toTarget = d > 1e-5f ? (tp - root) / d : Vector3.Zero;
            distance = d - 0.7f;
            dir = toTarget;
            if (distance > 0f && Physics.SphereCast(from, 0.35f, toTarget, out _, distance, WorldLayer, NoTriggers)) continue;
            if (d < nearestDistance)
            {
                nearestDistance = d;
                nearest = t;
            }
            float a = Vector3.Dot(toTarget, _inputDirection);
            if (!noInputGiven && a > 0.5f)
            {
                float score = 0.7f * a + 0.3f * (1f - d / MaxTargetRange);
                if (score > bestScore)
                {
                    bestScore = score;
                    best = t;
                }
            }
        }
        var result = best == null && nearest != null && (noInputGiven || nearestDistance < 2f) ? nearest : best;
        if (overrideTarget != null && EngineObject.Exists(overrideTarget) && noInputGiven) result = overrideTarget;
        combatTargetData.distanceToTarget = result != null ? Vector3.Distance(root, result.Position()) : 0f;
        return result;
    }

    /// <summary>An attack's hit waiting for the end of its lunge: what it was started with (records reused).</summary>
    private sealed class PendingHit
    {
        public CombatMotor Motor = null!;
        public ITarget? Target;
        public AttackActionSO Attack = null!;
        public int CancelCount;
    }

    private readonly Stack<PendingHit> _freeHits = new();

    private static readonly Action<object> _landPendingHit = static o =>
    {
        var h = (PendingHit)o;
        var motor = h.Motor;
        try { motor.LandHit(h.Target, h.Attack, h.CancelCount); }
        finally
        {
            h.Target = null;
            h.Attack = null!;
            motor._freeHits.Push(h);
        }
    };

    private void DelayedHit(float wait, ITarget? validTarget, AttackActionSO attack)
    {
        var h = _freeHits.Count > 0 ? _freeHits.Pop() : new PendingHit { Motor = this };
        h.Target = validTarget;
        h.Attack = attack;
        h.CancelCount = _cancelCount;
        var swing = GameplayEventChannel?.OnAttackSwing;
        swing?.Invoke(Transform.position, true);
        GameTask.After(wait, _landPendingHit, h, null, "combat hit");
    }

    /// <summary>The hit at the end of the lunge: only on a target still there, with the attack not cancelled since, in reach.</summary>
    private void LandHit(ITarget? validTarget, AttackActionSO attack, int cancelCount)
    {
        if (!EngineObject.Exists(this) || validTarget == null || !EngineObject.Exists(validTarget)) return;
        if (!combatTargetData.IsValid || validTarget.Invincible || _attackWasCancelled || cancelCount != _cancelCount) return;
        if (Vector3.Distance(Transform.position, validTarget.Position()) > HitReach) return;
        WasAttackSuccessfull = true;
        var hit = GameplayEventChannel?.OnAttackHit;
        hit?.Invoke(Transform.gameObject, currentAttack != null && currentAttack.TriggerFling, validTarget.TargetState == TargetState.Default);
        validTarget.RecieveHit(attack.Reaction, combatTargetData.PlannarDirectionToTarget, attack.FlingForce, attack.TargetBodyPart, attack.TriggerFling, Attacker!);
    }

    // ---- the dodges' probes ----

    /// <summary>Room to step round behind <paramref name="target"/>: a sphere cast backwards from its chest.</summary>
    public bool IsThereSpaceForWeaveDodge(ITarget target)
    {
        var back = -target.GuestTransform().forward;
        return !Physics.SphereCast(target.Position() + Vector3.UnitY * 0.9f, 0.35f, back, out _, 1.15f, WorldLayer, NoTriggers);
    }

    /// <summary>A sphere cast along a dodge path; the distance and normal of what it meets.</summary>
    public void CheckDirection(out bool clear, out float distanceToHit, out Vector3 hitNormal, Vector3 StartPos, float _distance, Vector3 direction)
    {
        float length = _distance - 0.35f;
        if (length > 0f && Physics.SphereCast(StartPos + Vector3.UnitY * 0.4f, 0.2f, direction, out var hit, length, WorldLayer, NoTriggers))
        {
            clear = false;
            distanceToHit = hit.distance;
            hitNormal = hit.normal;
            return;
        }
        clear = true;
        distanceToHit = 0f;
        hitNormal = Vector3.Zero;
    }

    /// <summary>The slope just ahead (along world +z) of the player, or straight up when there is no ground.</summary>
    public Vector3 GroundNormal()
    {
        var origin = Transform.position + Vector3.UnitY * 0.5f + Vector3.UnitZ * 0.35f;
        return Physics.Raycast(origin, -Vector3.UnitY, out var hit, 2f, WorldLayer, NoTriggers) ? hit.normal : Vector3.UnitY;
    }

    // ---- development drawing ----

    private static readonly Color DebugYellow = new(1f, 0.92156863f, 0.015686275f);
    private static readonly Color DebugRed = new(1f, 0f, 0f);

    /// <summary>While debugging: the search's reach round the player, the input direction and the latest clearance cast.</summary>
    protected override void LateUpdate()
    {
        if (!EnableDebugging || Transform == null) return;
        var centre = Transform.position + Vector3.UnitY * 0.1f;
        Circle(centre, MaxTargetRange, 36, Vector3.UnitY, DebugYellow);
        DebugDraw.Line(centre, centre + _inputDirection * MaxTargetRange, DebugRed);
        var from = Transform.position + Vector3.UnitY * 0.6f;
        var to = from + dir * MathF.Max(distance, 0f);
        DebugDraw.Line(from, to, DebugYellow);
        WireSphere(from);
        WireSphere(to);
    }

    private static void WireSphere(Vector3 at)
    {
        Circle(at, 0.35f, 12, Vector3.UnitY, DebugYellow);
        Circle(at, 0.35f, 12, Vector3.UnitX, DebugYellow);
        Circle(at, 0.35f, 12, Vector3.UnitZ, DebugYellow);
    }

    private static void Circle(Vector3 centre, float radius, int segments, Vector3 axis, Color color)
    {
        var u = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var a = Vector3.Normalize(Vector3.Cross(axis, u));
        var b = Vector3.Cross(axis, a);
        for (int i = 0; i < segments; i++)
        {
            (float s0, float c0) = MathF.SinCos(i * MathF.Tau / segments);
            (float s1, float c1) = MathF.SinCos((i + 1) * MathF.Tau / segments);
            DebugDraw.Line(centre + (a * c0 + b * s0) * radius, centre + (a * c1 + b * s1) * radius, color);
        }
    }
}

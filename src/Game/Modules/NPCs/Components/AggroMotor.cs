using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Events.DataAssets;
using Brenvik.NPCs.ScriptableObjects.Components;
using Engine.Async;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;
using Random = Engine.Mathematics.Random;

namespace Brenvik.NPCs.Components;

/// <summary>
/// The NPC's attacker side: registers the NPC on one target at a time, runs the attack director on that target's
/// bookkeeping every frame while active, chooses the NPC's next attack, finds its standing point round the target
/// (the reservation) and lands the delayed hit of an attack.
/// </summary>
public sealed class AggroMotor : Component, IBotAttacker
{
    public const int HILL_CLIMB_ALGO_MAX_ITERATIONS = 30;
    public const float HILL_CLIMB_ALGO_LEARN_RATE = 0.8f;
    /// <summary>Farthest a hit reaches, metres.</summary>
    public const float HitReach = 1.35f;

    /// <summary>Static world geometry for line-of-sight, wall and space tests.</summary>
    public int WorldLayer = 1;
    /// <summary>Radius other attackers keep from this one's reservation, metres.</summary>
    public float BotPersonalSpace = 2f;
    public BotAttackActionSO[] allBotAttacks = [];
    public BotAttackActionSO? StompAttack;
    public BotAttackActionSO? currentAttack;
    public GameplaySoundsEventChannelSO? GameplayEventChannel;
    public float tooCloseDistance = 1f, tooFarDistance = 10f;
    public float tooClosePenalty = 75f, tooFarPenalty = 25f, crossOverPenalty = 100f;
    /// <summary>Chance of chaining a combo, 0 to 1; given by <see cref="Init"/>.</summary>
    public float Aggression;
    public Transform? Transform;
    public ITarget? Target;
    /// <summary>The owning NPC as a target, passed as the attacker of its hits.</summary>
    public ITarget? Attacker;
    public Vector3 BotReservation;
    public float[] attacksTimeStamp = [];
    public event Action? OnAttackJobStolen;
    public event Action? OnGetAttackJob;
    public readonly RaycastHit[] RaycastHits = new RaycastHit[1];
    public readonly Vector3[] samplePositions = new Vector3[4];
    public List<(Vector3 centre, float radius)> radiusList = new();
    /// <summary>The attack indicator shown above the NPC while its attack can be dodged.</summary>
    public Template? indicatorPrefab;
    public SceneObject? indicator;
    public float tickInterval;

    public float DistanceToMaintainFromTarget { get; set; }
    /// <summary>Sort key of the ring assignment; nothing writes it, so it stays 0.</summary>
    public int ProximityPriority { get; set; }
    public float TimeSpentChasingTarget { get; set; }
    public float TimeWaiting { get; set; }
    /// <summary>The director step runs only while true (the AGGRO state switches it).</summary>
    public bool IsActive { get; set; }
    public float AttackPriority => CalculateAttackPriority();

    private Vector3 Pos => (Transform ?? transform).position;

    public void Init(ITarget attacker, float aggresion)
    {
        Aggression = aggresion;
        Transform = transform;
        BotReservation = Transform.position;
        IsActive = false;
        attacksTimeStamp = new float[allBotAttacks.Length];
        if (allBotAttacks.Length == 0) Log.Warning($"AggroMotor on '{gameObject.name}': allBotAttacks is empty; the NPC will not attack.");
        CalculateBestAttack();
        Attacker = attacker;
    }

    protected override void OnDisable() => ResolveThreat();

    /// <summary>Takes <paramref name="target"/> as the one to fight (dropping another first) and registers on it.</summary>
    public void GoAggroOn(ITarget target)
    {
        if (!ReferenceEquals(target, Target)) ResolveThreat();
        Target = target;
        target.RegisterAttacker(this);
    }

    /// <summary>
    /// Drops the target. When this attacker holds the target's attack job it gives the job back first, as ending an
    /// attack does, so the target's director hands it out again instead of waiting for an attacker that has gone.
    /// </summary>
    public void ResolveThreat()
    {
        if (!Exists(Target)) { Target = null; return; }
        var t = Target!;
        if (ReferenceEquals(t.CurrentAttacker, this))
        {
            if (t.AttackersState == AttackersState.SingleAttacker) t.ChangeAttackerState(AttackersState.Idle);
            t.IsUnderAttack = false;
            t.CurrentAttacker = null;
        }
        t.UnregisterAttacker(this);
        Target = null;
    }

    // ---- IBotAttacker ----

    public bool ClearToAttack()
    {
        if (!Exists(Target) || allBotAttacks.Length == 0) return false;
        var origin = Pos + new Vector3(0f, 0.9f, 0f);
        var to = Target!.Position() - Pos;
        float dist = to.Length();
        if (dist < 1e-5f) return true;
        int n = PhysicsApi.SphereCastNonAlloc(origin, 0.35f, to / dist, RaycastHits, dist, WorldLayer, QueryTriggerInteraction.Ignore);
        return n == 0;
    }

    public void StealAttackJob()
    {
        OnAttackJobStolen?.Invoke();
    }

    public void GiveAttackJob()
    {
        OnGetAttackJob?.Invoke();
    }

    public float PersonalSpace() => BotPersonalSpace;

    public void OnTargetDestroyed() => Target = null;

    public Vector3 Reservation() => BotReservation;

    public Vector3 Position() => Pos;

    // ---- director ----

    public float CalculateAttackPriority()
    {
        if (!Exists(Target)) return 0f;
        int n = Math.Max(1, Target!.GetAttackers().Count);
        float d = Vector3.Distance(Pos, Target.Position());
        return Math.Clamp(TimeWaiting / n, 0f, 1f) + (1f - MathF.Min(d / 6f, 1f)) + Math.Clamp(ProximityPriority / 10, 0, 1);
    }

    /// <summary>One step of the attack director on the target's bookkeeping; every active attacker of a target runs it each frame.</summary>
    public void ManageAttacks()
    {
        if (!Exists(Target)) return;
        var t = Target!;
        float dt = Time.deltaTime;
        TimeWaiting += dt;
        switch (t.AttackersState)
        {
            case AttackersState.Idle:
                if (MathF.Abs(t.Position().Y - Pos.Y) < 1f && t.IdleGracePeriod <= 0f)
                {
                    if (t.Intensity >= t.NextSpecialCost)
                    {
                        t.Intensity -= t.NextSpecialCost;
                        t.ChangeAttackerState(Random.value > 0.5f ? AttackersState.Sequencial : AttackersState.Simultaneous);
                    }
                    else t.ChangeAttackerState(AttackersState.SingleAttacker);
                }
                break;
            case AttackersState.SingleAttacker:
                tickInterval += dt;
                if (tickInterval > 0.2f)
                {
                    tickInterval = 0f;
                    if (!Exists(t.CurrentAttacker) && t.IdleGracePeriod <= 0f) t.ChangeAttackerState(AttackersState.SingleAttacker);
                }
                break;
            case AttackersState.Sequencial:
                if (Exists(t.CurrentAttacker)) break;
                if (ReferenceEquals(BestAttacker(t), this) && t.CurrentAttackersCount <= 3)
                {
                    OnGetAttackJob?.Invoke();
                    t.CurrentAttacker = this;
                    t.CurrentAttackersCount += 1;
                }
                if (!Exists(t.CurrentAttacker) && t.CurrentAttackersCount == 4 && !t.IsUnderAttack && t.HasAnAttackBeenStarted) EndCycle(t);
                break;
            case AttackersState.Simultaneous:
                if (!t.IsUnderAttack && t.HasAnAttackBeenStarted) EndCycle(t);
                tickInterval += dt;
                if (tickInterval > 0.2f)
                {
                    tickInterval = 0f;
                    if (!Exists(t.CurrentAttacker)) t.ChangeAttackerState(AttackersState.Simultaneous);
                }
                break;
        }

        // a closer attacker takes the job from a holder that has chased too long without starting its attack
        var holder = t.CurrentAttacker;
        if (Exists(holder) && !ReferenceEquals(holder, this) && !t.IsUnderAttack && holder!.TimeSpentChasingTarget >= 0.9f
            && currentAttack != null && DistanceToTarget() < currentAttack.AttackRange)
        {
            holder.StealAttackJob();
            OnGetAttackJob?.Invoke();
            t.CurrentAttacker = this;
        }
    }

    private static void EndCycle(ITarget t)
    {
        t.Intensity += Random.Range(0f, 0.5f);
        t.ChangeAttackerState(AttackersState.Idle);
        t.HasAnAttackBeenStarted = false;
    }

    private static IBotAttacker? BestAttacker(ITarget t)
    {
        IBotAttacker? best = null;
        float bestPriority = float.NegativeInfinity;
        var attackers = t.GetAttackers();
        for (int i = 0; i < attackers.Count; i++)
        {
            var a = attackers[i];
            if (!a.IsActive || !a.ClearToAttack()) continue;
            float p = a.AttackPriority;
            if (best == null || p > bestPriority) { best = a; bestPriority = p; }
        }
        return best;
    }

    // ---- attack choice ----

    /// <summary>The least recently chosen attack becomes current (the first on ties), stamped with the game time.</summary>
    public void CalculateBestAttack()
    {
        if (allBotAttacks.Length == 0) return;
        if (attacksTimeStamp.Length != allBotAttacks.Length) attacksTimeStamp = new float[allBotAttacks.Length];
        int best = 0;
        for (int i = 1; i < attacksTimeStamp.Length; i++) if (attacksTimeStamp[i] < attacksTimeStamp[best]) best = i;
        currentAttack = allBotAttacks[best];
        attacksTimeStamp[best] = Time.time;
    }

    public BotAttackData GetAttackData()
    {
        CalculateBestAttack();
        if (Exists(Target) && Target!.TargetState != TargetState.Default && StompAttack != null) currentAttack = StompAttack;
        return Describe(currentAttack, keepDodgeStart: true);
    }

    /// <summary>The follow-up of the current attack, whose dodge window opens at once; without a follow-up nothing changes.</summary>
    public BotAttackData GetComboAttackData()
    {
        if (currentAttack?.ComboAttack == null) return default;
        currentAttack = currentAttack.ComboAttack;
        return Describe(currentAttack, keepDodgeStart: false);
    }

    private BotAttackData Describe(BotAttackActionSO? a, bool keepDodgeStart)
    {
        if (a == null) return default;
        // a follow-up is chained only when there is one: AlwaysCombo without a ComboAttack chains nothing
        bool combo = a.ComboAttack != null && (a.AlwaysCombo || Random.value <= Aggression);
        return new BotAttackData
        {
            AnimStateName = a.AnimStateName,
            LungeTime = a.LungeTime,
            DodgeStartTime = keepDodgeStart ? a.DodgeStartTime : 0f,
            CompleteTime = a.CompleteTime,
            AttackRange = a.AttackRange,
            AttackType = (int)a.AttackType,
            ShouldCombo = combo,
        };
    }

    // ---- positioning ----

    public float DistanceToTarget() => Exists(Target) ? Vector3.Distance(Pos, Target!.Position()) : float.PositiveInfinity;

    public bool IsHighPiority() => DistanceToMaintainFromTarget < 3.1f;

    public bool ShouldRepositionFromIdle() => DistanceToMaintainFromTarget >= 3.1f && DistanceToTarget() < 5f;

    public bool IsTargetTooHigh() => Exists(Target) && MathF.Abs(Target!.Position().Y - Pos.Y) > 1f;

    /// <summary>
    /// Chooses a standing point at the ring distance round the target: four candidates (beyond, near side, left,
    /// right) clipped to the mesh, pushed off mesh edges and away from the other attackers' points, then ranked.
    /// </summary>
    public Vector3 GetBotReservation(out bool isReservationValid)
    {
        isReservationValid = false;
        if (!Exists(Target)) return BotReservation;
        var t = Target!.Position();
        var p = Pos;
        float d = DistanceToMaintainFromTarget;
        var u = t - p;
        u = u.LengthSquared() <= 1e-10f ? Vector3.Zero : Vector3.Normalize(u);
        var h = new Vector3(u.X, 0f, u.Z);
        GetInitialForwardPositionsBehindTarget(t, h, d);
        GetInitialLateralPositionsForTarget(t, u, d);
        if (IsTargetTooHigh())
            for (int i = 0; i < 4; i++) samplePositions[i] = ProjectDownToNavMesh(samplePositions[i], 5f);

        radiusList.Clear();
        var attackers = Target.GetAttackers();
        for (int i = 0; i < attackers.Count; i++)
            if (!ReferenceEquals(attackers[i], this)) radiusList.Add((attackers[i].Reservation(), attackers[i].PersonalSpace()));
        radiusList.Add((t, Target.Radius() + 1.15f));

        ModifyPositionsToAvoidNavMeshJump();
        OptimizePositions();
        RankPositions(p, t, u, d);
        BotReservation = samplePositions[0];
        isReservationValid = GetReservationValidity(t, d);
        return BotReservation;
    }

    private void GetInitialForwardPositionsBehindTarget(Vector3 t, Vector3 h, float d)
    {
        samplePositions[0] = ClipToMesh(t, t + h * d);
        samplePositions[1] = ClipToMesh(t, t - h * d);
    }

    private void GetInitialLateralPositionsForTarget(Vector3 t, Vector3 u, float d)
    {
        var r = Vector3.Cross(Vector3.UnitY, u);
        r = r.LengthSquared() <= 1e-10f ? Vector3.Zero : Vector3.Normalize(r);
        samplePositions[3] = ClipToMesh(t, t + r * d);
        samplePositions[2] = ClipToMesh(t, t - r * d);
    }

    private static Vector3 ClipToMesh(Vector3 from, Vector3 to)
        => NavMesh.Raycast(from, to, out var hit, NavMesh.AllAreas) && hit.onMesh ? hit.position : to;

    public static Vector3 ProjectDownToNavMesh(Vector3 point, float depth)
        => NavMesh.SamplePosition(point - new Vector3(0f, depth / 2f, 0f), out var hit, depth / 2f) ? hit.position : point;

    private void ModifyPositionsToAvoidNavMeshJump()
    {
        for (int i = 0; i < 4; i++)
            if (IsNearNavMeshEdge(samplePositions[i], out var pushed)) samplePositions[i] = pushed;
    }

    private void OptimizePositions()
    {
        for (int it = 0; it < HILL_CLIMB_ALGO_MAX_ITERATIONS; it++)
            for (int i = 0; i < 4; i++) samplePositions[i] += HILL_CLIMB_ALGO_LEARN_RATE * CalculateGradient(samplePositions[i]);
    }

    /// <summary>Sum of the horizontal unit pushes away from every circle the point lies inside.</summary>
    public Vector3 CalculateGradient(Vector3 point)
    {
        var g = Vector3.Zero;
        foreach (var (centre, radius) in radiusList)
        {
            var off = new Vector3(point.X - centre.X, 0f, point.Z - centre.Z);
            float dist = off.Length();
            if (radius <= dist) continue;
            if (dist > 0.00001f) g += off / dist;
        }
        return g;
    }

    private void RankPositions(Vector3 p, Vector3 t, Vector3 u, float d)
    {
        Span<float> penalty = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        float toTarget = Vector3.Distance(t, p);
        for (int i = 0; i < 4; i++)
        {
            var c = samplePositions[i];
            float pen = 0f;
            if (Vector3.Distance(c, p) < tooCloseDistance) pen += tooClosePenalty;
            if (Vector3.Distance(c, t) > tooFarDistance + d) pen += tooFarPenalty;
            if (Vector3.Dot(c - p, u) > toTarget) pen += crossOverPenalty;
            penalty[i] = pen;
            order[i] = i;
        }
        // stable insertion sort: ties keep c0, c1, c2, c3
        for (int i = 1; i < 4; i++)
        {
            int k = order[i];
            int j = i - 1;
            while (j >= 0 && penalty[order[j]] > penalty[k]) { order[j + 1] = order[j]; j--; }
            order[j + 1] = k;
        }
        Span<Vector3> sorted = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++) sorted[i] = samplePositions[order[i]];
        sorted.CopyTo(samplePositions);
    }

    private bool GetReservationValidity(Vector3 t, float d)
    {
        if (d < 3.1f || DistanceToTarget() < 5f) return true;
        if (!IsTargetAreaSpaciousEnough(t, d)) return false;
        return Vector3.Distance(BotReservation, t) > d - 1f;
    }

    /// <summary>Whether the free distances along the world axes round the target span at least the ring radius squared.</summary>
    public bool IsTargetAreaSpaciousEnough(Vector3 t, float d)
    {
        float f = CastDistanceInDirection(t, Vector3.UnitZ, d), b = CastDistanceInDirection(t, -Vector3.UnitZ, d);
        float l = CastDistanceInDirection(t, -Vector3.UnitX, d), r = CastDistanceInDirection(t, Vector3.UnitX, d);
        return (f + b) * (l + r) >= d * d;
    }

    private float CastDistanceInDirection(Vector3 from, Vector3 dir, float d)
        => PhysicsApi.SphereCast(from, 0.35f, dir, out var hit, d, WorldLayer, QueryTriggerInteraction.Ignore) ? hit.distance : d;

    private static readonly Vector3[] EdgeDirections =
    {
        Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX,
        Vector3.Normalize(Vector3.UnitZ + Vector3.UnitX), Vector3.Normalize(Vector3.UnitZ - Vector3.UnitX),
        Vector3.Normalize(-Vector3.UnitZ + Vector3.UnitX), Vector3.Normalize(-Vector3.UnitZ - Vector3.UnitX),
    };

    /// <summary>Whether a point is within 0.9 m of a mesh edge; <paramref name="modification"/> is the point pushed away from the edges.</summary>
    public bool IsNearNavMeshEdge(Vector3 point, out Vector3 modification)
    {
        var s = point;
        if (Exists(Target))
        {
            var toT = Target!.Position() - point;
            toT.Y = 0f;
            if (toT.LengthSquared() > 1e-10f) s += Vector3.Normalize(toT) * 0.2f;
        }
        var a = Vector3.Zero;
        float w = 0f;
        bool any = false;
        foreach (var dir in EdgeDirections)
        {
            if (!NavMesh.Raycast(s, s + 0.9f * dir, out var hit, NavMesh.AllAreas) || !hit.onMesh) continue;
            any = true;
            var off = s - hit.position;
            a += new Vector3(off.X, 0f, off.Z);
            w += 1f - hit.distance / 0.9f;
        }
        var push = a.LengthSquared() > 1e-10f ? Vector3.Normalize(a) : Vector3.Zero;
        modification = point + push * Math.Clamp(w, 0.5f, 0.9f);
        modification.Y = point.Y;
        return any;
    }

    /// <summary>Pushes a point off mesh edges and away from every attacker's point (this one's too) and the target.</summary>
    public Vector3 MakePointValid(Vector3 point)
    {
        if (IsNearNavMeshEdge(point, out var pushed)) point = pushed;
        radiusList.Clear();
        if (Exists(Target))
        {
            var attackers = Target!.GetAttackers();
            for (int i = 0; i < attackers.Count; i++) radiusList.Add((attackers[i].Reservation(), attackers[i].PersonalSpace()));
            radiusList.Add((Target.Position(), Target.Radius() + 1.15f));
        }
        for (int it = 0; it < HILL_CLIMB_ALGO_MAX_ITERATIONS; it++) point += HILL_CLIMB_ALGO_LEARN_RATE * CalculateGradient(point);
        return point;
    }

    // ---- the hit ----

    /// <summary>Starts the delayed hit of the current attack and returns at once.</summary>
    public void StartHitDetection()
    {
        GameplayEventChannel?.OnAttackSwing?.Invoke(Pos, false);
        float wait = currentAttack?.LungeTime ?? 0f;
        GameTask.After(wait, static m => ((AggroMotor)m).LandHit(), this, null, "NPC attack hit");
    }

    /// <summary>The current attack's hit, at the end of its lunge: only on a target still there, in reach and open to it.</summary>
    private void LandHit()
    {
        if (IsDestroyed || !Exists(Target)) return;
        var t = Target!;
        var attack = currentAttack;
        if (attack == null || DistanceToTarget() > HitReach || t.Invincible || !IsActive || t.AttackersState == AttackersState.Idle) return;
        GameplayEventChannel?.OnAttackHit?.Invoke(gameObject, attack.TriggerFling, t.TargetState == TargetState.Default);
        var tp = t.Position();
        var p = Pos;
        t.RecieveHit(attack.Reaction, new Vector3(tp.X - p.X, 0f, tp.Z - p.Z), attack.FlingForce, attack.TargetBodyPart, attack.TriggerFling, Attacker!);
    }

    /// <summary>Shows the attack indicator above the NPC for <paramref name="indicatorDuration"/> seconds; restarts the wait count.</summary>
    public void ShowAttackIndicator(float indicatorDuration)
    {
        TimeWaiting = 0f;
        if (indicatorPrefab == null) return;
        if (!Exists(indicator))
            indicator = indicatorPrefab.Instantiate(Pos + new Vector3(0f, 2f, 0f), Quaternion.Identity, transform);
        else indicator!.SetActive(true);
        GameTask.After(indicatorDuration, static shown =>
        {
            if (App.isPlaying && Exists((SceneObject)shown)) ((SceneObject)shown).SetActive(false);
        }, indicator!, this, "attack indicator");
    }

    /// <summary>A 0.5 m ray at 1.35 m height along the NPC's facing (backward while staggering back) against the world.</summary>
    public bool JustHitAWall(bool isStaggeringBackwards, out Vector3 normal)
    {
        var tr = Transform ?? transform;
        var dir = isStaggeringBackwards ? -tr.forward : tr.forward;
        normal = Vector3.Zero;
        if (!PhysicsApi.Raycast(tr.position + new Vector3(0f, 1.35f, 0f), dir, out var hit, 0.5f, WorldLayer, QueryTriggerInteraction.Ignore)) return false;
        normal = isStaggeringBackwards ? -hit.normal : hit.normal;
        return true;
    }
}

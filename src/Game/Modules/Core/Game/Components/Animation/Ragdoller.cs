using System.Numerics;
using Brenvik.Events.DataAssets;
using Engine.Async;
using Engine.Core;
using Engine.Physics;
using Engine.Ragdoll;
using Engine.Rendering;
using Engine.Tweening;
using Color = Engine.Mathematics.Color;
using Random = Engine.Mathematics.Random;

namespace Brenvik.Core.Game;

/// <summary>
/// How a character (the player or an NPC) uses its ragdoll: fall, get up, be pushed, blend into a takedown
/// reaction, die. It reports a hard hit by another body through <see cref="OnHandleRagdoll"/> and the pose to
/// stand up at through <see cref="OnGetUp"/>, and raises the ragdoll start and end sounds. No per-frame logic.
/// </summary>
public sealed class Ragdoller : Component, ICollisionListener
{
    public const int EntitiesLayer = 3;
    public const int ignoreWorldLayer = 6;
    public const int exclusiveWorldLayer = 7;

    /// <summary>Switched on for 300 ms to push a stuck ragdoll free; inactive otherwise.</summary>
    public SceneObject? Unstuckhelper;
    public RagdollAnimator? ragdollAnimator;
    public Collider[] RagdollColliders = Array.Empty<Collider>();
    public RigidBody? mainRb;
    /// <summary>Seconds of the blend into and out of a ragdoll.</summary>
    public float blendDuration = 0.1f;
    public bool EnableDebugging;
    /// <summary>While false no contact reports a knock-over.</summary>
    public bool Interuptable = true;
    public Collider? movementPill;
    public GameplaySoundsEventChannelSO? AudioChannel;

    public bool isRagdolling;
    public bool shouldDrawDebug;
    public Transform? baseTransform;
    public RagdollHandler? Ragdoll;
    public TweenHandle MH_ragdollBlend;
    public TweenHandle MH_musclePower;

    /// <summary>Another body hit the character hard enough to knock it over: its velocity.</summary>
    public event Action<Vector3>? OnHandleRagdoll;
    /// <summary>The pose at which the character stands up.</summary>
    public event Action<Vector3, Quaternion>? OnGetUp;

    private readonly Action<float> _writeBlend;
    private readonly Action<float> _writeMuscle;
    private readonly Action<Vector3, Quaternion> _onRepose;
    private readonly Action _onStoodUp;
    private RagdollAnimator? _boundAnimator;
    private bool _startedDuringReport;

    public Ragdoller()
    {
        _writeBlend = v => { if (Ragdoll != null) Ragdoll.RagdollBlend = v; };
        _writeMuscle = v => { if (Ragdoll != null) Ragdoll.MusclePower = v; };
        _onRepose = OnRagdollRepose;
        _onStoodUp = OnGetUpCallBack;
    }

    /// <summary>Stores the character's root and takes the ragdoll's handler, bodies and events. Call before anything else.</summary>
    public void Init(Transform _baseTransform)
    {
        baseTransform = _baseTransform;
        var ra = ragdollAnimator;
        if (ra == null) { Log.Warning($"Ragdoller '{name}': no ragdoll animator is set; the character cannot ragdoll."); return; }
        ra.EnsureBuilt();
        // The character stands up where its body lies.
        ra.RepositionRoot ??= _baseTransform;
        Ragdoll = ra.Handler;
        if (RagdollColliders.Length == 0) RagdollColliders = ra.Colliders.ToArray();
        mainRb ??= ra.RootBody;
        if (_boundAnimator != ra)
        {
            Unbind();
            ra.OnSettled += _onRepose;
            ra.OnStoodUp += _onStoodUp;
            _boundAnimator = ra;
        }
        if (movementPill != null && movementPill.gameObject != gameObject
            && movementPill.gameObject.GetComponent<RagdollContactRelay>() == null)
            movementPill.gameObject.AddComponent<RagdollContactRelay>().Target = this;
    }

    protected override void OnDestroy() => Unbind();

    private void Unbind()
    {
        if (_boundAnimator == null) return;
        _boundAnimator.OnSettled -= _onRepose;
        _boundAnimator.OnStoodUp -= _onStoodUp;
        _boundAnimator = null;
    }

    // ------------------------------------------------------------------ falling and getting up

    /// <summary>Falls. A ragdoll that has drifted more than 3 m away is first brought back and pushed with the velocity (at most 10 m/s).</summary>
    public void StartRagdoll(Vector3 velocity)
    {
        if (Ragdoll == null || baseTransform == null) return;
        float distance = mainRb != null ? Vector3.Distance(mainRb.position, baseTransform.position) : 0f;
        if (distance > 3f)
        {
            Ragdoll.Teleport(baseTransform.position, baseTransform.rotation, 2);
            Vector3 v = velocity.LengthSquared() > 100f ? Vector3.Normalize(velocity) * 10f : velocity;
            // the body as a whole takes on the velocity: each bone gets the momentum of a bone of mean mass
            AddForce_Delayed(v * Ragdoll.MeanMass(), ForceMode.Impulse, 0.2f).Forget("ragdoll push");
        }
        RaiseRagdollStart();
        SetUpRagdoll();
        Ragdoll.Mode = AnimatingMode.Falling;
    }

    public void SetUpRagdoll()
    {
        if (Ragdoll == null) return;
        Ragdoll.MusclePower = 1f;
        if (movementPill != null) movementPill.isTrigger = true;
        TweenRagdollBlendValue(1f, blendDuration, 0f);
        SetColliderLayer(EntitiesLayer);
        isRagdolling = true;
        _startedDuringReport = true;
    }

    public void FinishRagdoll()
    {
        if (movementPill != null) movementPill.isTrigger = false;
        isRagdolling = false;
        SetColliderLayer(ignoreWorldLayer);
        TweenRagdollBlendValue(0f, blendDuration, 0f);
    }

    /// <summary>Takedown victims: the capsule goes and the ragdoll collides as a character body.</summary>
    public void EnableRagdoll()
    {
        if (movementPill != null) movementPill.enabled = false;
        SetColliderLayer(EntitiesLayer);
    }

    /// <summary>
    /// Leaves the ragdoll at once (the player's teleport): animation only, standing, every body stopped. A blend
    /// tween still running is stopped and the character counts as no longer ragdolling, so knock-overs are
    /// reported again and the blend does not climb back.
    /// </summary>
    public void ForceExitRagdollMode()
    {
        RaiseRagdollEnd();
        if (MH_ragdollBlend.isActive) MH_ragdollBlend.Cancel();
        isRagdolling = false;
        if (Ragdoll == null) return;
        Ragdoll.RagdollBlend = 0f;
        Ragdoll.Mode = AnimatingMode.Standing;
        KillRagdollVelocity();
    }

    public void KillRagdollVelocity() => Ragdoll?.SetVelocity(Vector3.Zero);

    // ------------------------------------------------------------------ tweens

    /// <summary>Tweens the blend from where it is now (read at the call) to <paramref name="value"/>, linear, after a delay; replaces a running blend tween.</summary>
    public void TweenRagdollBlendValue(float value, float duration, float delay)
    {
        if (MH_ragdollBlend.isActive) MH_ragdollBlend.Cancel();
        if (Ragdoll == null) return;
        MH_ragdollBlend = Tween.Float(Ragdoll.RagdollBlend, value, duration, _writeBlend).SetDelay(delay);
    }

    public void TweenRagdollMusclePower(float value, float duration, float delay)
    {
        if (MH_musclePower.isActive) MH_musclePower.Cancel();
        if (Ragdoll == null) return;
        MH_musclePower = Tween.Float(Ragdoll.MusclePower, value, duration, _writeMuscle).SetDelay(delay);
    }

    /// <summary>Takedown victims: the body goes over to the ragdoll and its muscles slacken.</summary>
    public void RagdollBlendedAnimation(float duration, float delay)
    {
        TweenRagdollBlendValue(1f, duration, delay);
        TweenRagdollMusclePower(0.1f, duration, delay);
    }

    // ------------------------------------------------------------------ pushes

    /// <summary>An impact on every bone plus a random spin for three times as long.</summary>
    public void AddForce(Vector3 force, ForceMode forceMode, float duration)
    {
        if (Ragdoll == null) return;
        Ragdoll.AddImpact(force, forceMode, duration);
        var euler = new Vector3(Random.Range(-180, 180), Random.Range(-180, 180), Random.Range(-180, 180));
        Vector3 power = Random.insideUnitSphere;
        Ragdoll.AddPhysicalTorque(euler, duration * 3f, transform, power, forceMode);
    }

    /// <summary>An impact on one bone chain (core 2, arms 4 and 8, legs 16 and 32, other 64) plus a random spin.</summary>
    public void AddForceAndTorqueToChain(Vector3 force, ForceMode forceMode, float duration, int chain)
    {
        if (Ragdoll == null) return;
        Ragdoll.AddImpact(force, forceMode, duration, (BoneChain)chain);
        AddTorqueToChain(force, forceMode, duration, chain);
    }

    /// <summary>
    /// The spin half of <see cref="AddForceAndTorqueToChain"/>; it turns every bone, whatever the chain, by the push
    /// per kilogram of a bone of mean mass.
    /// </summary>
    public void AddTorqueToChain(Vector3 force, ForceMode forceMode, float duration, int chain)
    {
        if (Ragdoll == null) return;
        Vector3 p = Random.insideUnitSphere;
        float mass = Ragdoll.MeanMass();
        Ragdoll.AddPhysicalTorque(p * 180f, duration * 3f, transform, mass > 0f ? force / mass : force, forceMode);
    }

    /// <summary>Pushes after the teleport's refresh: two frames, then the next physics step.</summary>
    public async Task AddForce_Delayed(Vector3 force, ForceMode forceMode, float duration)
    {
        await GameTask.NextFrame();
        await GameTask.NextFrame();
        await GameTask.NextPhysicsStep();
        if (EngineObject.Exists(this) && Ragdoll != null) AddForce(force, forceMode, duration);
    }

    // ------------------------------------------------------------------ stuck, death

    /// <summary>Frees a ragdoll that has stopped moving: the helper turns to a random heading and is on for 300 ms.</summary>
    public void UnStuck()
    {
        if (EnableDebugging) shouldDrawDebug = true;
        var helper = Unstuckhelper;
        if (helper == null) return;
        helper.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Random.Range(-180f, 180f) * (MathF.PI / 180f));
        helper.SetActive(true);
        GameTask.After(0.3f, static r => ((Ragdoller)r).Togglehelper(), this, null, "unstuck helper");
    }

    private void Togglehelper()
    {
        if (EngineObject.Exists(Unstuckhelper)) Unstuckhelper!.SetActive(false);
        if (EngineObject.Exists(this)) shouldDrawDebug = false;
    }

    /// <summary>The dead-body set-up: no get-up, no balance or bracing, a limp body; the pose matching and the alive overlay go 1.5 s later.</summary>
    public void DeadRagdoll()
    {
        if (Ragdoll == null) return;
        Ragdoll.SetFeatureEnabled(0, false);
        Ragdoll.SetFeatureEnabled(2, false);
        Ragdoll.SetFeatureEnabled(3, false);
        Ragdoll.SetFeatureEnabled(7, true);
        GameTask.After(1.5f, static r => ((Ragdoller)r).CompleteDeath(), this, null, "ragdoll death");
    }

    private void CompleteDeath()
    {
        if (!EngineObject.Exists(this) || Ragdoll == null) return;
        Ragdoll.SetFeatureEnabled(1, false);
        var animator = Ragdoll.Animator;
        if (EngineObject.Exists(animator) && animator!.layerCount > 3) animator.SetLayerWeight(3, 0f);
    }

    public void AliveRagdoll()
    {
        if (Ragdoll == null) return;
        Ragdoll.SetFeatureEnabled(0, true);
        Ragdoll.SetFeatureEnabled(2, true);
        Ragdoll.SetFeatureEnabled(3, true);
        Ragdoll.SetFeatureEnabled(7, false);
    }

    /// <summary>The average velocity of the core chain (m/s).</summary>
    public Vector3 GetRagdollVelocity() => Ragdoll?.GetAverageVelocity(BoneChain.Core) ?? Vector3.Zero;

    // ------------------------------------------------------------------ layers

    public void MoveRagdollToExclusiveWorldLayer() => SetColliderLayer(exclusiveWorldLayer);
    public void MoveRagdollToNoCollisionLayer() => SetColliderLayer(ignoreWorldLayer);
    public void MoveRagdollToCollisionLayer() => SetColliderLayer(EntitiesLayer);

    private void SetColliderLayer(int layer)
    {
        foreach (var c in RagdollColliders)
            if (EngineObject.Exists(c)) c.gameObject.layer = layer;
    }

    // ------------------------------------------------------------------ ragdoll events

    /// <summary>Entry point for the ragdoll's events: stand up where the character is.</summary>
    public void StopRagdoll()
    {
        if (baseTransform != null) OnGetUp?.Invoke(baseTransform.position, baseTransform.rotation);
    }

    /// <summary>Bound to the ragdoll's settle: stand up at the given pose.</summary>
    public void OnRagdollRepose(Vector3 vector, Quaternion rotation) => OnGetUp?.Invoke(vector, rotation);

    /// <summary>Bound to the ragdoll's stood-up: the ragdoll sound ends and the body keeps to the world.</summary>
    public void OnGetUpCallBack()
    {
        RaiseRagdollEnd();
        SetColliderLayer(exclusiveWorldLayer);
    }

    /// <summary>Collects the first collider of each object under this one (and under the ragdoll's bodies), depth first.</summary>
    public void GetAllColliders()
    {
        var list = new List<Collider>();
        Collect(transform, list);
        var container = ragdollAnimator?.BodyContainer;
        if (container != null && !container.transform.IsChildOf(transform)) Collect(container.transform, list);
        RagdollColliders = list.ToArray();
    }

    private static void Collect(Transform t, List<Collider> into)
    {
        var c = t.gameObject.GetComponent<Collider>();
        if (c != null) into.Add(c);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    // ------------------------------------------------------------------ development drawing

    private static readonly Color DebugLineColor = new(0f, 1f, 1f);
    private static readonly Color DebugSphereColor = new(1f, 0.92156863f, 0.015686275f);

    /// <summary>While debugging, the unstuck helper is shown: a line from the character to it and a small sphere at it.</summary>
    protected override void LateUpdate()
    {
        if (!EnableDebugging || !shouldDrawDebug || baseTransform == null || !EngineObject.Exists(Unstuckhelper)) return;
        Vector3 at = Unstuckhelper!.transform.position;
        DebugDraw.Line(baseTransform.position, at, DebugLineColor);
        const int segments = 12;
        const float r = 0.2f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            (float s0, float c0) = MathF.SinCos(a0);
            (float s1, float c1) = MathF.SinCos(a1);
            DebugDraw.Line(at + new Vector3(c0, s0, 0) * r, at + new Vector3(c1, s1, 0) * r, DebugSphereColor);
            DebugDraw.Line(at + new Vector3(c0, 0, s0) * r, at + new Vector3(c1, 0, s1) * r, DebugSphereColor);
            DebugDraw.Line(at + new Vector3(0, c0, s0) * r, at + new Vector3(0, c1, s1) * r, DebugSphereColor);
        }
    }

    // ------------------------------------------------------------------ knock-over

    void ICollisionListener.OnCollisionEnter(Collision collision) => TestKnockOver(collision);

    /// <summary>A contact of the character: the other body's velocity is taken as it was before the contact stopped it.</summary>
    internal void TestKnockOver(Collision collision)
    {
        var mine = collision.thisCollider.attachedRigidbody;
        Vector3 before = collision.relativeVelocity + (mine != null ? mine.velocity : Vector3.Zero);
        TestKnockOver(collision.collider, before);
    }

    internal void TestKnockOver(Collider other) => TestKnockOver(other, other.attachedRigidbody?.velocity ?? Vector3.Zero);

    /// <summary>
    /// A contact with a body moving faster than 10 m/s knocks the character over, once. An owner that does not
    /// start a ragdoll on the report leaves the character open to the next one.
    /// </summary>
    internal void TestKnockOver(Collider other, Vector3 v)
    {
        if (isRagdolling || !Interuptable) return;
        if (other.attachedRigidbody == null) return;
        if (v.Length() <= 10f) return;
        isRagdolling = true;
        _startedDuringReport = false;
        OnHandleRagdoll?.Invoke(v);
        if (!_startedDuringReport) isRagdolling = false;
    }

    private void RaiseRagdollStart()
    {
        if (AudioChannel?.OnRagdollStart != null && baseTransform != null) AudioChannel.OnRagdollStart(baseTransform.gameObject);
    }

    private void RaiseRagdollEnd()
    {
        if (AudioChannel?.OnRagdollEnd != null && baseTransform != null) AudioChannel.OnRagdollEnd(baseTransform.gameObject);
    }
}

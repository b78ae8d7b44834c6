/*
 * Listens to the channel's attack-hit event while enabled and answers each hit with one
 * non-looping cue, placed from the attacker's transform.
 */
using System.Numerics;
using Brenvik.Events.DataAssets;
using Engine.Core;

namespace Brenvik.VisualEffects;

/// <summary>Shows a hit effect where an attack lands: a heavy one when the attack flings its target.</summary>
public sealed class GameplayVFXEventListener : Component
{
    public GameplaySoundsEventChannelSO? Channel;
    public VFXCue? HitVFX, HeavyHitVFX;

    private Action<SceneObject, bool, bool>? _hit;

    /// <summary>
    /// Must be set before OnEnable subscribes; adding a null handler would silently leave hits
    /// unheard.
    /// </summary>
    protected override void Awake() => _hit = PlayAttackHitVFX;

    protected override void OnEnable()
    {
        if (Channel != null) Channel.OnAttackHit += _hit;
    }

    protected override void OnDisable()
    {
        if (Channel != null) Channel.OnAttackHit -= _hit;
    }

    public void PlayAttackHitVFX(SceneObject attacker, bool heavyHit, bool isTargetStanding)
    {
        var cue = heavyHit ? HeavyHitVFX : HitVFX;
        if (cue == null) return;
        var t = attacker.transform;
        // The target's own position is not used: an attacker at the origin with forward (0, 0, 1)
        // gives (0, 1.5, 0.5) for a standing target.
        var position = t.position + Vector3.UnitY * (isTargetStanding ? 1.5f : 0.35f) + t.forward * 0.5f;
        cue.Play(position, t.forward, false);
    }
}

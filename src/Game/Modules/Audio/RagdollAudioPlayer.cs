using Engine.Core;
using Engine.Physics;

namespace Brenvik.Audio;

/// <summary>
/// On a ragdoll body part: an impact sound when the part strikes level geometry, louder the faster it moves.
/// A surface with its own impact sound plays it at most once a second per part.
/// </summary>
public sealed class RagdollAudioPlayer : Component, ICollisionListener
{
    /// <summary>Seconds a part stays quiet after a surface's impact sound.</summary>
    public const float Cooldown = 1f;

    public RigidBody? body;
    public AudioCue? hitSound;
    public bool ignoreSounds;

    private float _quietFor;

    void ICollisionListener.OnCollisionEnter(Collision collision)
    {
        if (ignoreSounds || collision.gameObject.layer != 0) return;
        var surface = collision.collider.GetComponentInParent<SurfaceSound>();
        // the part's speed as it struck, before the contact took it away
        float speed = MathF.Max(collision.relativeVelocity.Length(), body != null ? body.velocity.Length() : 0f);
        if (surface?.HitSound == null)
        {
            Play(hitSound, speed);
            return;
        }
        Play(surface.HitSound, speed);
        ignoreSounds = true;
        EnableSoundTimer();
    }

    private void Play(AudioCue? cue, float speed)
    {
        if (cue == null) return;
        cue.WithVolume(MathF.Min(speed / 5f, 1f)).Play(transform.position);
        cue.ResetOverrides();
    }

    /// <summary>Starts the cooldown: the part plays no impact for the next second of game time.</summary>
    public void EnableSoundTimer() => _quietFor = Cooldown;

    protected override void Update()
    {
        if (!ignoreSounds) return;
        _quietFor -= Time.deltaTime;
        if (_quietFor <= 0f) ignoreSounds = false;
    }
}

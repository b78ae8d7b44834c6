/*
 * Clip events call these methods by foot or action. A footstep is played here directly: a downward
 * ray finds the surface under the foot, and that surface's own cue sounds at the hit point. The
 * other methods raise a hook on the shared gameplay channel and leave the choice of sound to its
 * listeners; with no channel assigned they do nothing.
 */
using System.Numerics;
using Brenvik.Events.DataAssets;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace Brenvik.Audio;

/// <summary>
/// Receives the sound events of a character's clips: plays footsteps on the surface under the foot, louder the
/// faster the character moves, and raises the other sound hooks so clips trigger the same sounds as code.
/// </summary>
public sealed class AnimationEventAudioPlayer : Component
{
    public GameplaySoundsEventChannelSO? EventChannel;
    public Animator? animator;
    /// <summary>Layers the footstep ray tests.</summary>
    public int surfaceLayerMask = 1;
    public Transform? RightFoot, LeftFoot;
    public readonly RaycastHit[] hitBuffer = new RaycastHit[2];
    public int speedHash;

    protected override void OnEnable() => speedHash = Animator.StringToHash("Movement");

    /// <summary>Animation event at a foot contact: 1 for the right foot.</summary>
    public void PlayFootStepSound(int rightFoot)
    {
        float speed = animator != null ? animator.GetFloat(speedHash) : 0f;
        var foot = rightFoot == 1 ? RightFoot : LeftFoot;
        if (foot == null) return;
        // The ray starts 0.3 above the foot, so it reaches 1.7 below it. The buffer keeps at most
        // two hits.
        int n = Physics.RaycastNonAlloc(foot.position + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, hitBuffer, 2f,
            surfaceLayerMask, QueryTriggerInteraction.Collide);
        // Maps speed 1.7 to 0 and 8 to 1; 4.85 gives 0.5, which becomes volume 0.7 below.
        float loudness = Math.Clamp((speed - 1.7f) / 6.3f, 0f, 1f);
        SurfaceSound? surface = null;
        Vector3 point = default;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var c = hitBuffer[i].collider;
            var s = c?.GetComponentInParent<SurfaceSound>();
            // Hits come in no promised order, so the nearest is searched for; colliders without a
            // SurfaceSound are passed over.
            if (s == null || hitBuffer[i].distance >= nearest) continue;
            nearest = hitBuffer[i].distance;
            surface = s;
            point = hitBuffer[i].point;
        }
        if (surface?.StepSound == null) return;
        surface.StepSound.WithVolume(0.4f + 0.6f * loudness).Play(point);
        // The volume was written into the cue's shared settings, so it must be taken back after
        // the play.
        surface.StepSound.ResetOverrides();
    }

    public void PlayWallStepSound(int rightFoot)
    {
        var foot = rightFoot == 1 ? RightFoot : LeftFoot;
        if (foot != null) EventChannel?.OnWallRunStep?.Invoke(foot.position);
    }

    public void PlayClothesWooshSound() => EventChannel?.OnJump?.Invoke(gameObject, 1f);
    public void PlayWooshSound() => EventChannel?.OnAttackSwing?.Invoke(transform.position, false);
    /// <summary>
    /// The number picks the landing sound: 0 plain, 1 roll.
    /// </summary>
    public void PlayLandSound() => EventChannel?.OnLand?.Invoke(gameObject, 0);
    public void PlayRollSound() => EventChannel?.OnLand?.Invoke(gameObject, 1);
    public void PlayHitSound() => EventChannel?.OnAttackHit?.Invoke(gameObject, false, true);
    public void PlayHeavyHitSound() => EventChannel?.OnAttackHit?.Invoke(gameObject, true, true);
    public void PlayCrackSound() => EventChannel?.OnCrackSoundNeeded?.Invoke(transform.position);
    public void PlaySlamSound() => EventChannel?.OnSlamSoundNeeded?.Invoke(transform.position);
    public void PlayCatchSound() => EventChannel?.OnCatchSoundNeeded?.Invoke(transform.position);
}

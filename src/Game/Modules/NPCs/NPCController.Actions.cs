using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;

namespace Brenvik.NPCs;

/// <summary>The NPC's multi-step actions, one verb each, used by its states.</summary>
public sealed partial class NPCController
{
    // The tweens' steps, made with the NPC: a move, a knock-back or a turn starts without allocating, the first one too.
    private readonly Action<Vector3> PlaceStep, KnockStep;
    private readonly Action<Quaternion> TurnStep;

    private void PlaceAt(Vector3 p) => Transform.position = p;

    private void KnockTo(Vector3 p)
    {
        if (NavMotor.IsOnNavMesh) NavMotor.Move(p - Transform.position);
    }

    private void TurnTo(Quaternion r) => Transform.rotation = r;

    /// <summary>Drives the locomotion parameters: the turn rate (clamped to ±1) and the agent's planar speed, both damped.</summary>
    public void DefaultAnimate()
    {
        float yaw = Transform.rotation.eulerAngles.Y;
        rotDelta = prevYRot - yaw;
        Animator.AnimatorFloatUpdate(Animator.direction, Math.Clamp(rotDelta, -1f, 1f), false);
        prevYRot = yaw;
        var v = NavMotor.Velocity;
        Animator.AnimatorFloatUpdate(Animator.movement, MathF.Sqrt(v.X * v.X + v.Z * v.Z), false);
    }

    /// <summary>
    /// The waypoint walk shared by DEFAULT and a blended REACTION: while the walker has a waypoint, re-send DEFAULT's
    /// destination every <c>PathCalculationInterval</c> seconds (counted on <paramref name="timer"/>), and on arrival
    /// step the walker on and take a fresh point across its new waypoint.
    /// </summary>
    public void WalkTheWaypoints(ref float timer)
    {
        if (WaypointMotor.HasBeenInitialized())
        {
            timer += Time.deltaTime;
            if (timer >= Data.PathCalculationInterval)
            {
                NavMotor.SetDestination(DefaultState.Destination);
                timer = 0f;
            }
        }
        if (NavMotor.HasReachedDestination())
        {
            WaypointMotor.UpdateWayPoint();
            DefaultState.Destination = WaypointMotor.GetWayPointPosition();
            // Ask for the new point on the next frame, whatever the interval: the agent still holds the path it
            // finished, and waiting out the interval would count one arrival per frame and race down the graph.
            timer = Data.PathCalculationInterval;
        }
    }

    /// <summary>Turns the NPC about the vertical toward <paramref name="point"/> by <paramref name="rate"/> × the frame time (a fraction of the way).</summary>
    public void FaceTowards(Vector3 point, float rate)
    {
        var to = point - Transform.position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        var look = QuaternionMath.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        Transform.rotation = Quaternion.Slerp(Transform.rotation, look, Math.Clamp(rate * Time.deltaTime, 0f, 1f));
    }

    /// <summary>Tweens the NPC to <paramref name="pos"/> over <paramref name="time"/> s with the numbered ease, cancelling the running move.</summary>
    public void MoveTo(Vector3 pos, float time, int ease)
    {
        if (_positionTween.isActive) _positionTween.Cancel();
        _positionTween = Tween.Vector3(Transform.position, pos, time, PlaceStep).SetEase(ease);
    }

    /// <summary>As <see cref="MoveTo(Vector3, float, int)"/>, holding still for <paramref name="delay"/> s first and calling <paramref name="onComplete"/> at the end.</summary>
    public void MoveTo(Vector3 pos, float time, float delay, int ease, Action? onComplete)
    {
        if (_positionTween.isActive) _positionTween.Cancel();
        _positionTween = Tween.Vector3(Transform.position, pos, time, PlaceStep).SetEase(ease).SetDelay(delay);
        if (onComplete != null) _positionTween.OnComplete(onComplete);
    }

    /// <summary>Pushes the NPC along <paramref name="directiontoHit"/> × <paramref name="knockBack"/> m over the time, through the agent (only while on the mesh).</summary>
    public void KnockBack(Vector3 directiontoHit, float knockBack, float knockBackTime)
    {
        if (_positionTween.isActive) _positionTween.Cancel();
        var start = Transform.position;
        _positionTween = Tween.Vector3(start, start + directiontoHit * knockBack, knockBackTime, KnockStep).SetEase(2);
    }

    /// <summary>Turns the NPC to look along the reverse of <paramref name="directiontoHit"/> over <paramref name="duration"/> s, cancelling the running turn.</summary>
    public void LookAt(Vector3 directiontoHit, float duration, int ease)
    {
        if (_rotationTween.isActive) _rotationTween.Cancel();
        var to = QuaternionMath.LookRotation(-directiontoHit, Vector3.UnitY);
        _rotationTween = Tween.Rotation(Transform.rotation, to, duration, TurnStep).SetEase(ease);
    }

    /// <summary>The end points of the body capsule's inner segment with the NPC at <paramref name="position"/>.</summary>
    public void GetCapsulePoints(Vector3 position, out Vector3 p1, out Vector3 p2)
    {
        var c = position + MovementPill.center;
        float h = MovementPill.height / 2f - MovementPill.radius;
        p1 = c + Vector3.UnitY * h;
        p2 = c - Vector3.UnitY * h;
    }
}

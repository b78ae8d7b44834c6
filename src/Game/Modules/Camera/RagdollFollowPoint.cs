using System.Numerics;
using Brenvik.Core.Game;
using Engine.Core;

namespace Brenvik.GameCamera;

/// <summary>
/// Keeps the camera's follow point on the body while the character is a ragdoll, so the camera (which follows
/// that point's whole position in ragdoll mode) frames the fallen body rather than the spot the fall began at.
/// Otherwise the point rests at its authored place on the character's root.
/// </summary>
public sealed class RagdollFollowPoint : Component
{
    public Ragdoller? Ragdoller;
    /// <summary>Height above the ragdoll's main body, metres.</summary>
    public float LiftAboveBody = 0.5f;

    private Vector3 _restLocalPosition;

    protected override void Awake() => _restLocalPosition = transform.localPosition;

    protected override void Update()
    {
        var r = Ragdoller;
        if (Exists(r) && r!.isRagdolling && Exists(r.mainRb))
            transform.position = r.mainRb!.position + Vector3.UnitY * LiftAboveBody;
        else if (transform.localPosition != _restLocalPosition)
            transform.localPosition = _restLocalPosition;
    }
}

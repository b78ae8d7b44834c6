using Engine.Core;
using Engine.Physics;

namespace Brenvik.Core.Global;

/// <summary>
/// A trigger volume that raises scene-bound events when a collider of a chosen layer (and tag) enters or leaves.
/// Sits on an object with a trigger collider. The default layer mask is empty, so nothing counts until layers are chosen.
/// </summary>
public sealed class Trigger : Component, ITriggerListener
{
    public BoundEvent OnEnter = new();
    public BoundEvent OnExit = new();
    /// <summary>Required tag of the other object; empty means any tag.</summary>
    public string TagConstraint = "";
    /// <summary>The layers that count.</summary>
    public LayerMask LayerConstraint;

    /// <summary>Whether <paramref name="other"/> is on a chosen layer and, when a tag is set, carries it.</summary>
    public bool IsValid(Collider other)
    {
        var o = other.gameObject;
        if (!LayerConstraint.Contains(o.layer)) return false;
        if (string.IsNullOrEmpty(TagConstraint)) return true;
        return o.CompareTag(TagConstraint);
    }

    /// <summary>Raises <see cref="OnEnter"/> (or <see cref="OnExit"/>) without any test.</summary>
    public void TriggerManually(bool onEnter)
    {
        if (onEnter) OnEnter.Invoke();
        else OnExit.Invoke();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (IsValid(other)) OnEnter.Invoke();
    }

    public void OnTriggerExit(Collider other)
    {
        if (IsValid(other)) OnExit.Invoke();
    }
}

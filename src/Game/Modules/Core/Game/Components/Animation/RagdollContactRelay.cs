using Engine.Core;
using Engine.Physics;

namespace Brenvik.Core.Game;

/// <summary>Sits on a character's movement capsule and hands its contacts to the character's ragdoll driver.</summary>
public sealed class RagdollContactRelay : Component, ICollisionListener
{
    public Ragdoller? Target;

    void ICollisionListener.OnCollisionEnter(Collision collision)
    {
        if (EngineObject.Exists(Target) && Target!.isActiveAndEnabled) Target.TestKnockOver(collision);
    }
}

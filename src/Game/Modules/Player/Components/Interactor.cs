using Brenvik.Core.Shared;
using Engine.Core;
using Engine.Physics;

namespace Brenvik.Player.Components;

/// <summary>
/// The player's side of interactions: keeps the interactable whose trigger the player stands in, and uses it on
/// request. A customization booth moves the player through <see cref="Transform"/>.
/// </summary>
public class Interactor : Component, IInteractor, ITriggerListener
{
    /// <summary>The interactable in reach, or none.</summary>
    public IInteractable? Interaction;
    /// <summary>The trigger through which <see cref="Interaction"/> came into reach.</summary>
    public Collider? currentInteractionCollider;

    public Transform Transform { get; set; } = null!;

    /// <summary>Called by the controller while it initialises.</summary>
    public void Init() => Transform = transform;

    /// <summary>Uses the interactable in reach; false (and <c>Default</c>) when nothing is in reach or it cannot be used yet.</summary>
    public bool TryInteract(out InteractionReaction reaction)
    {
        var target = Interaction;
        if (target == null || !EngineObject.Exists(target as EngineObject))
        {
            Interaction = null;
            reaction = InteractionReaction.Default;
            return false;
        }
        if (!target.CanInteract)
        {
            reaction = InteractionReaction.Default;
            return false;
        }
        target.Interactor = this;
        reaction = target.ReactionType;
        target.Interact();
        return true;
    }

    public void OnTriggerEnter(Collider other)
    {
        // Only a trigger that carries an interactable changes what is in reach: walking into some other volume
        // (an NPC's perception sphere, a tutorial goal) keeps the interactable the player is standing at.
        var found = other.gameObject.GetComponent<IInteractable>();
        if (found == null) return;
        Interaction = found;
        currentInteractionCollider = other;
    }

    public void OnTriggerExit(Collider other)
    {
        if (Interaction == null || other != currentInteractionCollider) return;
        if (ReferenceEquals(Interaction.Interactor, this)) Interaction.Interactor = null;
        Interaction = null;
        currentInteractionCollider = null;
    }
}

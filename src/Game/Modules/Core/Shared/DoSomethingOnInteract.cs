using Engine.Core;

namespace Brenvik.Core.Shared;

/// <summary>A plain interactable: using it raises its scene-bound event.</summary>
public sealed class DoSomethingOnInteract : Component, IInteractable
{
    public BoundEvent OnInteract = new();

    public IInteractor? Interactor { get; set; }

    public InteractionReaction ReactionType { get; set; } = InteractionReaction.Default;

    public void Interact() => OnInteract.Invoke();
}

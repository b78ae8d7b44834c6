namespace Brenvik.Core.Shared;

/// <summary>A scene object the player can use.</summary>
public interface IInteractable
{
    /// <summary>Who is using it; set by the interacting side just before <see cref="Interact"/>, cleared when it leaves reach.</summary>
    IInteractor? Interactor { get; set; }

    /// <summary>What the player does after <see cref="Interact"/>.</summary>
    InteractionReaction ReactionType { get; set; }

    /// <summary>False while it cannot be used yet; the player then stays as they are.</summary>
    bool CanInteract => true;

    void Interact();
}

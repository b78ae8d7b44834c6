namespace Brenvik.Core.Shared;

/// <summary>What the player does after using an interactable.</summary>
public enum InteractionReaction
{
    /// <summary>Nothing.</summary>
    Default = 0,
    /// <summary>Stand still in the interaction state.</summary>
    DisableMovement = 1,
    /// <summary>Run a customization session.</summary>
    Customization = 2,
}

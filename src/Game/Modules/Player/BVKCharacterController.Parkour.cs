using Brenvik.Player.Components;

namespace Brenvik.Player;

// The two player components the trick and interaction states rely on.
public partial class BVKCharacterController
{
    /// <summary>The trick list and its pick by input.</summary>
    public TrickHandler? TrickHandler;
    /// <summary>The interactable in reach.</summary>
    public Interactor? Interactor;
}

/*
 * Checks which interactable the Interactor holds as in reach, and what using it reports. The
 * constructor makes a new Interactor for every test, and Volume builds trigger boxes with or
 * without something to use. Tests hand these boxes straight to OnTriggerEnter and OnTriggerExit,
 * so the order of calls stands in for the player's walk and no physics step is run.
 */
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Modules.Player.Components;

/// <summary>What the player has in reach as it walks through trigger volumes, and using it.</summary>
[Collection(GameCollection.Name)]
public sealed class InteractorTests : FrameTest
{
    private readonly Interactor _interactor;

    public InteractorTests()
    {
        _interactor = new SceneObject("Player").AddComponent<Interactor>();
        _interactor.Init();
    }

    /// <summary>
    /// The second value is null when the volume has nothing to use.
    /// </summary>
    private static (BoxCollider trigger, DoSomethingOnInteract? thing) Volume(string name, bool interactable)
    {
        var o = new SceneObject(name);
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        return (box, interactable ? o.AddComponent<DoSomethingOnInteract>() : null);
    }

    [Fact]
    public void WalkingThroughATriggerWithoutUsingIt_LeavesNothingInReach()
    {
        var (trigger, thing) = Volume("Lever", true);
        _interactor.OnTriggerEnter(trigger);
        Assert.Same(thing, _interactor.Interaction);
        _interactor.OnTriggerExit(trigger);
        Assert.Null(_interactor.Interaction);
        // With nothing in reach the call returns false and still sets the reaction, to Default.
        Assert.False(_interactor.TryInteract(out var reaction));
        Assert.Equal(InteractionReaction.Default, reaction);
    }

    [Fact]
    public void EnteringAnotherTrigger_KeepsTheInteractableInReach()
    {
        var (lever, thing) = Volume("Lever", true);
        var (perception, _) = Volume("NPC Perception", false);
        _interactor.OnTriggerEnter(lever);
        _interactor.OnTriggerEnter(perception);
        // Leaving a volume that has no interactable must not clear the one taken from the lever,
        // which the player has not left.
        _interactor.OnTriggerExit(perception);
        Assert.Same(thing, _interactor.Interaction);
    }

    [Fact]
    public void Using_TheInteractableInReach_ReportsItsReactionAndLeavingClearsItsInteractor()
    {
        var (lever, thing) = Volume("Lever", true);
        thing!.ReactionType = InteractionReaction.DisableMovement;
        int used = 0;
        thing.OnInteract.AddListener(() => used++);
        _interactor.OnTriggerEnter(lever);

        Assert.True(_interactor.TryInteract(out var reaction));
        Assert.Equal(InteractionReaction.DisableMovement, reaction);
        Assert.Equal(1, used);
        Assert.Same(_interactor, thing.Interactor);
        Assert.Same(_interactor.transform, _interactor.Transform);

        // Using the lever stored the player in it; walking out has to release that reference.
        _interactor.OnTriggerExit(lever);
        Assert.Null(thing.Interactor);
    }
}

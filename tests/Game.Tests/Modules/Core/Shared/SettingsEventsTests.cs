/*
 * Checks two small notification points, the static settings reload event and the handler of an
 * interactable, mainly for the case where nobody has subscribed.
 */
using Brenvik.Core.Shared;
using Engine.Core;

namespace Game.Tests.Modules.Core.Shared;

[Collection(GameCollection.Name)]
public sealed class SettingsEventsTests : FrameTest
{
    private int _calls;

    private void Heard() => _calls++;

    [Fact]
    public void Reload_CallsEachAddedCallback_AndNothingWithoutOne()
    {
        SettingsEvents.Reload();                 // no callback: nothing happens
        SettingsEvents.OnSettingsReloaded -= Heard; // never added: changes nothing
        SettingsEvents.OnSettingsReloaded += Heard;
        // Adding the same method twice counts twice, so the first reload gives 2 calls. Removing
        // it once leaves one subscription, and the next reload brings the total to 3.
        SettingsEvents.OnSettingsReloaded += Heard;
        SettingsEvents.Reload();
        Assert.Equal(2, _calls);

        SettingsEvents.OnSettingsReloaded -= Heard;
        SettingsEvents.Reload();
        Assert.Equal(3, _calls);
    }

    [Fact]
    public void Interactable_WithNoBoundHandler_DoesNothing()
    {
        var o = new SceneObject("lever").AddComponent<DoSomethingOnInteract>();
        // The first use happens before a listener exists and must pass quietly; only the second
        // one is counted.
        o.Interact();
        int used = 0;
        o.OnInteract.AddListener(() => used++);
        o.Interact();
        Assert.Equal(1, used);
        Assert.Equal(InteractionReaction.Default, o.ReactionType);
    }
}

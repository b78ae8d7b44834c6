using System.Numerics;
using Brenvik.Content.City;
using Brenvik.CustomizationSystem;
using Brenvik.Player.StateMachine;
using Brenvik.Content.UI;
using Engine.Core;
using Engine.Input;
using Game.Tests.Modules.SaveSytem;

namespace Game.Tests.Content.City;

/// <summary>
/// A booth reached while the city is still putting the saved look on, as on a slow machine's first seconds: it
/// opens no session until the look is on, and then one that stays open.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CustomizationBoothStartUpTests : FrameTest
{
    public CustomizationBoothStartUpTests() => Owned(new SaveTestFolder());

    private static void Press(Key key)
    {
        ScriptedInput.Press(key);
        Tick(2);
        ScriptedInput.Release(key);
        Tick(2);
    }

    [Fact]
    public void ABoothUsedWhileTheSavedLookIsStillBeingPutOn_OpensNothing_AndOpensOnceTheLookIsOn()
    {
        var slow = new SlowBackgroundWork(TimeSpan.FromSeconds(0.3));
        using var play = new CityPlay();
        var look = SceneObject.FindObjectOfType<CustomizationManager>()!;
        var booth = CustomizationBoothPlayTests.Booth(CustomizationBooths.ShopName);
        var shop = CustomizationScreens.Last!.shop;
        // The city's people are sent away and none come: a passer-by who turns on the player on the way to the
        // booth would put them into a fight, which is not what this shows.
        play.SendPeopleAway(noneCome: true);
        try
        {
            play.PlaceAt(booth.SyncJoint!.position + new Vector3(0f, 0f, -3.2f), Vector3.UnitZ);
            ScriptedInput.Press(Key.W);
            play.TickUntil(() => ReferenceEquals(play.Player.Interactor!.Interaction, booth), FramesIn(4f), "the booth's reach");
            ScriptedInput.Release(Key.W);
            Assert.True(look.IsPuttingLookOn, "the saved look was on before the booth was reached; the test shows nothing");

            Press(Key.F);
            Assert.NotEqual(PCStateNames.Interaction, play.State);
            Assert.False(booth.InSession);
            Assert.False(shop.Ui!.activeSelf);
        }
        finally
        {
            slow.Dispose();
        }
        // The rest lands as soon as it starts: few frames for a passer-by to come between the player and the booth.
        using var inline = new InlineBackgroundWork();

        CustomizationBoothPlayTests.WalkInto(play, booth);
        play.TickUntilBackgroundWork(() => !shop.IsLookLoading, FramesIn(5f), "the shop's look to be put on");
        Wait(1f);
        Assert.True(booth.InSession && shop.Ui!.activeSelf, "the session closed by itself");
        Assert.Equal(PCStateNames.Interaction, play.State);
    }
}

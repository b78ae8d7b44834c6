using System.Numerics;
using Brenvik.Content.City;
using Brenvik.Content.Events;
using Brenvik.NPCs.States;
using Brenvik.Player.StateMachine;
using Brenvik.Content.UI;
using Engine.Core;
using Game.Tests.Content.City;
using Game.Tests.Modules.NPCs;
using Game.Tests.Modules.SaveSytem;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>City folk passing a booth while its session holds the player, driven through the game's input router.</summary>
[Collection(GameCollection.Name)]
public sealed class BoothSessionFightPlayTests : FrameTest
{
    public BoothSessionFightPlayTests()
    {
        Owned(new SaveTestFolder());
        // The look's bakes and saves run inline, so the session opens and ends in the frames it asks to.
        Owned(new InlineBackgroundWork());
    }

    [Fact]
    public void APasserByWhoTurnsOnThePlayerInABoothSession_NeitherStrikesNorKnocksThemOut_TheShopStaysTheirs()
    {
        using var play = new CityPlay();
        var booth = CustomizationBoothPlayTests.Booth(CustomizationBooths.ShopName);
        CustomizationBoothPlayTests.WalkInto(play, booth);
        Wait(1.2f);                                               // the walk onto the booth's spot
        var spot = booth.SyncJoint!.position;
        var shop = CustomizationScreens.Last!.shop;

        // someone quick to anger walks up facing the player and sees them at once
        var npc = NPCTestKit.Spawn(spot + new Vector3(-4f, 0f, 0f), Vector3.UnitX, aggression: 1f);
        Tick(2);
        npc.NavMotor.SetDestination(spot + new Vector3(4f, 0f, 0f));
        bool attacked = false;
        for (int i = 0; i < FramesIn(10f); i++)
        {
            Tick();
            attacked |= ReferenceEquals(npc.StateMachine.CurrentState, npc.AggroState) && npc.AggroState.State == AggroSubstate.Attacking;
            Assert.True(play.State == PCStateNames.Interaction, $"the session let go of the player: {play.Story}");
        }
        Assert.True(npc.AggroMotor.Target != null, "the passer-by never turned on the player: the case is not shown");
        Assert.False(attacked, "the passer-by swung at the player held in the booth");
        Assert.True(shop.Ui!.activeSelf, "the shop closed");
        Assert.False(play.Player.Player.isInputsEnabled, "input came back during the session");
        Assert.True(Vector3.Distance(play.Position, spot) < 0.05f, $"the player was moved off the booth's spot: {play.Story}");

        // the session's end gives the player back to the street, as open to a blow as ever
        GameChannels.Customization.InvokeFinishCustomizationSession();
        Tick(2);
        Assert.Equal(PCStateNames.Idle, play.State);
        Assert.True(play.Player.Player.isInputsEnabled);
        Assert.False(play.Player.Invincible);
    }
}

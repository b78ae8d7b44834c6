/*
 * Plays the shop screen as a customer would: opening a session, trying tiles on, buying or
 * unlocking them, choosing colours and leaving. The recording look manager lists what reached the
 * look and also writes tops, over-tops and head pieces into the shared working outfit. Beside that
 * outfit the shop keeps its own map of the last tile selected in each slot, and that map decides
 * whether the player may finish. A test opens its MainLoopScope first, then the session, and only
 * then presses tiles, because a tile without its cosmetic ignores presses.
 */
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.CustomizationSystem.DataAssets;
using Brenvik.UI.Interafacing.CustomizationSystem;
using Engine.Core;
using Engine.Services;

namespace Game.Tests.Modules.CustomizationSystem.UI;

/// <summary>
/// The catalogue, the working outfit and the channels are static and these tests change them. xUnit
/// runs the tests of one collection one after another, which keeps them apart.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class UICosmeticCustomizationApplierTests : FrameTest
{
    private readonly ScreenFixture _f;

    public UICosmeticCustomizationApplierTests() => _f = Owned(new ScreenFixture());

    private UICosmeticCustomizationApplier Shop => _f.Screens.shop;

    /// <summary>
    /// Presses the tile through its button, so the shop's own binding is tested, then runs two
    /// frames for the effects. The session must already be open.
    /// </summary>
    private void PutOn(string id)
    {
        _f.Tile(id).GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        Tick(2);
    }

    [Fact]
    public void AnotherSessionsNumber_LeavesTheShopShut_ItsOwnOpensIt_WithEveryTileShowingItsCosmetic()
    {
        using var loop = new MainLoopScope();
        // 124 is the body screen's session number; the shop answers to 123.
        GameChannels.Customization.InvokeOnStartCosmeticCustomization(124);
        Assert.False(Shop.Ui!.activeSelf);
        _f.OpenShop();
        Assert.True(Shop.Ui.activeSelf);
        Assert.Contains("reset", _f.Look.Calls);
        foreach (var id in Brenvik.Content.UI.CustomizationScreens.ShopItems)
        {
            var tile = _f.Tile(id);
            var cosmetic = CosmeticCatalogue.All[id];
            // Compared by reference, since the tile must hold the catalogue's own asset and not an
            // equal one.
            Assert.True(ReferenceEquals(cosmetic, tile.cosmeticReference), id + " has not loaded");
            Assert.True(ReferenceEquals(cosmetic.Icon, tile.ItemButton!.Thumbnail!.sprite), id + " does not show its icon");
            Assert.Equal(cosmetic.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), tile.ItemButton.Txt_Price!.text);
        }
        Assert.Equal(CosmeticCatalogue.All.Count - 2, Brenvik.Content.UI.CustomizationScreens.ShopItems.Count()); // the hood and the scarf come with their tops
    }

    /// <summary>
    /// With 101 against a price of 100 the purchase leaves 1. With 100 the balance stays whole and
    /// the too-poor event is raised once.
    /// </summary>
    [Theory]
    [InlineData(100, 100, false, 100)]   // a balance equal to the price is not enough
    [InlineData(101, 100, true, 1)]
    public void Buying_PaysOnlyWithMoreThanThePrice(int balance, int price, bool bought, int left)
    {
        using var loop = new MainLoopScope();
        _f.OpenShop();
        var tile = _f.Tile("Top_Tank");
        // The price is changed on the cosmetic itself, from which both the question's text and the
        // charge are taken.
        tile.cosmeticReference!.Price = price;
        GameChannels.Money.Ammount = balance;
        int tooPoor = 0;
        GameChannels.Money.OnTooPoor += () => tooPoor++;
        Shop.AskToBuyItem(tile);
        Assert.True(Shop.BuyPopup!.activeSelf);
        Assert.Equal("Buy this item for <sprite name=\"naira\">" + price, Shop.buyConfirmationText!.text);
        Shop.BuyItem();
        // The question closes whether or not the purchase went through.
        Assert.False(Shop.BuyPopup.activeSelf);
        Assert.Equal(left, GameChannels.Money.Ammount);
        Assert.Equal(bought, tile.CosmeticItem!.IsOwned);
        Assert.Equal(bought ? 0 : 1, tooPoor);
    }

    [Fact]
    public void ABuy_IsForTheTileThatAsked_ChargesOnceForADoubleConfirm_AndNeverForAnItemOwned()
    {
        using var loop = new MainLoopScope();
        _f.OpenShop();
        GameChannels.Money.Ammount = 1000;
        var tank = _f.Tile("Top_Tank");
        // The question remembers this tile, so the try-on that follows changes the selection but
        // not what is bought.
        Shop.AskToBuyItem(tank);
        PutOn("Top_Scarf");                 // a try-on while the question is open
        Shop.BuyItem();
        Shop.BuyItem();                     // the second press of a double confirm
        // One charge of 120 leaves 880; a charge for each press would leave 760.
        Assert.Equal(1000 - 120, GameChannels.Money.Ammount);
        Assert.True(tank.CosmeticItem!.IsOwned);
        Assert.False(_f.Tile("Top_Scarf").CosmeticItem!.IsOwned);

        // Asking again for an owned item and confirming must leave the balance at 880.
        Shop.AskToBuyItem(tank);
        Shop.BuyItem();
        Assert.Equal(1000 - 120, GameChannels.Money.Ammount);
    }

    [Fact]
    public void ALockedTile_IsTriedOn_WithTheUnlockOffer_AndBlocksTheExitUntilTakenOff()
    {
        using var loop = new MainLoopScope();
        _f.OpenShop();
        var beanie = _f.Tile("Head_Beanie");
        Assert.False(beanie.IsUnlocked);
        PutOn("Head_Beanie");
        Assert.Contains("attach Head_Beanie", _f.Look.Calls);
        Assert.True(Shop.Mobile_UnlockAd_Popupu!.activeSelf);
        Shop.Mobile_UnlockAd_Popupu.SetActive(false);

        // A locked tile in the selection swaps the exit question for the refusal, and the bake
        // called directly is refused as well.
        Shop.TryExit();
        Assert.True(Shop.InvalidExitPopup!.activeSelf);
        Assert.False(Shop.ExitPopUp!.activeSelf);
        Shop.BakeCustomization();
        Assert.DoesNotContain("bake", _f.Look.Calls);
        Shop.InvalidExitPopup.SetActive(false);

        // The head slot's remove tile carries the cap's id although the beanie is worn. Pressing
        // it empties slot 5 whatever is there, so the recorded removal names the cap.
        var remove = _f.Screens.removes.Single(r => r.CosmeticItem!.CosmeticId == "Head_Cap");
        // The remove tile sits two levels below its page, which has to be active before the tile
        // can run its frames.
        remove.transform.parent!.parent!.gameObject.SetActive(true);      // the head page is shown
        Tick(3);
        remove.Click();
        Assert.Contains("remove Head_Cap", _f.Look.Calls);
        Assert.Null(Shop.LastSelectedCosmeticButtonMap[5]);
        Shop.TryExit();
        Assert.True(Shop.ExitPopUp.activeSelf);
        Shop.BakeCustomization();
        Assert.Contains("bake", _f.Look.Calls);
    }

    [Fact]
    public void TheAdvertisement_WatchedToTheEnd_GivesTheLockedItemForGood()
    {
        using var loop = new MainLoopScope();
        _f.OpenShop();
        PutOn("Head_Beanie");
        Tick(3);                                   // the advertisement has loaded
        Shop.WatchAdToUnlock();
        TickUntil(() => HouseAdScreen.Current != null, 60, "the advertisement");
        var screen = HouseAdScreen.Current!;
        Assert.True(screen.IsRewarded);
        Wait(1f);
        screen.Close();                            // too early: nothing
        Tick(2);
        Assert.False(_f.Tile("Head_Beanie").IsUnlocked);

        // The early close gave nothing, so the beanie is pressed again to make it the item the
        // next advertisement unlocks.
        PutOn("Head_Beanie");
        Shop.WatchAdToUnlock();                    // the next one loads first, then shows
        TickUntil(() => HouseAdScreen.Current != null, 60, "the second advertisement");
        screen = HouseAdScreen.Current!;
        // Stops as soon as the countdown is over; 40 seconds' worth of frames is just the limit
        // before the test fails.
        TickUntil(() => screen.WatchedToTheEnd, FramesIn(40f), "the countdown");
        Tick(2);
        screen.Close();
        Tick(2);
        var beanie = _f.Tile("Head_Beanie");
        Assert.True(beanie.IsUnlocked && beanie.IsPurchased);
        // The unlock has to reach the cosmetic item's own state as well as the tile's flags.
        Assert.True(beanie.CosmeticItem!.IsUnlocked && beanie.CosmeticItem.IsOwned);
        // The beanie is still selected, so the exit question appears only because the item now
        // counts as owned.
        Shop.TryExit();
        Assert.True(Shop.ExitPopUp!.activeSelf);
    }

    [Fact]
    public void ATopThatPushesTheJacketOff_ClearsItsMark_ButTheJacketStillCountsAtTheExit()
    {
        using var loop = new MainLoopScope();
        _f.OpenShop();
        PutOn("OverTop_Jacket");               // locked
        Assert.True(_f.Tile("OverTop_Jacket").ItemButton!.EquipedIndicator!.activeSelf);
        PutOn("Top_Hoodie");                   // no over-top over a hoodie
        // The recorder clears the over-top when a top does not allow one, and the mark follows the
        // outfit. The selection map does not: slot 3 keeps the jacket's tile, which is still
        // locked.
        Assert.False(_f.Tile("OverTop_Jacket").ItemButton!.EquipedIndicator!.activeSelf);
        Assert.True(ReferenceEquals(_f.Tile("OverTop_Jacket"), Shop.LastSelectedCosmeticButtonMap[3]));
        Assert.False(Shop.CanFinish());
    }

    [Fact]
    public void TheWheels_FollowTheSelectedItemsColourChannels_AndLinkUpAndDown()
    {
        using var loop = new MainLoopScope();
        _f.OpenShop();
        // Reads the wheels afresh at each call, giving one flag per colour channel in order.
        bool[] Shown() => Shop.ColorFieldsSelections.Select(s => s!.gameObject.activeSelf).ToArray();
        PutOn("Outfit_Runner");
        Assert.Equal(new[] { false, false, false, false }, Shown());
        PutOn("Hair_Buzz");
        Assert.Equal(new[] { true, false, false, false }, Shown());
        var cap = (AccessorySO)CosmeticCatalogue.All["Head_Cap"];
        // Each bit stands for one wheel: 5 is binary 101, so the first and third show and the
        // second and fourth stay hidden.
        cap.AvailableCustomColors = CustomColors.Primary | CustomColors.Tertiary;     // 5
        PutOn("Head_Cap");
        Assert.Equal(new[] { true, false, true, false }, Shown());
        var w = Shop.ColorFieldsSelections;
        // Links join visible wheels only, so down from the first leads to the third, and the outer
        // ends lead nowhere.
        Assert.True(ReferenceEquals(w[2], w[0]!.navigation.selectOnDown));
        Assert.True(ReferenceEquals(w[0], w[2]!.navigation.selectOnUp));
        Assert.True(w[0]!.navigation.selectOnUp == null && w[2]!.navigation.selectOnDown == null && w[0]!.navigation.selectOnLeft == null);

        _f.Look.Calls.Clear();
        // The third wheel writes the third colour and repaints slot 5, because the cap was the
        // last item selected.
        Shop.ColorFields[2]!.SetColor(Engine.Mathematics.Color.yellow, true);
        Assert.Equal(Engine.Mathematics.Color.yellow, Shop.colors[2]);
        Assert.Contains("paint 5", _f.Look.Calls);
    }

    [Fact]
    public void ATileWhoseCosmeticHasNotLoaded_IsIgnored_AndBindingsAreMadeOnce()
    {
        using var loop = new MainLoopScope();
        var tile = _f.Tile("Top_Tank");
        tile.GetComponent<Engine.UI.Button>()!.onClick.Invoke();      // before any session: nothing loaded
        Tick(2);
        Assert.Empty(_f.Look.Calls);
        GameChannels.Customization.InvokeOnInitializeUI();
        _f.OpenShop();                                                  // raises the init a second time
        PutOn("Top_Tank");
        // Two bindings on the button would have recorded the attach twice for one press.
        Assert.Single(_f.Look.Calls, c => c == "attach Top_Tank");
    }

    [Fact]
    public void EquippedMarks_AreRightAtTheSessionsStart()
    {
        using var loop = new MainLoopScope();
        var o = CosmeticCatalogue.WorkingOutfit;
        _f.Look.Calls.Clear();
        // the reset marks the outfit as loading and puts the saved look back a few frames later
        GameChannels.Customization.InvokeOnInitializeUI();
        // Set before the session starts, so the shop must wait: marks worked out now would come
        // from an outfit without its saved top.
        o.isLoading = true;
        GameChannels.Customization.InvokeOnStartCosmeticCustomization(123);
        Tick(3);
        o.Top = (ClothingSO)CosmeticCatalogue.All["Top_Tee"];
        // Cleared after the top is in place, so whoever sees the outfit as loaded also finds the
        // tee in it.
        o.isLoading = false;
        // Gives the tiles at most 60 frames to load; if they take longer, the checks below fail
        // instead of the test hanging.
        for (int i = 0; i < 60 && Shop.AllCosmeticButtons.Any(t => t!.isLoading); i++) Tick(1);
        Assert.True(_f.Tile("Top_Tee").ItemButton!.EquipedIndicator!.activeSelf);
        Assert.False(_f.Tile("Top_Tank").ItemButton!.EquipedIndicator!.activeSelf);
        Assert.True(ReferenceEquals(_f.Tile("Top_Tee"), Shop.LastSelectedCosmeticButtonMap[0]));
    }

    [Theory]
    [InlineData("the working outfit still loading")]
    [InlineData("the look manager still putting the look on or baking it")]
    public void FinishAndCancel_DoNothingWhileTheLookIsLoading(string what)
    {
        using var loop = new MainLoopScope();
        _f.OpenShop();
        // Picks the flag by the start of the row's text, so a row that begins otherwise holds the
        // look manager. Each flag must block the screen on its own.
        void Hold(bool on)
        {
            if (what.StartsWith("the working outfit", StringComparison.Ordinal)) CosmeticCatalogue.WorkingOutfit.isLoading = on;
            else _f.Look.Busy = on;
        }
        Hold(true);
        Tick(1);
        Assert.False(_f.Screens.shopExit.Button!.interactable);
        // Called directly, past the disabled button: all three methods must check the state
        // themselves.
        Shop.TryExit();
        Shop.RevertCustomization();
        Shop.BakeCustomization();
        Assert.False(Shop.ExitPopUp!.activeSelf);
        Assert.DoesNotContain("revert", _f.Look.Calls);
        Assert.DoesNotContain("bake", _f.Look.Calls);
        Hold(false);
        Tick(1);
        Assert.True(_f.Screens.shopExit.Button!.interactable);
        // The same call now goes through, which shows that the hold was what stopped it before.
        Shop.RevertCustomization();
        Assert.Contains("revert", _f.Look.Calls);
    }
}

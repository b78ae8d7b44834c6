/*
 * Plays booth sessions from the street to the saved result and checks balance, outfit, materials,
 * cameras and the save file along the way. A test builds a CityPlay, opens a session with
 * WalkInto, waits for the booth's screen to finish loading, then acts mainly through Click. The
 * screens are read from a static, so a CityPlay must exist before Screens or Shop is used. The
 * restart tests poll the slot file first, then dispose the play, reset the frame loop and build a
 * second CityPlay over the same save folder.
 */
using System.Numerics;
using Brenvik.Content.City;
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.Content.UI;
using Brenvik.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Brenvik.CustomizationSystem.Interaction;
using Brenvik.Player.StateMachine;
using Brenvik.UI;
using Brenvik.UI.Interafacing.CustomizationSystem;
using Engine.Cameras;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Services;
using Engine.UI;
using Game.Tests.Modules.SaveSytem;
using Color = Engine.Mathematics.Color;

namespace Game.Tests.Content.City;

/// <summary>
/// Sessions at the city's booths played with scripted devices through the game's input router and the interface's
/// pointer: walk in, interact, dress or shape the character, leave; the look is baked and saved and a restart
/// shows it again.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CustomizationBoothPlayTests : FrameTest
{
    /// <summary>
    /// Held by the test rather than by a CityPlay: the save waits read its slot file, and a second
    /// CityPlay loads what the first one wrote there.
    /// </summary>
    private readonly SaveTestFolder _folder;

    public CustomizationBoothPlayTests()
    {
        _folder = Owned(new SaveTestFolder());
        // The look's bakes and saves run inline: each lands in the frame it starts, however busy the machine.
        Owned(new InlineBackgroundWork());
    }

    /// <summary>
    /// Read afresh on each access, so after a restart nothing here holds on to the first play's
    /// screens.
    /// </summary>
    private static CustomizationScreens.Screens Screens => CustomizationScreens.Last!;
    private static UICosmeticCustomizationApplier Shop => Screens.shop;

    /// <summary>
    /// Looks the booth up by scene object name. The `!` checks nothing at run time: an unknown name
    /// fails here with a null reference, a missing component only where the result is used.
    /// </summary>
    internal static CustomizeCharacterInteraction Booth(string name) => SceneObject.Find(name)!.GetComponent<CustomizeCharacterInteraction>()!;

    /// <summary>
    /// Aims at the centre of the component's screen rectangle as measured now, so the target must
    /// already be laid out and uncovered there. The frames before the press let the pointer arrive,
    /// and those after the release let the handlers run before the caller asserts.
    /// </summary>
    private static void Click(Component c)
    {
        var p = c.GetComponent<RectTransform>()!.GetScreenRect().center;
        ScriptedInput.SetMousePosition(p);
        Tick(3);
        ScriptedInput.Press(MouseButton.Left);
        Tick(1);
        ScriptedInput.Release(MouseButton.Left);
        Tick(3);
    }

    /// <summary>
    /// Holds the key for two frames and leaves it up for two, so a following press of the same key
    /// counts as a new one.
    /// </summary>
    private static void Press(Key key)
    {
        ScriptedInput.Press(key);
        Tick(2);
        ScriptedInput.Release(key);
        Tick(2);
    }

    /// <summary>Walks the player from the street into a booth's reach and interacts.</summary>
    internal static void WalkInto(CityPlay play, CustomizeCharacterInteraction booth)
    {
        // A booth opens no session while the saved look is still being put on, so this wait has to
        // come before the interaction.
        play.WaitForSavedLook();
        var joint = booth.SyncJoint!.position;
        // Starts 3.2 units short of the joint along Z and facing it, so that holding W alone
        // brings the player there.
        play.PlaceAt(joint + new Vector3(0f, 0f, -3.2f), Vector3.UnitZ);
        ScriptedInput.Press(Key.W);
        // Compared by reference: another interactable picked up on the way must not end the walk.
        play.TickUntil(() => ReferenceEquals(play.Player.Interactor!.Interaction, booth), FramesIn(4f), "the booth's reach");
        ScriptedInput.Release(Key.W);
        Wait(0.4f);
        Press(Key.F);
        // The player's state machine and the booth each keep their own idea of a session; both
        // have to agree.
        Assert.Equal(PCStateNames.Interaction, play.State);
        Assert.True(booth.InSession);
    }

    /// <summary>
    /// Polls until the predicate accepts the save's whole JSON text, so a match may come from
    /// anywhere in the file. A file that does not exist yet counts as not saved. The 400 tries
    /// sleep 5 ms each, about two seconds in all, before the test fails.
    /// </summary>
    private void WaitForSave(Func<string, bool> holds)
    {
        for (int i = 0; i < 400; i++)
        {
            var file = _folder.Slot();
            if (File.Exists(file))
            {
                using var doc = SaveFileDecoder.Json(File.ReadAllBytes(file));
                if (holds(doc.RootElement.ToString())) return;
            }
            // Real time and game frames both have to pass: the sleep gives the first, the tick the
            // second.
            Thread.Sleep(5);
            Tick(1);
        }
        Assert.Fail("the save never held what the session left");
    }

    /// <summary>The material the top is drawn with (its slot's shared material, the one the colours go to).</summary>
    private static Material? TopMaterial(CityPlay play) => play.Player.GetComponentInChildren<CustomizationManager>()!.TopSharedMaterial;

    /// <summary>
    /// Finds the main tab by its text table key, not by the label shown; Single throws unless
    /// exactly one tab matches. subTab is a zero-based position in the bar and is ignored when the
    /// page shows no bar.
    /// </summary>
    private static void OpenPage(string mainTab, int subTab)
    {
        var main = Screens.mainTabs.CategoryButtons.Single(b => b.Label!.TableEntryReference == mainTab);
        Click(main);
        // Looked up only after the main tab's click, since the bar wanted is the one active on the
        // page just opened.
        var bar = Screens.subTabs.FirstOrDefault(b => b.gameObject.activeInHierarchy);
        if (bar != null) Click(bar.CategoryButtons[subTab]);
    }

    /// <summary>
    /// One long session whose steps build on each other: the tank top is bought first and coloured
    /// later, and the exit refused for the locked beanie succeeds once the advertisement has made
    /// it owned. The restart then compares against the colour and balance recorded on the way.
    /// </summary>
    [Fact]
    public void AShopSession_BuysATop_IsRefusedWithALockedHat_UnlocksItByTheAdvertisement_ColoursTheTop_AndLeavesWithTheLookSaved()
    {
        var play = new CityPlay();
        // No using declaration, because play is reassigned at the restart; the finally disposes
        // whichever play is current.
        try
        {
            var booth = Booth(CustomizationBooths.ShopName);
            WalkInto(play, booth);
            // The panel being visible is not enough: the look and each tile load on their own, and
            // the clicks below need them finished.
            TickUntil(() => Shop.Ui!.activeSelf && !Shop.IsLookLoading && Shop.AllCosmeticButtons.All(t => !t!.isLoading), FramesIn(10f), "the shop to open");
            Wait(1.2f);                          // the walk onto the booth's spot
            Assert.True(Vector3.Distance(play.Player.transform.position, booth.SyncJoint!.position) < 0.05f, "not on the booth's spot");
            Assert.Same(booth.bodyCam!.GetComponent<VirtualCamera>(), Camera.main!.GetComponent<CameraBrain>()!.ActiveVirtualCamera);

            // a top bought with money: the balance falls by its price and the top is the player's
            int balance = GameChannels.Money.Ammount;
            var tank = Screens.tiles["Top_Tank"];
            Click(tank);
            // A click on the tile only tries the top on; the purchase needs the buy button and the
            // confirmation that follow.
            Assert.True(CosmeticCatalogue.WorkingOutfit.Top?.name == "Top_Tank", "the tank top is not on");
            Wait(0.5f);
            Click(tank.ItemButton!.BuyButton!);
            Assert.True(Shop.BuyPopup!.activeSelf, "no buy question");
            Click(Screens.buyConfirm);
            // The price is fixed at 120 here, so a balance of 500 would have to become 380; a
            // price change in the catalogue must be matched.
            Assert.Equal(balance - 120, GameChannels.Money.Ammount);
            Assert.True(tank.CosmeticItem!.IsOwned);

            // a locked hat: tried on with the unlock offer, and the way out is refused while it is worn
            OpenPage("tab.accessories", 0);
            var beanie = Screens.tiles["Head_Beanie"];
            Click(beanie);
            Assert.True(CosmeticCatalogue.WorkingOutfit.HeadAccessory?.name == "Head_Beanie", "the beanie is not on");
            Assert.True(Shop.Mobile_UnlockAd_Popupu!.activeSelf);
            // Declining the offer leaves the beanie on, which is what makes the next click on the
            // exit a refused one.
            Click(Screens.unlockNo);
            Click(Screens.shopExit);
            Assert.True(Shop.InvalidExitPopup!.activeSelf, "leaving with a locked hat was not refused");
            Click(Screens.invalidOk);

            // unlocked through the house advertisement, watched to the end
            Click(beanie);
            Click(Screens.unlockWatch);
            TickUntil(() => HouseAdScreen.Current != null, FramesIn(2f), "the advertisement");
            var ad = HouseAdScreen.Current!;
            // The close button is clicked only once this holds, because the unlock is asserted for
            // an advertisement watched to its end.
            TickUntil(() => ad.WatchedToTheEnd, FramesIn(15f), "the advertisement's end");
            Click(ad.closeButton);
            Assert.True(beanie.CosmeticItem!.IsUnlocked && beanie.CosmeticItem.IsOwned, "the advertisement gave nothing");

            // the top coloured on its wheel with the stick
            OpenPage("tab.clothing", 0);
            Click(tank);
            var wheel = Shop.ColorFields[0]!;
            Assert.True(wheel.gameObject.activeInHierarchy, "the top's wheel is not shown");
            var pad = ScriptedInput.AddGamepad();
            ScriptedInput.Press(pad, GamepadButton.LeftShoulder);      // the pad takes over (the first tab stays open)
            Tick(2);
            ScriptedInput.Release(pad, GamepadButton.LeftShoulder);
            Tick(2);
            // The wheel is selected directly instead of being navigated to, so the stick's
            // movement goes to it.
            EventSystem.current!.SetSelectedGameObject(wheel.gameObject);
            Tick(2);
            ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(0.9f, 0.4f));
            Wait(0.6f);
            // The stick is centred before the colour is read, so that the handle is at rest while
            // top and wheel are compared.
            ScriptedInput.SetStick(pad, GamepadStick.Left, Vector2.Zero);
            Tick(2);
            var picked = TopMaterial(play)!.GetColor(CustomizationManager.PrimaryColorId);
            // Checked before the comparison below, because top and wheel could also agree if the
            // stick had moved nothing.
            Assert.True(wheel.saturation > 0.5f, $"the stick did not move the wheel's handle (saturation {wheel.saturation})");
            Assert.True(Vector4.Distance(picked, wheel.GetColor()) < 0.01f, $"the top shows {picked}, the wheel {wheel.GetColor()}");
            ScriptedInput.RemoveGamepad(pad);
            Tick(2);

            // out: the look is baked and saved, the player has their input and camera back
            Click(Screens.shopExit);
            Assert.True(Shop.ExitPopUp!.activeSelf, "no exit question");
            Click(Screens.exitConfirm);
            play.TickUntil(() => play.State != PCStateNames.Interaction, FramesIn(10f), "the session's end");
            Wait(1.5f);
            Assert.False(Shop.Ui!.activeSelf);
            Assert.True(play.Player.Player.isInputsEnabled);
            Assert.Same(play.Camera.VCam, Camera.main!.GetComponent<CameraBrain>()!.ActiveVirtualCamera);
            // Both names must stand in the same save, so one holding only the top does not end the
            // wait.
            WaitForSave(json => json.Contains("Top_Tank", StringComparison.Ordinal) && json.Contains("Head_Beanie", StringComparison.Ordinal));
            int saved = GameChannels.Money.Ammount;

            // a restart shows the same top, colour and hat, still owned
            play.Dispose();
            // The old play is disposed before the loop is reset, and the new one is built only
            // afterwards, so the two never overlap.
            FrameLoop.ResetAll();
            play = new CityPlay();
            play.WaitForSavedLook();
            var values = GameChannels.Customization.CustomizedCosmeticValues;
            Assert.Equal("Top_Tank", values["Top"]);
            Assert.Equal("Head_Beanie", values["HeadAccessory"]);
            Assert.Equal(saved, GameChannels.Money.Ammount);
            Assert.True(CosmeticCatalogue.States.Single(s => s.CosmeticId == "Top_Tank").IsOwned);
            Assert.True(CosmeticCatalogue.States.Single(s => s.CosmeticId == "Head_Beanie").IsOwned);
            var again = TopMaterial(play)!.GetColor(CustomizationManager.PrimaryColorId);
            Assert.True(Vector4.Distance(picked, again) < 0.01f, $"the top's colour {picked} came back as {again}");
        }
        finally { play.Dispose(); }
    }

    /// <summary>
    /// Cancelling splits the look in two: clothes in CustomizedCosmeticValues return to what was
    /// saved, while a body value in CustomizedCharacterValues keeps its edit, here 81.
    /// </summary>
    [Fact]
    public void CancellingAShopSession_PutsTheSavedClothesBack_ButKeepsTheBodyEdits()
    {
        using var play = new CityPlay();
        WalkInto(play, Booth(CustomizationBooths.ShopName));
        TickUntil(() => Shop.Ui!.activeSelf && !Shop.IsLookLoading && Shop.AllCosmeticButtons.All(t => !t!.isLoading), FramesIn(10f), "the shop to open");
        // Taken before the scarf is tried on, as the value that cancelling must restore.
        string savedTop = GameChannels.Customization.CustomizedCosmeticValues["Top"];
        Click(Screens.tiles["Top_Scarf"]);
        Assert.Equal("Top_Scarf", CosmeticCatalogue.WorkingOutfit.Top?.name);
        TickUntil(() => !Shop.IsLookLoading, FramesIn(5f), "the scarf to be put on");   // cancel waits for a try-on under way
        GameChannels.Customization.CustomizationManager!.SetBlendShapeValue("Fat", 81f);   // edited in the same session
        Click(Screens.shopCancel);
        play.TickUntil(() => play.State != PCStateNames.Interaction, FramesIn(10f), "the session's end");
        Assert.Equal(savedTop, GameChannels.Customization.CustomizedCosmeticValues["Top"]);
        Assert.Equal(81f, GameChannels.Customization.CustomizedCharacterValues["Fat"]);
        Assert.False(Shop.Ui!.activeSelf);
    }

    [Fact]
    public void TheBodyEditor_ShapesWhatEachSliderNames_AndTheShapeSurvivesARestart()
    {
        var play = new CityPlay();
        try
        {
            WalkInto(play, Booth(CustomizationBooths.BodyName));
            var body = Screens.body;
            TickUntil(() => body.Ui!.activeSelf && !body.IsLookLoading, FramesIn(10f), "the body editor to open");
            var look = play.Player.GetComponentInChildren<CustomizationManager>()!;
            var smr = look.smr_TargetCharacter!;
            // Sliders and SliderKeys run in parallel, so a key's position gives its slider; an
            // unknown key gives -1 and the indexing throws.
            UISlider Slider(string key) => body.Sliders[Array.IndexOf(UIBodyCustomizationApplier.SliderKeys, key)]!;
            float Weight(string shape) => smr.GetBlendShapeWeight(smr.sharedMesh!.GetBlendShapeIndex(shape));

            Click(Screens.faceView);
            Assert.True(Booth(CustomizationBooths.BodyName).faceCam!.activeSelf);
            // Each case reads the result off the character and converts it back to the slider's 0
            // to 100. Height 100 means a scale of 0.85 + 0.3 = 1.15, and Height 50 would mean 1.0;
            // Iris Size 0 means a material value of 0.2, and 100 would mean 1.0.
            var cases = new (string key, float value, Func<float> shows)[]
            {
                ("Fat", 80f, () => Weight("Fat")),
                ("Muscle", 15f, () => Weight("Muscle")),
                ("Head Width", 70f, () => Weight("Head Width")),
                ("Height", 100f, () => (look.transform.localScale.X - 0.85f) / 0.29999995f * 100f),
                ("Iris Size", 0f, () => (look.SharedEyeMat!.GetFloat(CustomizationManager.IrisScaleId) - 0.2f) / 0.8f * 100f),
            };
            foreach (var (key, value, shows) in cases)
            {
                Slider(key).Slider!.value = value;
                Tick(1);
                Assert.True(MathF.Abs(shows() - value) < 0.5f, $"{key} at {value} shows {shows()}");
            }
            Click(Screens.bodyFinish);
            play.TickUntil(() => play.State != PCStateNames.Interaction, FramesIn(10f), "the session's end");
            WaitForSaveOf("Head Width", 70f);

            play.Dispose();
            FrameLoop.ResetAll();
            play = new CityPlay();
            play.WaitForSavedLook();
            var values = GameChannels.Customization.CustomizedCharacterValues;
            foreach (var (key, value, _) in cases) Assert.Equal(value, values[key]);
            // Fetched again from the new play. The cases' Weight readings still go through the
            // first play's renderer, so they are not reused here.
            look = play.Player.GetComponentInChildren<CustomizationManager>()!;
            Assert.Equal(1.15f, look.transform.localScale.X, 3);
            Assert.Equal(0.2f, look.SharedEyeMat!.GetFloat(CustomizationManager.IrisScaleId), 3);
        }
        finally { play.Dispose(); }
    }

    /// <summary>
    /// Like WaitForSave, but looks up one body value. Keys and Values are parallel arrays: a key at
    /// position 2 has its number at Values[2]. A key not there yet keeps the wait going, while a
    /// save without the CustomizedCharacterValues property throws.
    /// </summary>
    private void WaitForSaveOf(string key, float value)
    {
        for (int i = 0; i < 400; i++)
        {
            var file = _folder.Slot();
            if (File.Exists(file))
            {
                using var doc = SaveFileDecoder.Json(File.ReadAllBytes(file));
                var d = doc.RootElement.GetProperty("CustomizedCharacterValues");
                int at = d.GetProperty("Keys").EnumerateArray().Select(k => k.GetString()).ToList().IndexOf(key);
                if (at >= 0 && MathF.Abs(d.GetProperty("Values")[at].GetSingle() - value) < 0.01f) return;
            }
            Thread.Sleep(5);
            Tick(1);
        }
        Assert.Fail($"the save never held {key} = {value}");
    }
}

/*
 * Checks the shop tile, a UIItemButton, when locked, when unlocked but unpaid, and when the
 * language changes. The constructor assembles a tile with its note, buy button and purchased mark
 * while its object is inactive, then activates it. The manager's SoundRequested event feeds a
 * list, so the tests can check which sounds a click asks for.
 */
using System.Numerics;
using Brenvik.Content.UI;
using Brenvik.UI;
using Engine.Core;
using Engine.Localization;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Game.Tests.Modules.UI.Scripts;

/// <summary>The shop tile's clicks, marks and note.</summary>
[Collection(GameCollection.Name)]
public sealed class ItemTileTests : FrameTest
{
    private readonly UIItemButton _tile;
    private readonly List<string> _sounds = new();
    private readonly Text _note;

    public ItemTileTests()
    {
        App.SetScreenSize(1280, 720);
        InterfaceContent.Register();
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("en");
        UIManagerObject.Create().SoundRequested += _sounds.Add;
        var canvas = ShellWidgets.Canvas("Canvas", 0);
        var root = UIBuilder.Rect("Tile", canvas.transform, new Vector2(300, 400));
        // Inactive until everything is assigned, so that the tile is first enabled with its theme,
        // texts and buttons already in place.
        root.gameObject.SetActive(false);
        _tile = root.gameObject.AddComponent<UIItemButton>();
        _tile.Data = InterfaceContent.Theme;
        _note = UIBuilder.Text("Note", root.transform, "", 24, new Vector2(280, 40));
        _tile.OwnedText = _note;
        _tile.ownedString = new LocalizedString("UI", "front.play");
        _tile.lockedString = new LocalizedString("UI", "front.quit");
        _tile.BuyButton = ShellWidgets.Button("Buy", root.transform, "common.back", null, new Vector2(200, 60), new Vector2(0, -150), ColorTypes.Accent, () => { });
        _tile.PurchasedIndicator = UIBuilder.Rect("Purchased", root.transform, new Vector2(40, 40)).gameObject;
        // Called by hand, since there is no editor here to do it, and before the tile is
        // activated.
        _tile.OnValidate();
        root.gameObject.SetActive(true);
        Tick();
    }

    [Fact]
    public void LockedTile_RefusesTheClick_WithTheNegativeSoundOnly()
    {
        int clicks = 0;
        _tile.OnClick.AddListener((_, _) => clicks++);
        _tile.SetUnlocked(false);
        // Dropped so that only sounds caused by the click are compared. The list must then hold
        // "Negative" alone, without any ordinary click sound.
        _sounds.Clear();
        _tile.Click();
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "Negative" }, _sounds);
        Assert.Equal("Quit", _note.text);
        Assert.False(_tile.BuyButton!.gameObject.activeSelf);
    }

    [Fact]
    public void UnpaidTile_RaisesItsClick_StaysHighlighted_AndFocusesBuy()
    {
        (bool unlocked, bool purchased)? got = null;
        _tile.OnClick.AddListener((u, p) => got = (u, p));
        // Nothing is set up first, because a fresh tile is already unlocked and not purchased,
        // which is the pair the listener receives.
        _tile.Click();
        Assert.Equal((true, false), got);
        Assert.True(_tile.shouldStayHighlighted);
        Assert.Same(_tile.BuyButton!.gameObject, EventSystem.current!.currentSelectedGameObject);
    }

    [Fact]
    public void TheNote_FollowsTheLanguage_FromOneSubscription()
    {
        // Unlocking, validating and re-enabling are all occasions on which the tile might
        // subscribe to its text again.
        _tile.SetUnlocked(true);
        _tile.ValidateItem();
        _tile.gameObject.SetActive(false);
        _tile.gameObject.SetActive(true);
        int writes = 0;
        var count = new Action<string>(_ => writes++);
        _tile.ownedString!.StringChanged += count;
        // Adding a handler may already call it with the current text, so counting starts from zero
        // after that.
        writes = 0;
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("es");
        Assert.Equal("Jugar", _note.text);
        _tile.ownedString.StringChanged -= count;
        Assert.Equal(1, writes);
    }
}

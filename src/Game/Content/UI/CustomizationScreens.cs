/*
 * Builds, in code, the object trees of two UI screens and wires them to the appliers that run
 * them. Build makes the body editor first, then the shop, links the two, and returns one Screens
 * object holding the parts that callers need. The shop is generated from the ShopLayout table:
 * each main tab gets its pages, each page its tiles and take-off buttons, and closures on the tabs
 * decide which page shows. Appliers, tiles and tabs are kept disabled or inactive until their
 * references are set, so the order of statements matters. Both screen roots are left inactive, and
 * each applier holds its own as Ui.
 */
using System.Numerics;
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.CustomizationSystem.DataAssets;
using Brenvik.UI;
using Brenvik.UI.Interafacing.CustomizationSystem;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Brenvik.Content.UI;

/// <summary>
/// The two screens of a customization session, over the booth's view of the character (seen left of the panels):
/// the body editor (61 sliders and the skin wheel in a scrolling list, the view buttons, finish) and the outfit
/// shop (main and sub tab bars over pages of tiles, a take-off button per page, four colour wheels, the money,
/// cancel and exit, and the buy, exit, refusal and unlock popups with the rewarded advertisement behind the last).
/// </summary>
public static class CustomizationScreens
{
    /// <summary>What the builder made, for the booths, tests and tools.</summary>
    public sealed class Screens
    {
        /// <summary>
        /// The null! fields are filled step by step during Build and may still be null while it
        /// runs. Code that can run in that time has to check first, as FocusPage does with
        /// shopPanel.
        /// </summary>
        public UIBodyCustomizationApplier body = null!;
        public UICosmeticCustomizationApplier shop = null!;
        public UIPanel bodyPanel = null!, shopPanel = null!;
        public UIButton bodyFinish = null!, bodyView = null!, faceView = null!, shopExit = null!, shopCancel = null!, shopBodyView = null!, shopFaceView = null!;
        public UIButton buyConfirm = null!, buyCancel = null!, exitConfirm = null!, exitStay = null!, invalidOk = null!, unlockWatch = null!, unlockNo = null!;
        public UICurrency money = null!;
        public UICategory mainTabs = null!;
        /// <summary>
        /// Holds a bar just for main tabs with more than one page, so an index here is not a main
        /// tab index in general: the layout has four main tabs, but the outfits tab adds no bar.
        /// </summary>
        public readonly List<UICategory> subTabs = new();
        /// <summary>
        /// Keyed by cosmetic id with ordinal, case-sensitive comparison. An id listed on two pages
        /// would get two tile objects, and the later one would replace the earlier here.
        /// </summary>
        public readonly Dictionary<string, UICosmeticItem> tiles = new(StringComparer.Ordinal);
        public readonly List<UIRemoveCosmetic> removes = new();
        /// <summary>
        /// Pages of all main tabs in layout order. The main tab actions walk this list to hide
        /// pages that belong to other tabs, so a page that is not added here would stay visible
        /// after a tab change.
        /// </summary>
        public readonly List<SceneObject> pages = new();
        public RewadedAd ad = null!;
        public CharacterCustomizationRotater bodyRotater = null!, shopRotater = null!;
    }

    /// <summary>The last screens built (tests read them).</summary>
    internal static Screens? Last;

    private static UIThemeDataSO Theme => InterfaceContent.Theme;

    /// <summary>
    /// One page of the shop: its tab label, the tiles' cosmetics and, for a page of several slots, a take-off
    /// button per slot (a cosmetic of the slot and the button's label); otherwise one for the first tile's slot.
    /// </summary>
    private sealed record Page(string Tab, string[] Items, (string item, string label)[]? Slots = null);

    /// <summary>
    /// Each call makes a fresh pair of screens and replaces Last; earlier ones are not destroyed
    /// here. The two channel numbers go unchanged to the applier of each screen.
    /// </summary>
    public static Screens Build(int shopChannel, int bodyChannel)
    {
        var s = new Screens();
        BuildBody(s, bodyChannel);
        BuildShop(s, shopChannel);
        // The link can be made only now, because BuildShop sets s.shop as its last step, after
        // BuildBody has already finished.
        s.body.Shop = s.shop;
        Last = s;
        return s;
    }

    // ---- body editor ----

    private static void BuildBody(Screens s, int channel)
    {
        // Order of work: root off and applier disabled, then the widgets that fill the applier's
        // fields, then the panel and navigation that refer to those widgets, and the applier
        // enabled at the end. Enabling it sooner would let it run with empty slider slots.
        var t = Theme;
        var canvas = ShellWidgets.Canvas("Body Customization Canvas", 40);
        var root = UIBuilder.Stretched("Body Customization", canvas.transform).transform;
        // The root stays off when the method returns. The applier sits on the canvas, not under
        // this root, so it can be enabled while the screen itself is hidden.
        root.gameObject.SetActive(false);
        var applier = canvas.gameObject.AddComponent<UIBodyCustomizationApplier>();
        applier.enabled = false;
        applier.EventChannel = GameChannels.Customization;
        applier.channel = channel;
        applier.Ui = root.gameObject;
        applier.CurrentOutfit = CosmeticCatalogue.WorkingOutfit;
        s.bodyRotater = DragArea(root);

        var panel = SidePanel(root, "custom.body.title", new Vector2(820, 860));
        // The list is 600 high and centred at 20, so it spans -280 to 320 in the panel. That keeps
        // it below the title bar at 338 and above the finish button, whose top edge is at -370 +
        // 45 = -325.
        var (content, scroll) = ScrollList(panel, new Vector2(780, 600), new Vector2(0, 20));
        var skinRow = UIBuilder.Rect("Skin Row", content.transform, new Vector2(760, 330));
        // The rows in display order, with the skin row first. Stack reads this list later to place
        // them, so a row that is not added here would keep its starting position and overlap
        // others.
        var stacked = new List<RectTransform> { skinRow };
        var skinLabel = ShellWidgets.Label("Label", skinRow.transform, "custom.skin", 30, new Vector2(300, 60), new Vector2(24, 120), TextAlignment.Left, t.PrimaryColor,
            anchor: new Vector2(0, 0.5f));
        // With the pivot on the left edge, the x of 24 measures to where the text starts, not to
        // the label's centre.
        skinLabel.rectTransform.pivot = new Vector2(0, 0.5f);
        var skin = ShellWidgets.ColorField("Skin Colour", skinRow.transform, new Vector2(170, 0), 200);
        applier.skin_ColorField = skin;
        // Navigation order for keyboard and gamepad: the skin wheel, then the sliders from top to
        // bottom, then finish, which is added after the loop. It should follow the order on
        // screen, or focus would jump about.
        var rows = new List<Selectable?> { skin.GetComponent<Button>() };
        for (int i = 0; i < UIBodyCustomizationApplier.SliderKeys.Length; i++)
        {
            // One key drives the object name, the label key ("body." + key) and the slot in
            // applier.Sliders. The index must match SliderKeys, since the position in the array is
            // all that ties a slider to its key.
            string key = UIBodyCustomizationApplier.SliderKeys[i];
            var slider = ShellWidgets.Slider(key, content.transform, "body." + key, Vector2.Zero, 0, 100, 50, 760);
            stacked.Add(slider.GetComponent<RectTransform>()!);
            // The selection helper is given the list that its row sits in. Most rows lie outside
            // the visible 600 units, so focus moving down the rows needs a link to the scroll
            // view.
            slider.GetComponent<UISelectionHelper>()!.scrollRect = scroll;
            applier.Sliders[i] = slider;
            rows.Add(slider.GetComponent<Button>());
        }

        // Must follow the loop, because Stack sets the content height from the full set of rows. A
        // row added afterwards would be neither placed nor counted.
        Stack(content, stacked, 6f);
        s.bodyFinish = ShellWidgets.Button("Finish", panel, "custom.finish", null, new Vector2(740, 90), new Vector2(0, -370), ColorTypes.Accent, applier.BakeCustomization);
        applier.FinishControls = new Selectable?[] { s.bodyFinish.Button };
        (s.bodyView, s.faceView) = ViewButtons(root, applier.SwitchToBodyCam, applier.SwitchToFaceCam);
        ShellWidgets.Hotkey("Turn Prompt", root, "prompt.turn", new Vector2(40, 150), Vector2.Zero, ShellWidgets.Keys("mouse", "rightStick"));
        rows.Add(s.bodyFinish.Button);

        s.bodyPanel = root.gameObject.AddComponent<UIPanel>();
        // Back and the finish button are the same control, so leaving the body editor by the back
        // action goes through BakeCustomization as well.
        s.bodyPanel.BackButton = s.bodyFinish;
        // Focus starts on the first slider although the skin wheel comes before it in the
        // navigation list. This needs at least one entry in SliderKeys.
        s.bodyPanel.DefaultSelectedUI = applier.Sliders[0]!.gameObject;
        var nav = root.gameObject.AddComponent<UIControlSchemeHelper>();
        nav.DynamicNavigation.Add(new SelectableArrayWrapper { items = rows.ToArray() });
        applier.enabled = true;
        s.body = applier;
    }

    // ---- shop ----

    private static readonly (string tab, Page[] pages)[] ShopLayout =
    {
        ("tab.clothing", new[]
        {
            new Page("tab.tops", new[] { "Top_Tee", "Top_Tank", "Top_Hoodie", "Top_Scarf" }),
            new Page("tab.overtops", new[] { "OverTop_Jacket", "OverTop_Vest" }),
            new Page("tab.bottoms", new[] { "Bottom_Jeans", "Bottom_Shorts", "Bottom_Joggers" }),
            new Page("tab.hands", new[] { "Hands_Gloves", "Hands_Wraps", "Hands_Fingerless" }),
            new Page("tab.feet", new[] { "Feet_Sneakers", "Feet_Boots", "Feet_Slides" }),
        }),
        ("tab.accessories", new[]
        {
            new Page("tab.head", new[] { "Head_Cap", "Head_Beanie" }),
            new Page("tab.faceacc", new[] { "Face_Glasses", "Face_Shades" }),
            new Page("tab.neck", new[] { "Neck_Chain", "Neck_Bandana" }),
            new Page("tab.lefthand", new[] { "LeftHand_Watch", "LeftHand_Bracelet" }),
            new Page("tab.righthand", new[] { "RightHand_Band", "RightHand_Ring" }),
            new Page("tab.back", new[] { "Back_Pack", "Back_Board", "Default_Belt" }),
        }),
        ("tab.face", new[]
        {
            new Page("tab.hair", new[] { "Hair_Short", "Hair_Buzz" }),
            new Page("tab.brows", new[] { "EyeBrow_Thin", "EyeBrow_Thick" }),
            new Page("tab.eyes", new[] { "Eyes_Liner", "Eyes_Shadow" }),
            new Page("tab.beard", new[] { "Moustache", "Beard_Full" }),
            new Page("tab.forehead", new[] { "ForeHeadC_Stripe", "ForeHeadC_Mark", "ForeHeadR_Scar", "ForeHeadR_Dot", "ForeHeadL_Scar", "ForeHeadL_Dot" },
                new[] { ("ForeHeadC_Stripe", "custom.remove.centre"), ("ForeHeadR_Scar", "custom.remove.right"), ("ForeHeadL_Scar", "custom.remove.left") }),
            new Page("tab.cheeks", new[] { "CheeksR_Paint", "CheeksR_Blush", "CheeksL_Paint", "CheeksL_Blush" },
                new[] { ("CheeksR_Paint", "custom.remove.right"), ("CheeksL_Paint", "custom.remove.left") }),
            new Page("tab.nose", new[] { "Nose_Freckles", "Nose_Stripe" }),
        }),
        ("tab.outfits", new[] { new Page("", new[] { "Outfit_Runner", "Outfit_Street" }) }),
    };

    /// <summary>Every cosmetic the shop sells, page by page.</summary>
    public static IEnumerable<string> ShopItems => ShopLayout.SelectMany(m => m.pages).SelectMany(p => p.Items);

    /// <summary>
    /// The build runs in a fixed order: tab bars and pages, the tile and remover arrays, the colour
    /// wheels, the buttons, the UIPanel, the popups, and last the applier is enabled. Tab actions
    /// capture s and read its fields when they run, so they can be created before shopPanel exists.
    /// </summary>
    private static void BuildShop(Screens s, int channel)
    {
        var t = Theme;
        var canvas = ShellWidgets.Canvas("Shop Canvas", 40);
        var root = UIBuilder.Stretched("Outfit Shop", canvas.transform).transform;
        root.gameObject.SetActive(false);
        var shop = canvas.gameObject.AddComponent<UICosmeticCustomizationApplier>();
        shop.enabled = false;
        shop.EventChannel = GameChannels.Customization;
        shop.channel = channel;
        shop.Ui = root.gameObject;
        shop.CurrentOutfit = CosmeticCatalogue.WorkingOutfit;
        shop.PlayerMoney_EC = GameChannels.Money;
        shop.buyConfirmationString = ShellWidgets.L("shop.buy_question");
        s.shopRotater = DragArea(root);
        var panel = SidePanel(root, "custom.shop.title", new Vector2(900, 860));
        s.money = ShellWidgets.Currency(root, GameChannels.Money, new Vector2(-40, -36), new Vector2(1, 1));
        // Lookup from cosmetic id to its state, used for tiles and take-off buttons. ToDictionary
        // throws if two states share an id, and indexing it throws if ShopLayout names an id that
        // has no state, so a wrong layout entry stops the build.
        var states = CosmeticCatalogue.States.ToDictionary(x => x.CosmeticId, StringComparer.Ordinal);

        // main tabs across the top, one sub bar per main tab under them, one page per sub tab
        var mainBar = TabBar("Main Tabs", panel, new Vector2(0, 288), sub: false);
        s.mainTabs = mainBar;
        // These two lists collect across all pages, not per page, because the applier receives
        // every tile and remover in one array each. PageOf appends to them in layout order.
        var tiles = new List<UICosmeticItem?>();
        var removes = new List<UIRemoveCosmetic?>();
        var mainButtons = new List<UICategoryButton>();
        for (int m = 0; m < ShopLayout.Length; m++)
        {
            var (tab, pages) = ShopLayout[m];
            // A main tab with a single page gets no sub bar. The outfits tab is such a case, which
            // is why its page can have an empty tab label: no Tab is ever made from it.
            UICategory? subBar = pages.Length > 1 ? TabBar(tab + " Sub Tabs", panel, new Vector2(0, 218), sub: true) : null;
            // Sub bars share one position under the main bar, so each starts hidden and is turned
            // on by its main tab's action.
            if (subBar != null) { subBar.gameObject.SetActive(false); s.subTabs.Add(subBar); }
            var pageObjects = new List<SceneObject>();
            var subButtons = new List<UICategoryButton>();
            foreach (var page in pages)
            {
                var pageObject = PageOf(s, shop, panel, page, states, tiles, removes);
                pageObjects.Add(pageObject);
                if (subBar != null)
                {
                    // Declared inside the loop so that each tab's action keeps its own page. The
                    // group, by contrast, is the shared list itself, not a copy: the first tab's
                    // action therefore also sees, and hides, pages added in later rounds.
                    var shown = pageObject;
                    var group = pageObjects;
                    subButtons.Add(Tab(subBar, page.Tab, () =>
                    {
                        foreach (var p in group) p.SetActive(p == shown);
                        FocusPage(s, shown);
                    }, sub: true));
                }
            }
            if (subBar != null) Finish(subBar, subButtons);
            var myBar = subBar;
            var myPages = pageObjects;
            // Choosing a main tab first hides the sub bars and pages of the others, then shows its
            // own. Sub tab actions touch only the pages of their own group, so clearing other
            // groups happens here and nowhere else.
            mainButtons.Add(Tab(mainBar, tab, () =>
            {
                foreach (var bar in s.subTabs) if (bar != myBar) bar.gameObject.SetActive(false);
                foreach (var p in s.pages) if (!myPages.Contains(p)) p.SetActive(false);
                if (myBar != null)
                {
                    myBar.gameObject.SetActive(true);
                    // Returns to the page that the sub bar has selected. The clamp covers an index
                    // outside the pages: with the five clothing pages, -1 gives page 0 and 7 gives
                    // page 4.
                    int shown = Math.Clamp(myBar.selectedIndex, 0, myPages.Count - 1);
                    for (int i = 0; i < myPages.Count; i++) myPages[i].SetActive(i == shown);
                    FocusPage(s, myPages[shown]);
                }
                else
                {
                    foreach (var p in myPages) p.SetActive(true);
                    FocusPage(s, myPages[0]);
                }
            }, sub: false));
        }
        Finish(mainBar, mainButtons);
        // Copied to arrays once all pages exist; tiles added to the list after this point would
        // not reach the applier.
        shop.AllCosmeticButtons = tiles.ToArray();
        shop.AllRemoveCosmeticButtons = removes.ToArray();

        // the colour wheels, two by two left of the character
        var wheels = new UIColorField?[4];
        var selections = new Selectable?[4];
        for (int i = 0; i < 4; i++)
        {
            // Offsets from the root's top left corner: i % 2 picks the column and i / 2 the row.
            // Wheels 0 to 3 land at (150, -300), (370, -300), (150, -630) and (370, -630).
            var pos = new Vector2(150 + (i % 2) * 220, -300 - (i / 2) * 330);
            var holder = UIBuilder.Rect("Colour " + (i + 1), root, new Vector2(200, 320), pos, new Vector2(0, 1), new Vector2(0.5f, 0.5f));
            wheels[i] = ShellWidgets.ColorField("Wheel", holder.transform, Vector2.Zero, 160);
            selections[i] = wheels[i]!.GetComponent<Button>();
            holder.gameObject.SetActive(false);
        }
        // the object shown and hidden per wheel is its holder; its selectable is the wheel's own
        shop.ColorFields = wheels;
        shop.ColorFieldsSelections = selections;
        // After these two loops each holder is on and the wheel's own object inside it is off.
        // Turning on the object of the selectable is then enough to show a wheel while the shop is
        // open; with the holder off it would stay invisible.
        foreach (var sel in selections) sel!.transform.parent!.gameObject.SetActive(true);
        foreach (var sel in selections) sel!.gameObject.SetActive(false);

        // Cancel and exit take different paths: cancel calls RevertCustomization, while exit calls
        // TryExit. Only the exit popup's leave button, further down, calls BakeCustomization.
        s.shopCancel = ShellWidgets.Button("Cancel", panel, "custom.cancel", "back", new Vector2(350, 86), new Vector2(-190, -372), ColorTypes.Background, shop.RevertCustomization, 30);
        s.shopExit = ShellWidgets.Button("Exit", panel, "custom.exit", "home", new Vector2(350, 86), new Vector2(190, -372), ColorTypes.Accent, shop.TryExit, 30);
        shop.FinishControls = new Selectable?[] { s.shopCancel.Button, s.shopExit.Button };
        (s.shopBodyView, s.shopFaceView) = ViewButtons(root, shop.SwitchToBodyCam, shop.SwitchToFaceCam);
        ShellWidgets.Hotkey("Tabs Prompt", root, "prompt.tabs", new Vector2(40, 150), Vector2.Zero, ShellWidgets.Keys("q", "leftShoulder"));

        s.shopPanel = root.gameObject.AddComponent<UIPanel>();
        // The back action is tied to exit, not to cancel, so pressing back goes through TryExit
        // and does not revert the outfit.
        s.shopPanel.BackButton = s.shopExit;
        // The first tile of the whole layout, Top_Tee, is the default until a tab action runs
        // FocusPage and moves it to the page on show.
        s.shopPanel.DefaultSelectedUI = tiles.FirstOrDefault()?.gameObject;

        // popups
        var popups = ShellWidgets.Canvas("Shop Popups", 46);
        // No text key is given, because the question depends on the item: the applier gets the
        // empty text here and the localized question string above.
        var (buy, buyBox) = Popup(popups.transform, "Buy Popup", null, out var buyText);
        shop.buyConfirmationText = buyText;
        s.buyConfirm = ShellWidgets.Button("Buy", buyBox, "custom.buy", "coin", new Vector2(280, 86), new Vector2(160, -110), ColorTypes.Accent, shop.BuyItem, 30);
        // Declining only hides the popup and does not call the shop. The stay, OK and not-now
        // buttons below work the same way.
        s.buyCancel = ShellWidgets.Button("Cancel", buyBox, "custom.cancel", null, new Vector2(280, 86), new Vector2(-160, -110), ColorTypes.Background,
            () => buy.gameObject.SetActive(false), 30);
        Wire(buy, s.buyCancel, s.buyConfirm);
        shop.BuyPopup = buy.gameObject;

        var (exit, exitBox) = Popup(popups.transform, "Exit Popup", "custom.exit.question", out _);
        s.exitConfirm = ShellWidgets.Button("Leave", exitBox, "custom.exit.yes", null, new Vector2(280, 86), new Vector2(160, -110), ColorTypes.Accent, shop.BakeCustomization, 30);
        s.exitStay = ShellWidgets.Button("Stay", exitBox, "custom.exit.no", null, new Vector2(280, 86), new Vector2(-160, -110), ColorTypes.Background,
            () => exit.gameObject.SetActive(false), 30);
        Wire(exit, s.exitStay, s.exitConfirm);
        shop.ExitPopUp = exit.gameObject;

        var (invalid, invalidBox) = Popup(popups.transform, "Invalid Exit Popup", "custom.invalid", out _);
        s.invalidOk = ShellWidgets.Button("OK", invalidBox, "custom.ok", null, new Vector2(280, 86), new Vector2(0, -110), ColorTypes.Accent,
            () => invalid.gameObject.SetActive(false), 30);
        // There is just one button, so it serves both as the back button and as the one focused
        // first.
        Wire(invalid, s.invalidOk, s.invalidOk);
        shop.InvalidExitPopup = invalid.gameObject;

        var (unlock, unlockBox) = Popup(popups.transform, "Unlock Popup", "custom.unlock.question", out _);
        s.unlockWatch = ShellWidgets.Button("Watch", unlockBox, "custom.unlock.watch", "play", new Vector2(280, 86), new Vector2(160, -110), ColorTypes.Accent, shop.WatchAdToUnlock, 30);
        s.unlockNo = ShellWidgets.Button("Not Now", unlockBox, "custom.unlock.no", null, new Vector2(280, 86), new Vector2(-160, -110), ColorTypes.Background,
            () => unlock.gameObject.SetActive(false), 30);
        Wire(unlock, s.unlockNo, s.unlockWatch);
        shop.Mobile_UnlockAd_Popupu = unlock.gameObject;

        s.ad = Ads.AdvertisementContent.AddRewarded(popups.gameObject);
        shop.RewardedAd = s.ad;
        // Enabled only now that the popups, colour wheels, tiles and advertisement are all
        // assigned. A new reference on the applier belongs above this line.
        shop.enabled = true;
        s.shop = shop;
    }

    /// <summary>
    /// Focus follows the page a tab shows: its first tile becomes the shop's default item, is focused under gamepad
    /// navigation, and is where the keyboard's next move starts (the tile focused before may be on a hidden page).
    /// </summary>
    private static void FocusPage(Screens s, SceneObject page)
    {
        var panel = s.shopPanel;
        // The search includes inactive objects, so it finds a tile even if the page is not active
        // in the hierarchy. The component found first is the page's first tile, as tiles are
        // created before the take-off holder.
        var first = page.GetComponentInChildren<UICosmeticItem>(true)?.gameObject;
        // shopPanel is assigned late in BuildShop, so a tab action that runs before that ends here
        // without moving focus.
        if (panel == null || first == null) return;
        panel.DefaultSelectedUI = first;
        var m = UIManager.Instance;
        // The default item is updated even when the shop is not in front, but live focus moves
        // only if this panel is the current one and visible. Otherwise a tab change could pull
        // focus away from an open popup.
        if (m == null || m.CurrentUIPanel != panel || !panel.gameObject.activeInHierarchy) return;
        var es = m.eventSystem ?? EventSystem.current;
        if (es != null) es.firstSelectedGameObject = first;
        m.RefreshNavigation(false);
    }

    /// <summary>
    /// Fills three targets at once: the shared tile and remover lists for the applier, and the
    /// lists in s for callers and tab actions. The page is returned hidden, and a tab action shows
    /// it.
    /// </summary>
    private static SceneObject PageOf(Screens s, UICosmeticCustomizationApplier shop, Transform panel, Page page,
        Dictionary<string, CosmeticStateSO> states, List<UICosmeticItem?> tiles, List<UIRemoveCosmetic?> removes)
    {
        var pageRect = UIBuilder.Rect("Page " + (page.Tab.Length > 0 ? page.Tab : "outfits"), panel, new Vector2(860, 540), new Vector2(0, -90));
        var grid = pageRect.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 236);
        grid.spacing = new Vector2(14, 12);
        // Four columns take 4 * 200 + 3 * 14 + 16 = 858 of the 860 width. Two rows take 2 * 236 +
        // 12 + 16 = 500 of the 540 height, so a page holds eight cells including the take-off
        // cell. The fullest page, forehead, uses seven; a third row would run over the buttons
        // below.
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        grid.padding = new RectOffset(8, 8, 8, 8);
        foreach (var id in page.Items)
        {
            var tile = Tile(pageRect.transform, id, states[id], shop);
            tiles.Add(tile);
            s.tiles[id] = tile;
        }
        // Explicit slots win. Without them the first item decides: an OutfitSO gets no take-off
        // button, and anything else gets a single button for the slot of that first item. A page
        // therefore needs at least one item, and its first item must belong to the slot to be
        // cleared.
        var slots = page.Slots ?? (CosmeticCatalogue.All[page.Items[0]] is OutfitSO ? Array.Empty<(string, string)>() : new[] { (page.Items[0], "custom.remove") });
        if (slots.Length > 0)
        {
            // one cell for the take-off buttons, stacked when the page has several slots
            var holder = UIBuilder.Rect("Remove Holder", pageRect.transform, new Vector2(200, 236));
            // Centres the stack in the cell. One button gives top = 0. Three give a total of 3 *
            // 64 + 2 * 12 = 216 and top = 108 - 32 = 76, so they sit at 76, 0 and -76 within the
            // 236 high cell. Four would need 292 and spill out.
            float h = slots.Length == 1 ? 80 : 64, gap = 12, top = (slots.Length * h + (slots.Length - 1) * gap) * 0.5f - h * 0.5f;
            for (int i = 0; i < slots.Length; i++)
            {
                var (item, label) = slots[i];
                var cell = UIBuilder.Rect("Remove " + item, holder.transform, new Vector2(190, h), new Vector2(0, top - i * (h + gap)));
                var r = cell.gameObject.AddComponent<UIRemoveCosmetic>();
                // Any cosmetic of the slot will do here, since it stands for the slot to empty and
                // not for the item being worn.
                r.CosmeticItem = states[item];
                ShellWidgets.Button("Take Off", cell.transform, label, null, new Vector2(190, h), Vector2.Zero, ColorTypes.Background, r.Click, slots.Length == 1 ? 26 : 22);
                removes.Add(r);
                s.removes.Add(r);
            }
        }
        pageRect.gameObject.SetActive(false);
        s.pages.Add(pageRect.gameObject);
        return pageRect.gameObject;
    }

    /// <summary>A shop tile: icon, name, price with the coin, the owned or locked note, the equipped badge and a buy button.</summary>
    private static UICosmeticItem Tile(Transform parent, string id, CosmeticStateSO state, UICosmeticCustomizationApplier shop)
    {
        var t = Theme;
        var size = new Vector2(200, 236);
        var root = UIBuilder.Rect(id, parent, size);
        // Kept inactive until all components have their references and listeners, then switched on
        // as the last step, so that nothing on the tile starts up half filled.
        root.gameObject.SetActive(false);
        var bg = UIBuilder.Image("img_background", root.transform, size, Vector2.Zero, t.BackgroundColor, ShellSprites.Rounded);
        bg.rectTransform.Stretch();
        var selected = UIBuilder.Image("img_selected", root.transform, size + new Vector2(24, 24), Vector2.Zero, Color.white.WithAlpha(0f), ShellSprites.Glow);
        // The glow reaches 12 units past the tile on each side, into the gaps of the grid. Left as
        // a raycast target it would take pointer hits there and over the tile itself.
        selected.raycastTarget = false;
        var frame = UIBuilder.Image("img_Frame", root.transform, size, Vector2.Zero, t.PrimaryColor.WithAlpha(0.25f), ShellSprites.Outline);
        frame.rectTransform.Stretch();
        frame.raycastTarget = false;
        var items = UIBuilder.Rect("Items", root.transform, size);
        items.Stretch();
        var thumb = UIBuilder.Image("Thumbnail", items.transform, new Vector2(130, 130), new Vector2(0, 40), Color.white);
        thumb.preserveAspect = true;
        thumb.raycastTarget = false;
        var label = UIBuilder.Text("Txt_Label", items.transform, id, 22, new Vector2(186, 34), new Vector2(0, -50), TextAlignment.Center, t.PrimaryColor);
        label.font = InterfaceContent.BoldFont;
        label.enableWordWrapping = false;
        var priceRow = UIBuilder.Rect("Price", items.transform, new Vector2(186, 34), new Vector2(0, -84));
        var coin = UIBuilder.Image("Coin", priceRow.transform, new Vector2(26, 26), new Vector2(-40, 0), t.AccentColor, ShellSprites.Icon("coin"));
        coin.raycastTarget = false;
        var price = UIBuilder.Text("Txt_Price", priceRow.transform, "", 24, new Vector2(110, 34), new Vector2(32, 0), TextAlignment.Left, t.AccentColor);
        price.enableWordWrapping = false;
        var note = UIBuilder.Image("Purchased", root.transform, new Vector2(120, 30), new Vector2(10, -10), t.BackgroundColor.WithAlpha(0.85f), ShellSprites.PillMedium, new Vector2(0, 1));
        note.rectTransform.pivot = new Vector2(0, 1);
        note.raycastTarget = false;
        var owned = UIBuilder.Text("OwnedText", note.transform, "", 19, new Vector2(120, 30), Vector2.Zero, TextAlignment.Center, t.PrimaryColor);
        owned.enableWordWrapping = false;
        var badge = UIBuilder.Image("Equipped", root.transform, new Vector2(40, 40), new Vector2(-10, -10), t.AccentColor, ShellSprites.Disc, new Vector2(1, 1));
        badge.rectTransform.pivot = new Vector2(1, 1);
        badge.raycastTarget = false;
        var tick = UIBuilder.Image("Tick", badge.transform, new Vector2(24, 24), Vector2.Zero, t.BackgroundColor, ShellSprites.Icon("play"));
        tick.raycastTarget = false;
        badge.gameObject.SetActive(false);

        var buttons = UIBuilder.Rect("Buttons", root.transform, new Vector2(180, 60), new Vector2(0, -50), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        var group = buttons.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var buy = ShellWidgets.Button("Buy", buttons.transform, "custom.buy", "coin", new Vector2(170, 54), new Vector2(0, 36), ColorTypes.Accent, () => { }, 24);

        var button = root.gameObject.AddComponent<Button>();
        // The button's built-in tint is off because UIItemButton is given the frame, glow and
        // background to style; two systems changing the same images would conflict.
        button.transition = Selectable.Transition.None;
        var focus = root.gameObject.AddComponent<UISelectionHelper>();
        var item = root.gameObject.AddComponent<UIItemButton>();
        // under gamepad navigation the focused tile lifts as the pointer's does
        focus.OnSelected.AddListener(item.Highlight);
        item.Data = t;
        item.img_Frame = frame;
        item.img_selected = selected;
        item.img_backgrounds = new Image?[] { bg };
        item.img_accents = new Image?[] { frame };
        item.Thumbnail = thumb;
        item.DefaultSprite = ShellSprites.Icon("controls");
        thumb.sprite = item.DefaultSprite;
        item.Items = items;
        item.buttonRect = buttons;
        item.buttonsGroup = group;
        item.BuyButton = buy;
        item.Txt_Label = label;
        item.Txt_Price = price;
        item.OwnedText = owned;
        item.DisableOnPurchase = new SceneObject?[] { priceRow.gameObject };
        item.EquipedIndicator = badge.gameObject;
        item.PurchasedIndicator = note.gameObject;
        item.ownedString = ShellWidgets.L("shop.owned");
        item.lockedString = ShellWidgets.L("shop.locked");
        // Called by hand, and only after the theme, images, texts and strings above are set. Moved
        // higher, it would work on fields that are still null.
        item.OnValidate();

        var tile = root.gameObject.AddComponent<UICosmeticItem>();
        tile.CosmeticItem = state;
        tile.ItemButton = item;
        tile.CurrentOutfit = CosmeticCatalogue.WorkingOutfit;
        // The tile's own click runs whatever the themed tile makes of it, so a locked tile still reaches the try-on.
        button.onClick.AddListener(item.Click);
        button.onClick.AddListener(tile.Click);
        // Both flags are read from the state once, at build time. A later unlock or purchase does
        // not reach the tile through these two lines and has to be passed on by other code.
        item.SetUnlocked(state.IsUnlocked);
        item.SetPurchased(state.IsOwned);
        root.gameObject.SetActive(true);
        return tile;
    }

    // ---- shared pieces ----

    /// <summary>A transparent area under the panels that turns the character when dragged.</summary>
    private static CharacterCustomizationRotater DragArea(Transform root)
    {
        // Call this before adding panels to the same root: later siblings are drawn on top and
        // receive the pointer first, so only drags outside them reach this area. It is invisible
        // but keeps its raycast target, which is what lets it catch drags.
        var area = UIBuilder.Image("Turn Area", root, Vector2.Zero, Vector2.Zero, Color.clear);
        area.rectTransform.Stretch();
        var r = area.gameObject.AddComponent<CharacterCustomizationRotater>();
        r.EventChannel = GameChannels.Customization;
        return r;
    }

    /// <summary>The screen's panel on the right, with its title.</summary>
    private static Transform SidePanel(Transform root, string titleKey, Vector2 size)
    {
        var t = Theme;
        // The shadow is 60 larger than the panel and its right edge sits at -10 against the
        // panel's -40, so it shows 30 units on either side. It is created first so that the panel
        // covers its middle.
        var shadow = UIBuilder.Image("Panel Shadow", root, size + new Vector2(60, 60), new Vector2(-10, -60), new Color(0, 0, 0, 0.45f), ShellSprites.Shadow, new Vector2(1, 0.5f));
        shadow.rectTransform.pivot = new Vector2(1, 0.5f);
        shadow.raycastTarget = false;
        var panel = UIBuilder.Image("Panel", root, size, new Vector2(-40, -60), Color.Lerp(t.BackgroundColor, t.PrimaryColor, 0.06f).WithAlpha(0.9f), ShellSprites.Rounded,
            new Vector2(1, 0.5f));
        panel.rectTransform.pivot = new Vector2(1, 0.5f);
        var title = ShellWidgets.Label("Title", panel.transform, titleKey, 48, new Vector2(size.X - 80, 70), new Vector2(0, size.Y * 0.5f - 55), TextAlignment.Left,
            t.PrimaryColor, bold: true);
        _ = title;
        // Starts level with the title: for a panel 820 wide its centre is at -410 + 80 = -330 and
        // its left edge at -370, which is also the left edge of the 740 wide title.
        var bar = UIBuilder.Image("Title Bar", panel.transform, new Vector2(80, 6), new Vector2(-size.X * 0.5f + 80, size.Y * 0.5f - 92), t.AccentColor);
        bar.raycastTarget = false;
        return panel.transform;
    }

    private static (RectTransform content, ScrollRect scroll) ScrollList(Transform parent, Vector2 size, Vector2 pos)
    {
        var view = UIBuilder.Image("Viewport", parent, size, pos, new Color(1, 1, 1, 0.02f));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.scrollSensitivity = 60f;
        var content = UIBuilder.Rect("Content", view.transform, Vector2.Zero);
        // Anchored across the top of the view with the pivot on its top edge, so that added height
        // extends downwards and the first row stays at the top. The height is zero until Stack
        // sets it.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        scroll.content = content;
        return (content, scroll);
    }

    /// <summary>Stacks the rows of a list from its top, <paramref name="gap"/> apart, and sizes the list to hold them.</summary>
    private static void Stack(RectTransform content, IReadOnlyList<RectTransform> rows, float gap)
    {
        // y is the top edge of the next row and goes down from a margin of 8. With a first row of
        // 330 and a gap of 6, the second starts at -8 - 336 = -344. The final height adds 8 at the
        // foot and also includes the gap after the last row.
        float y = -8f;
        foreach (var row in rows)
        {
            float h = row.sizeDelta.Y;
            // Anchor and pivot go to the top centre before the position is set, so that y means
            // the row's top edge whatever anchors the widget was made with.
            row.anchorMin = row.anchorMax = new Vector2(0.5f, 1f);
            row.pivot = new Vector2(0.5f, 1f);
            row.anchoredPosition = new Vector2(0f, y);
            y -= h + gap;
        }
        content.sizeDelta = new Vector2(0f, -y + 8f);
    }

    /// <summary>The body and face view buttons at the bottom left.</summary>
    private static (UIButton body, UIButton face) ViewButtons(Transform root, Action toBody, Action toFace)
    {
        var holder = UIBuilder.Rect("View Buttons", root, new Vector2(520, 90), new Vector2(40, 40), Vector2.Zero, Vector2.Zero);
        var body = ShellWidgets.Button("Body View", holder.transform, "custom.view.body", null, new Vector2(250, 80), new Vector2(-130, 0), ColorTypes.Background, toBody, 28);
        var face = ShellWidgets.Button("Face View", holder.transform, "custom.view.face", null, new Vector2(250, 80), new Vector2(130, 0), ColorTypes.Background, toFace, 28);
        return (body, face);
    }

    private static UICategory TabBar(string name, Transform parent, Vector2 pos, bool sub)
    {
        var rect = UIBuilder.Rect(name, parent, new Vector2(860, sub ? 56 : 70), pos);
        var row = rect.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childAlignment = TextAnchor.MiddleCenter;
        row.spacing = sub ? 0 : 10;
        // The layout group only positions the tabs; it neither sets nor stretches their size, so
        // each tab's own rect decides its width.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        // The bar is off while UICategory is added and given its theme and sub flag, so it does
        // not come on without them. Its buttons follow later, through Finish.
        rect.gameObject.SetActive(false);
        var bar = rect.gameObject.AddComponent<UICategory>();
        bar.themeDataSoData = Theme;
        bar.IsSubCategory = sub;
        rect.gameObject.SetActive(true);
        return bar;
    }

    /// <summary>
    /// Makes one tab and hooks onSelect to its click, but does not register it with the bar: the
    /// caller collects the tabs and hands them over through Finish.
    /// </summary>
    private static UICategoryButton Tab(UICategory bar, string labelKey, Action onSelect, bool sub)
    {
        var t = Theme;
        float h = sub ? 46 : 62;
        var rect = UIBuilder.Rect(labelKey, bar.transform, new Vector2(160, h));
        rect.gameObject.SetActive(false);
        // A sub tab draws only a strip along its foot: a clear area over the whole tab takes its clicks and taps.
        if (sub) UIBuilder.Image("Hit Area", rect.transform, new Vector2(160, h), Vector2.Zero, Color.clear).rectTransform.Stretch();
        var frame = UIBuilder.Image("img_Frame", rect.transform, new Vector2(160, h), Vector2.Zero, t.PrimaryColor, sub ? ShellSprites.PillMedium : ShellSprites.Outline);
        frame.rectTransform.Stretch();
        // Replaces the stretch of the line before for sub tabs: the anchors run along the bottom
        // edge and the height is 4. The selected image below gets the same shape so that the two
        // strips coincide.
        if (sub) frame.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), Vector2.Zero);
        var sel = UIBuilder.Image("img_Selected", rect.transform, new Vector2(160, h), Vector2.Zero, Color.clear, sub ? ShellSprites.PillSmall : ShellSprites.Pill);
        sel.rectTransform.Stretch();
        if (sub) sel.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), Vector2.Zero);
        sel.raycastTarget = false;
        var label = UIBuilder.Text("Txt_Label", rect.transform, "", sub ? 22 : 28, new Vector2(160, h), Vector2.Zero, TextAlignment.Center, t.PrimaryColor);
        label.rectTransform.Stretch();
        label.enableWordWrapping = false;
        label.raycastTarget = false;
        var group = rect.gameObject.AddComponent<CanvasGroup>();
        var button = rect.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.None;
        // Takes tabs out of directional navigation, so moving focus with the arrows or stick stays
        // among the tiles and buttons and does not land on a tab.
        button.navigation = new Navigation { mode = Navigation.Mode.None };
        button.onClick.AddListener(onSelect);
        var tab = rect.gameObject.AddComponent<UICategoryButton>();
        tab.Button = button;
        tab.img_Frame = frame;
        tab.img_Selected = sel;
        tab.Txt_Label = label;
        tab.panel = rect;
        tab.ParentCategory = bar;
        tab.themeDataSoData = t;
        tab.CanvasGroup = group;
        tab.fontType = FontTypes.Bold;
        tab.Label = ShellWidgets.L(labelKey);
        tab.OnValidate();
        rect.gameObject.SetActive(true);
        return tab;
    }

    /// <summary>
    /// Gives a bar its tabs while it is off, then restores the state it had, so the bar never comes
    /// on with an incomplete set. A sub bar is already hidden when it gets here and stays hidden;
    /// the main bar comes back on.
    /// </summary>
    private static void Finish(UICategory bar, List<UICategoryButton> tabs)
    {
        bool active = bar.gameObject.activeSelf;
        bar.gameObject.SetActive(false);
        bar.CategoryButtons = tabs.ToArray();
        bar.gameObject.SetActive(active);
    }

    /// <summary>A popup over the screen: a question (or a text the screen fills in) above its buttons.</summary>
    private static (UIPanel panel, Transform box) Popup(Transform parent, string name, string? textKey, out Text text)
    {
        var t = Theme;
        var (panel, box) = ShellWidgets.Panel(name, parent, new Vector2(760, 380));
        // With a key, the text is a localized label. With null it starts empty and the caller must
        // keep the out value to fill it in.
        text = textKey != null
            ? ShellWidgets.Label("Question", box.transform, textKey, 34, new Vector2(680, 180), new Vector2(0, 60), TextAlignment.Center, t.PrimaryColor)
            : UIBuilder.Text("Question", box.transform, "", 36, new Vector2(680, 180), new Vector2(0, 60), TextAlignment.Center, t.PrimaryColor);
        // Supplies a font only where none has been set, so a font chosen by the label widget is
        // kept.
        text.font ??= InterfaceContent.RegularFont;
        return (panel, box.transform);
    }

    /// <summary>
    /// Back triggers the first button passed in and focus starts on the second. The navigation row
    /// lists them in the same order, which matches the screen: the declining button is at x = -160
    /// and the confirming one at 160.
    /// </summary>
    private static void Wire(UIPanel popup, UIButton back, UIButton first)
    {
        popup.BackButton = back;
        popup.DefaultSelectedUI = first.gameObject;
        var row = popup.gameObject.AddComponent<UIControlSchemeHelper>();
        row.DynamicNavigation.Add(new SelectableArrayWrapper { items = new Selectable?[] { back.Button, first.Button } });
    }
}

/*
 * Builds the rebinding menu as scene objects, with no prefab behind it. Build makes the canvas and
 * its icon setter, then the panel, scroll area and shared prompt, and last calls BuildRow for each
 * action. BuildRow asks FindBinding for one binding per scheme and has Cell make a RebindActionUI
 * for each id found. The cells share the icon setter, prompt text and prompt box, so these must
 * exist before the first row. FillIcons takes its sprites from BindingIconContent.
 */
using System.Numerics;
using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;
using Engine.Localization;
using Engine.Mathematics;
using Engine.UI;

namespace Brenvik.Content.UI;

/// <summary>
/// The controls menu: one row per action of the "OnFoot" map with a keyboard-and-mouse and a gamepad cell (a
/// <see cref="RebindActionUI"/> each, pressed to rebind), a reset button per row, the shared rebind prompt and
/// the icon setter. The overrides store (<see cref="RebindSaveLoad"/>) lives on the always-active canvas, so
/// stored overrides apply when the scene starts, not only when the menu opens.
/// </summary>
public static class ControlsMenuContent
{
    public const string Table = "UI";

    /// <summary>What the builder made: the canvas, the panel (inactive until a menu opens it) and the rows.</summary>
    public sealed class ControlsMenu
    {
        /// <summary>
        /// Build sets these three before it returns the menu. Cell already reads prompt while rows
        /// are being made, so it has to be assigned before the row loop.
        /// </summary>
        public Canvas canvas = null!;
        public SceneObject panel = null!;
        public Text prompt = null!;
        /// <summary>
        /// In map order, keyboard before gamepad within an action. An action without a binding for
        /// a scheme adds no cell for it.
        /// </summary>
        public readonly List<RebindActionUI> cells = new();
        /// <summary>
        /// Finds a cell by the action's name with its map prefix and by the name of the cell's
        /// object, which is the scheme ("KBnM" or "Gamepad"). Gives null when the action has no
        /// cell for that scheme.
        /// </summary>
        public RebindActionUI? Cell(string action, string scheme)
            => cells.Find(c => c.m_Action?.name == "OnFoot/" + action && c.name == scheme);
    }

    private static LocalizedString L(string key) => new(Table, key);

    /// <summary>
    /// Each call makes a new canvas and a new set of rows; nothing looks for an earlier menu.
    /// </summary>
    public static ControlsMenu Build(bool panelActive = false)
    {
        var theme = InterfaceContent.Theme;
        var menu = new ControlsMenu { canvas = InterfaceContent.CreateCanvas("Controls Canvas", sortingOrder: 50) };
        menu.canvas.gameObject.AddComponent<RebindSaveLoad>();
        var icons = menu.canvas.gameObject.AddComponent<BindingIconSetter>();
        FillIcons(icons);

        var panel = UIBuilder.Image("Controls", menu.canvas.transform, new Vector2(1500, 940), color: theme.BackgroundColor.WithAlpha(0.94f));
        menu.panel = panel.gameObject;
        var title = UIBuilder.Text("Title", panel.transform, "", 48, new Vector2(1400, 70), new Vector2(0, 420), TextAlignment.Left, theme.PrimaryColor);
        title.font = InterfaceContent.BoldFont;
        Localize(title, L("rebind.title"));
        // The header offsets, x 40 and x 380, repeat those BuildRow gives the cells. Change them
        // together or the headings drift off their columns.
        var kb = UIBuilder.Text("Keyboard Header", panel.transform, "", 28, new Vector2(420, 40), new Vector2(40, 360), TextAlignment.Center, theme.SecondaryColor);
        Localize(kb, L("rebind.keyboard"));
        var gp = UIBuilder.Text("Gamepad Header", panel.transform, "", 28, new Vector2(300, 40), new Vector2(380, 360), TextAlignment.Center, theme.SecondaryColor);
        Localize(gp, L("rebind.gamepad"));

        // The rows scroll inside a masked viewport.
        var view = UIBuilder.Image("Viewport", panel.transform, new Vector2(1420, 700), new Vector2(0, -20), new Color(1, 1, 1, 0.03f));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.scrollSensitivity = 60f;
        var content = UIBuilder.Rect("Content", view.transform, Vector2.Zero);
        // Anchored across the top edge of the viewport with its pivot at the top, so the content
        // takes the viewport's width and grows downwards as rows are added.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 6;
        column.padding = new RectOffset(10, 10, 8, 8);
        // Rows keep their own height instead of being spread over the free space.
        column.childForceExpandHeight = false;
        // Gives the content the height of its rows, which the scrolling depends on. Ten rows need
        // 10 x 64 + 9 x 6 + 16 = 710, just over the 700 of the viewport.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;

        // The prompt shown while waiting for a control.
        var promptBox = UIBuilder.Image("Rebind Prompt", panel.transform, new Vector2(900, 120), new Vector2(0, 0), theme.BackgroundColor.WithAlpha(0.97f));
        menu.prompt = UIBuilder.Text("Prompt", promptBox.transform, "", 34, new Vector2(860, 100), color: theme.AccentColor);
        // Hidden until a cell's start event shows it.
        promptBox.gameObject.SetActive(false);

        var asset = InputManager.GetAsset();
        // The map must exist in the asset: the "!" only quiets the compiler and checks nothing at
        // run time.
        var map = asset.FindActionMap("OnFoot")!;
        foreach (var action in map.actions) BuildRow(menu, content.transform, action, icons, promptBox.gameObject);

        // Switches off just the panel, after everything under it is built. The canvas and its
        // components stay active.
        if (!panelActive) panel.gameObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// The bound component supplies the text, which is why most labels here are created empty.
    /// </summary>
    private static void Localize(Text label, LocalizedString s) => label.gameObject.AddComponent<LocalizedLabel>().Bind(s);

    private static void BuildRow(ControlsMenu menu, Transform parent, InputAction action, BindingIconSetter icons, SceneObject promptBox)
    {
        var theme = InterfaceContent.Theme;
        var row = UIBuilder.Image(action.name, parent, new Vector2(1400, 64), color: new Color(1, 1, 1, 0.05f));
        // The column layout and the size fitter work from this preferred height; it matches the
        // height of the row image.
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 64;
        var label = UIBuilder.Text("Action", row.transform, action.name, 30, new Vector2(480, 60), new Vector2(20, 0), TextAlignment.Left, theme.PrimaryColor, new Vector2(0, 0.5f));
        // With the pivot on the left, x = 20 is where the text starts, so the label spans 20 to
        // 500 of the 1400-wide row. The keyboard cell follows at 530 to 950 and the gamepad cell
        // at 960 to 1200.
        label.rectTransform.pivot = new Vector2(0, 0.5f);
        // An action added to the map gets its row without further code, but its label looks up
        // "action." plus its name in the table.
        Localize(label, L("action." + action.name));

        var cellsOfRow = new List<RebindActionUI>();
        // A null id leaves that column of the row empty.
        var kbId = FindBinding(action, "KBnM");
        var padId = FindBinding(action, "Gamepad");
        if (kbId != null) cellsOfRow.Add(Cell(menu, row.transform, action, kbId.Value, "KBnM", new Vector2(40, 0), 420, icons, promptBox));
        if (padId != null) cellsOfRow.Add(Cell(menu, row.transform, action, padId.Value, "Gamepad", new Vector2(380, 0), 240, icons, promptBox));

        var reset = UIBuilder.Button("Reset", row.transform, "", new Vector2(150, 48), new Vector2(-90, 0), fontSize: 24);
        // Re-anchors the button to the right edge of the row: its centre is 90 in and half its
        // width is 75, leaving a margin of 15.
        reset.rectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(150, 48), new Vector2(-90, 0));
        Localize(reset.GetComponentInChildren<Text>()!, L("rebind.reset"));
        // The handler keeps this row's own list, so it resets both schemes of one action and
        // touches no other row.
        reset.onClick.AddListener(() => { foreach (var c in cellsOfRow) c.ResetToDefault(); });
    }

    /// <summary>The id of the action's binding for a scheme: a binding in that group, or a composite whose parts are.</summary>
    public static Guid? FindBinding(InputAction action, string group)
    {
        // The list is flat, with a composite followed directly by its parts, and the first match
        // wins. Take a composite, four KBnM parts and then a Gamepad stick: "KBnM" returns the
        // composite's id, while "Gamepad" passes over all five and returns the stick's.
        var bs = action.bindings;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (b.isPartOfComposite) continue;
            if (b.isComposite)
            {
                // The group is read from the first part only, and the composite's id is returned
                // so that the cell stands for the whole set. The bounds check covers a composite
                // at the end of the list.
                if (i + 1 < bs.Count && bs[i + 1].isPartOfComposite && HasGroup(bs[i + 1], group)) return b.id;
                continue;
            }
            if (HasGroup(b, group)) return b.id;
        }
        return null;
    }

    private static bool HasGroup(InputBinding b, string group)
    {
        // Compares whole entries, so "KBnM;Gamepad" belongs to both schemes, but a longer name
        // that merely contains "Gamepad" does not match.
        foreach (var g in b.groups.Split(';')) if (g == group) return true;
        return false;
    }

    private static RebindActionUI Cell(ControlsMenu menu, Transform row, InputAction action, Guid id, string scheme, Vector2 pos, float width,
        BindingIconSetter icons, SceneObject promptBox)
    {
        var theme = InterfaceContent.Theme;
        // The object is named after the scheme because ControlsMenu.Cell searches by that name.
        var bg = UIBuilder.Image(scheme, row, new Vector2(width, 56), pos, new Color(1, 1, 1, 0.1f));
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        var text = UIBuilder.Text("Binding", bg.transform, "", 30, new Vector2(width - 20, 52), color: theme.PrimaryColor);
        text.enableWordWrapping = false;
        var interaction = UIBuilder.Text("Interaction", bg.transform, "", 20, new Vector2(90, 40), new Vector2(-50, 0), TextAlignment.Right, theme.SecondaryColor, new Vector2(1, 0.5f));
        interaction.gameObject.SetActive(false);
        // Icons sit centred in a row; hidden slots take no room.
        var iconRow = UIBuilder.Stretched("Icons", bg.transform);
        var rowLayout = iconRow.gameObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.childAlignment = TextAnchor.MiddleCenter;
        // The layout places the icons but leaves their size alone, so each slot stays 80 by 48.
        rowLayout.childControlWidth = rowLayout.childControlHeight = false;
        rowLayout.childForceExpandWidth = rowLayout.childForceExpandHeight = false;
        rowLayout.spacing = 12;
        // Four slots with their gaps take 4 x 80 + 3 x 12 = 356, which fits the keyboard cell of
        // 420.
        var slots = new Image[4];
        for (int i = 0; i < slots.Length; i++)
        {
            var img = UIBuilder.Image($"Icon {i}", iconRow.transform, new Vector2(80, 48), Vector2.Zero, Color.white);
            img.preserveAspect = true;
            // Lets clicks pass through the icon to the button behind it.
            img.raycastTarget = false;
            img.gameObject.SetActive(false);
            slots[i] = img;
        }
        var ui = bg.gameObject.AddComponent<RebindActionUI>();
        ui.m_Action = InputActionReference.Create(action);
        // The binding is held by id, not by its index in the list, so its position does not matter
        // here.
        ui.m_BindingId = id.ToString();
        ui.m_BindingText = text;
        ui.m_RebindText = menu.prompt;
        ui.RebindingInteraction = interaction;
        ui.RebindIcons = slots;
        ui.IconSetter = icons;
        ui.waitingForInputText = L("rebind.prompt");
        ui.waitingText = L("rebind.waiting");
        ui.binding = L("rebind.binding");
        ui.bindingLeft = L("rebind.left");
        ui.bindingRight = L("rebind.right");
        ui.bindingUp = L("rebind.up");
        ui.bindingDown = L("rebind.down");
        // One box serves all cells: a start event from any of them shows it, and a stop event from
        // any of them hides it.
        ui.m_RebindStartEvent.AddListener((_, _) => promptBox.SetActive(true));
        ui.m_RebindStopEvent.AddListener((_, _) => promptBox.SetActive(false));
        button.onClick.AddListener(ui.StartInteractiveRebind);
        menu.cells.Add(ui);
        return ui;
    }

    /// <summary>Fills the setter's icon sets with the generated sprites.</summary>
    public static void FillIcons(BindingIconSetter s)
    {
        s.HoldInteraction = L("input.hold");
        s.TapInteraction = L("input.tap");
        FillPad(s.xbox, "xbox");
        FillPad(s.ps4, "ps");
        // The icons are written into the setter's own object through this reference. Were the type
        // turned into a struct, k would be a copy and the assignments would be lost.
        var k = s.keyboard;
        k.space = BindingIconContent.KeyCap("space"); k.enter = BindingIconContent.KeyCap("enter");
        k.escape = BindingIconContent.KeyCap("escape"); k.tab = BindingIconContent.KeyCap("tab");
        k.backspace = BindingIconContent.KeyCap("backspace"); k.shift = BindingIconContent.KeyCap("shift");
        k.ctrl = BindingIconContent.KeyCap("ctrl"); k.alt = BindingIconContent.KeyCap("alt");
        k.capsLock = BindingIconContent.KeyCap("capslock"); k.arrowUp = BindingIconContent.KeyCap("uparrow");
        k.arrowDown = BindingIconContent.KeyCap("downarrow"); k.arrowLeft = BindingIconContent.KeyCap("leftarrow");
        k.arrowRight = BindingIconContent.KeyCap("rightarrow"); k.anyKey = BindingIconContent.KeyCap("anykey");
        // Letter and Digit return a reference to the slot, so the assignment stores the sprite in
        // the set itself.
        for (char c = 'a'; c <= 'z'; c++) k.Letter(c) = BindingIconContent.KeyCap(c.ToString());
        for (int d = 0; d <= 9; d++) k.Digit(d) = BindingIconContent.KeyCap("digit" + d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var m = s.mouse;
        m.leftButton = BindingIconContent.MouseIcon("leftbutton"); m.rightButton = BindingIconContent.MouseIcon("rightbutton");
        m.middleButton = BindingIconContent.MouseIcon("middlebutton"); m.scroll = BindingIconContent.MouseIcon("scroll");
        // "position" has no case of its own in MouseIcon and gets the up and down arrowheads.
        m.move = BindingIconContent.MouseIcon("position");
    }

    private static void FillPad(BindingIconSetter.GamepadIcons g, string family)
    {
        // The names go unchanged to PaintPad and must match its cases exactly; a misspelt one
        // fills the slot with the "?" icon.
        Sprite I(string c) => BindingIconContent.GamepadIcon(family, c);
        g.buttonSouth = I("buttonSouth"); g.buttonNorth = I("buttonNorth"); g.buttonEast = I("buttonEast"); g.buttonWest = I("buttonWest");
        g.startButton = I("start"); g.selectButton = I("select"); g.leftTrigger = I("leftTrigger"); g.rightTrigger = I("rightTrigger");
        g.leftShoulder = I("leftShoulder"); g.rightShoulder = I("rightShoulder"); g.dpad = I("dpad"); g.dpadUp = I("dpad/up");
        g.dpadDown = I("dpad/down"); g.dpadLeft = I("dpad/left"); g.dpadRight = I("dpad/right"); g.leftStick = I("leftStick");
        g.rightStick = I("rightStick"); g.leftStickPress = I("leftStickPress"); g.rightStickPress = I("rightStickPress");
        g.TouchPad = I("touchpadButton");
    }
}

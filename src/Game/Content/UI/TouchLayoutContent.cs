using System.Numerics;
using Brenvik.OnScreenControls;
using Brenvik.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;
using LayoutElement = Brenvik.OnScreenControls.LayoutElement;

namespace Brenvik.Content.UI;

/// <summary>
/// The touch layout: one stored layout per on-screen control (the stick in scale mode, the buttons and the trick
/// toggle as squares), and the front page's editor for it, which shows the same controls to pick, drag, resize
/// and fade, with reset and save.
/// </summary>
public static class TouchLayoutContent
{
    private static readonly Dictionary<string, LayoutElementSO> s_Assets = new();

    /// <summary>The stored layout of a control: "Layout_" + its name ("Layout_Jump", "Layout_Joystick", ...).</summary>
    public static LayoutElementSO Asset(string control)
    {
        string name = "Layout_" + control;
        if (!s_Assets.TryGetValue(name, out var so)) s_Assets[name] = so = DataAsset.CreateInstance<LayoutElementSO>(name);
        return so;
    }

    /// <summary>Gives every control its stored layout; in the editor, movers too, and the stick's zone its resizer.</summary>
    public static List<LayoutElement> AddLayoutElements(OnScreenControlsContent.Controls c, bool editor = false)
    {
        var elements = new List<LayoutElement>();
        var stickGroup = c.joystickBackground.gameObject.AddComponent<CanvasGroup>();
        stickGroup.blocksRaycasts = false;
        var stick = Element(c.joystickZone.gameObject, "Joystick", c.joystickZone, stickGroup, c.joystickBackground.rectTransform);
        elements.Add(stick);
        if (editor) c.joystickZone.gameObject.AddComponent<LayoutResizer>();
        foreach (var b in c.buttons) elements.Add(Square(b.gameObject, b.gameObject.name, editor));
        elements.Add(Square(c.trick.gameObject, "Trick", editor));
        return elements;
    }

    private static LayoutElement Square(SceneObject go, string name, bool editor)
    {
        var e = Element(go, name, go.GetComponent<RectTransform>()!, go.AddComponent<CanvasGroup>(), null);
        if (editor) go.AddComponent<LayoutElementMover>();
        return e;
    }

    private static LayoutElement Element(SceneObject go, string name, RectTransform target, CanvasGroup group, RectTransform? sizeTarget)
    {
        // Set before the element wakes, so it takes this as the authored layout.
        bool was = go.activeSelf;
        go.SetActive(false);
        var e = go.AddComponent<LayoutElement>();
        e.DataSO = Asset(name);
        e.Target = target;
        e.Opacitytarget = group;
        e.OptionalSizetarget = sizeTarget;
        go.SetActive(was);
        return e;
    }

    /// <summary>What the editor panel holds, for tests and tools.</summary>
    public sealed class Editor
    {
        public UIPanel panel = null!;
        public OnScreenLayoutManager manager = null!;
        public OnScreenControlsContent.Controls controls = null!;
        public List<LayoutElement> elements = null!;
        public UIButton reset = null!, resetAll = null!, save = null!, back = null!;
    }

    /// <summary>The touch-layout editor as a full-screen panel of the front page (inactive until opened).</summary>
    public static Editor BuildEditor(Transform parent)
    {
        var theme = InterfaceContent.Theme;
        var ed = new Editor();
        var root = UIBuilder.Stretched("Touch Layout Panel", parent);
        root.gameObject.SetActive(false);
        var shade = root.gameObject.AddComponent<Image>();
        shade.color = theme.BackgroundColor;

        // The screen as it is in play: the city's skyline, dimmed, under the controls.
        var backdrop = UIBuilder.Image("Backdrop", root.transform, Vector2.Zero, color: new Color(1, 1, 1, 0.35f), sprite: ShellSprites.Backdrop);
        backdrop.rectTransform.Stretch();
        backdrop.raycastTarget = false;
        ed.controls = OnScreenControlsContent.BuildControls(root.transform, live: false);
        // The stick's zone shows in the editor, so its edge can be dragged.
        ed.controls.joystickZone.GetComponent<Image>()!.color = theme.SecondaryColor.WithAlpha(0.12f);

        var selection = UIBuilder.Image("Selection", root.transform, Vector2.Zero, color: theme.AccentColor, sprite: ShellSprites.Outline);
        selection.raycastTarget = false;
        selection.gameObject.SetActive(false);

        var managerObject = UIBuilder.Rect("Toolbar", root.transform, new Vector2(1040, 330), new Vector2(0, -20), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var toolbarBack = managerObject.gameObject.AddComponent<Image>();
        toolbarBack.sprite = ShellSprites.Rounded;
        toolbarBack.type = Image.Type.Sliced;
        toolbarBack.color = theme.BackgroundColor.WithAlpha(0.88f);
        var title = ShellWidgets.Label("Title", managerObject.transform, "layout.title", 40, new Vector2(560, 56), new Vector2(-220, 134), TextAlignment.Left, theme.PrimaryColor, bold: true);
        var hint = ShellWidgets.Label("Hint", managerObject.transform, "layout.hint", 24, new Vector2(560, 40), new Vector2(260, 134), TextAlignment.Right, theme.SecondaryColor);
        _ = title; _ = hint;
        var size = ShellWidgets.Slider("Size", managerObject.transform, "layout.size", new Vector2(0, 66), 0, 100, 50, 980);
        var opacity = ShellWidgets.Slider("Opacity", managerObject.transform, "layout.opacity", new Vector2(0, -22), 0, 100, 100, 980);

        var manager = managerObject.gameObject.AddComponent<OnScreenLayoutManager>();
        manager.sizeSlider = size;
        manager.opacitySlider = opacity;
        size.Slider!.onValueChanged.AddListener(manager.ModifySize);
        opacity.Slider!.onValueChanged.AddListener(manager.ModifyOpacity);
        ed.manager = manager;

        const float y = -114, w = 230, h = 72;
        ed.reset = ShellWidgets.Button("Reset", managerObject.transform, "layout.reset", null, new Vector2(w, h), new Vector2(-375, y), ColorTypes.Primary, manager.ResetCurrentTarget, 28);
        ed.resetAll = ShellWidgets.Button("Reset All", managerObject.transform, "layout.resetall", null, new Vector2(w, h), new Vector2(-125, y), ColorTypes.Primary, manager.ResetAllElements, 28);
        ed.save = ShellWidgets.Button("Save", managerObject.transform, "layout.save", null, new Vector2(w, h), new Vector2(125, y), ColorTypes.Accent,
            () => { manager.SaveLayout(); UIManager.Instance?.PlayPositiveSound(); }, 28);
        UIPanel? self = null;
        ed.back = ShellWidgets.Button("Back", managerObject.transform, "common.back", "back", new Vector2(w, h), new Vector2(375, y), ColorTypes.Primary,
            () => self?.gameObject.SetActive(false), 28);

        // The elements register when the panel first opens (they start then).
        ed.elements = AddLayoutElements(ed.controls, editor: true);
        var frame = root.gameObject.AddComponent<TouchLayoutSelectionFrame>();
        frame.manager = manager;
        frame.frame = selection.rectTransform;

        self = root.gameObject.AddComponent<UIPanel>();
        self.BackButton = ed.back;
        self.DefaultSelectedUI = ed.save.gameObject;
        ed.panel = self;
        return ed;
    }
}

/// <summary>
/// The touch-layout editor's outline round the control picked; closing the editor shows the stored layout again,
/// so a change left unsaved is not what the editor shows next time.
/// </summary>
public sealed class TouchLayoutSelectionFrame : Component
{
    public OnScreenLayoutManager? manager;
    public RectTransform? frame;
    private readonly Vector3[] _corners = new Vector3[4];

    protected override void LateUpdate()
    {
        if (frame == null || manager == null) return;
        var target = manager.currentTargetElement;
        bool show = Exists(target) && target!.Target != null && target.isActiveAndEnabled;
        if (frame.gameObject.activeSelf != show) frame.gameObject.SetActive(show);
        if (!show) return;
        var rect = target!.Target!;
        // Round the shown control: the stick's base in scale mode, the control itself otherwise.
        var shown = target.OptionalSizetarget ?? rect;
        shown.GetWorldCorners(_corners);
        var parent = frame.parentRect!;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(_corners[0].X, _corners[0].Y), out var a);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(_corners[2].X, _corners[2].Y), out var b);
        frame.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), (b - a) + new Vector2(24, 24), (a + b) * 0.5f - parent.rect.center);
        frame.transform.SetAsLastSibling();
    }

    protected override void OnDisable()
    {
        if (manager == null) return;
        foreach (var e in manager.layoutElements)
            if (Exists(e)) e.UpdateLayout();
    }
}

using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The scene's interface event system: tracks the selected object, raycasts pointers into the canvases and runs
/// its input module each frame. One system is current at a time (the last one enabled); with none, the interface
/// receives no input.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly List<EventSystem> s_Systems = new();
    private static bool s_ResetHooked;
    private SceneObject? _selected;
    private bool _selecting;
    private BaseEventData? _dummy;

    /// <summary>The current event system, or null when the scene has none.</summary>
    public static EventSystem? current => s_Systems.Count > 0 ? s_Systems[^1] : null;

    /// <summary>Selected when the system starts (and when navigation begins with nothing selected).</summary>
    public SceneObject? firstSelectedGameObject;
    /// <summary>Whether move, submit and cancel events are sent.</summary>
    public bool sendNavigationEvents = true;
    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    public SceneObject? currentSelectedGameObject => _selected != null && !_selected.IsDestroyed ? _selected : null;
    public bool alreadySelecting => _selecting;

    /// <summary>The module that turns devices into events; found on the same object when enabled.</summary>
    public UIInputModule? currentInputModule { get; private set; }

    protected override void OnEnable()
    {
        if (!s_ResetHooked) { s_ResetHooked = true; FrameLoop.Resetting += () => s_Systems.Clear(); }
        s_Systems.Remove(this);
        s_Systems.Add(this);
        currentInputModule = GetComponent<UIInputModule>();
    }

    protected override void OnDisable() => s_Systems.Remove(this);

    protected override void Start()
    {
        if (firstSelectedGameObject != null && _selected == null) SetSelectedGameObject(firstSelectedGameObject);
    }

    protected override void Update()
    {
        if (current != this) return;
        currentInputModule ??= GetComponent<UIInputModule>();
        if (currentInputModule != null && currentInputModule.isActiveAndEnabled) currentInputModule.Process();
    }

    /// <summary>Selects an object: the old one gets deselect, the new one select. Ignored while a selection is being made.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting)
        {
            Log.Warning($"Attempted to select '{selected?.name}' while already selecting an object.");
            return;
        }
        if (selected == currentSelectedGameObject) return;
        _selecting = true;
        var data = pointer ?? (_dummy ??= new BaseEventData(this));
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>
    /// All graphics under the pointer that accept raycasts, topmost first (higher canvases, then later in draw
    /// order), into <paramref name="raycastResults"/> (cleared first).
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults) => RaycastAll(eventData.position, raycastResults);

    /// <summary>Raycast at a screen point (pixels, y up).</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var roots = Canvas.RootCanvases;
        for (int c = roots.Count - 1; c >= 0; c--)
        {
            var canvas = roots[c];
            if (canvas.IsDestroyed || !canvas.isActiveAndEnabled) continue;
            var list = canvas._graphics;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!g.raycastTarget || g.IsDestroyed || !g.isActiveAndEnabled || !g.Raycast(screenPoint)) continue;
                raycastResults.Add(new RaycastResult
                {
                    gameObject = g.gameObject, graphic = g, index = raycastResults.Count, depth = g.depth,
                    sortingOrder = canvas.sortingOrder, screenPosition = screenPoint,
                });
            }
        }
    }

    /// <summary>True when the given pointer (mouse -1, or a finger id) is over an interface element.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
        => currentInputModule != null && currentInputModule.IsPointerOverGameObject(pointerId);
}

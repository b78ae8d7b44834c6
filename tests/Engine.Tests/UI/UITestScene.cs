/*
 * Builds the canvas, event system and scripted input that the widget tests share, and steps frames
 * for them. The constructor makes one ScriptedUIInput both the pointer and the navigation source,
 * so what a test writes to Input reaches widgets through UIInputModule at the next tick. Click and
 * Move wrap the common gestures, while EventRecorder logs the interface events its own object
 * receives.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 1280x720 screen with a canvas at scale 1, an event system and scripted pointers.</summary>
internal sealed class UITestScene
{
    public readonly Canvas Canvas;
    public readonly EventSystem EventSystem;
    public readonly ScriptedUIInput Input = new();

    public UITestScene(float scale = 1f)
    {
        // Pixel positions in the tests rest on this size: the canvas centre is (640, 360).
        App.SetScreenSize(1280, 720);
        var go = new SceneObject("Canvas");
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<Canvas>();
        Canvas.scaleFactor = scale;
        EventSystem = UIBuilder.EventSystem();
        var module = EventSystem.GetComponent<UIInputModule>()!;
        module.pointerSource = Input;
        module.navigationSource = Input;
        Canvas.ForceUpdateCanvases();
    }

    public Transform Root => Canvas.transform;

    public void Click(Vector2 at)
    {
        // Hover, press and release each get their own frame; the pointer stays at this position
        // afterwards.
        Input.mousePosition = at;
        FrameTest.Tick();
        Input.PressMouse();
        FrameTest.Tick();
        Input.ReleaseMouse();
        FrameTest.Tick();
    }

    public void Move(Vector2 dir)
    {
        // The direction lasts one frame, then a neutral frame follows, so repeated calls arrive as
        // separate moves.
        Input.move = dir;
        FrameTest.Tick();
        Input.move = Vector2.Zero;
        FrameTest.Tick();
    }
}

/// <summary>Records the interface events an object receives, as "Name:Event".</summary>
internal sealed class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// While null, events are dropped; recorders given the same list keep the order across objects.
    /// </summary>
    public List<string>? Log;
    private void Add(string e) => Log?.Add($"{gameObject.name}:{e}");
    public void OnPointerEnter(PointerEventData d) => Add("Enter");
    public void OnPointerExit(PointerEventData d) => Add("Exit");
    public void OnPointerDown(PointerEventData d) => Add("Down");
    public void OnPointerUp(PointerEventData d) => Add("Up");
    public void OnPointerClick(PointerEventData d) => Add("Click");
    public void OnBeginDrag(PointerEventData d) => Add("BeginDrag");
    public void OnDrag(PointerEventData d) => Add("Drag");
    public void OnEndDrag(PointerEventData d) => Add("EndDrag");
    public void OnSelect(BaseEventData d) => Add("Select");
    public void OnDeselect(BaseEventData d) => Add("Deselect");
    public void OnSubmit(BaseEventData d) => Add("Submit");
    public void OnCancel(BaseEventData d) => Add("Cancel");
}

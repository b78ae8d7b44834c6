using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Data passed with every interface event; <see cref="Use"/> marks it handled.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    /// <summary>The event system's selected object.</summary>
    public SceneObject? selectedObject => eventSystem?.currentSelectedGameObject;
}

/// <summary>Which pointer button an event is about.</summary>
public enum PointerButton { Left, Right, Middle }

/// <summary>One hit of a pointer test.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;
    public Graphic? graphic;
    /// <summary>Position in the hit list (0 = topmost).</summary>
    public int index;
    /// <summary>Draw order inside its canvas.</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public readonly bool isValid => gameObject != null;
    public void Clear() => this = default;
    public override readonly string ToString() => gameObject == null ? "(none)" : $"{gameObject.name} depth {depth}";
}

/// <summary>The state of one pointer (mouse button or finger) as the event system tracks it.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1/-2/-3 for the mouse buttons, the finger id for touches.</summary>
    public int pointerId;
    public Vector2 position, delta, pressPosition;
    public Vector2 scrollDelta;
    public PointerButton button;
    public SceneObject? pointerEnter;
    public SceneObject? pointerPress;
    public SceneObject? rawPointerPress;
    public SceneObject? lastPress;
    public SceneObject? pointerDrag;
    public SceneObject? pointerClick;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>Objects the pointer is over, from the entered object up to its root.</summary>
    public readonly List<SceneObject> hovered = new();
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool useDragThreshold = true;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;
    public override string ToString() => $"pointer {pointerId} at {position} press {pointerPress?.name ?? "-"} enter {pointerEnter?.name ?? "-"}";
}

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation move: the raw vector and its main direction.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }
    public Vector2 moveVector;
    public MoveDirection moveDir;
}

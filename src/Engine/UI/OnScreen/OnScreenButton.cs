using System.Numerics;

namespace Engine.UI;

/// <summary>
/// An on-screen button that presses a control of the on-screen gamepad (such as "&lt;Gamepad&gt;/buttonSouth")
/// while a pointer holds it, so touch reaches the same actions as a real gamepad.
/// </summary>
public sealed class OnScreenButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public string controlPath = "<Gamepad>/buttonSouth";
    private bool _pressed;

    public bool isPressed => _pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = true;
        if (!Input.InputDevices.SetVirtualControl(controlPath, Vector2.One))
            Core.Log.Warning($"On-screen button '{name}': '{controlPath}' names no gamepad control.");
    }

    public void OnPointerUp(PointerEventData eventData) => Lift();

    protected override void OnDisable() => Lift();

    private void Lift()
    {
        if (!_pressed) return;
        _pressed = false;
        Input.InputDevices.SetVirtualControl(controlPath, Vector2.Zero);
    }
}

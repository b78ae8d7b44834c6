using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Brenvik.Content.UI;

/// <summary>
/// A desktop testing aid on the on-screen controls: F9 turns the mouse into a finger (left button down = finger
/// down) so the touch controls can be tried without a touch screen; F9 again turns it back.
/// </summary>
public sealed class MouseTouchToggle : Component
{
    public Key toggleKey = Key.F9;

    protected override void Update()
    {
        if (!InputDevices.Keyboard.WasPressed(toggleKey)) return;
        MouseAsTouch.Enabled = !MouseAsTouch.Enabled;
        Log.Info(MouseAsTouch.Enabled ? "The mouse now acts as a finger on the touch controls (F9 to stop)." : "The mouse is a mouse again.");
    }

    protected override void OnDisable() => MouseAsTouch.Enabled = false;
}

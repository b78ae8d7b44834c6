using Engine.Core;
using Engine.UI;

namespace Brenvik.Content.Player;

/// <summary>
/// On the player in a desktop window: the mouse looks round, so the cursor is held in the window and hidden;
/// while the mouse stands in for a finger on the touch controls it is shown and free.
/// </summary>
public sealed class PlayerCursor : Component
{
    private bool _held;

    protected override void Update()
    {
        if (!App.HasWindow) return;
        bool hold = !MouseAsTouch.Enabled;
        if (hold == _held) return;
        _held = hold;
        App.cursorLockState = hold ? CursorLockMode.Locked : CursorLockMode.None;
        App.cursorVisible = !hold;
    }

    protected override void OnDisable()
    {
        if (!_held) return;
        _held = false;
        App.cursorLockState = CursorLockMode.None;
        App.cursorVisible = true;
    }
}

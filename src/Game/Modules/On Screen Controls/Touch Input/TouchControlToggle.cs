using Engine.Core;

namespace Brenvik.OnScreenControls.TouchInput;

/// <summary>An on-screen button that flips between on and off and reports the new state.</summary>
public class TouchControlToggle : Component
{
    public bool isActivated;

    /// <summary>Raised with the new state after each click.</summary>
    public event Action<bool>? OnTrickButtonPressed;

    /// <summary>Flips the state and reports it, as a click does.</summary>
    public void Click()
    {
        isActivated = !isActivated;
        OnTrickButtonPressed?.Invoke(isActivated);
    }
}

using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The mouse. Positions are in screen pixels with the origin at the bottom-left corner and y up; <see cref="Delta"/>
/// is the movement during the last frame in pixels (y up), <see cref="Scroll"/> the wheel's movement in notches.
/// </summary>
public sealed class Mouse : InputDevice
{
    internal const int PosX = 0, PosY = 1, DeltaX = 2, DeltaY = 3, ScrollX = 4, ScrollY = 5, FirstButton = 6;
    internal static readonly int ButtonCount = Enum.GetValues<MouseButton>().Length;
    private readonly ButtonControl[] _buttons = new ButtonControl[ButtonCount];

    internal Mouse() : base("Mouse", "", FirstButton + ButtonCount)
    {
        AddControl(new Vector2Control("position", PosX, PosY, false) { noisy = true, displayName = "Position" });
        AddControl(new Vector2Control("delta", DeltaX, DeltaY, true) { noisy = true, displayName = "Delta" });
        AddControl(new Vector2Control("scroll", ScrollX, ScrollY, true) { displayName = "Scroll" });
        string[] names = { "leftButton", "rightButton", "middleButton", "forwardButton", "backButton" };
        for (int i = 0; i < ButtonCount; i++) _buttons[i] = AddControl(new ButtonControl(names[i], FirstButton + i) { displayName = names[i] });
        ResetEachFrame(DeltaX); ResetEachFrame(DeltaY); ResetEachFrame(ScrollX); ResetEachFrame(ScrollY);
    }

    public ButtonControl this[MouseButton button] => _buttons[(int)button];

    /// <summary>Pixels from the bottom-left corner.</summary>
    public Vector2 Position => new(State[PosX], State[PosY]);

    /// <summary>Pixels moved during the last frame (y up).</summary>
    public Vector2 Delta => new(State[DeltaX], State[DeltaY]);

    /// <summary>Wheel notches during the last frame (y positive away from the player).</summary>
    public Vector2 Scroll => new(State[ScrollX], State[ScrollY]);

    public bool IsDown(MouseButton b) => State[FirstButton + (int)b] >= InputSettings.defaultButtonPressPoint;
    public bool WasPressed(MouseButton b) => IsDown(b) && PreviousState[FirstButton + (int)b] < InputSettings.defaultButtonPressPoint;
    public bool WasReleased(MouseButton b) => !IsDown(b) && PreviousState[FirstButton + (int)b] >= InputSettings.defaultButtonPressPoint;
}

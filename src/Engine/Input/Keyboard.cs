namespace Engine.Input;

/// <summary>The keyboard: one button per <see cref="Key"/>, plus "shift", "ctrl", "alt" (either side) and "anyKey".</summary>
public sealed class Keyboard : InputDevice
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly ButtonControl[] _keys = new ButtonControl[KeyCount];

    internal Keyboard() : base("Keyboard", "", KeyCount)
    {
        var all = new List<int>();
        for (int i = 1; i < KeyCount; i++)
        {
            var k = (Key)i;
            string usage = k switch { Key.Escape => "Cancel", Key.Enter or Key.NumpadEnter => "Submit", _ => "" };
            _keys[i] = AddControl(new ButtonControl(ControlName(k), i)
            {
                displayName = k.ToString(),
                usages = usage.Length > 0 ? new[] { usage } : Array.Empty<string>(),
            });
            all.Add(i);
        }
        AddControl(new AnyButtonControl("shift", new[] { (int)Key.LeftShift, (int)Key.RightShift }) { synthetic = true, displayName = "Shift" });
        AddControl(new AnyButtonControl("ctrl", new[] { (int)Key.LeftCtrl, (int)Key.RightCtrl }) { synthetic = true, displayName = "Ctrl" });
        AddControl(new AnyButtonControl("alt", new[] { (int)Key.LeftAlt, (int)Key.RightAlt }) { synthetic = true, displayName = "Alt" });
        anyKey = AddControl(new AnyButtonControl("anyKey", all.ToArray()) { synthetic = true, displayName = "Any Key" });
    }

    /// <summary>The control name of a key: its enum name with a lower-case first letter ("leftShift", "w", "digit1").</summary>
    public static string ControlName(Key key)
    {
        var s = key.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }

    public ButtonControl this[Key key] => _keys[(int)key];

    public InputControl anyKey { get; }

    /// <summary>True while the key is held.</summary>
    public bool IsDown(Key key) => key != Key.None && State[(int)key] >= InputSettings.defaultButtonPressPoint;

    /// <summary>True in the frame the key went down.</summary>
    public bool WasPressed(Key key) => key != Key.None && IsDown(key) && PreviousState[(int)key] < InputSettings.defaultButtonPressPoint;

    /// <summary>True in the frame the key came up.</summary>
    public bool WasReleased(Key key) => key != Key.None && !IsDown(key) && PreviousState[(int)key] >= InputSettings.defaultButtonPressPoint;
}

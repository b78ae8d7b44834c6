using Engine.UI;

namespace Brenvik.UI;

/// <summary>The key and button icons of one prompt, one per device family.</summary>
public sealed class HotKeyData
{
    public Sprite? KeyIcon_Pc;
    public Sprite? KeyIcon_Gamepad_xbox;
    public Sprite? KeyIcon_Gamepad_ps;
}

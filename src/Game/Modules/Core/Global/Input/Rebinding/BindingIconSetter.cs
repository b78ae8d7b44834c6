/*
 * Each refresh of a rebinding row passes through OnUpdateBindingDisplay, which works out whether
 * the row shows a single binding or the head of a composite and resolves one control path for each
 * icon slot. GetIconForBinding then chooses an icon set by device layout, and that set's GetSprite
 * maps the last segment of the path to a sprite. A null sprite means "no icon" all along this
 * path, and ShowIcon answers it by showing the row's text instead. The component stores only its
 * sprites and translated labels; every result is written straight into the row, so the order of
 * those writes decides what stays visible.
 */
using Engine.Core;
using Engine.Input;
using Engine.Localization;
using Engine.UI;

namespace Brenvik.Core.Global.Input;

/// <summary>
/// Turns the binding a rebinding row shows into device icons (a gamepad family, keyboard keys, mouse buttons)
/// and an interaction label ("Hold" or "Tap" in the player's language).
/// </summary>
public class BindingIconSetter : Component
{
    /// <summary>
    /// Shown only when the interaction text is exactly "Hold"; see Translate.
    /// </summary>
    public LocalizedString HoldInteraction = new();
    public LocalizedString TapInteraction = new();
    /// <summary>Generic gamepads.</summary>
    public GamepadIcons xbox = new();
    /// <summary>DualShock-family gamepads.</summary>
    public GamepadIcons ps4 = new();
    public KeyboardIcons keyboard = new();
    public MouseIcons mouse = new();

    /// <summary>The icons of one gamepad family; keys are the control name after the last "/" (exact case).</summary>
    public sealed class GamepadIcons
    {
        /// <summary>
        /// A field left unset gives null from GetSprite, just as an unknown control name does, so
        /// the row falls back to its text in both cases.
        /// </summary>
        public Sprite? buttonSouth, buttonNorth, buttonEast, buttonWest, startButton, selectButton, leftTrigger, rightTrigger,
            leftShoulder, rightShoulder, dpad, dpadUp, dpadDown, dpadLeft, dpadRight, leftStick, rightStick, leftStickPress,
            rightStickPress, TouchPad;

        /// <summary>
        /// Expects a name already cut by LastSegment when called for a row, so "dpad/up" arrives as
        /// "up"; the longer spellings serve callers that pass the path uncut. The trigger's two
        /// control names share one sprite.
        /// </summary>
        public Sprite? GetSprite(string controlPath) => controlPath switch
        {
            "buttonSouth" => buttonSouth,
            "buttonNorth" => buttonNorth,
            "buttonEast" => buttonEast,
            "buttonWest" => buttonWest,
            "start" => startButton,
            "select" => selectButton,
            "leftTrigger" or "leftTriggerButton" => leftTrigger,
            "rightTrigger" or "rightTriggerButton" => rightTrigger,
            "leftShoulder" => leftShoulder,
            "rightShoulder" => rightShoulder,
            "dpad" => dpad,
            "up" or "dpad/up" => dpadUp,
            "down" or "dpad/down" => dpadDown,
            "left" or "dpad/left" => dpadLeft,
            "right" or "dpad/right" => dpadRight,
            "leftStick" => leftStick,
            "rightStick" => rightStick,
            "leftStickPress" => leftStickPress,
            "rightStickPress" => rightStickPress,
            "touchpadButton" => TouchPad,
            _ => null,
        };
    }

    /// <summary>The mouse's icons; keys are lower-cased first.</summary>
    public sealed class MouseIcons
    {
        public Sprite? leftButton, rightButton, middleButton, scroll, move;

        public Sprite? GetSprite(string controlPath) => controlPath.ToLowerInvariant() switch
        {
            "leftbutton" => leftButton,
            "rightbutton" => rightButton,
            "middlebutton" => middleButton,
            "scroll" => scroll,
            "position" => move,
            _ => null,
        };
    }

    /// <summary>The keyboard's 50 icons; keys are lower-cased (culture-invariant) first.</summary>
    public sealed class KeyboardIcons
    {
        /// <summary>
        /// Shift, ctrl and alt have one sprite each, used for the left, right and side-neutral keys
        /// alike.
        /// </summary>
        public Sprite? space, enter, escape, tab, backspace, shift, ctrl, alt, capsLock, arrowUp, arrowDown, arrowLeft, arrowRight, anyKey;
        public Sprite? aKey, bKey, cKey, dKey, eKey, fKey, gKey, hKey, iKey, jKey, kKey, lKey, mKey, nKey, oKey, pKey, qKey, rKey, sKey, tKey, uKey, vKey, wKey, xKey, yKey, zKey;
        public Sprite? digit0, digit1, digit2, digit3, digit4, digit5, digit6, digit7, digit8, digit9;

        /// <summary>The letter key field for 'a'..'z'.</summary>
        public ref Sprite? Letter(char c)
        {
            switch (c)
            {
                case 'a': return ref aKey;
                case 'b': return ref bKey;
                case 'c': return ref cKey;
                case 'd': return ref dKey;
                case 'e': return ref eKey;
                case 'f': return ref fKey;
                case 'g': return ref gKey;
                case 'h': return ref hKey;
                case 'i': return ref iKey;
                case 'j': return ref jKey;
                case 'k': return ref kKey;
                case 'l': return ref lKey;
                case 'm': return ref mKey;
                case 'n': return ref nKey;
                case 'o': return ref oKey;
                case 'p': return ref pKey;
                case 'q': return ref qKey;
                case 'r': return ref rKey;
                case 's': return ref sKey;
                case 't': return ref tKey;
                case 'u': return ref uKey;
                case 'v': return ref vKey;
                case 'w': return ref wKey;
                case 'x': return ref xKey;
                case 'y': return ref yKey;
                case 'z': return ref zKey;
                default: throw new ArgumentOutOfRangeException(nameof(c), c, "Letters are a to z.");
            }
        }

        /// <summary>The digit key field for 0..9.</summary>
        public ref Sprite? Digit(int d)
        {
            // Takes the number, not the character: 7 is valid, while '7' would convert to 55 and
            // throw.
            switch (d)
            {
                case 0: return ref digit0;
                case 1: return ref digit1;
                case 2: return ref digit2;
                case 3: return ref digit3;
                case 4: return ref digit4;
                case 5: return ref digit5;
                case 6: return ref digit6;
                case 7: return ref digit7;
                case 8: return ref digit8;
                case 9: return ref digit9;
                default: throw new ArgumentOutOfRangeException(nameof(d), d, "Digits are 0 to 9.");
            }
        }

        public Sprite? GetSprite(string controlPath)
        {
            // Culture-invariant lowering matters for the letter test below: under a Turkish
            // culture "I" would become a dotless i, which lies outside 'a' to 'z', and the key
            // would get no icon.
            var k = controlPath.ToLowerInvariant();
            switch (k)
            {
                case "space": return space;
                case "enter": return enter;
                case "escape": return escape;
                case "tab": return tab;
                case "backspace": return backspace;
                case "shift" or "leftshift" or "rightshift": return shift;
                case "ctrl" or "leftctrl" or "rightctrl": return ctrl;
                case "alt" or "leftalt" or "rightalt": return alt;
                case "capslock": return capsLock;
                case "uparrow": return arrowUp;
                case "downarrow": return arrowDown;
                case "leftarrow": return arrowLeft;
                case "rightarrow": return arrowRight;
                case "anykey": return anyKey;
            }
            // Named keys were handled above, so what remains is a single letter, a single digit or
            // "digitN". For example "Digit5" is lowered to "digit5", has length 6, and '5' - '0'
            // gives 5. "f1" and "digit10" match none of these and return null.
            if (k.Length == 1 && k[0] is >= 'a' and <= 'z') return Letter(k[0]);
            if (k.Length == 1 && k[0] is >= '0' and <= '9') return Digit(k[0] - '0');
            if (k.Length == 6 && k.StartsWith("digit", StringComparison.Ordinal) && k[5] is >= '0' and <= '9') return Digit(k[5] - '0');
            return null;
        }
    }

    /// <summary>Called by a row after it refreshed: fills its icon slots and the interaction label.</summary>
    public void OnUpdateBindingDisplay(RebindActionUI component, string bindingDisplayString, string deviceLayoutName, string controlPath, int bindingIndex)
    {
        // Two versions of the action are in play. The row's own one supplies the binding id match,
        // the part count and the interactions; the shared one, when found, supplies the display
        // strings and is what bindingIndex is applied to.
        var own = component.m_Action?.action;
        var shared = component.m_Action != null ? InputManager.GetinputActionFromGeneratedAssetClass(component.m_Action) : null;
        if (own == null) return;
        // Stays -1 when the stored id does not parse or matches no binding; the row is then
        // treated as a single binding.
        int ownIndex = -1;
        if (Guid.TryParse(component.m_BindingId, out var id))
            for (int i = 0; i < own.bindings.Count; i++) if (own.bindings[i].id == id) { ownIndex = i; break; }
        bool compositeHead = ownIndex >= 0 && own.bindings[ownIndex].isComposite && !own.bindings[ownIndex].isPartOfComposite;
        var display = shared ?? own;
        // A composite head is represented by its first part, the binding right after it: a head at
        // index 3 reads index 4. The result only decides whether the row is refreshed, since the
        // loop below looks up each part again.
        if (compositeHead && bindingIndex + 1 < display.bindings.Count)
        {
            display.GetBindingDisplayString(bindingIndex + 1, out var l, out var p);
            deviceLayoutName = l ?? "";
            controlPath = p ?? "";
        }
        // Leaves before anything is hidden, so a binding without a control path keeps the icons
        // and label the row already has.
        if (string.IsNullOrEmpty(controlPath)) return;
        controlPath = LastSegment(controlPath);

        // Clears the previous state first, because the last binding shown may have filled more
        // slots than this one will.
        if (component.RebindingInteraction != null) component.RebindingInteraction.gameObject.SetActive(false);
        foreach (var img in component.RebindIcons) if (img != null) img.gameObject.SetActive(false);

        string interactions = own.interactions;
        if (!compositeHead)
        {
            var icon = GetIconForBinding(deviceLayoutName, controlPath);
            ShowIcon(component, 0, icon);
            // The label accompanies an icon only; when the text is shown instead, the label stays
            // hidden.
            if (icon != null && interactions.Length > 0) ShowLabel(component, Translate(interactions));
            return;
        }

        int parts = 0;
        foreach (var b in own.bindings) if (b.isPartOfComposite) parts++;
        if (parts == 0) return;
        // With bindingIndex 3 and four parts this reads bindings 4 to 7 into slots 0 to 3. A row
        // with fewer slots shows just the first parts, and an index past the end of the displayed
        // action counts as a missing icon.
        for (int i = 0; i < parts; i++)
        {
            if (i >= component.RebindIcons.Length) break;
            component.RebindIcons[i].gameObject.SetActive(true);
            int at = bindingIndex + i + 1;
            string? layout = null, path = null;
            if (at < display.bindings.Count) display.GetBindingDisplayString(at, out layout, out path);
            var icon = path != null ? GetIconForBinding(layout ?? "", LastSegment(path)) : null;
            ShowIcon(component, i, icon);
            // Each part sets the label again, so the last part handled decides whether it is
            // visible.
            if (icon == null) { if (component.RebindingInteraction != null) component.RebindingInteraction.gameObject.SetActive(false); }
            else if (interactions.Length > 0) ShowLabel(component, interactions);
        }
        // Must follow the loop, because ShowIcon hides this same text whenever it finds a sprite.
        // The "+" joins the two icons of a two-part composite.
        if (parts == 2 && component.m_BindingText != null)
        {
            component.m_BindingText.text = "+";
            component.m_BindingText.gameObject.SetActive(true);
        }
    }

    private static string LastSegment(string path)
    {
        // "dpad/left" gives "left"; a path without a slash is returned unchanged.
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }

    private string Translate(string interaction)
    {
        // Without a selected locale there is no language to translate into, so the raw name is
        // shown. The match covers the whole string, so "Hold(duration=0.5)" or "Press" is also
        // shown as it stands.
        if (LocalizationSettings.SelectedLocale == null) return interaction;
        return interaction switch
        {
            "Hold" => HoldInteraction.GetLocalizedString(),
            "Tap" => TapInteraction.GetLocalizedString(),
            _ => interaction,
        };
    }

    private static void ShowLabel(RebindActionUI row, string text)
    {
        if (row.RebindingInteraction == null) return;
        row.RebindingInteraction.text = text;
        row.RebindingInteraction.gameObject.SetActive(true);
    }

    // A found sprite replaces the sprite-tag text; a missing one leaves the tag text visible.
    private static void ShowIcon(RebindActionUI row, int slot, Sprite? icon)
    {
        // A row without this slot is left untouched, its text included.
        if (slot >= row.RebindIcons.Length) return;
        var img = row.RebindIcons[slot];
        if (icon != null)
        {
            row.m_BindingText?.gameObject.SetActive(false);
            img.sprite = icon;
            img.gameObject.SetActive(true);
        }
        else
        {
            row.m_BindingText?.gameObject.SetActive(true);
            img.gameObject.SetActive(false);
        }
    }

    /// <summary>The icon of a control of a device layout, through the layout's family; none for other layouts.</summary>
    public Sprite? GetIconForBinding(string deviceLayoutName, string controlPath)
    {
        if (string.IsNullOrEmpty(deviceLayoutName)) return null;
        // The DualShock test comes before the general one so that a layout based on both gets the
        // ps4 icons; swapped, it would get the xbox set.
        if (InputLayouts.IsBasedOn(deviceLayoutName, "DualShockGamepad")) return ps4.GetSprite(controlPath);
        if (InputLayouts.IsBasedOn(deviceLayoutName, "Gamepad")) return xbox.GetSprite(controlPath);
        if (InputLayouts.IsBasedOn(deviceLayoutName, "Mouse")) return mouse.GetSprite(controlPath);
        if (InputLayouts.IsBasedOn(deviceLayoutName, "Keyboard")) return keyboard.GetSprite(controlPath);
        return null;
    }
}

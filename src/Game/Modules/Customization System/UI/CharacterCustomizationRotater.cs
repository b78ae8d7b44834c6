using System.Numerics;
using Brenvik.Core.Shared.CustomizationSystem;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Brenvik.UI.Interafacing.CustomizationSystem;

/// <summary>
/// The area behind a customization screen's panels: dragging on it, or holding the gamepad's right stick, turns
/// the preview character (a rightward drag or stick turns it with a negative input) and raises or lowers the booth.
/// </summary>
public sealed class CharacterCustomizationRotater : UIBehaviour, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    public CustomizationSystemEventChannel? EventChannel;

    /// <summary>Gain of the right stick's deflection.</summary>
    public const float StickGain = 3f;
    /// <summary>Gain of a drag, per thousandth of the screen's width.</summary>
    public const float DragGain = 0.5f;

    protected override void Update()
    {
        var pad = InputDevices.CurrentGamepad;
        if (pad == null || EventChannel == null) return;
        var stick = pad.RightStick;
        if (stick.Length() > 0.01f) EventChannel.InvokeOnOnRotateCharacter(new Vector2(stick.X * -StickGain, stick.Y * StickGain));
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (EventChannel == null) return;
        float width = MathF.Max(1f, App.screenWidth);
        var d = eventData.delta;
        EventChannel.InvokeOnOnRotateCharacter(new Vector2(d.X / width * 1000f * -DragGain, d.Y / width * 1000f * DragGain));
    }
}

/*
 * Shifts targetRect a little toward the pointer each frame. Update picks a screen position by
 * control scheme, converts it to canvas coordinates in inputPos and eases the rectangle toward a
 * scaled copy. Without a new position, inputPos keeps its last value and the easing goes on.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>A parallax: moves a rectangle a little after the pointer (mouse, left stick or finger).</summary>
public class UIRectDepth : Component
{
    /// <summary>
    /// Works as a speed: a larger value closes the distance faster.
    /// </summary>
    public float smoothness = 0.25f;
    public float multiplier = 2f;
    public float maxRectScale = 1f;
    public RectTransform? targetRect;
    public RectTransform? targetCanvas;
    public Vector2 virtualCursor;
    public bool inFocus = true;
    public Vector2 inputPos;

    public void OnValidate()
    {
        if (targetRect == null) return;
        targetRect.localScale = new Vector3(maxRectScale);
        targetRect.anchoredPosition = Vector2.Zero;
    }

    protected override void OnApplicationFocus(bool hasFocus) => inFocus = hasFocus;

    protected override void Update()
    {
        if (!inFocus || targetRect == null || targetCanvas == null) return;
        Vector2? screen = null;
        switch (UIManager.Instance?.GetControlScheme())
        {
            case "KBnM": screen = InputDevices.Mouse.Position; break;
            case "Gamepad":
                var pad = InputDevices.CurrentGamepad;
                if (pad == null) break;
                // A stick value of 1 moves the cursor one screen width per second; the clamp below
                // keeps it on screen.
                virtualCursor.X += pad.LeftStick.X * (Time.deltaTime * App.screenWidth);
                virtualCursor = Vector2.Clamp(virtualCursor, Vector2.Zero, new Vector2(App.screenWidth, App.screenHeight));
                screen = virtualCursor;
                break;
            case "Touch":
                if (InputDevices.Touchscreen.IsTouching(0)) screen = InputDevices.Touchscreen.TouchPosition(0);
                break;
        }
        if (screen is { } s && RectTransformUtility.ScreenPointToLocalPointInRectangle(targetCanvas, s, out var local)) inputPos = local;
        // The pointer's offset from the canvas centre, scaled, is where the rectangle heads.
        var goal = inputPos * multiplier * (1f / MathF.Max(1f, targetCanvas.rect.width) * 40f);
        // With the defaults this is 0.25 / 8 = 0.03125 per frame. On a canvas 1920 wide, an offset
        // of 960 gives a goal of 40, so the first step from rest is 1.25.
        float f = Math.Clamp(smoothness / (4f * multiplier), 0f, 1f);
        targetRect.anchoredPosition += (goal - targetRect.anchoredPosition) * f;
    }
}

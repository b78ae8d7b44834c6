using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks the canvas's scale factor.</summary>
public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How a reference resolution is fitted to a screen of another aspect.</summary>
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Sets its root canvas's scale factor: a constant, or the ratio of the screen to a reference resolution
/// (blended between width and height by <see cref="matchWidthOrHeight"/> in log space, so 0.5 on a screen twice
/// as wide but as tall gives √2).
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    /// <summary>The factor used in constant pixel size mode.</summary>
    public float scaleFactor = 1f;
    /// <summary>The resolution the layout is designed for, in interface units.</summary>
    public Vector2 referenceResolution = new(800, 600);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight;

    private Canvas? _canvas;
    private Action<Canvas>? _handler;

    protected override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas == null) { Log.Warning($"CanvasScaler on '{name}' needs a Canvas on the same object."); return; }
        _handler ??= OnCanvasUpdate;
        _canvas.WillUpdate += _handler;
        Apply();
    }

    protected override void OnDisable()
    {
        if (_canvas != null && _handler != null) _canvas.WillUpdate -= _handler;
        if (_canvas != null) _canvas.scaleFactor = 1f;
    }

    private void OnCanvasUpdate(Canvas c) => Apply();

    /// <summary>The factor this scaler gives for a screen of the given size.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0f ? scaleFactor : 1f;
        var reference = new Vector2(MathF.Max(1f, referenceResolution.X), MathF.Max(1f, referenceResolution.Y));
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                float log = MathF.Log2(sx) * (1f - m) + MathF.Log2(sy) * m;
                return MathF.Pow(2f, log);
        }
    }

    /// <summary>Recomputes the canvas's factor for the current screen.</summary>
    public void Apply()
    {
        if (_canvas == null) return;
        _canvas.scaleFactor = ComputeScaleFactor(new Vector2(App.screenWidth, App.screenHeight));
    }
}

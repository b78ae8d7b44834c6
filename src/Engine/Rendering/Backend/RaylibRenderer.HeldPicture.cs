using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Rendering.Backend;

/// <summary>
/// A frame drawn through the scene's target can be left unfinished for a while. The software rasteriser works
/// behind the game: reading the scene's target for the composite makes the main thread wait until the whole scene
/// is rasterised. Held, the scene stays in its target, the interface is drawn on a layer of its own, and
/// <see cref="FinishPicture"/> lays both on the window later, by when the rasteriser has long finished the scene.
/// </summary>
internal sealed partial class RaylibRenderer
{
    /// <summary>When true, frames drawn through the scene's target are held for <see cref="FinishPicture"/>.</summary>
    public bool HoldsPicture { get; set; }

    private bool _layerOpen, _scenePending, _layerPending;
    private ScenePost.Composition _heldComposition;

    /// <summary>True while the window's back buffer does not yet hold the picture of the last frame drawn.</summary>
    public bool PictureUnfinished => _layerOpen || _scenePending || _layerPending;

    private void EndScene(in ScenePost.Plan plan, Camera cam, int windowWidth, int windowHeight)
    {
        if (!HoldsPicture)
        {
            _post!.EndScene(plan, cam, windowWidth, windowHeight);
            return;
        }
        _heldComposition = _post!.FinishScene(plan, cam);
        _scenePending = (SkippedPasses & Passes.Composite) == 0;
        _post.BeginLayer(windowWidth, windowHeight);
        _layerOpen = _layerPending = true;
    }

    /// <summary>Ends this frame's drawing on the interface's layer, binding the window again (nothing when none is open).</summary>
    public void CloseLayer()
    {
        if (!_layerOpen) return;
        _post!.EndLayer();
        _layerOpen = false;
    }

    /// <summary>Lays the held scene and then the interface's layer on the window, which then holds the frame's picture.</summary>
    public void FinishPicture()
    {
        CloseLayer();
        if (!_scenePending && !_layerPending) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        // Where the interface covers much of the window the composite lays its layer over the scene in the same
        // pass; where it covers little (a few corners of a HUD) the plain composite and the layer's drawn boxes
        // cost less.
        var boxes = ScreenDraw.Boxes;
        float covered = 0f;
        foreach (var b in boxes) covered += b.Width * b.Height;
        bool together = _scenePending && _layerPending && covered > 0.4f * w * h;
        if (_scenePending) _post!.Compose(_heldComposition, w, h, withLayer: together);
        if (_layerPending && !together) _post!.DrawLayer(w, h, boxes);
        _scenePending = _layerPending = false;
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A new frame starts drawing: a picture still held from before is given up (the window has moved on).</summary>
    private void DropHeldPicture()
    {
        CloseLayer();
        _scenePending = _layerPending = false;
    }
}

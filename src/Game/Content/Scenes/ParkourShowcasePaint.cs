using Brenvik.Content.Events;
using Engine.Core;
using Engine.Rendering;

namespace Brenvik.Content.Scenes;

/// <summary>
/// Paints every renderer of the showcase character with one material, and again after each finished look
/// session (the start-up bake gives the body new materials).
/// </summary>
public sealed class ParkourShowcasePaint : Component
{
    public Transform? Model;
    public Material? Paint;
    private Action? _repaint;

    protected override void OnEnable()
    {
        _repaint ??= Repaint;
        Repaint();
        if (GameChannels.Customization.OnFinishCustomizationSession is { } finish) finish.OnEventRaised += _repaint;
    }

    protected override void OnDisable()
    {
        if (GameChannels.Customization.OnFinishCustomizationSession is { } finish) finish.OnEventRaised -= _repaint;
    }

    private void Repaint()
    {
        if (Model == null || Paint == null) return;
        var renderers = new List<Renderer>();
        Model.gameObject.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            var painted = new Material?[Math.Max(1, r.sharedMaterials.Length)];
            Array.Fill(painted, Paint);
            r.sharedMaterials = painted;
        }
    }
}

using Engine.Core;

namespace Brenvik.Player.DataAssets;

/// <summary>One air trick: its three animator states, timings, drag and the input that selects it.</summary>
public class TrickDataSO : DataAsset
{
    /// <summary>Animator state of the start phase.</summary>
    public string? StartAnimation;
    /// <summary>Animator state looped while the trick is held.</summary>
    public string? LoopAnimation;
    /// <summary>Animator state of the finish.</summary>
    public string? EndAnimation;
    /// <summary>Seconds of the start phase.</summary>
    public float InitializeTime = 0.2f;
    /// <summary>Seconds after which the trick may finish.</summary>
    public float FinishTime = 1f;
    /// <summary>Vertical drag applied while the trick runs.</summary>
    public float DragOverride;
    public TrickDirection Direction;
    public TrickButton Button;
    public HitBoxModifier HitBoxModifier;

    /// <summary>True when <paramref name="activeTrick"/> exists and is another asset than this one.</summary>
    public bool ShouldChangeTrick(TrickDataSO? activeTrick) => Exists(activeTrick) && !ReferenceEquals(activeTrick, this);
}

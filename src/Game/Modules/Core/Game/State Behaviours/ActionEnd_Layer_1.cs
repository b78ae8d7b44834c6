namespace Brenvik.Core.Game;

/// <summary>The layer-1 twin of <see cref="ActionEnd_Layer_0"/>: reports through "Layer_1_IsFree".</summary>
public sealed class ActionEnd_Layer_1 : ActionEnd_Layer_0
{
    public ActionEnd_Layer_1() : base("Layer_1_IsFree") { }
}

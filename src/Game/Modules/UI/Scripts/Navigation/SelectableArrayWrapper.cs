using Engine.UI;

namespace Brenvik.UI;

/// <summary>One group of options stacked vertically, chained up and down by the interface manager.</summary>
public sealed class SelectableArrayWrapper
{
    public Selectable?[] items = Array.Empty<Selectable?>();
}

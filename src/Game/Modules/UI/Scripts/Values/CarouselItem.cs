using Engine.Localization;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>One option of a carousel: its label and an optional icon.</summary>
public sealed class CarouselItem
{
    public LocalizedString? Label;
    public Sprite? icon;
}

using Engine.Localization;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Brenvik.UI;

/// <summary>What the description box shows for a widget: title, text, picture and its tint role.</summary>
public sealed class UIDescriptionData
{
    public LocalizedString? Title;
    public LocalizedString? Description;
    public Sprite? Thumbnail;
    public ColorTypes Color = ColorTypes.Accent;
}

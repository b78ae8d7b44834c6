/*
 * Pushes a theme's colour and font into a text when OnValidate runs, and does nothing while either
 * is unassigned.
 */
using Engine.Core;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Brenvik.UI;

/// <summary>A text painted with a theme colour role and font role.</summary>
public class UIText : Component
{
    public Text? Txt_Label;
    public RectTransform? panel;
    public UIThemeDataSO? Data;
    public ColorTypes colorType;
    public FontTypes fontType;

    public void OnValidate()
    {
        if (Data == null || Txt_Label == null) return;
        // A role outside Primary to Background leaves the text's present colour, just as a missing
        // theme font leaves its font.
        if (colorType is >= ColorTypes.Primary and <= ColorTypes.Background) Txt_Label.color = Data.GetColor(colorType);
        if (fontType == FontTypes.Bold && Data.BoldFont != null) Txt_Label.font = Data.BoldFont;
        else if (fontType == FontTypes.Regular && Data.RegularFont != null) Txt_Label.font = Data.RegularFont;
    }
}

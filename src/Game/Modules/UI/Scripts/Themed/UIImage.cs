using Engine.Core;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Brenvik.UI;

/// <summary>An image painted with a theme role, optionally blended with a second role.</summary>
public class UIImage : Component
{
    public UIThemeDataSO? Data;
    public Image? img_target;
    public float Alpha = 1f;
    public ColorTypes Color;
    public ColorTypes blendWithColor;
    public bool blendWith;

    public void OnValidate()
    {
        if (Data == null || img_target == null) return;
        var c = blendWith ? Data.BlendColors(Data.GetColor(Color), Data.GetColor(blendWithColor)) : Data.GetColor(Color);
        img_target.color = c.WithAlpha(Alpha);
    }
}

using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// The one theme of the game's interface: five colour roles, the eases and durations of colour and movement
/// animations, the accent blend factor and the two fonts. Every themed widget shares this asset by reference;
/// nothing writes to it at run time.
/// </summary>
public class UIThemeDataSO : DataAsset
{
    public enum ColorTypes { Primary = 0, Secondary = 1, Accent = 2, Negative = 3, Background = 4 }
    public enum FontTypes { Bold = 0, Regular = 1 }

    public Color PrimaryColor = new(1, 1, 1, 1);
    public Color SecondaryColor = new(0, 1, 1, 1);
    public Color AccentColor = new(0, 0, 0, 1);
    public Color Negative = new(1, 0, 0, 1);
    public Color BackgroundColor = new(0, 0, 0, 1);
    public Ease MovementEase = Ease.Linear;
    public Ease ColorEase = Ease.Linear;
    /// <summary>Seconds.</summary>
    public float ColorAnimationDuration = 0.3f;
    /// <summary>Seconds.</summary>
    public float MovementAnimationDuration = 0.2f;
    /// <summary>0 to 1: the share of the source colour in <see cref="BlendColors"/>.</summary>
    public float accentAlpha = 0.1f;
    public FontAsset? BoldFont;
    public FontAsset? RegularFont;

    /// <summary>src × accentAlpha + dst × (1 − accentAlpha) for red, green and blue; alpha 1.</summary>
    public Color BlendColors(Color src, Color dst)
        => new(src.r * accentAlpha + dst.r * (1f - accentAlpha),
               src.g * accentAlpha + dst.g * (1f - accentAlpha),
               src.b * accentAlpha + dst.b * (1f - accentAlpha),
               1f);

    /// <summary>The colour of a role; opaque white for any other value.</summary>
    public Color GetColor(ColorTypes type) => type switch
    {
        ColorTypes.Primary => PrimaryColor,
        ColorTypes.Secondary => SecondaryColor,
        ColorTypes.Accent => AccentColor,
        ColorTypes.Negative => Negative,
        ColorTypes.Background => BackgroundColor,
        _ => new Color(1, 1, 1, 1),
    };

    /// <summary>(1 − r, 1 − g, 1 − b) with the same alpha.</summary>
    public Color Inverted(Color x) => new(1f - x.r, 1f - x.g, 1f - x.b, x.a);
}

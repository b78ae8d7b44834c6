namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>The face region a splat paints; an outfit holds at most one splat of each.</summary>
public enum TextureSplatType
{
    FacialHair = -1,
    Hair = 0,
    EyeBrow = 1,
    Eyes = 2,
    ForeHead_Right = 3,
    ForeHead_Left = 4,
    ForeHead_Center = 5,
    Cheeks_Right = 6,
    Cheeks_Left = 7,
    Nose = 8,
}

using Engine.Mathematics;

namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>A facial texture splat, painted into the face texture in its colour.</summary>
public sealed class TextureSplatSO : CosmeticSO
{
    /// <summary>Asset key of the texture that holds the splat mask.</summary>
    public string TextureId = "";
    /// <summary>The channel of that texture that holds the mask.</summary>
    public Channel Channel;
    public TextureSplatType SplatType;
    /// <summary>A second splat painted together with this one; may be empty.</summary>
    public TextureSplatSO? ExtraSplat;
    /// <summary>The tint the splat is painted with.</summary>
    public Color CurrentColor;
}

namespace Brenvik.CustomizationSystem;

/// <summary>The cache keys of a material's two textures: its "_R_H_M" map and its colour map ("_Texture").</summary>
public struct TexturePair
{
    public string RHM_Name;
    public string Texture_Name;

    public TexturePair(string rhm, string tex)
    {
        RHM_Name = rhm;
        Texture_Name = tex;
    }
}

namespace Brenvik.SaveSystem;

/// <summary>The saved flags of one cosmetic.</summary>
public struct CosmeticSavedData
{
    public bool IsUnlocked;
    public bool IsOwned;
}

using Brenvik.CustomizationSystem.DataAssets;
using Engine.Mathematics;

namespace Brenvik.Core.Shared.CustomizationSystem;

/// <summary>What the customization screens drive the look manager through.</summary>
public interface ICustomizationManager
{
    /// <summary>True while the look is being read, put on the character or baked: a session can neither finish nor cancel then.</summary>
    bool IsPuttingLookOn => false;

    /// <summary>The stored body value of <paramref name="key"/> (every body slider, and the skin colour components).</summary>
    float GetBlendShapeValue(string key);

    /// <summary>Stores and shows a body slider's value (0 to 100).</summary>
    void SetBlendShapeValue(string key, float value);

    /// <summary>The "Iris Size" slider (0 to 100).</summary>
    void SetIrisScale(float value);

    /// <summary>The "Height" slider (0 to 100).</summary>
    void SetHeight(float value);

    void SetSkinTone(Color color);

    /// <summary>Finishes a session: bakes the look, raises the finish event, requests a save.</summary>
    Task BakeCustomization();

    /// <summary>At the start of a session: puts the saved look back on the editable model.</summary>
    Task ResetCustomization();

    /// <summary>Cancels a session's changes; runs on its own.</summary>
    void RevertCustomization();

    /// <summary>Equips a cosmetic (a pre-made outfit when <paramref name="isPremade"/>).</summary>
    Task AttachCosmetic(CosmeticSO cosmetic, bool isPremade);

    void RemoveCosmetic(CosmeticSO cosmetic);

    /// <summary>Applies the colours last given by <see cref="SetColors"/> to the item at <paramref name="target"/>.</summary>
    void UpdateClothingColorsRuntime(int target);

    /// <summary>Sets the four current colours: primary, secondary, tertiary, quaternary.</summary>
    void SetColors(Color[] color);

    /// <summary>The current colours of the item at <paramref name="target"/>, or null for a target no slot or splat has.</summary>
    Color[]? GetColors(int target);
}

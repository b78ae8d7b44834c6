/*
 * Turns an item's channel flags and default colours into a named set, which GetAvailableColors
 * returns for clothing and accessories and OutfitSO stores per slot.
 */
using Brenvik.Core.Global.SerializableTypes;
using Engine.Mathematics;

namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>The colour set of an item: the channels it offers, by name, in channel order.</summary>
internal static class CosmeticColors
{
    public const string Primary = "Primary";
    public const string Secondary = "Secondary";
    public const string Tertiary = "Tertiary";
    public const string Quaternary = "Quaternary";

    public static SerializableDictionary<string, Color> Of(CustomColors flags, Color primary, Color secondary, Color tertiary, Color quaternary)
    {
        var colors = new SerializableDictionary<string, Color>();
        // Each bit is tested on its own: Primary with Tertiary (5) gives two entries, None an
        // empty set, and All (-1), with every bit set, four.
        if ((flags & CustomColors.Primary) != 0) colors.Add(Primary, primary);
        if ((flags & CustomColors.Secondary) != 0) colors.Add(Secondary, secondary);
        if ((flags & CustomColors.Tertiary) != 0) colors.Add(Tertiary, tertiary);
        if ((flags & CustomColors.Quaternary) != 0) colors.Add(Quaternary, quaternary);
        return colors;
    }
}

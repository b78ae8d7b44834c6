using System.Globalization;

namespace Brenvik.UI;

/// <summary>The culture the interface formats numbers in (slider values, the money balance and its changes).</summary>
public static class UINumberFormat
{
    /// <summary>Invariant: "1,000" with a comma for thousands and no decimals, whatever the machine's culture.</summary>
    public static CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>A whole number without separators ("F0").</summary>
    public static string Whole(float v) => v.ToString("F0", Culture);
    /// <summary>A whole number with thousands separators ("N0").</summary>
    public static string Balance(int v) => v.ToString("N0", Culture);
    /// <summary>A signed whole number with thousands separators; 0 shows a plus sign.</summary>
    public static string Change(int v) => v.ToString("+#,0;-#,0;+0", Culture);

    /// <summary>A number typed by the player, in the interface culture or the machine's.</summary>
    public static bool TryParse(string? text, out float value)
    {
        value = 0f;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return (float.TryParse(text, NumberStyles.Float, Culture, out value) || float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out value))
            && float.IsFinite(value);
    }
}

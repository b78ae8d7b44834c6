using System.Globalization;
using Engine.Core;
using Engine.Mathematics;
using Engine.Storage;

namespace Brenvik.OnScreenControls;

/// <summary>The stored layout of one on-screen control, as six floats.</summary>
public sealed class LayoutElementData
{
    public float Size;
    public float Opacity;
    public float AnchorPosition_X;
    public float AnchorPosition_Y;
    public float Width;
    public float Height;
}

/// <summary>
/// The stored layout of one on-screen control in the settings store, under this asset's name followed by
/// "_Size", "_Opacity", "_Width", "_Height", "_Pos_x" and "_Pos_y". Controls sharing an asset share a layout.
/// </summary>
public sealed class LayoutElementSO : DataAsset
{
    public LayoutElementData Data = new();

    private string Key(string suffix) => name + suffix;

    /// <summary>Writes the six floats (the store is written to disk by whoever saves it).</summary>
    public void SaveData()
    {
        PlayerPrefs.SetFloat(Key("_Size"), Data.Size);
        PlayerPrefs.SetFloat(Key("_Opacity"), Data.Opacity);
        PlayerPrefs.SetFloat(Key("_Width"), Data.Width);
        PlayerPrefs.SetFloat(Key("_Height"), Data.Height);
        PlayerPrefs.SetFloat(Key("_Pos_x"), Data.AnchorPosition_X);
        PlayerPrefs.SetFloat(Key("_Pos_y"), Data.AnchorPosition_Y);
    }

    /// <summary>
    /// Reads the stored layout into <see cref="Data"/>; false, changing nothing, when none is stored. A value
    /// missing or unreadable keeps what <see cref="Data"/> held (the control's own layout), with a log line.
    /// </summary>
    public bool LoadData()
    {
        if (!PlayerPrefs.HasKey(Key("_Size"))) return false;
        Data.Size = Read("_Size", Data.Size);
        Data.Opacity = Read("_Opacity", Data.Opacity);
        Data.Width = Read("_Width", Data.Width);
        Data.Height = Read("_Height", Data.Height);
        Data.AnchorPosition_X = Read("_Pos_x", Data.AnchorPosition_X);
        Data.AnchorPosition_Y = Read("_Pos_y", Data.AnchorPosition_Y);
        return true;
    }

    private float Read(string suffix, float fallback)
    {
        string key = Key(suffix);
        if (!PlayerPrefs.HasKey(key))
        {
            Log.Warning($"Touch layout '{name}' has no stored '{key}'; the control keeps its own value ({fallback.ToString(CultureInfo.InvariantCulture)}).");
            return fallback;
        }
        float v = PlayerPrefs.GetFloat(key, fallback);
        if (float.IsFinite(v)) return v;
        Log.Warning($"Touch layout '{name}': '{key}' is not a number; the control keeps its own value ({fallback.ToString(CultureInfo.InvariantCulture)}).");
        return fallback;
    }

    /// <summary>0 when the range is empty, else where <paramref name="targetSize"/> lies in it, clamped to 0..1.</summary>
    public static float ReverseLerp(float targetSize, float minScale, float maxScale)
        => Mathf.Approximately(minScale, maxScale) ? 0f : Math.Clamp((targetSize - minScale) / (maxScale - minScale), 0f, 1f);
}

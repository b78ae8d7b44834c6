/*
 * Turns the text settings of input bindings into values and applies the deadzones they name.
 * NamedParams.ParseList splits a processors or interactions string into entries;
 * InputProcessors.Apply runs such entries over a value, reading limits through Get with
 * InputSettings as the fallback. InputComposites separately maps a composite type name to a
 * CompositeKind, and that kind to its part names. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>One entry of a processors or interactions string: "Hold" or "Hold(duration=0.6)".</summary>
internal readonly record struct NamedParams(string Name, (string key, float value)[] Params)
{
    /// <summary>
    /// Keys compare case-insensitive and the first match wins: "Hold(duration=0.6,duration=1)"
    /// gives 0.6.
    /// </summary>
    public float Get(string key, float fallback)
    {
        foreach (var (k, v) in Params) if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return v;
        return fallback;
    }

    /// <summary>Parses "A,B(x=1,y=2)"; entries that do not parse are logged and skipped.</summary>
    public static NamedParams[] ParseList(string? text, string context)
    {
        if (string.IsNullOrWhiteSpace(text)) return Array.Empty<NamedParams>();
        var result = new List<NamedParams>();
        int i = 0;
        while (i < text.Length)
        {
            // Whichever comes first from i decides the entry's form. In "A,B(x=1,y=2)" the comma
            // at 1 precedes the '(' at 3, so A has no parameters; from i = 2 the '(' precedes the
            // comma at 7, which therefore separates B's parameters, not entries.
            int open = text.IndexOf('(', i), comma = text.IndexOf(',', i);
            if (comma < 0) comma = text.Length;
            if (open >= 0 && open < comma)
            {
                int close = text.IndexOf(')', open);
                if (close < 0) { Log.Warning($"{context}: '{text}' has an unclosed '('; ignored from there."); break; }
                var name = text[i..open].Trim();
                var ps = new List<(string, float)>();
                foreach (var kv in text[(open + 1)..close].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    int eq = kv.IndexOf('=', StringComparison.Ordinal);
                    // Invariant culture reads "0.6" alike on every locale. NaN and infinity are
                    // refused, so they cannot reach the deadzone arithmetic.
                    if (eq > 0 && float.TryParse(kv[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
                        ps.Add((kv[..eq].Trim(), v));
                    else Log.Warning($"{context}: parameter '{kv}' of '{name}' is not name=number; ignored.");
                }
                if (name.Length > 0) result.Add(new(name, ps.ToArray()));
                i = close + 1;
                while (i < text.Length && (text[i] == ',' || char.IsWhiteSpace(text[i]))) i++;
            }
            else
            {
                var name = text[i..comma].Trim();
                if (name.Length > 0) result.Add(new(name, Array.Empty<(string, float)>()));
                i = comma + 1;
            }
        }
        return result.ToArray();
    }
}

/// <summary>Processors that shape a value after it is read: "StickDeadzone(min,max)" and "AxisDeadzone(min,max)".</summary>
internal static class InputProcessors
{
    public static bool IsKnown(string name) => name is "StickDeadzone" or "AxisDeadzone";

    /// <summary>
    /// Entries run in list order, each on the previous one's output. Names match case-sensitively
    /// here, and an unknown name leaves the value unchanged.
    /// </summary>
    public static Vector2 Apply(NamedParams[] processors, Vector2 value, bool isVector)
    {
        foreach (var p in processors)
        {
            float min = p.Get("min", InputSettings.defaultDeadzoneMin), max = p.Get("max", InputSettings.defaultDeadzoneMax);
            switch (p.Name)
            {
                case "StickDeadzone" when isVector:
                {
                    float len = value.Length();
                    // The zero-length test matters when min is 0: a resting stick would otherwise
                    // be divided by its own length and become NaN.
                    if (len < min || len <= 0f) { value = Vector2.Zero; break; }
                    // Rescales min..max to 0..1 so output starts from zero at the deadzone's edge:
                    // with 0.125 and 0.925, length 0.525 gives 0.4 / 0.8 = 0.5. When max is not
                    // above min, full length replaces a division by zero or a negative range.
                    float scaled = max > min ? Math.Clamp((len - min) / (max - min), 0f, 1f) : 1f;
                    value = value / len * scaled;
                    break;
                }
                // A StickDeadzone on a non-vector value lands here and shapes X alone; Y passes
                // through.
                case "StickDeadzone":
                case "AxisDeadzone":
                {
                    float a = MathF.Abs(value.X);
                    float scaled = a < min ? 0f : max > min ? Math.Clamp((a - min) / (max - min), 0f, 1f) : 1f;
                    // Scaling used the absolute value, so the sign is restored: with the default
                    // limits, -0.325 becomes -0.25.
                    value = new Vector2(MathF.Sign(value.X) * scaled, value.Y);
                    break;
                }
            }
        }
        return value;
    }
}

/// <summary>The composite binding kinds.</summary>
internal enum CompositeKind { None, Vector2D, Axis1D, OneModifier }

internal static class InputComposites
{
    /// <summary>
    /// Case and outer spaces are ignored, but the whole text must match; anything else gives None,
    /// for which PartsOf returns no names.
    /// </summary>
    public static CompositeKind KindOf(string type) => type.Trim() switch
    {
        var t when t.Equals("2DVector", StringComparison.OrdinalIgnoreCase) || t.Equals("Dpad", StringComparison.OrdinalIgnoreCase) => CompositeKind.Vector2D,
        var t when t.Equals("1DAxis", StringComparison.OrdinalIgnoreCase) || t.Equals("Axis", StringComparison.OrdinalIgnoreCase) => CompositeKind.Axis1D,
        var t when t.Equals("OneModifier", StringComparison.OrdinalIgnoreCase) || t.Equals("ButtonWithOneModifier", StringComparison.OrdinalIgnoreCase) => CompositeKind.OneModifier,
        _ => CompositeKind.None,
    };

    /// <summary>The part names each composite reads.</summary>
    public static string[] PartsOf(CompositeKind kind) => kind switch
    {
        CompositeKind.Vector2D => new[] { "up", "down", "left", "right" },
        CompositeKind.Axis1D => new[] { "negative", "positive" },
        CompositeKind.OneModifier => new[] { "modifier", "binding" },
        _ => Array.Empty<string>(),
    };
}

/// <summary>The interactions an action or binding may name: a quick press and release ("Tap") or a long press ("Hold").</summary>
internal enum InteractionKind { Default, Tap, Hold }

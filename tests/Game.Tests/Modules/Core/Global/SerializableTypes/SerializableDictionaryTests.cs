/*
 * Describes a dictionary that behaves like two parallel lists, one of keys and one of values. That
 * explains what the tests expect: order is kept, duplicate keys are allowed, lookups take the
 * first match, and the lists can differ in length after loading. No scene is needed.
 */
using System.Text.Json;
using Brenvik.Core.Global.SerializableTypes;

namespace Game.Tests.Modules.Core.Global.SerializableTypes;

public sealed class SerializableDictionaryTests
{
    /// <summary>
    /// Add does not check for an existing key. Removing the first "Height" uncovers the second, so
    /// the lookup goes from 1 to 2.
    /// </summary>
    [Fact]
    public void DuplicateKeys_AreKept_FirstWinsLookups_AndRemoveTakesOnlyTheFirst()
    {
        var map = new SerializableDictionary<string, float>();
        map.Add("Height", 1f);
        map.Add("Height", 2f);
        Assert.Equal(2, map.Count);
        Assert.Equal(1f, map["Height"]);
        Assert.True(map.Remove("Height"));
        Assert.Equal(2f, map["Height"]);
        Assert.False(map.Remove("height")); // case-sensitive
    }

    /// <summary>
    /// Assigning to a known key keeps its place, and a new key goes to the end.
    /// </summary>
    [Fact]
    public void Set_ReplacesInPlace_OrAppends()
    {
        var map = new SerializableDictionary<string, int> { { "a", 1 }, { "b", 2 } };
        map["a"] = 10;
        map["c"] = 3;
        Assert.Equal(new[] { "a", "b", "c" }, map.Keys);
        Assert.Equal(new[] { 10, 2, 3 }, map.Values);
        Assert.Equal(new[] { KeyValuePair.Create("a", 10), KeyValuePair.Create("b", 2), KeyValuePair.Create("c", 3) }, map.ToArray());
    }

    [Fact]
    public void MissingKey_GetFails_TryGetGivesDefault()
    {
        var map = new SerializableDictionary<string, float>();
        var e = Assert.Throws<KeyNotFoundException>(() => map["Iris Size"]);
        Assert.Equal("Key 'Iris Size' not found or values list out of sync for key 'Iris Size'.", e.Message);
        Assert.False(map.TryGetValue("Iris Size", out float v));
        Assert.Equal(0f, v);
        Assert.False(map.ContainsKey("Iris Size"));
        Assert.Empty(map);
    }

    /// <summary>
    /// The JSON text is compared exactly, so a change of property names or their order would break
    /// data already stored.
    /// </summary>
    [Fact]
    public void Json_IsKeysThenValues_AndRoundTripsOrderAndDuplicates()
    {
        var map = new SerializableDictionary<string, int> { { "z", 1 }, { "a", 2 }, { "z", 3 } };
        string json = JsonSerializer.Serialize(map);
        Assert.Equal("""{"Keys":["z","a","z"],"Values":[1,2,3]}""", json);
        var back = JsonSerializer.Deserialize<SerializableDictionary<string, int>>(json)!;
        Assert.Equal(map.Keys, back.Keys);
        Assert.Equal(map.Values, back.Values);
        Assert.Equal("""{"Keys":[],"Values":[]}""", JsonSerializer.Serialize(new SerializableDictionary<int, int>()));
    }

    /// <summary>
    /// "c" has index 2 but there are only two values, so reading it fails. Setting it appends to
    /// both lists, which leaves four keys and three values, with the 3 at the index of the first
    /// "c".
    /// </summary>
    [Fact]
    public void StoredListsOutOfStep_GetFails_SetAppends()
    {
        var map = JsonSerializer.Deserialize<SerializableDictionary<string, int>>("""{"Keys":["a","b","c"],"Values":[1,2]}""")!;
        Assert.Equal(3, map.Count);
        Assert.Throws<KeyNotFoundException>(() => map["c"]);
        map["c"] = 3;
        Assert.Equal(new[] { "a", "b", "c", "c" }, map.Keys);
        Assert.Equal(new[] { 1, 2, 3 }, map.Values);
    }

    /// <summary>
    /// Pair 1 adds 2, pair 2 adds 3, and pair 3 adds nothing, so the loop ends. An ordinary list
    /// would throw when changed during a foreach.
    /// </summary>
    [Fact]
    public void Walk_SeesAppendsMadeDuringIt_AndCannotBeRestarted()
    {
        var map = new SerializableDictionary<int, int> { { 1, 1 } };
        var seen = new List<int>();
        foreach (var pair in map)
        {
            seen.Add(pair.Key);
            if (pair.Key < 3) map.Add(pair.Key + 1, 0);
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        IEnumerator<KeyValuePair<int, int>> walk = ((IEnumerable<KeyValuePair<int, int>>)map).GetEnumerator();
        Assert.Throws<NotSupportedException>(walk.Reset);
    }
}

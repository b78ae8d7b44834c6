using System.Collections;
using System.Text.Json.Serialization;

namespace Brenvik.Core.Global.SerializableTypes;

/// <summary>
/// A map kept as two parallel lists, <see cref="Keys"/> and <see cref="Values"/>, so it stores as
/// {"Keys":[...],"Values":[...]}. Entries stay in insertion order; lookups scan the keys from the front (first
/// match wins, O(n)); nothing stops a key from occurring twice. The lists only differ in length when stored data
/// made them so.
/// </summary>
[JsonConverter(typeof(SerializableDictionaryJsonConverterFactory))]
public class SerializableDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
{
    public List<TKey> Keys;
    public List<TValue> Values;

    public SerializableDictionary()
    {
        Keys = new List<TKey>();
        Values = new List<TValue>();
    }

    public int Count => Keys.Count;

    /// <summary>Appends the pair; does not look for an existing key.</summary>
    public void Add(TKey key, TValue value)
    {
        Keys.Add(key);
        Values.Add(value);
    }

    public bool TryGetValue(TKey key, out TValue value)
    {
        int position = Keys.IndexOf(key);
        if (position < 0)
        {
            value = default!;
            return false;
        }
        value = Values[position];
        return true;
    }

    /// <summary>Removes the first pair with this key.</summary>
    public bool Remove(TKey key)
    {
        int position = Keys.IndexOf(key);
        if (position < 0) return false;
        Keys.RemoveAt(position);
        Values.RemoveAt(position);
        return true;
    }

    public void Clear()
    {
        Keys.Clear();
        Values.Clear();
    }

    public bool ContainsKey(TKey key) => Keys.Contains(key);

    /// <summary>
    /// Get fails with <see cref="KeyNotFoundException"/> when the key is missing (or its value is missing from
    /// out-of-step stored lists); set replaces the first match in place, or appends.
    /// </summary>
    public TValue this[TKey key]
    {
        get
        {
            int position = Keys.IndexOf(key);
            if (position >= 0 && position < Values.Count) return Values[position];
            throw new KeyNotFoundException($"Key '{key}' not found or values list out of sync for key '{key}'.");
        }
        set
        {
            int position = Keys.IndexOf(key);
            if (position >= 0 && position < Values.Count)
            {
                Values[position] = value;
                return;
            }
            Add(key, value);
        }
    }

    /// <summary>Walks the pairs by position, reading the lists at each step; changes during the walk are not detected.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly SerializableDictionary<TKey, TValue> _map;
        private int _position;

        internal Enumerator(SerializableDictionary<TKey, TValue> map)
        {
            _map = map;
            _position = -1;
            Current = default;
        }

        public KeyValuePair<TKey, TValue> Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            _position++;
            if (_position >= _map.Keys.Count) return false;
            Current = new KeyValuePair<TKey, TValue>(_map.Keys[_position], _map.Values[_position]);
            return true;
        }

        /// <summary>Not supported: ask the map for a new walk instead.</summary>
        public readonly void Reset() => throw new NotSupportedException("Restarting a walk over a SerializableDictionary is not supported; ask the map for a new one.");

        public readonly void Dispose() { }
    }
}

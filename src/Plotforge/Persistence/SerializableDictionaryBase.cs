using System.Collections;

namespace Plotforge.Core;

/// <summary>
/// A map that survives serialisation: around writing and reading it becomes two parallel arrays,
/// <see cref="keys"/> and <see cref="values"/> (the i-th key belongs to the i-th value); at run time
/// only <see cref="dictionary"/> is used. An empty map writes both arrays as absent; on reading, a
/// key that occurs twice keeps its last value and a key without a value gets the empty value.
/// </summary>
public class SerializableDictionaryBase<TKey, TValue> : IDictionary<TKey, TValue>, ISerializationCallbackReceiver where TKey : notnull
{
    [NonSerialized] public Dictionary<TKey, TValue> dictionary = new();
    public TKey[]? keys;
    public TValue[]? values;

    public void OnBeforeSerialize()
    {
        if (dictionary.Count == 0) { keys = null; values = null; return; }
        keys = new TKey[dictionary.Count];
        values = new TValue[dictionary.Count];
        int i = 0;
        foreach (var kv in dictionary) { keys[i] = kv.Key; values[i] = kv.Value; i++; }
    }

    public void OnAfterDeserialize()
    {
        if (keys != null && values != null)
        {
            dictionary.Clear();
            for (int i = 0; i < keys.Length; i++)
                dictionary[keys[i]] = i < values.Length ? values[i] : default!;
        }
        keys = null;
        values = null;
    }

    public int Count => dictionary.Count;
    public bool IsReadOnly => false;
    public ICollection<TKey> Keys => dictionary.Keys;
    public ICollection<TValue> Values => dictionary.Values;
    public TValue this[TKey key] { get => dictionary[key]; set => dictionary[key] = value; }
    public void Add(TKey key, TValue value) => dictionary.Add(key, value);
    public bool ContainsKey(TKey key) => dictionary.ContainsKey(key);
    public bool Remove(TKey key) => dictionary.Remove(key);
    public bool TryGetValue(TKey key, out TValue value) => dictionary.TryGetValue(key, out value!);
    public void Clear() => dictionary.Clear();
    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)dictionary).Add(item);
    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)dictionary).Contains(item);
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int index) => ((ICollection<KeyValuePair<TKey, TValue>>)dictionary).CopyTo(array, index);
    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)dictionary).Remove(item);
    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => dictionary.GetEnumerator();
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => dictionary.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => dictionary.GetEnumerator();
}

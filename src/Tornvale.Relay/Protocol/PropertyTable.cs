using System.Collections;
using System.Text;

namespace Tornvale.Relay;

/// <summary>
/// An unordered map from an int or string key to a typed value. Game payloads use int keys,
/// room and actor properties string keys; one table may mix them.
/// </summary>
public sealed class PropertyTable : IEnumerable<KeyValuePair<object, object?>>
{
    private readonly Dictionary<object, object?> m_Entries;

    public PropertyTable() => m_Entries = new Dictionary<object, object?>(KeyComparer.Instance);

    public PropertyTable(int capacity) => m_Entries = new Dictionary<object, object?>(capacity, KeyComparer.Instance);

    public int Count => m_Entries.Count;

    public IEnumerable<object> Keys => m_Entries.Keys;

    public object? this[int key]
    {
        get => m_Entries.TryGetValue(key, out var value) ? value : null;
        set => m_Entries[key] = value;
    }

    public object? this[string key]
    {
        get => m_Entries.TryGetValue(CheckKey(key), out var value) ? value : null;
        set => m_Entries[CheckKey(key)] = value;
    }

    /// <summary>Access by a boxed key; the key must be an int or a string.</summary>
    public object? this[object key]
    {
        get => m_Entries.TryGetValue(CheckKey(key), out var value) ? value : null;
        set => m_Entries[CheckKey(key)] = value;
    }

    public void Add(int key, object? value) => m_Entries.Add(key, value);

    public void Add(string key, object? value) => m_Entries.Add(CheckKey(key), value);

    public void Add(object key, object? value) => m_Entries.Add(CheckKey(key), value);

    public bool ContainsKey(int key) => m_Entries.ContainsKey(key);

    public bool ContainsKey(string key) => m_Entries.ContainsKey(CheckKey(key));

    public bool ContainsKey(object key) => m_Entries.ContainsKey(CheckKey(key));

    public bool TryGetValue(int key, out object? value) => m_Entries.TryGetValue(key, out value);

    public bool TryGetValue(string key, out object? value) => m_Entries.TryGetValue(CheckKey(key), out value);

    public bool TryGetValue(object key, out object? value) => m_Entries.TryGetValue(CheckKey(key), out value);

    public bool Remove(int key) => m_Entries.Remove(key);

    public bool Remove(string key) => m_Entries.Remove(CheckKey(key));

    public bool Remove(object key) => m_Entries.Remove(CheckKey(key));

    public void Clear() => m_Entries.Clear();

    /// <summary>Copies every entry of <paramref name="other"/> over this table's entries.</summary>
    public void Merge(PropertyTable other)
    {
        foreach (var pair in other.m_Entries)
            m_Entries[pair.Key] = pair.Value;
    }

    /// <summary>Merges entries, removing the keys whose new value is null (property-update semantics).</summary>
    public void MergeRemovingNulls(PropertyTable other)
    {
        foreach (var pair in other.m_Entries)
        {
            if (pair.Value == null)
                m_Entries.Remove(pair.Key);
            else
                m_Entries[pair.Key] = pair.Value;
        }
    }

    /// <summary>A shallow copy: values are shared.</summary>
    public PropertyTable Clone()
    {
        var copy = new PropertyTable(m_Entries.Count);
        copy.Merge(this);
        return copy;
    }

    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator() => m_Entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString()
    {
        var text = new StringBuilder();
        AppendTo(text, this);
        return text.ToString();
    }

    internal static void AppendValue(StringBuilder text, object? value)
    {
        switch (value)
        {
            case null: text.Append("null"); break;
            case string s: text.Append('"').Append(s).Append('"'); break;
            case PropertyTable table: AppendTo(text, table); break;
            case byte[] bytes: text.Append("byte[").Append(bytes.Length).Append(']'); break;
            case Array array:
                text.Append('[');
                for (var i = 0; i < array.Length; i++)
                {
                    if (i > 0)
                        text.Append(", ");
                    AppendValue(text, array.GetValue(i));
                }
                text.Append(']');
                break;
            default: text.Append('(').Append(value.GetType().Name).Append(')').Append(value); break;
        }
    }

    private static void AppendTo(StringBuilder text, PropertyTable table)
    {
        text.Append('{');
        var first = true;
        foreach (var pair in table.m_Entries)
        {
            if (!first)
                text.Append(", ");
            first = false;
            text.Append(pair.Key is string key ? "\"" + key + "\"" : pair.Key.ToString()).Append('=');
            AppendValue(text, pair.Value);
        }
        text.Append('}');
    }

    private static string CheckKey(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private static object CheckKey(object key) => key switch
    {
        int or string => key,
        null => throw new ArgumentNullException(nameof(key)),
        _ => throw new ArgumentException($"A table key is an int or a string, not {key.GetType().Name}.", nameof(key)),
    };

    /// <summary>
    /// Int keys hash through the process's random seed: their own hash is the value, so a sender could
    /// put thousands of keys in one bucket and make every insert walk the chain. Strings already hash randomly.
    /// </summary>
    private sealed class KeyComparer : IEqualityComparer<object>
    {
        public static readonly KeyComparer Instance = new();

        public new bool Equals(object? x, object? y) => x switch
        {
            int a => y is int b && a == b,
            string a => y is string b && string.Equals(a, b, StringComparison.Ordinal),
            _ => object.Equals(x, y),
        };

        public int GetHashCode(object key) => key is int i ? HashCode.Combine(i) : key.GetHashCode();
    }
}

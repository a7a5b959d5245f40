using System.Collections;
using System.Globalization;

namespace Nightmarsh.Net;

/// <summary>
/// A table of room or player properties. Values are 32-bit ints, floats, booleans or texts only; each key keeps the
/// type its last writer used. In a write, a null value removes the key.
/// </summary>
public sealed class PropertyTable : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public PropertyTable() { }
    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> source) { foreach (var kv in source) this[kv.Key] = kv.Value; }

    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Reads a value (null when missing); writes check the type.</summary>
    public object? this[string key]
    {
        get => _values.TryGetValue(key, out var v) ? v : null;
        set { ArgumentNullException.ThrowIfNull(key); Values.Check(value, allowNull: true); _values[key] = value; }
    }

    public void Add(string key, object? value) => this[key] = value;
    public bool ContainsKey(string key) => _values.ContainsKey(key);
    public bool TryGetValue(string key, out object? value) => _values.TryGetValue(key, out value);
    public bool Remove(string key) => _values.Remove(key);
    public void Clear() => _values.Clear();

    /// <summary>The value's text form ("True"/"False" for booleans, invariant decimal for numbers), or null if missing.</summary>
    public string? GetText(string key) => _values.TryGetValue(key, out var v) && v is not null ? Values.ToText(v) : null;

    /// <summary>Parses the text form as a decimal integer; false when missing or not a number.</summary>
    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        var t = GetText(key);
        return t is not null && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Merges a write into this table: null values remove keys.</summary>
    public void Merge(PropertyTable changes)
    {
        foreach (var kv in changes._values)
        {
            if (kv.Value is null) _values.Remove(kv.Key); else _values[kv.Key] = kv.Value;
        }
    }

    public PropertyTable Clone() => new(_values);

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => "{" + string.Join(", ", _values.Select(kv => kv.Key + "=" + (kv.Value is null ? "null" : Values.ToText(kv.Value) + ":" + kv.Value.GetType().Name))) + "}";
}

/// <summary>The value rules shared by properties, event content, call arguments and spawn data.</summary>
public static class Values
{
    public static bool IsSupported(object? value) => value is int or float or bool or string;

    public static void Check(object? value, bool allowNull)
    {
        if (value is null ? !allowNull : !IsSupported(value))
            throw new ArgumentException($"Unsupported network value type {value?.GetType().Name ?? "null"}: only int, float, bool and string travel.");
    }

    public static void CheckAll(object?[]? values)
    {
        if (values is null) return;
        foreach (var v in values) Check(v, allowNull: false);
    }

    /// <summary>Text form of a value: "True"/"False", invariant-culture numbers, texts as they are.</summary>
    public static string ToText(object value) => value switch
    {
        bool b => b ? "True" : "False",
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        string s => s,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}

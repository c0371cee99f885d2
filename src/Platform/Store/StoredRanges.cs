using System.Globalization;

namespace Trestlan.Platform;

/// <summary>What a store does with a value outside a key's range.</summary>
public enum OutOfRange
{
    /// <summary>The key's default takes its place.</summary>
    UseDefault,

    /// <summary>The nearer end of the range takes its place.</summary>
    UseNearestEnd,
}

/// <summary>The values a stored key may hold (both ends included), the value it has when never written, and the repair.</summary>
public readonly record struct StoredRange(int Min, int Max, int Default, OutOfRange Repair = OutOfRange.UseDefault)
{
    /// <summary>Any 32-bit value: a key whose presence alone counts.</summary>
    public static readonly StoredRange Any = new(int.MinValue, int.MaxValue, 0);

    public bool Contains(int value) => value >= Min && value <= Max;

    /// <summary><paramref name="value"/> when it is in range, otherwise what takes its place.</summary>
    public int Repaired(int value) =>
        Contains(value) ? value : Repair == OutOfRange.UseNearestEnd ? Math.Clamp(value, Min, Max) : Default;

    public override string ToString() => Min == Max
        ? Min.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{Min}–{Max}");
}

/// <summary>
/// The range of every key a store checks. A store given this table holds only values inside them: a value out of
/// range, whether read from the file or set by code, is replaced as its range says, with one warning per key naming
/// the key and the value, and the repaired value is what the next save writes. Keys not in the table are kept as they are.
/// </summary>
public sealed class StoredRanges
{
    private readonly Dictionary<string, StoredRange> _ranges = new(StringComparer.Ordinal);
    private readonly string[] _keys;

    public StoredRanges(params (string Key, StoredRange Range)[] keys)
    {
        _keys = new string[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (key, range) = keys[i];
            if (range.Min > range.Max || !range.Contains(range.Default))
            {
                throw new ArgumentException($"The range of {key} ({range}) must hold its default {range.Default}.", nameof(keys));
            }

            _ranges.Add(key, range);
            _keys[i] = key;
        }
    }

    /// <summary>The keys in the order they were added.</summary>
    public IReadOnlyList<string> Keys => _keys;

    public bool TryGet(string key, out StoredRange range) => _ranges.TryGetValue(key, out range);

    /// <summary>The range of <paramref name="key"/>; every value when the key has none.</summary>
    public StoredRange this[string key] => _ranges.TryGetValue(key, out var r) ? r : StoredRange.Any;

    /// <summary>
    /// True when <paramref name="value"/> is outside the key's range; <paramref name="repaired"/> is then what takes
    /// its place (otherwise the value itself).
    /// </summary>
    public bool NeedsRepair(string key, int value, out int repaired)
    {
        repaired = value;
        if (!_ranges.TryGetValue(key, out var range) || range.Contains(value))
        {
            return false;
        }

        repaired = range.Repaired(value);
        return true;
    }

    /// <summary>The one warning a store logs for a repaired value; <paramref name="source"/> says where the value came from.</summary>
    public string Describe(string key, int value, int repaired, string source) => string.Create(CultureInfo.InvariantCulture,
        $"The stored value {key} = {value} ({source}) is outside its range {this[key]}; " +
        $"{repaired} is used instead and saved in its place.");
}

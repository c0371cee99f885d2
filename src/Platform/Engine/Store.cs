namespace Trestlan.Platform;

/// <summary>The persistent integer key-value store the game reads and writes on the main thread.</summary>
public interface IIntStore
{
    /// <summary>The stored value, or <paramref name="fallback"/> (0) when the key was never written.</summary>
    int GetInt(string key, int fallback = 0);

    void SetInt(string key, int value);

    bool HasKey(string key);

    /// <summary>Called by the engine at the end of every frame; a persisting store writes its changes here.</summary>
    void FrameEnded();
}

/// <summary>
/// An in-memory store for tests and for a game that cannot write its data folder. Given the keys' ranges, it keeps
/// only values inside them, as the file store does (one warning per key when <paramref name="log"/> is given).
/// </summary>
public sealed class MemoryIntStore(StoredRanges? ranges = null, Log? log = null) : IIntStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _repairReported = new(StringComparer.Ordinal);

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (ranges != null && ranges.NeedsRepair(key, value, out int repaired))
        {
            if (_repairReported.Add(key))
            {
                log?.Warning(ranges.Describe(key, value, repaired, "set during play"));
            }

            value = repaired;
        }

        _values[key] = value;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void FrameEnded()
    {
    }
}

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

/// <summary>An in-memory store for tests and for a game that cannot write its data folder.</summary>
public sealed class MemoryIntStore : IIntStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void FrameEnded()
    {
    }
}

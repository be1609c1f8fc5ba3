namespace TrayRunner.Engine;

/// <summary>A settings store that lives only in memory: for tests and for runs that must leave no trace.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    // Room for the game's handful of keys from the start: the first one written (a level's result,
    // mid-run) then grows nothing.
    private readonly Dictionary<string, int> _values = new(16, StringComparer.Ordinal);

    /// <summary>An empty store.</summary>
    public MemorySettingsStore()
    {
    }

    /// <summary>A store that starts with <paramref name="initial"/>.</summary>
    public MemorySettingsStore(IEnumerable<KeyValuePair<string, int>> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        foreach (var (key, value) in initial)
            _values[key] = value;
    }

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    /// <inheritdoc />
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    /// <inheritdoc />
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }
}

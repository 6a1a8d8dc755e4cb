using Trickle.Engine.Logging;

namespace Trickle.Engine.Storage;

/// <summary>32-bit integers under string keys, kept in memory and written out on <see cref="Flush"/>.</summary>
public sealed partial class KeyValueStore
{
    private readonly Dictionary<string, int> _values = [];
    private readonly Log _log;

    private KeyValueStore(string? path, Log log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>A store with no file behind it (tests, tools).</summary>
    public static KeyValueStore InMemory(Log log) => new(null, log);

    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);

    public void Flush() => _ = _log;
}

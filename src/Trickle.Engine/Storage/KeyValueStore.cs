using Trickle.Engine.Logging;

namespace Trickle.Engine.Storage;

// How the file stays whole: a flush writes "<name>.tmp" beside it, syncs it to disk and renames it over
// the old file. A rename within one folder is atomic, so after a crash the file holds either the old or
// the new values; a leftover .tmp is never read, only removed. A damaged file is renamed aside, never
// deleted, so a player (or we) can still look at it. Saving problems are warned about once and the game
// keeps its values in memory.

/// <summary>32-bit integers under string keys, kept in memory and written out on <see cref="Flush"/>.</summary>
public sealed partial class KeyValueStore
{
    private readonly Dictionary<string, int> _values = [];
    private readonly Log _log;
    private readonly StoreFileHooks _hooks;
    private bool _dirty;
    private bool _saveWarned;

    // Set when a damaged file could not be moved aside: writing would destroy it, so we do not.
    private bool _saveBlocked;

    private KeyValueStore(string? path, Log log, StoreFileHooks? hooks = null)
    {
        FilePath = path;
        _log = log;
        _hooks = hooks ?? StoreFileHooks.Default;
    }

    /// <summary>A store with no file behind it (tests, tools).</summary>
    public static KeyValueStore InMemory(Log log) => new(null, log);

    /// <summary>
    /// Opens the store kept in <paramref name="path"/>, creating its folder when missing. A missing file
    /// gives an empty store; a damaged or unreadable one is set aside with a warning and the store starts
    /// empty. Never throws for the file's content or for I/O problems.
    /// </summary>
    public static KeyValueStore Open(string path, Log log) => Open(path, log, StoreFileHooks.Default);

    internal static KeyValueStore Open(string path, Log log, StoreFileHooks hooks)
    {
        var store = new KeyValueStore(Path.GetFullPath(path), log, hooks);
        store.Load();
        return store;
    }

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    private string TempPath => FilePath + ".tmp";

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (!_values.TryGetValue(key, out int old) || old != value)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    /// <summary>A copy of every key and value.</summary>
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);

    /// <summary>
    /// Writes the values to the file if they changed since the last write. On failure (read-only or full
    /// folder) the values stay in memory, the file on disk stays as it was, and one warning is logged
    /// for the life of the store.
    /// </summary>
    public void Flush()
    {
        if (FilePath == null || !_dirty || _saveBlocked)
        {
            return;
        }

        byte[] bytes = StoreFileFormat.Serialize(_values);
        if (bytes.Length > StoreFileFormat.MaxFileBytes)
        {
            // Written, it would be read back as damaged next time; keep the last good file instead.
            WarnCannotSave($"the settings would take {bytes.Length} bytes, more than 1 MiB");
            return;
        }

        try
        {
            WriteWhole(bytes);
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(TempPath);
            WarnCannotSave(ex.Message);
        }
    }

    private void WriteWhole(byte[] bytes)
    {
        string path = FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var file = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // The wrapper is a test seam; it is not disposed so the file stays open for the sync below.
            var stream = _hooks.WrapWrite(file);
            stream.Write(bytes);
            stream.Flush();

            // The bytes must be on disk before the rename makes them the file, or a power cut could
            // leave a renamed but empty file.
            file.Flush(flushToDisk: true);
        }

        File.Move(TempPath, path, overwrite: true);
    }

    private void WarnCannotSave(string reason)
    {
        if (!_saveWarned)
        {
            _saveWarned = true;
            _log.Warning("Progress cannot be saved: " + reason);
        }
    }

    private void Load()
    {
        string path = FilePath!;
        TryCreateFolder(path);

        // A .tmp is what a crash mid-flush leaves; it may be incomplete, so it is never read.
        TryDelete(TempPath);

        byte[] bytes;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                return;
            }

            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > StoreFileFormat.MaxFileBytes)
            {
                SetAside(path, "the file is larger than 1 MiB");
                return;
            }

            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(path, "cannot be read: " + ex.Message);
            return;
        }

        if (!StoreFileFormat.TryParse(bytes, _values, out string problem))
        {
            SetAside(path, problem);
        }
    }

    private void SetAside(string path, string problem)
    {
        _values.Clear();
        string stamp = _hooks.UtcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }

            _log.Warning($"Settings file {path} is damaged ({problem}); using defaults. The file is kept as {aside}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _saveBlocked = true;
            _saveWarned = true;
            _log.Warning($"Settings file {path} is damaged ({problem}); using defaults. It could not be set aside "
                + $"({ex.Message}), so progress will not be saved over it.");
        }
    }

    private static void TryCreateFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Flush reports it; a folder we cannot create means nothing to load.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stale temp file we cannot remove is harmless: it is never read and the next flush replaces it.
        }
    }
}

/// <summary>Seams for tests: wrap the write stream to cut it short, fix the clock for set-aside names.</summary>
internal sealed record StoreFileHooks
{
    public static readonly StoreFileHooks Default = new();

    public Func<Stream, Stream> WrapWrite { get; init; } = static s => s;

    public Func<DateTime> UtcNow { get; init; } = static () => DateTime.UtcNow;
}

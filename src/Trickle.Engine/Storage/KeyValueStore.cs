using Trickle.Engine.Logging;

namespace Trickle.Engine.Storage;

// How the file stays whole: a flush writes "<name>.<random>.tmp" beside it (created new, so a planted file
// or link of that name is never written through), syncs it to disk and renames it over the old file. A
// rename within one folder is atomic, and it replaces a link at the file's name rather than following it,
// so after a crash the file holds either the old or the new values; a leftover .tmp is never read, only
// removed. A damaged file is renamed aside, never deleted, so a player (or we) can still look at it.
// Saving problems are warned about once and the game keeps its values in memory.
//
// Two games on one data folder: each flush reads the file again and merges. A key this store changed
// since it last read or wrote the file takes this store's value; every other key takes the file's, so
// another game's win (or its reset) is not undone by this game's stale copy. When both changed a key,
// this store's value wins, except for keys marked with KeepLargerOnConflict (progress), which keep the
// larger value. The re-read, the merge and the rename are one step under a lock on "settings.json.lock"
// (see StoreLock), so two games flushing at the same moment cannot both merge against the same old file.

/// <summary>32-bit integers under string keys, kept in memory and written out on <see cref="Flush"/>.</summary>
public sealed partial class KeyValueStore
{
    private readonly Dictionary<string, int> _values = [];

    // The values as this store last read them from, or wrote them to, the file: what a merge compares against.
    private readonly Dictionary<string, int> _base = [];
    private readonly HashSet<string> _keepLarger = new(StringComparer.Ordinal);
    private int _batchDepth;
    private bool _flushInBatch;
    private readonly Log _log;
    private readonly StoreFileHooks _hooks;
    private bool _dirty;
    private bool _saveWarned;
    private bool _lockWarned;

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

    /// <summary>
    /// The values a settings file's bytes hold, as <see cref="Open"/> takes them, or null with what is
    /// wrong with them (then Open would set the file aside).
    /// </summary>
    public static IReadOnlyDictionary<string, int>? ReadValues(byte[] bytes, out string problem)
    {
        var values = new Dictionary<string, int>();
        return StoreFileFormat.TryParse(bytes, values, out problem) ? values : null;
    }

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>How many times the file was written whole (each one a temp file and a rename).</summary>
    public int Writes { get; private set; }

    /// <summary>The file whose lock a flush holds while it reads, merges and writes.</summary>
    public string? LockPath => FilePath == null ? null : FilePath + ".lock";

    // What older versions of the game left after a crash; still removed on open.
    private string LegacyTempPath => FilePath + ".tmp";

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

    /// <summary>
    /// Keys that only grow in play (progress): when this game and another both changed one since the
    /// file was last read, a flush keeps the larger value.
    /// </summary>
    public void KeepLargerOnConflict(params string[] keys) => _keepLarger.UnionWith(keys);

    /// <summary>
    /// Groups changes into one write: flushes asked for inside the batch are held back and made once,
    /// when the outermost batch ends, so a change of two keys never reaches the file half done.
    /// </summary>
    public Batch BeginBatch()
    {
        _batchDepth++;
        return new Batch(this);
    }

    private void EndBatch()
    {
        if (_batchDepth == 0)
        {
            return;
        }

        _batchDepth--;
        if (_batchDepth == 0 && _flushInBatch)
        {
            _flushInBatch = false;
            Flush();
        }
    }

    /// <summary>Ends its batch when disposed (use with <c>using</c>).</summary>
    public readonly struct Batch : IDisposable
    {
        private readonly KeyValueStore? _store;

        internal Batch(KeyValueStore store) => _store = store;

        public void Dispose() => _store?.EndBatch();
    }

    /// <summary>A copy of every key and value.</summary>
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);

    /// <summary>
    /// Writes the values to the file if they changed since the last write, merged with what another game
    /// may have written there meanwhile (see above); afterwards the store holds the merged values. Inside
    /// a batch the write waits for the batch's end. On failure (read-only or full folder) the values stay
    /// in memory, the file on disk stays as it was, and one warning is logged for the life of the store.
    /// </summary>
    public void Flush()
    {
        if (_batchDepth > 0)
        {
            _flushInBatch = true;
            return;
        }

        if (FilePath == null || !_dirty || _saveBlocked)
        {
            return;
        }

        TryCreateFolder(FilePath);
        using StoreLock held = StoreLock.Take(LockPath!, _hooks.LockWait, out string lockProblem);
        Dictionary<string, int> merged = Merge(ReadForMerge());
        byte[] bytes = StoreFileFormat.Serialize(merged);
        if (bytes.Length > StoreFileFormat.MaxFileBytes)
        {
            // Written, it would be read back as damaged next time; keep the last good file instead.
            WarnCannotSave($"the settings would take {bytes.Length} bytes, more than 1 MiB");
            return;
        }

        string temp = FilePath + "." + Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal) + ".tmp";
        try
        {
            WriteWhole(bytes, temp);
            Writes++;
            _dirty = false;
            if (!held.Held && !_lockWarned)
            {
                // Not fatal: the merge still keeps another game's keys unless both write in the same instant.
                // (A folder that cannot be written at all is the save warning's business, not this one's.)
                _lockWarned = true;
                _log.Warning("Settings were written without their lock: " + IO.Printable.Escape(lockProblem));
            }

            Replace(_values, merged);
            Replace(_base, merged);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            WarnCannotSave(ex.Message);
        }
    }

    // The file as it is now, or null when it cannot be read (damaged, not a regular file): then nothing
    // is taken from it. A missing file is an empty one, so another game's reset stays a reset.
    private Dictionary<string, int>? ReadForMerge()
    {
        var disk = new Dictionary<string, int>();
        try
        {
            byte[] bytes = RegularFile.ReadCapped(FilePath!, StoreFileFormat.MaxFileBytes);
            return StoreFileFormat.TryParse(bytes, disk, out _) ? disk : null;
        }
        catch (FileNotFoundException)
        {
            return disk;
        }
        catch (DirectoryNotFoundException)
        {
            return disk;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private Dictionary<string, int> Merge(Dictionary<string, int>? disk)
    {
        if (disk == null)
        {
            return new Dictionary<string, int>(_values);
        }

        var merged = new Dictionary<string, int>();
        var keys = new HashSet<string>(_values.Keys);
        keys.UnionWith(_base.Keys);
        keys.UnionWith(disk.Keys);
        foreach (string key in keys)
        {
            int? ours = _values.TryGetValue(key, out int o) ? o : null;
            int? before = _base.TryGetValue(key, out int b) ? b : null;
            int? theirs = disk.TryGetValue(key, out int t) ? t : null;
            int? value = ours == before ? theirs : ours;
            if (ours != before && theirs != before && ours is int x && theirs is int y && _keepLarger.Contains(key))
            {
                value = Math.Max(x, y);
            }

            if (value is int v)
            {
                merged[key] = v;
            }
        }

        return merged;
    }

    private static void Replace(Dictionary<string, int> target, Dictionary<string, int> source)
    {
        target.Clear();
        foreach (var (key, value) in source)
        {
            target[key] = value;
        }
    }

    private void WriteWhole(byte[] bytes, string temp)
    {
        string path = FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);

        // CreateNew fails on anything already at the name, a link included, instead of writing through it.
        using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            // The wrapper is a test seam; it is not disposed so the file stays open for the sync below.
            var stream = _hooks.WrapWrite(file);
            stream.Write(bytes);
            stream.Flush();

            // The bytes must be on disk before the rename makes them the file, or a power cut could
            // leave a renamed but empty file.
            file.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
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
        RemoveLeftoverTemps(path);

        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                SetAside(path, "cannot be read: it is a folder");
                return;
            }

            bytes = RegularFile.ReadCapped(path, StoreFileFormat.MaxFileBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(path, "cannot be read: " + ex.Message);
            return;
        }

        if (!StoreFileFormat.TryParse(bytes, _values, out string problem))
        {
            SetAside(path, problem);
            return;
        }

        Replace(_base, _values);
    }

    // Another game on the same folder may be writing its temp file right now; only old ones are leftovers.
    private void RemoveLeftoverTemps(string path)
    {
        TryDelete(LegacyTempPath);
        try
        {
            string folder = Path.GetDirectoryName(path)!;
            DateTime cutoff = _hooks.UtcNow() - TimeSpan.FromMinutes(1);
            foreach (string temp in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*.tmp"))
            {
                if (File.GetLastWriteTimeUtc(temp) < cutoff)
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless: they are never read.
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

    public TimeSpan LockWait { get; init; } = StoreLock.DefaultWait;
}

/*
 * Checks a store of named integers kept in one JSON file: it is read on opening, changed in memory
 * and written only by a flush. Most tests put bytes on disk, open the store, change and flush it,
 * then open the path again to see what survived. A file that cannot be accepted must give an empty
 * store, one warning and a copy under a dated name. Hooks replace the clock and wrap the write
 * stream, which lets a test fix the names or break a write at a chosen byte. The helper streams at
 * the end play the crash and the full disk.
 */
using System.Text;
using Trickle.Engine.Logging;
using Trickle.Engine.Storage;

namespace Trickle.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Gives set-aside files the stamp 20250304-050607 and is the clock for the age of temp files.
    /// </summary>
    private static readonly DateTime FixedTime = new(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _lines = new();
    private readonly Log _log;

    public KeyValueStoreTests() => _log = new Log(_lines);

    public void Dispose() => _folder.Dispose();

    private string SettingsPath => _folder.File("settings.json");

    /// <summary>
    /// Filters the log anew at each use. Tests that expect complete silence look at the unfiltered
    /// lines instead.
    /// </summary>
    private IEnumerable<string> Warnings => _lines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    [Fact]
    public void MissingFileGivesDefaultsAndCreatesTheFolder()
    {
        string path = Path.Combine(_folder.Path, "not", "yet", "settings.json");

        // A missing file is the normal first start, not damage, so nothing is logged; both missing
        // folder levels are created at once.
        var store = KeyValueStore.Open(path, _log);

        Assert.Equal(7, store.GetInt("Level", 7));
        Assert.False(store.HasKey("Level"));
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void NothingIsWrittenUntilFlush()
    {
        var store = KeyValueStore.Open(SettingsPath, _log);
        store.SetInt("Level", 3);

        Assert.False(File.Exists(SettingsPath));
        store.Flush();
        Assert.True(File.Exists(SettingsPath));
    }

    [Fact]
    public void FlushThenReopenGivesTheSameValues()
    {
        var store = KeyValueStore.Open(SettingsPath, _log);
        store.SetInt("Level", 3);
        store.SetInt("Haptic", 1);
        // The ends of the 32-bit range, a key that needs JSON escaping and a deleted key are the
        // values most likely to be lost on the way to disk and back.
        store.SetInt("Min", int.MinValue);
        store.SetInt("Max", int.MaxValue);
        store.SetInt("Quote \" and ünïcode", -5);
        store.SetInt("Gone", 9);
        store.DeleteKey("Gone");
        store.Flush();

        var reopened = KeyValueStore.Open(SettingsPath, _log);

        Assert.Equal(store.Snapshot(), reopened.Snapshot());
        Assert.False(reopened.HasKey("Gone"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void DeleteAllIsSavedOnFlush()
    {
        File.WriteAllText(SettingsPath, """{"format": 1, "values": {"Level": 3}}""");
        var store = KeyValueStore.Open(SettingsPath, _log);
        Assert.Equal(3, store.GetInt("Level"));

        store.DeleteAll();
        store.Flush();

        // Opened again from disk, so an emptied memory alone would not pass.
        Assert.Empty(KeyValueStore.Open(SettingsPath, _log).Snapshot());
    }

    /// <summary>
    /// Each row pairs a file's bytes with words the warning must contain. A key or property given
    /// twice is refused, not settled by taking the last one, and 4294967296 is 2 to the power of
    /// 32, too large for an int.
    /// </summary>
    public static TheoryData<byte[], string> DamagedFiles => new()
    {
        { [], "empty" },
        { Encoding.UTF8.GetBytes("""{"format": 1, "values": {"Level": 3"""), "not valid JSON" },
        { Encoding.UTF8.GetBytes("not json"), "not valid JSON" },
        { Encoding.UTF8.GetBytes("""{"format": 1, "values": {}} {}"""), "not valid JSON" },
        { Encoding.UTF8.GetBytes("[1, 2]"), "top level is an array" },
        { Encoding.UTF8.GetBytes("""{"format": 2, "values": {}}"""), "format: 2 is not a known format" },
        { Encoding.UTF8.GetBytes("""{"format": "1", "values": {}}"""), "format: \"1\" is not a format number" },
        { Encoding.UTF8.GetBytes("""{"values": {"Level": 3}}"""), "format: missing" },
        { Encoding.UTF8.GetBytes("""{"format": 1}"""), "values: missing" },
        { Encoding.UTF8.GetBytes("""{"format": 1, "values": [3]}"""), "values: is an array" },
        { Encoding.UTF8.GetBytes("""{"format": 1, "values": {"Level": 3.5}}"""), "values.Level: 3.5 is not a 32-bit integer" },
        { Encoding.UTF8.GetBytes("""{"format": 1, "values": {"Level": "3"}}"""), "values.Level: \"3\" is not a 32-bit integer" },
        { Encoding.UTF8.GetBytes("""{"format": 1, "values": {"Level": 4294967296}}"""), "values.Level: 4294967296 is not" },
        { Encoding.UTF8.GetBytes("""{"format": 1, "values": {"Level": null}}"""), "values.Level: null is not" },
        { Encoding.UTF8.GetBytes("""{"format": 1, "values": {"Level": 1, "Level": 2}}"""), "values.Level: the key appears twice" },
        { Encoding.UTF8.GetBytes("""{"format": 1, "format": 1, "values": {}}"""), "\"format\" appears twice" },
        { Encoding.UTF8.GetBytes("""{"format": 1, "values": {"Level": 1}, "values": {"Sound": 0}}"""), "\"values\" appears twice" },
        { Encoding.UTF8.GetBytes("""{"format": 1, "values": {}, "extra": 0}"""), "unexpected property \"extra\"" },
        { [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'], "not valid" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileGivesDefaultsAWarningAndIsKeptAside(byte[] content, string problem)
    {
        File.WriteAllBytes(SettingsPath, content);

        var store = KeyValueStore.Open(SettingsPath, _log, new StoreFileHooks { UtcNow = () => FixedTime });

        // One bad value discards the whole file: nothing is taken from the parts that could be
        // read.
        Assert.Empty(store.Snapshot());
        string warning = Assert.Single(Warnings);
        Assert.Contains(SettingsPath, warning);
        Assert.Contains(problem, warning);
        string aside = SettingsPath + ".corrupt-20250304-050607";
        Assert.Contains(aside, warning);
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The damaged file is moved, not copied, which leaves its name free for the next flush.
        Assert.False(File.Exists(SettingsPath));
    }

    /// <summary>
    /// Far longer than the warning may be, so quoting it in full would break the length limit.
    /// </summary>
    private static readonly string Long = new('x', 100_000);

    /// <summary>
    /// Each row puts control characters or a very long text where the warning quotes the file. The
    /// expected words show control characters written out, such as \x0A for a newline, and only the
    /// beginning of long texts.
    /// </summary>
    public static TheoryData<string, string> DamagedFilesThatQuoteMuch => new()
    {
        { """{"format": 1, "values": {"\u001b[2J\u0007": "x"}}""", "values.\\x1B[2J\\x07: \"x\" is not a 32-bit integer" },
        { """{"format": 1, "values": {"\u001b]0;pwned\u0007": 1, "\u001b]0;pwned\u0007": 2}}""", "values.\\x1B]0;pwned\\x07: the key appears twice" },
        { """{"format": 1, "\n[error] forged": 1, "values": {}}""", "unexpected property \"\\x0A[error] forged\"" },
        { "{\"format\": 1, \"values\": {\"Level\": t" + Long + "}}", "not valid JSON: 'txxxx" },
        { "{\"format\": 1, \"" + Long + "\": 1}", "unexpected property \"xxxxx" },
        { "{\"format\": 1, \"values\": {\"" + Long + "\": true}}", "values.xxxxx" },
        { "{\"format\": 1, \"values\": {\"Level\": \"" + Long + "\"}}", "values.Level: \"xxxxx" },
        { "{\"format\": [" + string.Join(",", Enumerable.Repeat("1", 50_000)) + "], \"values\": {}}", "format: [1,1,1" },
    };

    [Theory]
    [MemberData(nameof(DamagedFilesThatQuoteMuch))]
    public void ADamagedFileIsWarnedOfInOneShortPrintableLine(string content, string problem)
    {
        File.WriteAllText(SettingsPath, content);

        var store = KeyValueStore.Open(SettingsPath, _log, new StoreFileHooks { UtcNow = () => FixedTime });

        Assert.Empty(store.Snapshot());
        string warning = Assert.Single(Warnings);
        Assert.Contains(problem, warning);
        // Escaping changes nothing, so the warning was already printable and stays on one line.
        Assert.Equal(Trickle.Engine.IO.Printable.Escape(warning), warning);
        // The path can appear twice, once plain and once in the set-aside name; everything else
        // must fit in 500 characters.
        Assert.InRange(warning.Length, 1, (2 * SettingsPath.Length) + 500);
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".corrupt-20250304-050607"));
    }

    [Fact]
    public void FileOverOneMebibyteIsKeptAsideUnread()
    {
        // One byte over the limit, 1,048,577 in all. The warning must speak of the size, not of
        // invalid JSON.
        byte[] content = new byte[(1024 * 1024) + 1];
        Array.Fill(content, (byte)' ');
        File.WriteAllBytes(SettingsPath, content);

        var store = KeyValueStore.Open(SettingsPath, _log, new StoreFileHooks { UtcNow = () => FixedTime });

        Assert.Empty(store.Snapshot());
        Assert.Contains("larger than 1 MiB", Assert.Single(Warnings));
        Assert.Equal(content, File.ReadAllBytes(SettingsPath + ".corrupt-20250304-050607"));
    }

    [Fact]
    public void UnreadableFileIsKeptAsideAndANewOneCanBeSaved()
    {
        // A folder where the file should be cannot be opened as a file, even by root.
        Directory.CreateDirectory(SettingsPath);
        File.WriteAllText(Path.Combine(SettingsPath, "inside.txt"), "kept");

        var store = KeyValueStore.Open(SettingsPath, _log, new StoreFileHooks { UtcNow = () => FixedTime });
        store.SetInt("Level", 2);
        store.Flush();

        Assert.Contains("cannot be read", Assert.Single(Warnings));
        // The folder moves aside with its contents, and the flush could then create a real file at
        // the path.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(SettingsPath + ".corrupt-20250304-050607", "inside.txt")));
        Assert.Equal(2, KeyValueStore.Open(SettingsPath, _log).GetInt("Level"));
    }

    [Fact]
    public void SecondDamagedFileInTheSameSecondGetsItsOwnAsideName()
    {
        var hooks = new StoreFileHooks { UtcNow = () => FixedTime };
        File.WriteAllText(SettingsPath, "first");
        KeyValueStore.Open(SettingsPath, _log, hooks);
        File.WriteAllText(SettingsPath, "second");
        KeyValueStore.Open(SettingsPath, _log, hooks);

        Assert.Equal("first", File.ReadAllText(SettingsPath + ".corrupt-20250304-050607"));
        // The first copy is not overwritten: the second gets "-2" added to the same stamp.
        Assert.Equal("second", File.ReadAllText(SettingsPath + ".corrupt-20250304-050607-2"));
    }

    [Fact]
    public void LeftoverTempFileIsIgnoredAndRemoved()
    {
        File.WriteAllText(SettingsPath, """{"format": 1, "values": {"Level": 3}}""");
        // This plain temp name is removed even when just written, while the names with a random
        // part in a later test are kept until they are a minute old.
        File.WriteAllText(SettingsPath + ".tmp", """{"format": 1, "values": {"Level": 9}}""");

        var store = KeyValueStore.Open(SettingsPath, _log);

        Assert.Equal(3, store.GetInt("Level"));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void CrashAtAnyPointOfAFlushLeavesTheOldOrTheNewValues()
    {
        var oldValues = new Dictionary<string, int> { ["Level"] = 3, ["Haptic"] = 1, ["Coins"] = 120 };
        var newValues = new Dictionary<string, int> { ["Level"] = 4, ["Coins"] = 95, ["Stars"] = 7 };
        int length = StoreFileFormat.Serialize(newValues).Length;

        // Cut points 0..length-1 stop mid-write; length stops after the last byte, before the sync and rename.
        for (int cut = 0; cut <= length; cut++)
        {
            WriteStore(oldValues);
            // The lambda captures the loop variable itself, which works because the store is
            // flushed within the same round.
            var store = KeyValueStore.Open(SettingsPath, _log, new StoreFileHooks { WrapWrite = s => new CrashingStream(s, cut) });
            SetValues(store, newValues);

            // The simulated crash passes through the flush, whereas an IOException is turned into
            // a warning, as the full-disk test shows.
            Assert.Throws<SimulatedCrash>(store.Flush);

            // A temp file of another running game may be fresh; one a minute old is a crash's leftover.
            foreach (string temp in TempFiles())
            {
                File.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddMinutes(-2));
            }

            // Opened without a clock hook, so the age of the temp file is measured by real time;
            // that is why it was set back two minutes above.
            var afterCrash = KeyValueStore.Open(SettingsPath, _log);
            Assert.Equal(oldValues, afterCrash.Snapshot());
            Assert.Empty(TempFiles());
        }

        // With a budget that never runs out the same wrapper lets the flush finish, which shows
        // that the failures above came from the cut and not from the wrapping.
        var whole = KeyValueStore.Open(SettingsPath, _log, new StoreFileHooks { WrapWrite = s => new CrashingStream(s, int.MaxValue) });
        SetValues(whole, newValues);
        whole.Flush();
        Assert.Equal(newValues, KeyValueStore.Open(SettingsPath, _log).Snapshot());
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void UnwritableFolderWarnsOnceAndKeepsValuesInMemory()
    {
        string path = _folder.Unwritable("settings.json");
        var store = KeyValueStore.Open(path, _log);

        for (int i = 0; i < 3; i++)
        {
            store.SetInt("Level", i + 1);
            store.Flush();
        }

        // Three failed flushes give one line, so a game that saves often does not fill its log.
        string warning = Assert.Single(_lines.Lines).Message;
        Assert.StartsWith("Progress cannot be saved: ", warning);
        Assert.Equal(3, store.GetInt("Level"));
    }

    [Fact]
    public void FullDiskWarnsOnceAndLeavesTheOldFileWhole()
    {
        WriteStore(new Dictionary<string, int> { ["Level"] = 3 });
        byte[] before = File.ReadAllBytes(SettingsPath);
        var store = KeyValueStore.Open(SettingsPath, _log, new StoreFileHooks { WrapWrite = s => new FullDiskStream(s) });

        // New values each time, because a flush with nothing changed would not try to write at
        // all.
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("Level", 10 + i);
            store.Flush();
        }

        Assert.Equal("Progress cannot be saved: No space left on device", Assert.Single(_lines.Lines).Message);
        Assert.Equal(12, store.GetInt("Level"));
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        // The half-written temp file is removed after each failure, and the real file is never
        // opened for writing.
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void ValuesTooLargeToReadBackAreNotWritten()
    {
        WriteStore(new Dictionary<string, int> { ["Level"] = 3 });
        var store = KeyValueStore.Open(SettingsPath, _log);
        string padding = new('k', 100);
        // The keys alone come to more than 12,000 x 101 = 1,212,000 bytes, over the 1,048,576 that
        // a reader accepts. Writing them would replace a good file with one the next start has to
        // set aside.
        for (int i = 0; i < 12_000; i++)
        {
            store.SetInt(padding + i, i);
        }

        store.Flush();

        Assert.StartsWith("Progress cannot be saved: ", Assert.Single(Warnings));
        Assert.Equal(3, KeyValueStore.Open(SettingsPath, _log).GetInt("Level"));
    }

    // Each change is made on a store opened on {"Level": 3, "Sound": 1}, flushed, and the file read back.
    [Theory]
    [InlineData("set a new key to 0", """{"Level":3,"Sound":1,"Tutorial":0}""")]
    [InlineData("set a new key to -1", """{"Level":3,"Sound":1,"Tutorial":-1}""")]
    [InlineData("delete a key", """{"Level":3}""")]
    [InlineData("set a key, then delete all", "{}")]
    [InlineData("delete all", "{}")]
    public void EveryChangeReachesTheFileOnTheNextFlush(string change, string expected)
    {
        WriteStore(new Dictionary<string, int> { ["Level"] = 3, ["Sound"] = 1 });
        var store = KeyValueStore.Open(SettingsPath, _log);
        switch (change)
        {
            case "set a new key to 0":
                // Setting an absent key to 0 or -1 is a change; comparing with either number as a
                // sign for "absent" would miss it.
                store.SetInt("Tutorial", 0);
                break;
            case "set a new key to -1":
                store.SetInt("Tutorial", -1);
                break;
            case "delete a key":
                store.DeleteKey("Sound");
                break;
            case "set a key, then delete all":
                store.SetInt("Level", 4);
                store.DeleteAll();
                break;
            case "delete all":
                store.DeleteAll();
                break;
        }

        store.Flush();

        // One write for the whole flush, also when two changes came before it.
        Assert.Equal(1, store.Writes);
        var onDisk = KeyValueStore.Open(SettingsPath, _log).Snapshot();
        Assert.Equal(System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(expected), onDisk);
        Assert.Empty(Warnings);
    }

    // Each row leaves the store holding what the file holds: a flush then has nothing to write.
    [Theory]
    [InlineData("nothing")]
    [InlineData("set a key to the value it has")]
    [InlineData("delete a key that is not there")]
    [InlineData("flush once before")]
    public void AFlushWithNothingChangedSinceTheLastWriteDoesNotWrite(string change)
    {
        WriteStore(new Dictionary<string, int> { ["Level"] = 3 });
        byte[] before = File.ReadAllBytes(SettingsPath);
        var store = KeyValueStore.Open(SettingsPath, _log);
        int expectedWrites = 0;
        switch (change)
        {
            case "set a key to the value it has":
                store.SetInt("Level", 3);
                break;
            case "delete a key that is not there":
                store.DeleteKey("Sound");
                break;
            case "flush once before":
                store.SetInt("Level", 5);
                store.Flush();
                // Read again after the first flush, so that the comparison below is about the
                // second one only.
                before = File.ReadAllBytes(SettingsPath);
                expectedWrites = 1;
                break;
        }

        store.Flush();

        // The count is needed beside the bytes: rewriting the same values would leave an equal
        // file.
        Assert.Equal(expectedWrites, store.Writes);
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
    }

    [Fact]
    public void DeleteAllOfAnEmptyStoreWritesNothing()
    {
        var store = KeyValueStore.Open(SettingsPath, _log);

        store.DeleteAll();
        store.Flush();

        // Clearing what is already empty is no change, so not even an empty file appears.
        Assert.Equal(0, store.Writes);
        Assert.False(File.Exists(SettingsPath));
    }

    /// <summary>
    /// A null level means the bytes must be refused. The last row is valid JSON followed by as many
    /// bytes as the limit allows, so the whole is over it.
    /// </summary>
    public static TheoryData<byte[], int?> SettingsBytes => new()
    {
        { Encoding.UTF8.GetBytes("""{"format": 1, "values": {"Level": 4}}"""), 4 },
        { [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{"format": 1, "values": {"Level": 4}}""")], 4 },
        { Encoding.UTF8.GetBytes("""{"format": 1, "values": {"Level": "4"}}"""), null },
        { [.. Encoding.UTF8.GetBytes("""{"format": 1, "values": {"Level": 4}}"""), .. new byte[StoreFileFormat.MaxFileBytes]], null },
    };

    // A byte-order mark is what an editor may add to a file a player opened; it is not damage.
    [Theory]
    [MemberData(nameof(SettingsBytes))]
    public void OpenAndReadValuesTakeTheSameBytes(byte[] bytes, int? level)
    {
        // The same bytes go in directly and through a file; both ways must accept or refuse them
        // alike, and a refusal must come with a problem text and one set-aside file.
        IReadOnlyDictionary<string, int>? values = KeyValueStore.ReadValues(bytes, out string problem);
        File.WriteAllBytes(SettingsPath, bytes);
        var store = KeyValueStore.Open(SettingsPath, _log);

        Assert.Equal(level, values?["Level"]);
        Assert.Equal(level, store.HasKey("Level") ? store.GetInt("Level") : null);
        Assert.Equal(level == null, problem.Length > 0);
        Assert.Equal(level == null ? 1 : 0, Directory.GetFiles(_folder.Path, "settings.json.corrupt-*").Length);
    }

    [Fact]
    public void EqualValuesGiveEqualFilesWhateverOrderTheyWereSetIn()
    {
        // Mixed case and lengths, so the file's order has to come from one fixed sort and not from
        // the order of insertion.
        string[] keys = ["Zeta", "alpha", "Level", "B", "a"];
        var forwards = KeyValueStore.Open(SettingsPath, _log);
        foreach (string key in keys)
        {
            forwards.SetInt(key, key.Length);
        }

        forwards.Flush();
        byte[] first = File.ReadAllBytes(SettingsPath);
        // Without this the second store would load the same values, find nothing changed and write
        // nothing, and the comparison would hold without proving anything.
        File.Delete(SettingsPath);

        var backwards = KeyValueStore.Open(SettingsPath, _log);
        foreach (string key in keys.Reverse())
        {
            backwards.SetInt(key, key.Length);
        }

        backwards.Flush();

        Assert.Equal(first, File.ReadAllBytes(SettingsPath));
    }

    // Another game on the same folder may be between its temp write and its rename: only old temps go.
    [Theory]
    [InlineData(0, true)]
    [InlineData(-30, true)]
    [InlineData(-2 * 60, false)]
    public void OnlyATempFileOlderThanAMinuteIsRemovedOnOpen(int ageSeconds, bool kept)
    {
        WriteStore(new Dictionary<string, int> { ["Level"] = 3 });
        string temp = SettingsPath + ".abcdefghijk.tmp";
        File.WriteAllText(temp, """{"format": 1, "values": {"Level": 9}}""");
        // The age is relative to the hooked clock below: 0 and 30 seconds are kept, 120 seconds is
        // removed.
        File.SetLastWriteTimeUtc(temp, FixedTime.AddSeconds(ageSeconds));

        var store = KeyValueStore.Open(SettingsPath, _log, new StoreFileHooks { UtcNow = () => FixedTime });

        Assert.Equal(kept, File.Exists(temp));
        Assert.Equal(3, store.GetInt("Level"));
    }

    /// <summary>
    /// Matches the plain temp name as well as names with a random part before ".tmp".
    /// </summary>
    private string[] TempFiles() => Directory.GetFiles(_folder.Path, "settings.json*.tmp");

    /// <summary>
    /// Writes past the store, so the store opened next starts with no writes counted and no temp
    /// file beside it.
    /// </summary>
    private void WriteStore(Dictionary<string, int> values) => File.WriteAllBytes(SettingsPath, StoreFileFormat.Serialize(values));

    private static void SetValues(KeyValueStore store, Dictionary<string, int> values)
    {
        // Keys missing from the new values must go too: "Haptic" is in the old set but not in the
        // new one.
        store.DeleteAll();
        foreach (var (key, value) in values)
        {
            store.SetInt(key, value);
        }
    }

    /// <summary>
    /// Not an IOException, so the store does not take it for an ordinary failure to save.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    /// <summary>Passes the first <c>budget</c> bytes to the file, then dies the way a killed process would.</summary>
    private sealed class CrashingStream(Stream inner, int budget) : WriteOnlyStream(inner)
    {
        private int _left = budget;

        /// <summary>
        /// With a budget of 10 and a buffer of 60, 10 bytes reach the file and the write throws.
        /// The inner flush puts them there at once, as a killed process would leave them. A buffer
        /// that just uses up the budget passes, and the crash then comes in Flush.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int take = Math.Min(_left, buffer.Length);
            Inner.Write(buffer[..take]);
            Inner.Flush();
            _left -= take;
            if (take < buffer.Length)
            {
                throw new SimulatedCrash();
            }
        }

        public override void Flush()
        {
            // Covers the cut after the last byte: everything is written, but the flush that
            // follows does not complete.
            if (_left == 0)
            {
                throw new SimulatedCrash();
            }

            Inner.Flush();
        }
    }

    private sealed class FullDiskStream(Stream inner) : WriteOnlyStream(inner)
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Lets up to 4 bytes through first, so a partial file exists when the error comes and
            // has to be cleaned up.
            Inner.Write(buffer[..Math.Min(4, buffer.Length)]);
            throw new IOException("No space left on device");
        }

        public override void Flush() => Inner.Flush();
    }

    /// <summary>
    /// Leaves a derived stream only the span write and Flush to define. Length, position and
    /// seeking throw, so a store that relied on them while saving would fail these tests.
    /// </summary>
    private abstract class WriteOnlyStream(Stream inner) : Stream
    {
        protected Stream Inner { get; } = inner;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// Leads both kinds of write to the span overload, which a derived class must override: the
        /// base version of that overload calls this method, and the two would call each other
        /// without end.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

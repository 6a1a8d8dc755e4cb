/*
 * Checks how KeyValueStore merges its changes with a settings file that another store has changed,
 * how it treats links and special files at its paths, and when batches write. Most merge tests
 * follow one path: Seed writes a starting file, two stores open it, one flushes, then the other
 * flushes and has to reconcile. The outcome depends on three values per key: the one last read or
 * written by the store, its current one and the one on disk. Stores from OpenGame log to the
 * shared sink, while Seed and OnDisk use separate logs, so assertions on the sink see only the
 * stores under test.
 */
using System.Diagnostics;
using Trickle.Engine.Logging;
using Trickle.Engine.Storage;

namespace Trickle.Engine.Tests.Storage;

/// <summary>Two games on one data folder, planted links and special files, and batched writes.</summary>
public sealed class StoreSharingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so folder and log lines are
    /// not carried over between cases.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _lines = new();
    private readonly Log _log;

    public StoreSharingTests() => _log = new Log(_lines);

    public void Dispose() => _folder.Dispose();

    private string SettingsPath => _folder.File("settings.json");

    private KeyValueStore OpenGame()
    {
        var store = KeyValueStore.Open(SettingsPath, _log);
        // Registered straight after opening, before a test changes anything, so the rule is in
        // force at the first flush.
        store.KeepLargerOnConflict("Level", "LevelShow");
        return store;
    }

    /// <summary>
    /// Opens a new store each time, so the result comes from the file and not from the memory of a
    /// store under test.
    /// </summary>
    private Dictionary<string, int> OnDisk() => new(KeyValueStore.Open(SettingsPath, new Log()).Snapshot());

    [Fact]
    public void AStaleGameDoesNotWriteItsOldLevelOverAnotherGamesWin()
    {
        Seed(("Level", 2), ("LevelShow", 2), ("Sound", 1));
        KeyValueStore a = OpenGame();
        KeyValueStore b = OpenGame();

        b.SetInt("Level", 3);
        b.SetInt("LevelShow", 3);
        b.Flush();
        // A still holds Level 2 but never set it, so its flush must save only Sound and take Level
        // 3 from the file.
        a.SetInt("Sound", 0);
        a.Flush();

        Assert.Equal(new Dictionary<string, int> { ["Level"] = 3, ["LevelShow"] = 3, ["Sound"] = 0 }, OnDisk());
        Assert.Equal(3, a.GetInt("Level"));
    }

    [Fact]
    public void AResetByAnotherGameStaysAReset()
    {
        Seed(("Level", 7), ("LevelShow", 9), ("Haptic", 1));
        KeyValueStore a = OpenGame();

        // Another run of the game removes the progress (--reset-progress).
        KeyValueStore reset = OpenGame();
        reset.DeleteAll();
        reset.Flush();

        // A still remembers Level 7 and LevelShow 9. Keeping the larger value must not bring them
        // back, since A did not change them after opening.
        a.SetInt("Haptic", 0);
        a.Flush();

        Assert.Equal(new Dictionary<string, int> { ["Haptic"] = 0 }, OnDisk());
    }

    [Theory]
    [InlineData(4, 6, 6)]
    [InlineData(6, 4, 6)]
    public void WhenBothGamesRaisedTheLevelTheHigherStays(int ours, int theirs, int expected)
    {
        // Level 3 is the common starting point. With 4 and 6 both games moved away from it, so A's
        // later flush finds 6 on disk and keeps it; with 6 and 4 A's own 6 wins.
        Seed(("Level", 3), ("Theme", 0));
        KeyValueStore a = OpenGame();
        KeyValueStore b = OpenGame();

        b.SetInt("Level", theirs);
        b.SetInt("Theme", 2);
        b.Flush();
        a.SetInt("Level", ours);
        a.SetInt("Theme", 1);
        a.Flush();

        // A plain option follows the last game that changed it; progress keeps the furthest.
        Assert.Equal(new Dictionary<string, int> { ["Level"] = expected, ["Theme"] = 1 }, OnDisk());
    }

    // Only a change made by both games is a conflict; one game's own change, down as well as up, stays.
    [Theory]
    [InlineData(true, 5, 2, 2)]
    [InlineData(false, 5, 2, 2)]
    [InlineData(true, 5, 8, 8)]
    [InlineData(false, 5, 8, 8)]
    public void WhenOnlyOneGameChangedTheLevelItsValueStays(bool oursChanged, int seeded, int changed, int expected)
    {
        // With (true, 5, 2, 2) A lowers Level to 2 and finds the untouched 5 on disk, so 2 is
        // written. With (false, 5, 2, 2) B has already written 2 and A's unchanged 5 must not win
        // for being larger.
        Seed(("Level", seeded), ("Theme", 0));
        KeyValueStore a = OpenGame();
        KeyValueStore b = OpenGame();

        (oursChanged ? b : a).SetInt("Theme", 1);
        (oursChanged ? a : b).SetInt("Level", changed);
        // B goes first, so the merge under test happens in A's flush, whichever game changed the
        // level.
        b.Flush();
        a.Flush();

        Assert.Equal(new Dictionary<string, int> { ["Level"] = expected, ["Theme"] = 1 }, OnDisk());
        Assert.Equal(expected, a.GetInt("Level"));
    }

    [Fact]
    public void AGameThatHasFlushedDoesNotUndoAnotherGamesLaterChange()
    {
        Seed(("Sound", 1));
        KeyValueStore a = OpenGame();
        a.SetInt("Sound", 0);
        a.Flush();

        // B reads the file A wrote and switches the sound on again; A then saves something else.
        KeyValueStore b = OpenGame();
        b.SetInt("Sound", 1);
        b.Flush();
        // A's earlier change to Sound was settled by its first flush. If it still counted as
        // pending, this flush would write 0 over B's 1.
        a.SetInt("Haptic", 1);
        a.Flush();

        Assert.Equal(new Dictionary<string, int> { ["Sound"] = 1, ["Haptic"] = 1 }, OnDisk());
        Assert.Equal(1, a.GetInt("Sound"));
    }

    [Fact]
    public void AfterAFlushTheStoreHoldsWhatTheFileHoldsWithoutKeysAnotherGameRemoved()
    {
        Seed(("Level", 7), ("Sound", 1));
        KeyValueStore a = OpenGame();
        KeyValueStore b = OpenGame();
        b.DeleteKey("Level");
        b.Flush();

        a.SetInt("Haptic", 0);
        a.Flush();

        Assert.False(a.HasKey("Level"));
        // The flush also updates memory: A drops Level and ends with Sound 1 and Haptic 0, just as
        // the file does.
        Assert.Equal(OnDisk(), a.Snapshot());
    }

    // A player who deletes the settings file resets the game: a running game keeps only what it changed since.
    [Fact]
    public void ASettingsFileRemovedWhileAGameRunsIsTakenAsEmpty()
    {
        Seed(("Level", 7), ("Sound", 1));
        KeyValueStore a = OpenGame();
        File.Delete(SettingsPath);

        // Only Sound was set after the deletion, so Level 7 must not return from memory, and the
        // missing file must not be logged as a problem.
        a.SetInt("Sound", 0);
        a.Flush();

        Assert.Equal(new Dictionary<string, int> { ["Sound"] = 0 }, OnDisk());
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void ABatchInWhichNoFlushWasAskedForWritesNothing()
    {
        KeyValueStore store = OpenGame();
        using (store.BeginBatch())
        {
            store.SetInt("Level", 2);
            store.Flush();
        }

        Assert.Equal(1, store.Writes);
        using (store.BeginBatch())
        {
            // The change stays in memory: leaving the batch without a Flush call adds no write,
            // and the file keeps Level 2.
            store.SetInt("Level", 3);
        }

        Assert.Equal(1, store.Writes);
        Assert.Equal(2, OnDisk()["Level"]);
    }

    [Fact]
    public void ALinkPlantedAtTheOldTempNameIsNotWrittenThrough()
    {
        string victim = _folder.File("victim.txt");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(SettingsPath + ".tmp", victim);
        File.WriteAllText(_folder.File("later.txt"), "precious too");

        // Opening has to remove the link at the old name without touching its target; otherwise
        // creating the second link at that same path would throw.
        KeyValueStore store = OpenGame();

        // A link planted after the store opened, at the name older versions wrote to.
        File.CreateSymbolicLink(SettingsPath + ".tmp", _folder.File("later.txt"));
        store.SetInt("Level", 4);
        store.Flush();

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal("precious too", File.ReadAllText(_folder.File("later.txt")));
        Assert.Equal(4, OnDisk()["Level"]);
    }

    [Fact]
    public void EachFlushWritesANewUnpredictableTempFile()
    {
        var names = new List<string>();
        var store = KeyValueStore.Open(SettingsPath, _log, new StoreFileHooks
        {
            WrapWrite = s =>
            {
                // The hook sees the stream of each write. The cast gives access to its path, and
                // returning the stream unchanged leaves the write as it is.
                names.Add(((FileStream)s).Name);
                return s;
            },
        });

        for (int i = 1; i <= 3; i++)
        {
            store.SetInt("Level", i);
            store.Flush();
        }

        Assert.Equal(3, names.Distinct().Count());
        Assert.All(names, n => Assert.Matches(@"settings\.json\.[a-z0-9]{11}\.tmp$", n));
        // No temporary file may remain in the folder once the flushes are done.
        Assert.DoesNotContain(Directory.GetFiles(_folder.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void ASettingsFileThatIsALinkIsNotReadAndTheLinkIsReplacedNotFollowed()
    {
        string target = _folder.File("elsewhere.json");
        File.WriteAllText(target, """{"format": 1, "values": {"Level": 9}}""");
        File.CreateSymbolicLink(SettingsPath, target);

        KeyValueStore store = OpenGame();
        Assert.False(store.HasKey("Level"));
        store.SetInt("Level", 2);
        store.Flush();

        Assert.Contains(_lines.Messages, m => m.Contains("symbolic link", StringComparison.Ordinal));
        Assert.Equal("""{"format": 1, "values": {"Level": 9}}""", File.ReadAllText(target));
        // LinkTarget is null for anything but a link, so the flush put a real file at the path
        // instead of writing through to the target.
        Assert.Null(new FileInfo(SettingsPath).LinkTarget);
        Assert.Equal(2, OnDisk()["Level"]);
    }

    [Fact]
    public async Task AFifoAsTheSettingsFileDoesNotHang()
    {
        // Needs the mkfifo command, so a Unix-like system; a non-zero exit code stops the test
        // before it could pass without a FIFO.
        Assert.Equal(0, Process.Start("mkfifo", [SettingsPath]).WaitForExitAndCode());

        // Times out (a TimeoutException) when opening blocks on the FIFO.
        KeyValueStore store = await Task.Run(OpenGame).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(store.Snapshot());
        Assert.Contains(_lines.Messages, m => m.Contains("not a regular file", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ADeviceLinkedAsTheSettingsFileIsNotReadWithoutEnd()
    {
        File.CreateSymbolicLink(SettingsPath, "/dev/zero");

        // Opening runs on another thread so that an endless read ends in a timeout here instead of
        // hanging the test run.
        KeyValueStore store = await Task.Run(OpenGame).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(store.Snapshot());
    }

    [Fact]
    public void AFileReadCapsTheBytesReadNotTheLengthReported()
    {
        // /dev/zero reports a length of 0 and never ends; a capped read stops after the cap.
        var error = Assert.ThrowsAny<IOException>(() => RegularFile.ReadCapped("/dev/zero", 1024));
        Assert.Contains("not a regular file", error.Message);

        // The device above is refused for its type, so the cap itself is tried on a real file:
        // 2048 bytes fail against a cap of 1024 but pass against 2048, as the cap is inclusive.
        File.WriteAllBytes(SettingsPath, new byte[2048]);
        Assert.Contains("larger than 1024 bytes", Assert.ThrowsAny<IOException>(() => RegularFile.ReadCapped(SettingsPath, 1024)).Message);
        Assert.Equal(1024, RegularFile.ReadCapped(SettingsPath, 2048).Length / 2);
    }

    [Fact]
    public void ChangesInsideABatchAreOneWrite()
    {
        KeyValueStore store = OpenGame();
        store.SetInt("Level", 1);
        store.Flush();
        int before = store.Writes;

        using (store.BeginBatch())
        {
            store.SetInt("Level", 2);
            store.Flush();
            // Batches nest: closing the inner one writes nothing, and the flushes asked for at
            // both levels become one write when the outer one closes.
            using (store.BeginBatch())
            {
                store.SetInt("LevelShow", 2);
                store.Flush();
            }

            Assert.Equal(before, store.Writes);
            Assert.Equal(1, OnDisk()["Level"]);
        }

        Assert.Equal(before + 1, store.Writes);
        Assert.Equal(new Dictionary<string, int> { ["Level"] = 2, ["LevelShow"] = 2 }, OnDisk());

        // With the batches closed, a flush writes at once again.
        store.SetInt("Level", 3);
        store.Flush();
        Assert.Equal(before + 2, store.Writes);
    }

    /// <summary>
    /// Call it before opening the games, so that they all start from the same values on disk.
    /// </summary>
    private void Seed(params (string Key, int Value)[] values)
    {
        var store = KeyValueStore.Open(SettingsPath, new Log());
        foreach (var (key, value) in values)
        {
            store.SetInt(key, value);
        }

        store.Flush();
    }
}

internal static class ProcessExtensions
{
    /// <summary>
    /// Process.Start can return null, hence the nullable parameter and the assertion. ExitCode can
    /// only be read after the process has ended, so the wait comes first; it has no time limit.
    /// </summary>
    public static int WaitForExitAndCode(this Process? process)
    {
        Assert.NotNull(process);
        process.WaitForExit();
        return process.ExitCode;
    }
}

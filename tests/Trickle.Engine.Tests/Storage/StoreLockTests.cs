/*
 * Checks how KeyValueStore guards its settings file with a separate lock file, using real files in
 * a temporary folder. One test runs five stores on five threads against a single path and then
 * compares the file with values it can compute again from game and round. The others put an
 * obstacle at the lock name, either a lock held elsewhere or a symbolic link, and expect the flush
 * to write its data anyway and log a warning. Results are read through a newly opened store, so
 * they show what reached the disk rather than what a store holds in memory.
 */
using Trickle.Engine.Logging;
using Trickle.Engine.Storage;

namespace Trickle.Engine.Tests.Storage;

/// <summary>Several games on one data folder flushing at the same moment.</summary>
public sealed class StoreLockTests : IDisposable
{
    private const int Games = 5;
    private const int Rounds = 20;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string SettingsPath => _folder.File("settings.json");

    [Fact]
    public void FiveGamesWinningDifferentLevelsAtOnceKeepEveryWinAndStar()
    {
        var stores = new KeyValueStore[Games];
        for (int g = 0; g < Games; g++)
        {
            stores[g] = KeyValueStore.Open(SettingsPath, new Log());
            stores[g].KeepLargerOnConflict("Level", "LevelShow");
        }

        // Every game wins its own run of levels, all five flushing in the same instant each round.
        using var together = new Barrier(Games);
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var threads = new Thread[Games];
        for (int g = 0; g < Games; g++)
        {
            // The lambda needs its own copy, because all iterations of a for loop share the one
            // variable g.
            int game = g;
            threads[g] = new Thread(() =>
            {
                try
                {
                    KeyValueStore store = stores[game];
                    for (int round = 1; round <= Rounds; round++)
                    {
                        int level = WonLevel(game, round);
                        together.SignalAndWait();
                        // The star key differs each round, so its rule is registered here, before
                        // the value is set and flushed.
                        store.KeepLargerOnConflict("Stars" + level);
                        using (store.BeginBatch())
                        {
                            store.SetInt("Stars" + level, Stars(game, round));
                            store.SetInt("Level", level + 1);
                            store.SetInt("LevelShow", level + 1);
                            // Inside a batch this only asks for a write; the file is written when
                            // the using block ends.
                            store.Flush();
                        }
                    }
                }
                catch (Exception ex)
                {
                    // An exception escaping a thread would end the test process, so it is
                    // collected for the assertion below. Leaving the barrier keeps the remaining
                    // games from waiting for this one forever.
                    failures.Add(ex);
                    together.RemoveParticipant();
                }
            });
            threads[g].Start();
        }

        foreach (Thread t in threads)
        {
            t.Join();
        }

        Assert.Empty(failures);
        IReadOnlyDictionary<string, int> disk = KeyValueStore.Open(SettingsPath, new Log()).Snapshot();
        var lost = new List<string>();
        for (int g = 0; g < Games; g++)
        {
            for (int round = 1; round <= Rounds; round++)
            {
                string key = "Stars" + WonLevel(g, round);
                // A missing key reads as 0, which Stars never returns, so a lost win cannot pass
                // as a match.
                if (disk.GetValueOrDefault(key) != Stars(g, round))
                {
                    lost.Add(key);
                }
            }
        }

        Assert.Empty(lost);
        Assert.Equal(WonLevel(Games - 1, Rounds) + 1, disk["Level"]);
        Assert.Equal(WonLevel(Games - 1, Rounds) + 1, disk["LevelShow"]);
        // 5 games times 20 rounds give 100 star keys; Level and LevelShow make 102.
        Assert.Equal(Games * Rounds + 2, disk.Count);
    }

    [Fact]
    public void AFlushHoldsTheLockOnlyWhileItWritesAndDoesNotWaitForeverOnAStuckGame()
    {
        var lines = new MemoryLogSink();
        // With no waiting time, a flush that meets a held lock goes on at once, which keeps the
        // test fast.
        KeyValueStore store = KeyValueStore.Open(SettingsPath, new Log(lines), new StoreFileHooks { LockWait = TimeSpan.Zero });
        store.SetInt("Level", 2);
        store.Flush();

        // The game is still open, yet another may take the lock at once.
        using (var other = RegularFile.OpenLockFile(store.LockPath!))
        {
            Assert.True(RegularFile.TryLock(other));
            Assert.Empty(lines.Lines);

            // A game that holds the lock and never lets go: the flush is written anyway, with one warning.
            store.SetInt("Level", 3);
            store.Flush();
            store.SetInt("Level", 4);
            store.Flush();
        }

        // Reading 4 shows that the second flush under the held lock was written too, although only
        // the first one logged.
        Assert.Equal(4, KeyValueStore.Open(SettingsPath, new Log()).GetInt("Level"));
        var warning = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("without their lock", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ALinkPlantedAtTheLockNameIsNotFollowed()
    {
        string victim = _folder.File("victim.txt");
        File.WriteAllText(victim, "precious");
        // The link sits at the lock's own name before the store opens, so locking must refuse it
        // and leave the victim's text alone.
        File.CreateSymbolicLink(SettingsPath + ".lock", victim);
        var lines = new MemoryLogSink();
        KeyValueStore store = KeyValueStore.Open(SettingsPath, new Log(lines));

        store.SetInt("Level", 5);
        store.Flush();

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(5, KeyValueStore.Open(SettingsPath, new Log()).GetInt("Level"));
        Assert.Contains(lines.Messages, m => m.Contains("without their lock", StringComparison.Ordinal) && m.Contains("symbolic link", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives each game its own block of levels: game 0 wins 1 to 20, game 4 wins 81 to 100. No two
    /// games share a star key.
    /// </summary>
    private static int WonLevel(int game, int round) => game * Rounds + round;

    private static int Stars(int game, int round) => 1 + ((game + round) % 3);
}

/*
 * Checks the lines FileLogSink writes to disk and how it behaves when it cannot write. Tests
 * mostly go through Log, which filters by level before the sink stamps and appends a line. A fixed
 * clock passed to the sink makes whole lines comparable.
 */
using Trickle.Engine.Logging;
using Trickle.Engine.Tests.Storage;

namespace Trickle.Engine.Tests.LogFiles;

public sealed class FileLogSinkTests : IDisposable
{
    private static readonly DateTime FixedTime = new(2025, 1, 31, 12, 0, 5, 250, DateTimeKind.Utc);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AppendsStampedLinesVisibleBeforeTheSinkCloses()
    {
        string path = _folder.File("trickle.log");
        File.WriteAllText(path, "earlier run\n");
        using var sink = new FileLogSink(path, () => FixedTime);
        var log = new Log(sink);

        log.Info("Level 01 loaded");
        log.Warning("Progress cannot be saved: disk full");

        Assert.True(sink.IsOpen);
        // Read while the sink is still open, so each line must have reached the file without
        // waiting for Dispose.
        Assert.Equal(
            [
                "earlier run",
                "2025-01-31T12:00:05.250Z [info] Level 01 loaded",
                "2025-01-31T12:00:05.250Z [warn] Progress cannot be saved: disk full",
            ],
            ReadLinesShared(path));
    }

    [Fact]
    public void LinesBelowTheMinimumLevelReachNoSink()
    {
        string path = _folder.File("trickle.log");
        using var sink = new FileLogSink(path, () => FixedTime);
        var log = new Log(sink) { MinimumLevel = LogLevel.Info };

        log.Debug("Fail Checker Working");
        log.Info("Lose");
        // The level is checked at each call, so the same debug line that was dropped above now
        // gets through.
        log.MinimumLevel = LogLevel.Debug;
        log.Debug("Fail Checker Working");

        Assert.Equal(
            ["2025-01-31T12:00:05.250Z [info] Lose", "2025-01-31T12:00:05.250Z [debug] Fail Checker Working"],
            ReadLinesShared(path));
    }

    [Fact]
    public void UnopenableFileGivesAQuietSink()
    {
        // The constructor must not throw here; the failure is kept in OpenError and later writes
        // do nothing.
        using var sink = new FileLogSink(_folder.Unwritable("trickle.log"));

        sink.Write(LogLevel.Error, "goes nowhere");

        Assert.False(sink.IsOpen);
        Assert.NotNull(sink.OpenError);
    }

    [Fact]
    public void WritesAfterDisposeAreDropped()
    {
        string path = _folder.File("trickle.log");
        var sink = new FileLogSink(path, () => FixedTime);
        sink.Write(LogLevel.Info, "kept");
        // Disposed by hand so that a write can follow; it must neither throw nor reopen the file.
        sink.Dispose();

        sink.Write(LogLevel.Info, "dropped");

        Assert.False(sink.IsOpen);
        Assert.Equal(["2025-01-31T12:00:05.250Z [info] kept"], File.ReadAllLines(path));
    }

    private static string[] ReadLinesShared(string path)
    {
        // Sharing must include writing, because the sink may still hold the file open for that.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(file);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}

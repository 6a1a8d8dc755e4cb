/*
 * Checks that Log, with FoldRepeats on, replaces repeats of a line by one count line, and writes
 * every line when it is off.
 */
using Trickle.Engine.Logging;

namespace Trickle.Engine.Tests.LogFiles;

public sealed class LogFoldingTests
{
    [Fact]
    public void ARunOfOneLineIsWrittenOnceWithItsCount()
    {
        var lines = new MemoryLogSink();
        var log = new Log(lines) { FoldRepeats = true };

        for (int i = 0; i < 5; i++)
        {
            log.Info("Fail Checker Working");
        }

        // Ends the run of five, so its count comes out first: one line written plus 4 more.
        log.Warning("Fail Checker Working"); // another level is another line
        log.Info("Lose");
        log.Info("Lose");
        log.Flush();
        // The first flush has already written the pending count, so this one must add nothing.
        log.Flush();

        Assert.Equal(
            [
                (LogLevel.Info, "Fail Checker Working"),
                (LogLevel.Info, "(the line above came 4 more times)"),
                (LogLevel.Warning, "Fail Checker Working"),
                (LogLevel.Info, "Lose"),
                (LogLevel.Info, "(the line above came 1 more time)"),
            ],
            lines.Lines);
    }

    [Fact]
    public void WithoutFoldingEveryLineIsWritten()
    {
        var lines = new MemoryLogSink();
        var log = new Log(lines);

        log.Info("Fail Checker Working");
        log.Info("Fail Checker Working");
        log.Flush();

        Assert.Equal(2, lines.Lines.Count);
    }
}

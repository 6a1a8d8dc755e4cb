/*
 * Both writers take a byte cap: when it is reached, the current file becomes ".1" and writing goes
 * on in a new one. The tests write far more than the cap, then compare sizes and the lines on
 * either side of the move. They also cover a file that is already too large and a path that is a
 * symbolic link.
 */
using Trickle.Engine.Logging;
using Trickle.Engine.Services;
using Trickle.Engine.Tests.Storage;

namespace Trickle.Engine.Tests.LogFiles;

/// <summary>The log and the analytics file stay within their size cap, keeping one older part.</summary>
public sealed class RotationTests : IDisposable
{
    private static readonly DateTime FixedTime = new(2025, 1, 31, 12, 0, 5, 250, DateTimeKind.Utc);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void TheLogMovesToDotOneAtItsCapAndGoesOnInANewFile()
    {
        string path = _folder.File("trickle.log");
        const long cap = 4096;
        using (var sink = new FileLogSink(path, () => FixedTime, cap))
        {
            var log = new Log(sink);
            // Each line takes 42 bytes with its newline, so 97 fit under the cap and 400 lines
            // cause several moves, each replacing the older part.
            for (int i = 0; i < 400; i++)
            {
                log.Info($"line {i:D4}");
            }

            Assert.True(sink.IsOpen);
        }

        string[] current = File.ReadAllLines(path);
        string[] older = File.ReadAllLines(path + ".1");
        Assert.InRange(new FileInfo(path).Length, 1, cap);
        // The older part is nearly full because a move happens only when the next line no longer
        // fits.
        Assert.InRange(new FileInfo(path + ".1").Length, cap - 100, cap);
        Assert.EndsWith("[info] line 0399", current[^1]);

        // No line is split or lost across the move: the older part ends just before the current one starts.
        int firstCurrent = int.Parse(current[0][^4..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.EndsWith($"line {firstCurrent - 1:D4}", older[^1]);
        Assert.False(File.Exists(path + ".2"));
    }

    [Fact]
    public void ALogAlreadyAtItsCapFromAnEarlierRunIsRotatedAtTheFirstLine()
    {
        string path = _folder.File("trickle.log");
        File.WriteAllText(path, new string('x', 5000) + "\n");
        using var sink = new FileLogSink(path, () => FixedTime, 4096);

        // The 5001 bytes already there exceed 4096, so the old content moves away whole before
        // this line is written.
        new Log(sink).Info("fresh");

        Assert.Equal(["2025-01-31T12:00:05.250Z [info] fresh"], File.ReadAllLines(path));
        Assert.Equal(5001, new FileInfo(path + ".1").Length);
    }

    [Fact]
    public void TheLogIsNotWrittenThroughAPlantedLink()
    {
        string victim = _folder.File("victim.txt");
        File.WriteAllText(victim, "precious");
        string path = _folder.File("trickle.log");
        File.CreateSymbolicLink(path, victim);

        using var sink = new FileLogSink(path, () => FixedTime);
        // The sink refused the link when it was built, so this line is dropped and the target
        // keeps its text.
        new Log(sink).Info("must not land in the victim");

        Assert.False(sink.IsOpen);
        Assert.Contains("symbolic link", sink.OpenError);
        Assert.Equal("precious", File.ReadAllText(victim));
    }

    [Fact]
    public void AnalyticsMoveToDotOneAtTheirCap()
    {
        string path = _folder.File("analytics.jsonl");
        const long cap = 2048;
        var analytics = new FileAnalytics(path, new Log(), () => FixedTime, cap);
        analytics.Initialize();

        for (int i = 0; i < 200; i++)
        {
            analytics.Progression(ProgressionStatus.Start, $"{i:D3}");
        }

        // Measured without closing the analytics object, so entries must already be on disk. The
        // numbered levels let the last entry be recognised below.
        Assert.InRange(new FileInfo(path).Length, 1, cap);
        Assert.InRange(new FileInfo(path + ".1").Length, cap - 100, cap);
        Assert.EndsWith("\"level\":\"199\"}", File.ReadAllLines(path)[^1]);
        Assert.False(File.Exists(path + ".2"));
    }
}

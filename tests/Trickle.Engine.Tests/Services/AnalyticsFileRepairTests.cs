/*
 * Checks that an analytics file damaged by a full disk or a crash is repaired so that each later
 * event stands on its own line, and that a file sharing its data with another name is moved aside
 * and not written to. A test puts bytes on disk, opens the analytics over them with a fixed clock
 * and a log kept in memory, and then reads back the file, the set-aside copy and the warnings.
 * Parsing every line as JSON doubles as the check that no fragment is left between events.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Trickle.Engine.Logging;
using Trickle.Engine.Services;
using Trickle.Engine.Tests.Storage;

namespace Trickle.Engine.Tests.Services;

/// <summary>The analytics file after a full disk, a crash, or a hard link planted at its name.</summary>
public sealed class AnalyticsFileRepairTests : IDisposable
{
    /// <summary>
    /// Gives the set-aside names their stamp, 20250131-120005; the 250 milliseconds do not appear
    /// in it.
    /// </summary>
    private static readonly DateTime FixedTime = new(2025, 1, 31, 12, 0, 5, 250, DateTimeKind.Utc);
    /// <summary>
    /// One complete event with its newline, 66 bytes. It has to be a constant because the test
    /// attributes join it with other text.
    /// </summary>
    private const string Whole = """{"time":"2025-01-30T09:00:00.000Z","status":"start","level":"01"}""" + "\n";

    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _lines = new();

    public void Dispose() => _folder.Dispose();

    private string AnalyticsPath => _folder.File("analytics.jsonl");

    private string AsidePath => AnalyticsPath + ".cut-20250131-120005";

    /// <summary>
    /// Every instance logs to the same sink, so a test that opens twice must count its warnings
    /// before the second opening.
    /// </summary>
    private FileAnalytics Open(Func<Stream, Stream>? wrapWrite = null) =>
        new(AnalyticsPath, new Log(_lines), () => FixedTime, wrapWrite: wrapWrite);

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(65)]
    public void AnEventCutShortByAFullDiskIsTakenBackWhole(int bytesThatFit)
    {
        File.WriteAllText(AnalyticsPath, Whole);
        // The event is longer than any of the three sizes, so the write always breaks off partway.
        FileAnalytics full = Open(inner => new FillsAfter(inner, bytesThatFit));
        full.Initialize();

        full.Progression(ProgressionStatus.Complete, "01");

        // Byte for byte the old content: the part that fitted is gone. The wrapper refuses
        // SetLength, so the cut cannot have been made through it.
        Assert.Equal(Whole, File.ReadAllText(AnalyticsPath));
        Assert.Contains("cannot be written", Assert.Single(_lines.Lines).Message, StringComparison.Ordinal);

        // Space again: the next event starts on a line of its own.
        FileAnalytics later = Open();
        later.Initialize();
        later.Progression(ProgressionStatus.Fail, "02");
        // A leftover fragment would sit in front of the second event and make its line fail to
        // parse.
        Assert.Equal(["start", "fail"], Statuses());
    }

    [Theory]
    [InlineData(Whole + Whole + """{"time":"2025-01-3""", Whole + Whole, """{"time":"2025-01-3""")]
    [InlineData("""{"time":"2025-01-30T09:00:00.000Z","sta""", "", """{"time":"2025-01-30T09:00:00.000Z","sta""")]
    public void ACutLastLineIsSetAsideAtStartAndTheNextEventStandsAlone(string onDisk, string kept, string setAside)
    {
        File.WriteAllText(AnalyticsPath, onDisk);
        FileAnalytics analytics = Open();

        analytics.Initialize();

        Assert.Equal(kept, File.ReadAllText(AnalyticsPath));
        // Only the fragment goes aside; complete events before it stay in place.
        Assert.Equal(setAside, File.ReadAllText(AsidePath));
        Assert.Contains("cut event", Assert.Single(_lines.Lines).Message, StringComparison.Ordinal);
        analytics.Progression(ProgressionStatus.Complete, "03");
        // Whole events kept, plus the new one: 132 / 66 + 1 = 3 in the first row, 0 / 66 + 1 = 1
        // in the second.
        Assert.Equal(Encoding.UTF8.GetByteCount(kept) / Whole.Length + 1, Statuses().Count);
        Assert.Equal("complete", Statuses()[^1]);
    }

    [Fact]
    public void ALastLineTooLongToBeAnEventSendsTheWholeFileAside()
    {
        // The last line has 70,000 characters and no newline. Unlike a short fragment, it takes
        // the good first event aside with it.
        string junk = Whole + new string('x', 70_000);
        File.WriteAllText(AnalyticsPath, junk);
        FileAnalytics analytics = Open();

        analytics.Initialize();
        analytics.Progression(ProgressionStatus.Start, "04");

        Assert.Equal(junk, File.ReadAllText(AsidePath));
        Assert.Equal(["start"], Statuses());
    }

    [Fact]
    public void AWholeFileIsLeftAsItIs()
    {
        File.WriteAllText(AnalyticsPath, Whole + Whole);

        Open().Initialize();

        Assert.Equal(Whole + Whole, File.ReadAllText(AnalyticsPath));
        Assert.False(File.Exists(AsidePath));
        // No warning either: a file that ends in a newline needs no repair.
        Assert.Empty(_lines.Lines);
    }

    [Theory]
    [InlineData("trickle.log")]
    [InlineData("analytics.jsonl")]
    public void AFileWithAnotherHardLinkIsMovedAsideAndAFreshOneBegins(string name)
    {
        string victim = _folder.File("victim.txt");
        string path = _folder.File(name);
        // No newline at its end: as analytics it would read as a cut event, yet it is not ours to cut.
        File.WriteAllText(victim, "precious");
        // Both names now lead to the same data, so appending through one would change the other.
        Link(victim, path);

        if (name == "trickle.log")
        {
            // Disposed at the end of this block, before the log file is read below.
            using var sink = new FileLogSink(path, () => FixedTime);
            new Log(sink).Info("Level 01 loaded");
            Assert.Equal(path + ".linked-20250131-120005", sink.SetAsidePath);
        }
        else
        {
            FileAnalytics analytics = new(path, new Log(_lines), () => FixedTime);
            analytics.Initialize();
            analytics.Progression(ProgressionStatus.Start, "01");
            Assert.Contains("had other hard links", Assert.Single(_lines.Lines).Message, StringComparison.Ordinal);
        }

        // The old data survives under both the other name and the set-aside name, while the path
        // itself holds one new line.
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal("precious", File.ReadAllText(path + ".linked-20250131-120005"));
        Assert.Contains("01", Assert.Single(File.ReadAllLines(path)), StringComparison.Ordinal);
    }

    private List<string> Statuses()
    {
        var statuses = new List<string>();
        foreach (string line in File.ReadAllLines(AnalyticsPath))
        {
            using var doc = JsonDocument.Parse(line);
            statuses.Add(doc.RootElement.GetProperty("status").GetString()!);
        }

        return statuses;
    }

    /// <summary>
    /// Runs the system's ln, which makes a hard link when given no option. The exit code is checked
    /// so that a failed setup is not taken for a result.
    /// </summary>
    private static void Link(string target, string link)
    {
        using Process ln = Process.Start("ln", [target, link])!;
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }

    /// <summary>A disk with room for only so many more bytes.</summary>
    private sealed class FillsAfter(Stream inner, int room) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Passes on what still fits and then throws, as a partly completed write does. With room
        /// for 30, a write of 66 leaves 30 bytes in the file. The room is used up across calls; a
        /// write that fits exactly succeeds, and the next one fails.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            int fits = Math.Min(count, room);
            inner.Write(buffer, offset, fits);
            room -= fits;
            if (fits < count)
            {
                throw new IOException("No space left on device");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

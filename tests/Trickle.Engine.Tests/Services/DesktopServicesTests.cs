/*
 * Checks the services used on the desktop: analytics events go to a file as one JSON object per
 * line, activation calls back, and haptic requests end as log lines. xUnit makes a new instance
 * for each test, so each has its own temp folder and its own in-memory log. The log is part of the
 * result: an empty one shows that nothing was reported, and a single line shows that a repeated
 * problem warns once. ParseEvent reads the written lines back and checks their shape.
 */
using System.Text.Json;
using Trickle.Engine.Logging;
using Trickle.Engine.Services;
using Trickle.Engine.Storage;
using Trickle.Engine.Tests.Storage;

namespace Trickle.Engine.Tests.Services;

public sealed class DesktopServicesTests : IDisposable
{
    /// <summary>
    /// The 250 milliseconds and the single-digit second show in the expected text as 05.250, so
    /// both the padding and the three decimals are tested.
    /// </summary>
    private static readonly DateTime FixedTime = new(2025, 1, 31, 12, 0, 5, 250, DateTimeKind.Utc);

    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _lines = new();
    /// <summary>
    /// Writes into _lines, where the tests read back what a service reported.
    /// </summary>
    private readonly Log _log;

    public DesktopServicesTests() => _log = new Log(_lines);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AnalyticsWritesOneJsonLinePerEvent()
    {
        string path = _folder.File("analytics.jsonl");
        // The clock is passed in, so the time in the file can be compared exactly.
        var analytics = new FileAnalytics(path, _log, () => FixedTime);
        analytics.Initialize();

        analytics.Progression(ProgressionStatus.Start, "01");
        analytics.Progression(ProgressionStatus.Complete, "01");
        analytics.Progression(ProgressionStatus.Fail, "02");

        var events = File.ReadAllLines(path).Select(ParseEvent).ToArray();
        Assert.Equal(
            [
                ("2025-01-31T12:00:05.250Z", "start", "01"),
                ("2025-01-31T12:00:05.250Z", "complete", "01"),
                ("2025-01-31T12:00:05.250Z", "fail", "02"),
            ],
            events);
        Assert.Empty(_lines.Lines);
    }

    /// <summary>
    /// The rows hold characters that JSON must escape, line breaks that could split a record,
    /// letters outside ASCII, and a text that would close the string and add a second status if
    /// written raw.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash")]
    [InlineData("two\nlines\r\u0000")]
    [InlineData("niveau étoilé")]
    [InlineData("\",\"status\":\"forged")]
    public void AnyLevelNameStaysOneValidLine(string level)
    {
        string path = _folder.File("analytics.jsonl");
        var analytics = new FileAnalytics(path, _log);
        analytics.Initialize();

        analytics.Progression(ProgressionStatus.Complete, level);

        // A raw line break in the name would give more than one line here.
        string line = Assert.Single(File.ReadAllLines(path));
        var (_, status, parsedLevel) = ParseEvent(line);
        Assert.Equal("complete", status);
        Assert.Equal(level, parsedLevel);
    }

    [Fact]
    public void EventsBeforeInitializeAreDroppedWithOneWarning()
    {
        string path = _folder.File("analytics.jsonl");
        var analytics = new FileAnalytics(path, _log);

        // Initialize is left out on purpose: two events must give one warning, and no file may
        // appear.
        analytics.Progression(ProgressionStatus.Start, "01");
        analytics.Progression(ProgressionStatus.Start, "02");

        Assert.False(File.Exists(path));
        Assert.Contains("before the analytics service was initialized", Assert.Single(_lines.Lines).Message);
    }

    [Fact]
    public void AnalyticsWriteFailureWarnsOnceAndPlaysOn()
    {
        var analytics = new FileAnalytics(_folder.Unwritable("analytics.jsonl"), _log);
        analytics.Initialize();

        // Neither call may throw when the file cannot be written, and the second failure must not
        // warn again.
        analytics.Progression(ProgressionStatus.Start, "01");
        analytics.Progression(ProgressionStatus.Complete, "01");

        var line = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("Analytics cannot be written to ", line.Message);
    }

    [Fact]
    public void ActivationCallsBackOnceAndReportsToTheLog()
    {
        var activation = new DesktopAppActivation(_log);
        int calls = 0;
        Assert.False(activation.IsInitialized);

        activation.Initialize(() =>
        {
            calls++;
            // The flag must already be set while the callback runs, so code started from it can
            // rely on it.
            Assert.True(activation.IsInitialized);
        });
        activation.ReportActivation();

        Assert.Equal(1, calls);
        Assert.True(activation.IsInitialized);
        // This single line comes from ReportActivation, so Initialize itself logs nothing.
        Assert.Equal("App activation reported", Assert.Single(_lines.Messages));
    }

    [Fact]
    public void HapticsOnlyLogOneLinePerRequest()
    {
        var haptics = new DesktopHaptics(_log);

        haptics.Play(HapticKind.Selection);
        haptics.Play(HapticKind.SoftImpact);

        // The name of the requested kind appears in the text, so renaming a HapticKind member
        // changes this line.
        Assert.Equal(["Haptic Selection (no haptic device)", "Haptic SoftImpact (no haptic device)"], _lines.Messages);
        Assert.All(_lines.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
    }

    [Fact]
    public void DesktopSetWritesAnalyticsIntoTheDataFolder()
    {
        var services = DesktopServices.Create(_folder.Path, _log);
        services.Analytics.Initialize();

        services.Analytics.Progression(ProgressionStatus.Start, "03");

        Assert.False(services.Platform.IsAuthoringEnvironment);
        Assert.IsType<DesktopHaptics>(services.Haptics);
        // The file name comes from DataFolder, which ties the created set to the same constant the
        // test looks up.
        Assert.Equal("03", ParseEvent(Assert.Single(File.ReadAllLines(_folder.File(DataFolder.AnalyticsFileName)))).Level);
    }

    /// <summary>
    /// Parses one line and demands exactly three properties, so an added field or a repeated
    /// "status" fails the test. Parse throws on invalid JSON, and GetString returns strings that
    /// outlive the disposed document.
    /// </summary>
    private static (string Time, string Status, string Level) ParseEvent(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(3, root.EnumerateObject().Count());
        return (root.GetProperty("time").GetString()!, root.GetProperty("status").GetString()!, root.GetProperty("level").GetString()!);
    }
}

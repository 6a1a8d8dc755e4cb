using Trickle.Game.Content;
using Trickle.Game.Content.Editor;

namespace Trickle.Autoplay.Tests;

/// <summary>The daily pour: one level a day from the date alone, harder through the week, proven as the shipped levels are.</summary>
public class DailyPourTests
{
    [Theory]
    [InlineData("2026-12-28", 2)] // a Monday
    [InlineData("2026-12-30", 4)]
    [InlineData("2027-01-02", 7)]
    [InlineData("2027-01-03", 8)] // a Sunday
    public void TheDifficultyFollowsTheWeekday(string day, int difficulty)
    {
        Assert.True(DailyPour.TryParse(day, out DateOnly date));
        Assert.Equal(difficulty, DailyPour.DifficultyOf(date));
    }

    [Fact]
    public void ADayGivesTheSameBytesTwiceAndAnotherDayAnother()
    {
        string dir = TestFiles.TempFolder("trickle-daily-");
        int[] codes = SideBySide.Map(3, i => GenerateCommand.Run(
            ["--daily", i < 2 ? "2026-12-30" : "2026-12-31", "--out", Path.Combine(dir, $"{i}.json")], new StringWriter(), new StringWriter()));
        Assert.All(codes, c => Assert.Equal(0, c));

        byte[] first = File.ReadAllBytes(Path.Combine(dir, "0.json"));
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(dir, "1.json")));
        Assert.NotEqual(first, File.ReadAllBytes(Path.Combine(dir, "2.json")));
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(Path.Combine(dir, "0.json"), "daily.json");
        Assert.False(problems.Any, problems.ToString());
        Assert.Equal("Daily pour 2026-12-30", level!.Name);
    }

    // A few days in a row (all thirty are run by hand): valid, no warnings, won by the player with every
    // seed and nearly all its balls in the glass, not won by a pour, measured and with a par.
    [Theory]
    [InlineData("2027-01-04")]
    [InlineData("2027-01-05")]
    [InlineData("2027-01-09")]
    public void ADaysLevelPassesTheShippedLevelsChecks(string day)
    {
        Assert.True(DailyPour.TryParse(day, out DateOnly date));
        (string json, _) = DailyPour.Make(date) ?? throw new Xunit.Sdk.XunitException("no level");
        string file = Levels.WriteTemp(json);
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(file, "daily.json");
        Assert.False(problems.Any, problems.ToString());
        Assert.Empty(LevelWarnings.Of(level!));

        IReadOnlyList<ProofStep> steps = LevelProof.Run(file, level!);
        Assert.True(LevelProof.Passed(steps), string.Join("\n", steps.Select(s => s.ToText())));
    }

    [Theory]
    [InlineData(new[] { "--daily", "2026-13-01" }, "--daily needs a date, YYYY-MM-DD")]
    [InlineData(new[] { "--daily", "30.12.2026" }, "--daily needs a date, YYYY-MM-DD")]
    [InlineData(new[] { "--daily", "2026-12-30", "--seed", "4" }, "give it alone")]
    [InlineData(new[] { "--daily", "2026-12-30", "--choice" }, "give it alone")]
    public void ABadDailyCommandLineSaysWhatIsWrongAndExitsWith2(string[] args, string says)
    {
        var error = new StringWriter();
        Assert.Equal(2, GenerateCommand.Run(args, new StringWriter(), error));
        Assert.Contains(says, error.ToString(), StringComparison.Ordinal);
    }
}

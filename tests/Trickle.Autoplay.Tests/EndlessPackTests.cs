/*
 * Checks that endless levels are made on demand in a data folder, kept there and graded by level
 * number. One test maps level numbers to difficulties; the other makes two levels at once in a
 * fresh temporary folder, asks for the first again and reads it back through the level reader.
 */
using Trickle.Game.Content;

namespace Trickle.Autoplay.Tests;

/// <summary>The endless pack: levels made as they are needed, kept, and slowly harder.</summary>
public class EndlessPackTests
{
    /// <summary>
    /// Difficulty starts at 2, gains 1 for every four levels passed and stops at 10: level 29 has
    /// seven full steps behind it, so 2 + 7 = 9, and level 400 stays at the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(29, 9)]
    [InlineData(33, 10)]
    [InlineData(400, 10)]
    public void TheDifficultyRisesOneStepEveryFourLevels(int level, int difficulty) =>
        Assert.Equal(difficulty, EndlessPack.DifficultyOf(level));

    [Fact]
    public void ALevelIsMadeOnceKeptAndTheNextIsAnother()
    {
        string data = TestFiles.TempFolder("trickle-endless-");
        string[] made = SideBySide.Map(2, i => EndlessPack.Ensure(data, i + 1)!);
        Assert.Equal(EndlessPack.PathOf(data, 1), made[0]);
        Assert.EndsWith(Path.Combine("endless", "0002.json"), made[1], StringComparison.Ordinal);
        byte[] first = File.ReadAllBytes(made[0]);
        Assert.NotEqual(first, File.ReadAllBytes(made[1]));

        // Asked again, the kept file is the level: it is not made anew.
        File.SetLastWriteTimeUtc(made[0], new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(made[0], EndlessPack.Ensure(data, 1));
        Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(made[0]));

        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(made[0], "0001.json");
        Assert.False(problems.Any, problems.ToString());
        Assert.Equal("Endless 1", level!.Name);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(data, "endless"), "*.tmp"));
    }
}

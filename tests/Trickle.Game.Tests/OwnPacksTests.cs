using TolvaneGames;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

/// <summary>Levels outside the build (the daily pour, the endless pack, My levels): stars of their own, a streak, a run.</summary>
public class OwnPacksTests
{
    private const int Today = 739_980;

    // Days are day numbers; null: never won.
    [Theory]
    [InlineData(null, 0, 1)]
    [InlineData(-1, 4, 5)]
    [InlineData(-2, 4, 1)]
    [InlineData(0, 4, 4)]
    public void WinningTodaysPourGrowsTheStreakOnlyWhenItFollowsYesterdays(int? lastWon, int streak, int after)
    {
        using var fx = new GameFixture();
        if (lastWon is { } d)
        {
            fx.Store.SetInt(Data.DailyLastWonKey, Today + d);
            fx.Store.SetInt(Data.DailyStreakKey, streak);
        }

        Assert.Equal(lastWon is -1 or 0 ? streak : 0, Data.DailyStreakOn(Today));
        Data.DailyWon(Today, Today);
        Data.DailyWon(Today - 1, Today); // an old day replayed counts for nothing

        Assert.Equal(after, Data.DailyStreakOn(Today));
        Assert.Equal(after, Data.DailyStreakOn(Today + 1));
        Assert.Equal(0, Data.DailyStreakOn(Today + 2));
    }

    [Fact]
    public void ResettingTheProgressTakesTheOwnPacksStarsStreakAndRunAndNothingOfUnknownName()
    {
        using var fx = new GameFixture();
        Data.Store = fx.Store;
        Data.SetStarsOf(Data.MyStarsKey("0123456789ab"), 2);
        Data.SetStarsOf(Data.DailyStarsKey(Today), 3);
        Data.DailyWon(Today, Today);
        Data.EndlessEnded(true);
        fx.Store.SetInt("Mystery", 1);

        var output = new StringWriter();
        Trickle.Game.Commands.ResetProgressCommand.Run(fx.Store, output);

        Assert.Contains("MyStars0123456789ab = 2", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(["Mystery"], fx.Store.Snapshot().Keys);
    }

    [Fact]
    public void EndlessWinsMoveOnAndCountTheRunALossEndsTheRun()
    {
        using var fx = new GameFixture();
        foreach (bool win in new[] { true, true, false, true })
        {
            Data.EndlessEnded(win);
        }

        Assert.Equal(4, Data.EndlessLevel);
        Assert.Equal(1, Data.EndlessRun);
        Assert.Equal(2, Data.EndlessBest);
    }

    // A level of the player's own packs is titled by its pack, not by the build index its scene borrows.
    [Theory]
    [InlineData("MyStars0123456789ab", "My levels")]
    [InlineData("DailyStars739980", "Daily pour")]
    [InlineData("EndlessStars12", "Endless 12")]
    public void AnOwnLevelsStartCardAndLabelNameItsPack(string starsKey, string title)
    {
        using var fx = new GameFixture();
        TrickleGame.BootOwnLevel(fx.Runtime, TestFiles.RepositoryFile("samples/pour.json"), starsKey);
        fx.Host.RunFrame();
        Assert.True(fx.Host.RunUntil(() => GameManager.getInstance != null, 60));
        fx.Host.RunFrames(2);
        Assert.Equal(title, fx.Find("Canvas/StartPanel/Title").GetComponent<UiText>()!.Text);
        Assert.Equal(title, fx.Find("Canvas/LevelLabel").GetComponent<UiText>()!.Text);
    }

    // A made pack on a level won by pouring: the win stores the level's own stars (no build level's),
    // tells the pack, and Continue opens the level the pack names next, dressed with its line.
    [Fact]
    public void AMadePackKeepsItsOwnStarsAndContinueOpensTheNextLevel()
    {
        using var fx = new GameFixture();
        string file = TestFiles.RepositoryFile("samples/pour.json");
        int level = 1;
        var asked = new List<int>();
        var ended = new List<bool>();
        TrickleGame.BootMadePack(fx.Runtime, () => level, n =>
        {
            asked.Add(n);
            return file;
        }, Data.EndlessStarsKey, win =>
        {
            ended.Add(win);
            level += win ? 1 : 0;
        }, (n, l) => l with { Lesson = $"made level {n}" });
        fx.Host.RunFrame();
        Assert.True(fx.Host.RunUntil(() => GameManager.getInstance != null, 60));
        Assert.Contains(fx.Runtime.Scene.Objects, o => o.GetComponent<UiText>()?.Text == "made level 1");
        Assert.Equal("", fx.Find("Canvas/StartPanel/Progress").GetComponent<UiText>()!.Text); // no "Level 1 / 6"

        fx.PressStart();
        GameManager.Finish(false); // a loss first: one hint more on this level
        fx.Host.RunSeconds(2f);
        Assert.Equal(LevelPlay.FreeHints + 1, LevelPlay.HintsLeft);
        fx.TapOn(PlayHelpers.ContinueButton);
        Assert.True(fx.Host.RunUntil(() => GameManager.getInstance is { PlayEnded: false }, 600));
        fx.Host.RunSeconds(0.6f);

        fx.PressStart();
        fx.PourAll();
        Assert.True(fx.Host.RunUntil(() => PlayHelpers.Controller.PlayEnded, 60 * 60));
        Assert.True(PlayHelpers.Controller.Won);
        Assert.True(fx.Host.RunUntil(() => WinStars.Instance!.Awarded > 0, 600));
        fx.Host.RunSeconds(2f);

        Assert.Equal([false, true], ended);
        Assert.Equal(WinStars.Instance!.Awarded, Data.GetStarsOf(Data.EndlessStarsKey(1)));
        Assert.Equal(0, Data.GetStars(1));
        Assert.Equal(1, Data.Level);

        fx.TapOn(PlayHelpers.ContinueButton);
        Assert.True(fx.Host.RunUntil(() => GameManager.getInstance is { PlayEnded: false }, 600));
        fx.Host.RunFrame();
        Assert.Equal([1, 1, 2], asked);
        Assert.Equal(LevelPlay.FreeHints, LevelPlay.HintsLeft); // the next level starts on its own count
        Assert.Contains(fx.Runtime.Scene.Objects, o => o.GetComponent<UiText>()?.Text == "made level 2");
    }
}

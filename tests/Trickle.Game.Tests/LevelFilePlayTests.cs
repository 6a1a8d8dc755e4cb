/*
 * Runs the game through GameFixture, frame by frame, on level files given by path. The first test
 * plays one to a win and then a loss and checks that stored progress is untouched, on disk and in
 * Data. The others check the level name on the start card, first as NameLine shapes it, then as
 * the booted game shows it.
 */
using TolvaneGames;

namespace Trickle.Game.Tests;

public class LevelFilePlayTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_file_played_to_a_win_and_a_loss_leaves_the_settings_file_as_it_was(bool stored)
    {
        // Far into the build, with one star on level 1: a win of the file would raise both.
        const string settings = """{"format": 1, "values": {"Level": 17, "LevelShow": 19, "Stars1": 1, "Haptic": 1, "Sound": 1, "Theme": 0}}""";
        // Lends its data folder and store path to the second fixture. The settings must be on disk
        // before that one is created on the same folder.
        using var first = new GameFixture();
        if (stored)
        {
            File.WriteAllText(first.StorePath, settings);
        }

        using var fx = new GameFixture(dataFolder: first.DataFolder);
        Assert.False(TrickleGame.BootLevelFile(fx.Runtime, TestFiles.RepositoryFile("samples/pour.json")).Any);
        fx.Host.RunFrame();

        fx.PressStart();
        fx.PourAll();
        Assert.True(fx.Host.RunUntil(() => PlayHelpers.Controller.PlayEnded, 60 * 60));
        Assert.True(PlayHelpers.Controller.Won);
        // The stars come some time after the win, so the test waits for them before going on.
        Assert.True(fx.Host.RunUntil(() => WinStars.Instance!.Awarded > 0, 600));
        fx.Host.RunSeconds(2f);
        fx.TapOn(PlayHelpers.ContinueButton);
        Assert.True(fx.Host.RunUntil(() => GameManager.getInstance is { PlayEnded: false }, 600));
        fx.Host.RunFrame();
        Assert.Equal("Level 01", fx.Find("Canvas/LevelLabel").GetComponent<Trickle.Engine.UI.UiText>()!.Text);

        fx.PressStart();
        GameManager.Finish(false);
        fx.Host.RunSeconds(2f);

        // With no settings file at the start, none may have been created either.
        Assert.Equal(stored, File.Exists(fx.StorePath));
        if (stored)
        {
            Assert.Equal(settings, File.ReadAllText(fx.StorePath));
        }

        // The values in memory must hold as well: the stored 17 and one star, or the defaults of 1
        // and none.
        Assert.Equal(stored ? 17 : 1, Data.Level);
        Assert.Equal(stored ? 1 : 0, Data.GetStars(1));
    }

    /// <summary>
    /// Outer spaces go, control characters become \x and two hex digits, and a long name ends in an
    /// ellipsis. The cut follows the width of the letters, not their number: 27 characters of
    /// ordinary text fit, but only 15 of W.
    /// </summary>
    [Theory]
    [InlineData("one turn", "one turn")]
    [InlineData("  drip  ", "drip")]
    [InlineData("two\nlines\u001b[2J", "two\\x0Alines\\x1B[2J")]
    [InlineData("a name far too long for the start card to hold", "a name far too long for the\u2026")]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", "WWWWWWWWWWWWWWW\u2026")]
    [InlineData("", "")]
    public void The_start_card_shows_the_name_escaped_and_cut_to_fit(string name, string shown)
    {
        Assert.Equal(shown, Trickle.Game.Content.LevelBuilder.NameLine(name));
    }

    [Theory]
    [InlineData(null, "first turn")]
    [InlineData("samples/one-turn.json", "one turn")]
    public void The_start_card_names_a_shipped_level_and_a_level_file(string? file, string name)
    {
        using var fx = new GameFixture();
        if (file == null)
        {
            fx.Boot(2);
        }
        else
        {
            TrickleGame.BootLevelFile(fx.Runtime, TestFiles.RepositoryFile(file));
            fx.Host.RunFrame();
        }

        // The panel may not be there right after booting, so the test waits for its name label
        // before reading it.
        Assert.True(fx.Host.RunUntil(() => fx.Runtime.Scene.FindByName("Canvas/StartPanel/Name") != null, 60));
        Assert.Equal(name, fx.Find("Canvas/StartPanel/Name").GetComponent<Trickle.Engine.UI.UiText>()!.Text);
    }
}

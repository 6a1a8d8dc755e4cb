/*
 * Plays through the level map as a player would, by taps on screen, and checks its answers to
 * locked and open levels. OpenMapAt boots the game, sets how far the player has come and opens the
 * map; Press then scrolls to a cell and taps it. Progress lives in the static Data and the map in
 * LevelMap.Instance, so both belong to the fixture booted last.
 */
using TolvaneGames;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

/// <summary>The level map answers every press: a locked level says which win opens it, a replay says so in its title.</summary>
public class LevelMapAnswersTests
{
    private const string MapButton = "Canvas/StartPanel/MapButton";
    private const string Title = "Canvas/StartPanel/Title";

    private static LevelMap OpenMapAt(GameFixture fx, int reached)
    {
        fx.Boot(PlayHelpers.PlainLevel);
        // Set after the boot, so the scene on screen stays the plain level while the map sees the
        // given progress.
        Data.Level = reached;
        Data.LevelShow = reached;
        fx.Host.RunSeconds(0.6f); // the start panel's fade-in
        fx.TapOn(MapButton);
        LevelMap map = LevelMap.Instance!;
        Assert.True(map.IsOpen);
        fx.Host.RunSeconds(0.4f);
        return map;
    }

    private static void Press(GameFixture fx, LevelMap map, int index)
    {
        LevelCell cell = map.cells[index]!;
        // Scrolling comes before the centre is read on the next line, because it moves the cell
        // and the tap needs the new place.
        map.ScrollTo(cell.Home.Y - LevelMap.ListTop - 100f);
        fx.Host.Tap(fx.Runtime.Ui.CanvasToScreen(cell.GetComponent<UiRect>()!.Center));
    }

    /// <summary>
    /// A locked level n is opened by winning level n - 1, whatever the player has reached: at level
    /// 3, pressing 9 asks for level 8.
    /// </summary>
    [Theory]
    [InlineData(3, 4, "Win level 3 to open")]
    [InlineData(3, 9, "Win level 8 to open")]
    [InlineData(1, 2, "Win level 1 to open")]
    public void ALockedLevelShakesAndSaysWhichWinOpensIt(int reached, int pressed, string said)
    {
        using var fx = new GameFixture();
        LevelMap map = OpenMapAt(fx, reached);
        LevelCell cell = map.cells[pressed]!;
        Assert.True(cell.Locked);
        UiRect face = cell.GetComponent<UiRect>()!;
        // Taken before the press, as the mark from which the shake is measured.
        float restX = face.Center.X;
        int scene = fx.Runtime.Scenes.ActiveIndex;

        Press(fx, map, pressed);
        Assert.Equal(said, map.LockedLineText);
        Assert.Equal(said, fx.Find("Canvas/LevelMap/TitleBar/LockedLine").GetComponent<UiText>()!.Text);
        float widest = 0f;
        for (int i = 0; i < 30; i++)
        {
            fx.Host.RunFrame();
            widest = MathF.Max(widest, MathF.Abs(face.Center.X - restX));
        }

        Assert.True(widest > 2f, "the locked cell did not shake");
        // An exact comparison: the shake must end within the 30 frames and leave no remainder in
        // the position.
        Assert.Equal(restX, face.Center.X); // and came back to its place
        Assert.True(map.IsOpen);
        Assert.Equal(scene, fx.Runtime.Scenes.ActiveIndex);

        // The line goes after a while, and an open level says nothing of locks.
        fx.Host.RunSeconds(3f);
        Assert.Equal("", map.LockedLineText);
        // The level just reached is open although not yet won, so it must bring up no lock line.
        Press(fx, map, reached);
        Assert.Equal("", map.LockedLineText);
    }

    [Fact]
    public void AReplayTitlesItsStartCardAsAReplayAndAPlainPlayDoesNot()
    {
        using var fx = new GameFixture();
        LevelMap map = OpenMapAt(fx, 6);
        // The title follows the booted scene, level 2, and not the progress of 6 set afterwards.
        Assert.Equal("Level 02", fx.Find(Title).GetComponent<UiText>()!.Text);
        // Level 5 lies below the reached level 6, which makes this press a replay.
        Press(fx, map, 5);
        fx.Host.RunFrames(3);
        Assert.Equal(5, fx.Runtime.Scenes.ActiveIndex);
        Assert.Equal(5, LevelPlay.ReplayIndex);
        Assert.Equal("Level 05 · replay", fx.Find(Title).GetComponent<UiText>()!.Text);
        // The label shown during play keeps the plain name; only the start card marks the replay.
        Assert.Equal("Level 05", fx.Find("Canvas/LevelLabel").GetComponent<UiText>()!.Text);
    }
}

using System.Numerics;
using TolvaneGames;
using Trickle.Engine.Hosting;
using Trickle.Engine.UI;

namespace Trickle.Autoplay.Tests;

public class LevelMapTests : IDisposable
{
    private const string StartPanelMapButton = "Canvas/StartPanel/MapButton";
    private const string EndPanelMapButton = "Canvas/EndPanel/MapButton";

    public void Dispose()
    {
        Hints.Source = null;
        GC.SuppressFinalize(this);
    }

    private static LevelCell Cell(TestHost host, int index) => LevelMap.Instance!.cells[index]!;

    private static void OpenMap(TestHost host, string button)
    {
        HintPlay.Press(host, button);
        Assert.True(LevelMap.Instance!.IsOpen);
        host.RunSeconds(0.4f); // its fade-in, before which it takes no press
    }

    private static void Choose(TestHost host, int index)
    {
        LevelCell cell = Cell(host, index);
        LevelMap.Instance!.ScrollTo(cell.Home.Y - LevelMap.ListTop - 100f);
        HintPlay.Press(host, cell.GetComponent<UiRect>()!);
    }

    [Fact]
    public void Map_then_level_3_win_then_its_stars_then_a_replay_of_level_1_leaves_the_progress_at_the_level_reached()
    {
        TestHost host = HintPlay.Shipped(3);
        OpenMap(host, StartPanelMapButton);
        Assert.True(Cell(host, 3).currentMark!.Visible);
        Assert.False(Cell(host, 3).Locked);
        Assert.True(Cell(host, 4).Locked);

        // The current level from the map is normal play: its win moves the progress on by one.
        Choose(host, 3);
        HintPlay.WaitForLevel(host, 3);
        Assert.Equal(0, LevelPlay.ReplayIndex);
        Assert.Equal(PlayOutcome.Win, HintPlay.Win(host));
        Assert.Equal(4, Data.Level);
        Assert.Equal(4, Data.LevelShow);

        // The star rule records the win's stars; the end panel's map shows them.
        Data.SetStars(3, 2);
        Assert.True(host.RunUntil(() => host.Runtime.Ui.ButtonAt(HintPlay.ScreenOf(host, EndPanelMapButton)) != null, 60 * 20));
        OpenMap(host, EndPanelMapButton);
        Assert.Equal(2, Cell(host, 3).StarsShown);
        Assert.True(Cell(host, 4).currentMark!.Visible);
        Assert.True(Cell(host, 5).Locked);

        // A locked level cannot be chosen; a passed one replays without moving the progress back.
        Choose(host, 5);
        host.RunFrames(2);
        Assert.Equal(3, host.Runtime.Scenes.ActiveIndex);
        Assert.True(LevelMap.Instance!.IsOpen);
        Choose(host, 1);
        HintPlay.WaitForLevel(host, 1);
        Assert.Equal(1, LevelPlay.ReplayIndex);
        Assert.Equal(4, Data.Level);

        // Its win does not skip a level ahead, and Continue goes back to the level reached.
        Assert.Equal(PlayOutcome.Win, HintPlay.Win(host));
        Assert.Equal(4, Data.Level);
        Assert.Equal(4, Data.LevelShow);
        Assert.True(host.RunUntil(() => host.Runtime.Ui.ButtonAt(HintPlay.ScreenOf(host, "Canvas/EndPanel/ContinueButton")) != null, 60 * 20));
        HintPlay.Press(host, "Canvas/EndPanel/ContinueButton");
        HintPlay.WaitForLevel(host, 4);
        Assert.Equal(0, LevelPlay.ReplayIndex);
        Assert.Equal(4, Data.Level);
    }

    [Fact]
    public void A_replay_lost_or_retried_plays_the_replayed_level_again()
    {
        TestHost host = HintPlay.Shipped(5);
        OpenMap(host, StartPanelMapButton);
        Choose(host, 2);
        HintPlay.WaitForLevel(host, 2);
        host.RunFrames(2);
        Assert.Equal("Level 02", host.Scene.FindByName("Canvas/LevelLabel")!.GetComponent<UiText>()!.Text);

        HintPlay.Start(host);
        HintTests.HoldPourUntilTheEnd(host);
        Assert.False(GameManager.getInstance!.Won);
        host.RunSeconds(0.6f);
        HintPlay.Press(host, "Canvas/EndPanel/ContinueButton");
        HintPlay.WaitForLevel(host, 2);
        host.RunFrames(2);

        HintPlay.Start(host);
        HintPlay.Press(host, "Canvas/InGamePanel/RetryButton");
        HintPlay.WaitForLevel(host, 2);
        Assert.Equal(5, Data.Level);
        Assert.Equal(5, Data.LevelShow);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_map_and_a_drag_chooses_nothing()
    {
        TestHost host = HintPlay.Shipped(1);
        OpenMap(host, StartPanelMapButton);
        LevelMap map = LevelMap.Instance!;
        Assert.Equal(0f, map.Scroll);
        LevelCell last = map.cells[^1]!;
        Assert.False(last.Owner.ActiveSelf); // below the bottom edge until scrolled to

        // One notch: the list moves, and level 1 is still in view for the drag below.
        host.Runtime.Input.AddWheel(-1f);
        host.RunFrame();
        Assert.True(map.Scroll > 0f);

        // A drag that starts on level 1 scrolls the list back and, released on it, does not choose it.
        UiRect first = map.cells[1]!.GetComponent<UiRect>()!;
        Vector2 from = host.Runtime.Ui.CanvasToScreen(first.Center);
        float before = map.Scroll;
        host.PointerDown(from);
        host.RunFrame();
        for (int i = 1; i <= 10; i++)
        {
            host.PointerMove(from + new Vector2(0, i * 12f * host.Runtime.Ui.Scale));
            host.RunFrame();
        }

        Assert.True(map.Scroll < before);
        host.PointerMove(host.Runtime.Ui.CanvasToScreen(first.Center));
        host.RunFrame();
        host.PointerUp();
        host.RunFrames(3);
        Assert.True(map.IsOpen);
        Assert.Equal(1, host.Runtime.Scenes.ActiveIndex);
        Assert.Equal(1, host.Runtime.Scenes.LoadCount - 1); // the start-up scene, then level 1 only

        // The wheel goes on down to the last pack's last level.
        for (int i = 0; i < 200 && !last.Owner.ActiveSelf; i++)
        {
            host.Runtime.Input.AddWheel(-3f);
            host.RunFrame();
        }

        Assert.True(last.Owner.ActiveSelf);
    }
}

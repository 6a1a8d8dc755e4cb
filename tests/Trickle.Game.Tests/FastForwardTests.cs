/*
 * Checks that fast forward changes how quickly game time passes and nothing else. Play runs a
 * level with the autoplayer at either speed and returns its result with the final frame count and
 * game time, so that two runs can be compared whole. The other tests toggle the mode by the F key
 * and by the on-screen button, reading the state back through FastForward.IsOn, the clock, the log
 * and the button's colour.
 */
using System.Numerics;
using TolvaneGames;
using Trickle.Autoplay;
using Trickle.Engine;
using Trickle.Engine.Input;
using Trickle.Engine.Logging;
using Trickle.Engine.UI;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

public class FastForwardTests
{
    private const string ButtonPath = "Canvas/InGamePanel/FastForward/FastForwardButton";

    /// <summary>
    /// Holds F for one shown frame and releases it for another, so two calls in a row make two
    /// separate presses and switch the mode on and off again.
    /// </summary>
    private static void PressF(GameFixture fx)
    {
        fx.Runtime.Input.SetKey(Key.F, true);
        fx.Host.RunFrame();
        fx.Runtime.Input.SetKey(Key.F, false);
        fx.Host.RunFrame();
    }

    // The autoplayer looks at the board once per shown frame, so at double speed its touches land on every
    // other game frame. The run at the normal speed is fed on the same game frames (every second one), so
    // both get the same touches at the same game moments: any difference is then the speed's own doing.
    private static (PlayOutcome Outcome, int Collected, int Stars, long GameFrames, double GameTime) Play(int level, bool fast)
    {
        using var fx = new GameFixture(seed: 3);
        fx.Boot(level);
        if (fast)
        {
            PressF(fx);
        }
        else
        {
            // As many game frames as the press takes at double speed (one, then two).
            fx.Host.RunFrames(3);
        }

        Assert.Equal(fast, FastForward.IsOn(fx.Runtime));
        var player = new AutoPlayer(fx.Runtime, new SolvedTaps());
        // The cap of 6000 feeds keeps a level that never finishes from hanging the run; the Done
        // check below then reports it.
        for (int feeds = 0; !player.Done && feeds < 60 * 100; feeds++)
        {
            player.Feed();
            // One shown frame at double speed holds two game frames, so both branches advance the
            // game by two between feeds.
            fx.Host.RunFrames(fast ? 1 : 2);
        }

        fx.Runtime.Input.SetPointerButton(false);
        Assert.True(player.Done, $"level {level} did not end");
        // A missing manager makes the target unreachable and a missing glass counts as 0
        // collected, so a scene without them reads as a loss.
        int target = GameManager.getInstance?.targetEndPoint ?? int.MaxValue;
        int collected = Glass.Instance?.CurrentEndedPointCount ?? 0;
        return (collected >= target ? PlayOutcome.Win : PlayOutcome.Loss, collected, Data.GetStars(level), fx.Runtime.Clock.FrameCount, fx.Runtime.Clock.TimePrecise);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(25)]
    public void AShippedLevelPlayedByTheAutoplayerEndsTheSameWithAndWithoutFastForward(int level)
    {
        var normal = Play(level, fast: false);
        var fast = Play(level, fast: true);
        Assert.Equal(PlayOutcome.Win, normal.Outcome);
        // Compares the whole tuple, with no tolerance: outcome, balls collected, stars, game
        // frames and game time. One extra game frame in either run is enough to fail.
        Assert.Equal(normal, fast);
    }

    [Fact]
    public void EachPressOfFSwitchesFastForwardAndLogsItsState()
    {
        using var fx = new GameFixture();
        fx.Boot(1);
        double before = fx.Runtime.Clock.TimePrecise;
        fx.Host.RunFrames(10);
        double normalTen = fx.Runtime.Clock.TimePrecise - before;

        PressF(fx);
        Assert.True(FastForward.IsOn(fx.Runtime));
        before = fx.Runtime.Clock.TimePrecise;
        fx.Host.RunFrames(10);
        // Ten shown frames must cover twice the game time that ten took before the press, to six
        // decimals.
        Assert.Equal(2 * normalTen, fx.Runtime.Clock.TimePrecise - before, 6);

        PressF(fx);
        Assert.False(FastForward.IsOn(fx.Runtime));
        string[] lines = fx.Host.LogLines.Lines.Where(l => l.Message.StartsWith("Fast forward", StringComparison.Ordinal))
            .Select(l => $"{l.Level} {l.Message}").ToArray();
        // The exact list also proves that each press logs once: a repeated or missing line would
        // change it.
        Assert.Equal([$"{LogLevel.Info} Fast forward on", $"{LogLevel.Info} Fast forward off"], lines);
    }

    [Fact]
    public void TheX2ButtonShowsOnlyDuringAPourAndIsLitWhileFastForwardIsOn()
    {
        using var fx = new GameFixture();
        fx.Boot(1);
        SceneObject button = fx.Runtime.Scene.FindByName(ButtonPath)!;
        Assert.False(button.ActiveInHierarchy);

        var player = new AutoPlayer(fx.Runtime, new SolvedTaps());
        // The condition itself feeds the autoplayer, so the level is played until the first balls
        // are counted, which is when the pour has begun.
        Assert.True(fx.Host.RunUntil(() =>
        {
            player.Feed();
            return GameManager.MetaBallCount > 0;
        }, 60 * 60));
        // The autoplayer may still be holding the pointer down; it is let go so that the taps
        // below start as fresh presses.
        fx.Runtime.Input.SetPointerButton(false);
        fx.Host.RunFrame();
        Assert.True(button.ActiveInHierarchy);
        Image image = button.GetComponent<Image>()!;
        Color4 off = image.Color;

        Vector2 at = fx.Runtime.Ui.CanvasToScreen(button.GetComponent<UiRect>()!.Center);
        fx.Host.Tap(at);
        Assert.True(FastForward.IsOn(fx.Runtime));
        Assert.NotEqual(off, image.Color);
        fx.Host.Tap(at);
        Assert.False(FastForward.IsOn(fx.Runtime));
        Assert.Equal(off, image.Color);
    }
}

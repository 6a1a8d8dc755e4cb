/*
 * Checks the bottle animation that accompanies ball releases. The clip is split into equal slices,
 * one per release: each release runs the animator for one slice and then stops it, and the last
 * lets it run to the end. WaterSender holds the slice length and finds the bottle by its tag. The
 * release count has to be set before the start press, since the slices are worked out from it.
 */
using TolvaneGames;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Tests;

public class BottleTests
{
    /// <summary>
    /// Looks the animator up by the tag on the bottle, and fails at once if the level has none.
    /// </summary>
    private static Animator Bottle(GameFixture fx) =>
        fx.Runtime.Scene.FindWithTag(WaterSender.BottleTag)!.GetComponent<Animator>()!;

    [Fact]
    public void EachReleasePoursOneSliceAndTheLastRunsToTheEnd()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        PlayHelpers.Controller.spawnerCount = 4;
        fx.PressStart();
        Animator bottle = Bottle(fx);
        // Four releases share a clip of length 1, so each gets 1 / 4 = 0.25.
        Assert.Equal(0.25f, WaterSender.Instance!.timeForOne);
        Assert.Equal(4f, WaterSender.Instance.fullCount);
        Assert.Equal(0f, bottle.Speed);

        for (int i = 1; i <= 3; i++)
        {
            fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
            Assert.Equal(1f, bottle.Speed);
            // Slightly longer than a slice of 0.25 s, so the animator must have stopped by itself.
            fx.Host.RunSeconds(0.3f);
            Assert.Equal(0f, bottle.Speed);
            // The tolerance is a little over one frame, as a slice can stop only on a frame;
            // without a stop the play time would be off by more.
            Assert.Equal(0.25 * i, bottle.PlayTime, 0.02);
        }

        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        fx.Host.RunSeconds(1.5f);
        // After the last release nothing stops the animator: its speed stays 1 while the clip
        // rests at its end.
        Assert.Equal(1f, bottle.Speed);
        Assert.Equal(1f, bottle.Normalized);
        Assert.Equal(4, fx.Releases());
    }

    [Fact]
    public void AReleaseDuringASliceStartsTheSliceAgain()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        PlayHelpers.Controller.spawnerCount = 4;
        fx.PressStart();
        Animator bottle = Bottle(fx);

        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        fx.Host.RunSeconds(0.15f);
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        fx.Host.RunSeconds(0.15f); // 0.3 s after the first, 0.15 s into the second slice
        // The first slice would have ended at 0.25 s. Still running at 0.3 s shows that the second
        // release restarted the wait; it ends at 0.4 s.
        Assert.Equal(1f, bottle.Speed);
        fx.Host.RunSeconds(0.15f);
        Assert.Equal(0f, bottle.Speed);
    }

    [Fact]
    public void WithoutABottleReleasesStillGoOut()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.Runtime.Scene.DestroyNow(fx.Runtime.Scene.FindWithTag(WaterSender.BottleTag)!);
        // Puts a WaterSender on an object of its own, so that Instance is set while no object
        // carries the bottle tag.
        SceneObjectWithSender(fx);
        fx.PressStart();

        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);

        Assert.Equal(1, fx.Releases());
        // The sender found no animator, and the release above had to go through regardless.
        Assert.Null(WaterSender.Instance!._bottleAnimator);
    }

    private static void SceneObjectWithSender(GameFixture fx) =>
        fx.Runtime.Scene.Create("Sender").AddComponent<WaterSender>();
}

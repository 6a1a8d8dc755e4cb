/*
 * Runs PhysicsManager alone on a bare host and counts its scripted physics steps frame by frame.
 */
using TolvaneGames;
using Trickle.Engine.Hosting;
using Trickle.Engine.Physics;

namespace Trickle.Game.Tests;

public class PhysicsManagerTests
{
    /// <summary>
    /// A step falls due after more than 1/60 s and at most 1/40 s of scaled time: one frame at
    /// scale 1 is too short, three frames at 0.5 are enough.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 0, 1, 1, 2, 2, 3 })] // every second frame
    [InlineData(2f, new[] { 1, 2, 3, 4, 5, 6 })] // every frame
    [InlineData(0.5f, new[] { 0, 0, 1, 1, 1, 2 })] // 1/120 s per frame: every third frame, remainder dropped
    public void StepsAtMostOncePerFrameAndDropsTheRemainder(float scale, int[] stepsAfterEachFrame)
    {
        var host = new TestHost();
        host.Scene.Create("physics").AddComponent<PhysicsManager>();
        Assert.Equal(SimulationMode.Script, host.Runtime.Physics.Mode);
        host.Clock.TimeScale = scale;

        var seen = new List<int>();
        for (int i = 0; i < stepsAfterEachFrame.Length; i++)
        {
            host.RunFrame();
            seen.Add(host.Runtime.Physics.StepCount);
        }

        Assert.Equal(stepsAfterEachFrame, seen);
    }
}

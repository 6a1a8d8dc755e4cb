/*
 * Follows the glow on the one-turn sample from the scrambled start to the joined path. The solver
 * only plans: its tap count tells how many turns are still missing, and the test makes them itself
 * on the middle pipe. A seed may leave the path joined already, so the checks before and after the
 * turns depend on whether that count is zero.
 */
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Rendering;

namespace Trickle.Autoplay.Tests;

public class PathGlowTests
{
    private static Color4 BedColor(Pipe p) => p.Owner.FindChild("Bed")!.GetComponent<SpriteRenderer>()!.Color;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheJoinedPathLightsUpAndTheEndSignalsOnlyOnceTheStartReachesIt(int seed)
    {
        TestHost host = Levels.Boot(TestFiles.RepositoryFile("samples/one-turn.json"), seed);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);
        Assert.True(plan.Solved, plan.Reason);
        PipeGlow glow = host.Runtime.Scene.FindAll<PipeGlow>().Single();
        PipePathCalculator calc = host.Runtime.Scene.FindAll<PipePathCalculator>().Single();
        Pipe start = calc.Pipes.Single(p => p.statusType == PipeStatusType.Start);
        Pipe end = calc.Pipes.Single(p => p.statusType == PipeStatusType.End);
        Pipe middle = Levels.PipeAt(host.Runtime, 0, 2);

        Assert.True(glow.IsLit(start));
        Assert.Equal(plan.TotalTaps == 0, glow.Reached);
        Assert.Equal(plan.TotalTaps == 0, glow.IsLit(end));
        // With every pipe lit there is no dark one to sample, so the end pipe's own colour stands
        // in. That does no harm, as the colour is compared only when taps were needed.
        Color4 dark = calc.Pipes.Where(p => !glow.IsLit(p)).Select(BedColor).FirstOrDefault(BedColor(end));

        // Turning the middle pipe into place (the rotator's own tap, then its turn and rest) joins the path.
        for (int i = 0; i < plan.TotalTaps; i++)
        {
            middle.rotator!.Tap();
            host.RunSeconds(0.8f);
        }

        Assert.True(glow.Reached);
        Assert.All(calc.Pipes.Where(p => p.IsOn), p => Assert.True(glow.IsLit(p), $"{p} is joined but not lit"));
        if (plan.TotalTaps > 0)
        {
            Assert.NotEqual(dark, BedColor(end));
        }
    }
}

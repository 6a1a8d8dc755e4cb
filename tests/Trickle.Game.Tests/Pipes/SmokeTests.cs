/*
 * Runs a straight three-piece column from start to exit, drops ten balls in at the top and prints
 * the lids, neighbours, winds and final ball positions. It asserts nothing, so it fails only when
 * something throws, such as a pipe without a wind or a lid without its second collider.
 */
using System.Numerics;
using Trickle.Engine.Physics;

namespace Trickle.Game.Tests.Pipes;

public class SmokeTests
{
    [Fact]
    public void Smoke()
    {
        var board = new PipeBoard("""
        { "pipes": [
          { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
          { "cell": [0, 2], "type": "Line", "angle": 90, "static": true },
          { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true }
        ] }
        """);
        board.Host.RunFrames(3);
        foreach (var p in board.Calculator.Pipes)
        {
            Console.WriteLine($"{p} lids={p.lids.Length} conn={p.ConnectedPipes.Length} " + string.Join(",", p.lids.Select(l => $"{l.Name}:{l.IsConnected}:{l.col2!.IsTrigger}")));
        }
        var balls = new List<Body2D>();
        // The balls are staggered from (-0.15, 3.8) to (0.12, 5.15), so that they do not start on
        // top of each other.
        for (int i = 0; i < 10; i++) balls.Add(board.AddBall(new Vector2(-0.15f + i * 0.03f, 3.8f + i * 0.15f)));
        board.Host.RunFrames(120);
        foreach (var p in board.Calculator.Pipes)
        {
            var w = p.wind!;
            Console.WriteLine($"{p} front={string.Join(",", p.frontPipe)} back={string.Join(",", p.backPipe)} dir={w.direction} balls={w.Balls.Count}");
        }
        board.Host.RunFrames(480);
        Console.WriteLine(string.Join(" ", balls.Select(b => $"({b.Position.X:F2},{b.Position.Y:F2})")));
    }
}

using System.Numerics;
using Trickle.Engine;
using Trickle.Game.Boards;
using Trickle.Game.Content;

/// <summary>
/// Whether the pipes, as they rest (or will rest once their start turns are done), already join the
/// start pipe to the end pipe, read from the board model: each lid's side at the pipe's rest angle,
/// tiles one unit apart. No physics is needed, so it can be asked before the first step.
/// </summary>
public static class RestingRoute
{
    /// <summary>True when the start reaches the end; <paramref name="route"/> then holds the pipes of one such route, from the end back.</summary>
    public static bool Find(Pipe[] pipes, List<Pipe> route)
    {
        route.Clear();
        var on = new List<Pipe>(pipes.Length);
        foreach (Pipe p in pipes)
        {
            if (p.IsActiveAndEnabled && p.IsOn)
            {
                on.Add(p);
            }
        }

        var board = new BoardModel(BoardModel.PiecesOf(on), [], [], pinVersion: false, releases: 0, target: 0, spawners: 0);
        if (board.RestingRoute() is not { } found)
        {
            return false;
        }

        foreach (int i in found)
        {
            route.Add(on[i]);
        }

        return true;
    }

    /// <summary>The end of the piece, in its own frame, that lid <paramref name="lid"/> closes.</summary>
    public static PipeEnd LidSide(Pipe pipe, int lid)
    {
        // The lid sits half a tile out along its end's normal; undo the piece's present angle to get that end.
        Vector2 local = Transform.Rotate(pipe.lids[lid].Transform.Position - pipe.Transform.Position, -pipe.Transform.Angle);
        PipeEnd best = PipeEnd.Right;
        float bestDot = float.NegativeInfinity;
        for (int s = 0; s < 4; s++)
        {
            float dot = Vector2.Dot(local, PipeShapes.Normal((PipeEnd)s));
            if (dot > bestDot)
            {
                bestDot = dot;
                best = (PipeEnd)s;
            }
        }

        return best;
    }
}

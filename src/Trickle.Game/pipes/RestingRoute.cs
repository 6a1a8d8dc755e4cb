using System.Numerics;
using Trickle.Engine;
using Trickle.Game.Content;

/// <summary>
/// Whether the pipes, as they rest (or will rest once their start turns are done), already join the
/// start pipe to the end pipe, read from the pieces' ends alone: each lid's side at the pipe's rest
/// angle, tiles one unit apart. No physics is needed, so it can be asked before the first step.
/// </summary>
public static class RestingRoute
{
    /// <summary>True when the start reaches the end; <paramref name="route"/> then holds the pipes of one such route.</summary>
    public static bool Find(Pipe[] pipes, List<Pipe> route)
    {
        route.Clear();
        var byCell = new Dictionary<(int, int), int>();
        int start = -1;
        for (int i = 0; i < pipes.Length; i++)
        {
            Pipe p = pipes[i];
            if (!p.IsActiveAndEnabled || !p.IsOn)
            {
                continue;
            }

            byCell[Cell(p)] = i;
            start = p.statusType == PipeStatusType.Start ? i : start;
        }

        if (start < 0)
        {
            return false;
        }

        var from = new Dictionary<int, int> { [start] = -1 };
        var queue = new Queue<int>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            int at = queue.Dequeue();
            if (pipes[at].statusType == PipeStatusType.End)
            {
                for (int i = at; i >= 0; i = from[i])
                {
                    route.Add(pipes[i]);
                }

                return true;
            }

            (int x, int y) = Cell(pipes[at]);
            foreach (PipeEnd side in Sides(pipes[at]))
            {
                Vector2 n = PipeShapes.Normal(side);
                if (byCell.TryGetValue((x + (int)n.X, y + (int)n.Y), out int next) && !from.ContainsKey(next)
                    && Sides(pipes[next]).Contains(Opposite(side)))
                {
                    from[next] = at;
                    queue.Enqueue(next);
                }
            }
        }

        return false;
    }

    private static (int, int) Cell(Pipe p) => ((int)MathF.Round(p.Transform.Position.X), (int)MathF.Round(p.Transform.Position.Y));

    private static PipeEnd Opposite(PipeEnd side) => (PipeEnd)(((int)side + 2) % 4);

    // The world sides the pipe's ends face at its rest angle.
    private static IEnumerable<PipeEnd> Sides(Pipe pipe)
    {
        float rest = pipe.rotator?.currentZ ?? pipe.Transform.Angle;
        for (int i = 0; i < pipe.lids.Length; i++)
        {
            yield return PipeShapes.WorldSide(LidSide(pipe, i), rest);
        }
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

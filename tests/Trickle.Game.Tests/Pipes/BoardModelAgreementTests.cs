using System.Globalization;
using System.Text;
using Trickle.Game.Boards;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Pipes;

/// <summary>
/// The plain board model against the pipe components: on a built board the model's walk from the exit
/// and the pipes' own walk must reach the same pieces, with the same sides, the same joints and the same
/// answer to whether the start is joined to the end and where it leaks.
/// </summary>
public sealed class BoardModelAgreementTests
{
    private static readonly string[] Kinds = ["Line", "Plus", "T", "Cross", "Line", "T", "Cross", "Off"];

    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(TrickleGame.DefaultLevelsFolder, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) != LevelCatalog.GameDataFileName)
            {
                data.Add(Path.GetFileName(file));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void OnEveryShippedLevelTheModelWalksAsThePipesDo(string name)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(Path.Combine(TrickleGame.DefaultLevelsFolder, name), name);
        Assert.True(level != null, problems.ToString());
        Agree(new PipeBoard(level!, seed: 7), name);
    }

    // A thousand boards in ten batches, each batch from its own seed.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void OnRandomBoardsTheModelWalksAsThePipesDo(int seed)
    {
        var random = new Random(seed);
        int joined = 0;
        for (int n = 0; n < 100; n++)
        {
            string json = RandomBoard(random);
            joined += Agree(new PipeBoard(json, seed: n + 1), json) ? 1 : 0;
        }

        // The boards must exercise both answers, or the joined check could hold by chance.
        Assert.InRange(joined, 1, 99);
    }

    // A column from the start down to the end, the middle piece fixed at the angle given, and a Plus
    // beside the start that joins it to the end the long way round (down its column and back in).
    [Theory]
    [InlineData(90, new[] { 2, 1, 0 })]
    [InlineData(0, new[] { 2, 4, 5, 3, 0 })]
    public void TheRestingRouteRunsFromTheEndBackToTheStartTheShortestWay(int middleAngle, int[] expected)
    {
        var board = new PipeBoard($$"""
        { "pipes": [
          { "cell": [0, 2], "type": "T", "status": "Start", "angle": 0, "static": true },
          { "cell": [0, 1], "type": "Line", "angle": {{middleAngle}}, "static": true },
          { "cell": [0, 0], "type": "T", "status": "End", "angle": 180, "static": true },
          { "cell": [1, 2], "type": "Cross", "angle": 270, "static": true },
          { "cell": [1, 0], "type": "Cross", "angle": 180, "static": true },
          { "cell": [1, 1], "type": "Line", "angle": 90, "static": true }
        ] }
        """);
        board.Host.RunFrames(3);
        var pipes = new List<Pipe>();
        BoardModel model = BoardModel.Read(board.Runtime.Scene, pipes, []);
        List<int>? route = model.RestingRoute();
        Assert.NotNull(route);
        Assert.Equal(expected.Select(i => (board.Level.Pipes[i].X, board.Level.Pipes[i].Y)), route!.Select(i => model.Pieces[i].Cell));
    }

    /// <summary>Walks both ways and compares; the joined answer, for the caller's count.</summary>
    private static bool Agree(PipeBoard board, string what)
    {
        board.Host.RunFrames(10);
        PipePathCalculator calculator = board.Calculator;
        Assert.NotNull(calculator.exit);
        calculator.ResetConnections();
        calculator.exit!.SetConnectToStart(calculator.exit);

        var pipes = new List<Pipe>();
        var pins = new List<PipePin>();
        BoardModel model = BoardModel.Read(board.Runtime.Scene, pipes, pins);
        var walk = new BoardWalk(model, BoardSetup.AsItStands(model));
        for (int i = 0; i < pipes.Count; i++)
        {
            Pipe p = pipes[i];
            string at = $"{what}\npiece {i} at {model.Pieces[i].Cell}";
            Assert.True(walk.Visited[i] == p.connected, at + ": reached");
            Assert.True(Indices(pipes, p.GetConnectedPipes()).SequenceEqual(walk.JoinedTo(i)), at + ": joints " + string.Join(",", Indices(pipes, p.GetConnectedPipes())) + " against " + string.Join(",", walk.JoinedTo(i)));
            if (p.connected)
            {
                Assert.True(Indices(pipes, p.frontPipe).SequenceEqual(walk.Front[i]), at + ": front");
                Assert.True(Indices(pipes, p.backPipe).SequenceEqual(walk.Back[i]), at + ": back");
            }
        }

        // A flood over the lids that hold each other, the glow (the model of the pieces as they stand),
        // and the resting route where no pin shuts an end.
        PipeGlow glow = calculator.GetComponent<PipeGlow>()!;
        glow.Refresh(calculator.Pipes);
        bool[] joined = walk.JoinedToStart();
        HashSet<Pipe> flooded = LitThroughLids(calculator.Pipes);
        for (int i = 0; i < pipes.Count; i++)
        {
            Assert.True(flooded.Contains(pipes[i]) == joined[i], $"{what}\npiece {i} at {model.Pieces[i].Cell}: joined to the start through the lids");
            Assert.True(glow.IsLit(pipes[i]) == joined[i], $"{what}\npiece {i} at {model.Pieces[i].Cell}: joined to the start");
        }

        Assert.True(glow.Reached == walk.StartJoinsEnd(), what + ": start joins end");
        if (!model.PinVersion)
        {
            Assert.True(glow.Reached == (model.RestingRoute() != null), what + ": resting route");
        }

        List<int>? pipesRoute = PipesRoute(pipes);
        List<int>? route = walk.Route();
        Assert.True(pipesRoute == null == (route == null), what + ": joined");
        if (route != null)
        {
            Assert.Equal(pipesRoute, route);
            Assert.Equal(PipesLeaks(pipes, route), walk.Leaks(route));
        }

        return route != null;
    }

    /// <summary>
    /// The pieces reached from the start pipe through lids that hold each other (a lid may keep a partner
    /// that has turned away), as the balls find them: the lids' own answer to "joined".
    /// </summary>
    internal static HashSet<Pipe> LitThroughLids(Pipe[] pipes)
    {
        var lit = new HashSet<Pipe>();
        var open = new Stack<Pipe>();
        foreach (Pipe p in pipes)
        {
            if (p.statusType == PipeStatusType.Start && p.IsOn && lit.Add(p))
            {
                open.Push(p);
            }
        }

        while (open.Count > 0)
        {
            foreach (PipeLid lid in open.Pop().lids)
            {
                if (lid.ConnectedLid is { } other && other.ConnectedLid == lid && other.GetPipe is { IsOn: true } next && lit.Add(next))
                {
                    open.Push(next);
                }
            }
        }

        return lit;
    }

    private static List<int> Indices(List<Pipe> pipes, IEnumerable<Pipe> of) => [.. of.Select(p => pipes.IndexOf(p))];

    // From the lids as they are now: a pipe the walk did not enter keeps the joints of an older walk.
    private static bool OpenBetween(Pipe a, Pipe b) => a.GetConnectedPipes().Contains(b) && b.GetConnectedPipes().Contains(a);

    // The start's way to the exit as the pipes' sides give it, through joints open from both sides.
    private static List<int>? PipesRoute(List<Pipe> pipes)
    {
        Pipe? at = pipes.FirstOrDefault(p => p.statusType == PipeStatusType.Start);
        if (at is not { connected: true })
        {
            return null;
        }

        var route = new List<Pipe>();
        while (route.Count <= pipes.Count)
        {
            route.Add(at);
            if (at.statusType == PipeStatusType.End)
            {
                return Indices(pipes, route);
            }

            Pipe? next = at.frontPipe.Count > 0 ? at.frontPipe[0] : at.backPipe.Count > 0 ? at.backPipe[0] : null;
            if (next == null || !OpenBetween(at, next) || route.Contains(next))
            {
                return null;
            }

            at = next;
        }

        return null;
    }

    // Open joints from the route into pieces off it at its height or below, in route and lid order.
    private static List<(int From, int Into)> PipesLeaks(List<Pipe> pipes, List<int> route)
    {
        var leaks = new List<(int, int)>();
        foreach (int a in route)
        {
            foreach (Pipe q in pipes[a].GetConnectedPipes())
            {
                int b = pipes.IndexOf(q);
                if (!route.Contains(b) && OpenBetween(pipes[a], q) && q.Transform.Position.Y <= pipes[a].Transform.Position.Y + 0.01f && !leaks.Contains((a, b)))
                {
                    leaks.Add((a, b));
                }
            }
        }

        return leaks;
    }

    /// <summary>
    /// A small board: pieces of every kind at random angles on a block of tiles with a start above the
    /// end, fixed or free to be scrambled, and now and then a pin level with pins on random lids.
    /// </summary>
    private static string RandomBoard(Random random)
    {
        int w = random.Next(2, 5), h = random.Next(2, 5);
        int x0 = -w / 2, y0 = -h / 2;
        bool pinLevel = random.Next(4) == 0;
        bool fixedPieces = pinLevel || random.Next(2) == 0;
        var cells = new List<(int X, int Y)>();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                cells.Add((x0 + x, y0 + y));
            }
        }

        int start = random.Next(cells.Count);
        int end;
        do
        {
            end = random.Next(cells.Count);
        }
        while (end == start);

        var kinds = new string[cells.Count];
        var angles = new int[cells.Count];
        var json = new StringBuilder("{ \"pipes\": [\n");
        for (int i = 0; i < cells.Count; i++)
        {
            bool ends = i == start || i == end;
            kinds[i] = ends ? Kinds[random.Next(Kinds.Length - 1)] : Kinds[random.Next(Kinds.Length)];
            string status = i == start ? "Start" : i == end ? "End" : "Normal";
            json.Append(CultureInfo.InvariantCulture, $"  {{ \"cell\": [{cells[i].X}, {cells[i].Y}], \"type\": \"{kinds[i]}\", \"status\": \"{status}\", \"angle\": {angles[i] = 90 * random.Next(4)}, \"static\": {(fixedPieces || ends ? "true" : "false")} }}");
            json.Append(i + 1 < cells.Count ? ",\n" : "\n");
        }

        json.Append(']');
        var pinnable = Enumerable.Range(0, cells.Count).Where(i => i != start && i != end && kinds[i] != "Off").ToList();
        if (pinLevel && pinnable.Count > 0)
        {
            json.Append(",\n\"pinVersion\": true, \"pins\": [");
            int count = random.Next(1, 4);
            bool first = true;
            for (int k = 0; k < count; k++)
            {
                int piece = pinnable[random.Next(pinnable.Count)];
                IReadOnlyList<PipeEnd> of = PipeShapes.EndsOf(Enum.Parse<PipeType>(kinds[piece]));
                PipeEnd end0 = of[random.Next(of.Count)];
                string lids = $"{{ \"pipe\": {piece}, \"end\": \"{end0}\" }}";
                // A pin at a joint holds both facing lids, as a level's author is told to.
                PipeEnd world = PipeShapes.WorldSide(end0, angles[piece]);
                System.Numerics.Vector2 step = PipeShapes.Normal(world);
                int other = cells.IndexOf((cells[piece].X + (int)step.X, cells[piece].Y + (int)step.Y));
                if (other >= 0 && kinds[other] != "Off")
                {
                    PipeEnd facing = PipeShapes.LocalSide(BoardModel.Opposite(world), angles[other]);
                    if (PipeShapes.EndsOf(Enum.Parse<PipeType>(kinds[other])).Contains(facing))
                    {
                        if (other == start || other == end)
                        {
                            continue;
                        }

                        lids += $", {{ \"pipe\": {other}, \"end\": \"{facing}\" }}";
                    }
                }

                json.Append(CultureInfo.InvariantCulture, $"{(first ? "" : ", ")}{{ \"lids\": [{lids}], \"pinned\": {(random.Next(3) > 0 ? "true" : "false")} }}");
                first = false;
            }

            json.Append(']');
        }

        json.Append(" }");
        return json.ToString();
    }
}

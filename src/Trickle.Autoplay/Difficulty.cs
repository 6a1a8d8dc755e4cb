using System.Globalization;
using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Logging;
using Trickle.Engine.Storage;
using Trickle.Game;
using Trickle.Game.Commands;
using Trickle.Game.Content;

namespace Trickle.Autoplay;

/// <summary>
/// How hard a level is, from the solver and from play:
/// <list type="bullet">
/// <item><see cref="Taps"/>: the taps the solution needs from the scrambled board, its route and its Minus branches turned away (mean over the seeds).</item>
/// <item><see cref="Decoys"/>: the taps that shut the joints the route would leave open into plain decoys (mean).</item>
/// <item><see cref="RouteChoice"/>: another route joins too, and its pour misses the target or three stars.</item>
/// <item><see cref="TrapShare"/>: the share of the states one tap away from the solved board that break the path (a loss).</item>
/// <item><see cref="GatesMatter"/>: the target cannot be reached without the gates' arithmetic.</item>
/// <item><see cref="RandomWinShare"/>: the share of random seeded plays (random taps, then a pour) that win.</item>
/// </list>
/// Besides the score, it says what choice the board offers: how many distinct joined routes the solver
/// finds (<see cref="Routes"/>), what the worst of them puts in the glass (<see cref="WorstRoute"/>) and
/// whether that misses the target or three stars (<see cref="WorstMisses"/>).
/// <see cref="Score"/> folds them into 1 (gentlest) to 10.
/// </summary>
public sealed record Difficulty(double Taps, double TrapShare, bool GatesMatter, double RandomWinShare, double Decoys = 0, bool RouteChoice = false)
{
    public const int Seeds = 3;

    /// <summary>The distinct joined routes from the start pipe to the end pipe (the solver weighs up to 48).</summary>
    public int Routes { get; init; }

    /// <summary>The balls the worst joined route puts in the glass with every pour; -1 when none joins.</summary>
    public long WorstRoute { get; init; } = -1;

    /// <summary>The worst joined route misses the target, or three stars however its pours are spent.</summary>
    public bool WorstMisses { get; init; }

    public int Target { get; init; }

    /// <summary>The balls in the glass for three stars (par's line); 0 when no plan reaches the target.</summary>
    public long ThreeStarBalls { get; init; }
    public const int RandomPlays = 12;

    // The raw sum runs from about 3.5 (a start pipe, two pieces to turn and the end) to about 9.5 (a
    // dozen taps through junctions, gates that matter, never won at random); stretched onto 1 to 10.
    public double Score => Math.Clamp(1.0 + (1.5 * (Raw - 3.5)), 1.0, 10.0);

    private double Raw => (0.5 * Taps) + (0.5 * TrapShare) + (GatesMatter ? 0.8 : 0.0) + (1.2 * (1.0 - RandomWinShare))
        + (0.1 * Decoys) + (RouteChoice ? 0.3 : 0.0);

    public string ToText() => string.Create(CultureInfo.InvariantCulture,
        $"{Score,5:0.0}  {Taps,4:0.0}  {TrapShare,5:0.00}  {(GatesMatter ? "yes" : "no"),5}  {RandomWinShare,5:0.00}  {Decoys,6:0.0}  {(RouteChoice ? "yes" : "no"),6}  {Routes,5}  {WorstRoute,5}{(WorstMisses ? "*" : " ")} {Target,6}  {ThreeStarBalls,5}");

    public const string Header = "score  taps  traps  gates  random  decoys  choice  paths  worst  target  3star";

    /// <summary>One JSON object of the measure, for "levels --difficulty --json".</summary>
    public string ToJsonFields() => string.Create(CultureInfo.InvariantCulture,
        $"\"score\":{Score:0.0##},\"taps\":{Taps:0.0##},\"traps\":{TrapShare:0.0##},\"gates_matter\":{(GatesMatter ? "true" : "false")},\"random_wins\":{RandomWinShare:0.0##},\"decoys\":{Decoys:0.0##},\"route_choice\":{(RouteChoice ? "true" : "false")},\"routes\":{Routes},\"worst_route\":{WorstRoute},\"worst_misses\":{(WorstMisses ? "true" : "false")},\"target\":{Target},\"three_star_balls\":{ThreeStarBalls}");

    /// <summary>Measures one level file; none when it cannot be booted.</summary>
    public static Difficulty? Measure(string file, LevelFile level)
    {
        // Each seed boots its own game; the seeds run side by side.
        (double Taps, double Traps, double Decoys, bool Choice, Choices Routes)?[] seeds = SideBySidePlays.Map(Seeds, i =>
        {
            var log = new Log();
            var host = new TestHost(i + 1, new RuntimeOptions { Log = log, Store = KeyValueStore.InMemory(log) });
            using GameSession session = GameSession.Bind(host.Runtime);
            if (!Boot(host, file))
            {
                return ((double, double, double, bool, Choices)?)null;
            }

            PipeBoard board = PipeBoard.Read(host.Runtime.Scene);
            List<SolvePlan> plans = LevelSolver.Plans(board);
            SolvePlan plan = plans[0];
            int decoys = DecoyTaps(board, plan);
            return (plan.TotalTaps - decoys, TrapShareOf(board, plan), decoys, HasRouteChoice(plans), ChoicesOf(plans));
        });
        if (seeds.Any(s => s == null))
        {
            return null;
        }

        double taps = seeds.Sum(s => s!.Value.Taps);
        double traps = seeds.Sum(s => s!.Value.Traps);
        double decoys = seeds.Sum(s => s!.Value.Decoys);
        bool choice = seeds.Any(s => s!.Value.Choice);

        int spawners = 1 + level.Spawners.Count;
        bool gatesMatter = level.Gates.Count > 0 && level.Play.TargetEndPoint > level.Play.SpawnerCount * spawners;
        // The routes do not hang on the scramble, but the search's bound may find others from other
        // boards: the most found, and the worst of all of them.
        Choices routes = seeds.Select(s => s!.Value.Routes).Aggregate((a, b) => a.With(b));
        return new Difficulty(taps / Seeds, traps / Seeds, gatesMatter, RandomWinShareOf(file, level), decoys / Seeds, choice)
        {
            Routes = routes.Count,
            WorstRoute = routes.Worst,
            WorstMisses = routes.WorstMisses,
            Target = level.Play.TargetEndPoint,
            ThreeStarBalls = routes.ThreeStarBalls,
        };
    }

    private readonly record struct Choices(int Count, long Worst, bool WorstMisses, long ThreeStarBalls)
    {
        public Choices With(Choices o) => new(
            Math.Max(Count, o.Count),
            Worst < 0 ? o.Worst : o.Worst < 0 ? Worst : Math.Min(Worst, o.Worst),
            WorstMisses || o.WorstMisses,
            Math.Max(ThreeStarBalls, o.ThreeStarBalls));
    }

    // The distinct joined routes, and whether the worst misses the target or the best plan's three stars:
    // a full pour down it gives too few balls, and no thrift with its pours saves par's.
    private static Choices ChoicesOf(List<SolvePlan> plans)
    {
        var joined = plans.Where(p => p.Solved && p.Route.Count > 0).ToList();
        if (joined.Count == 0)
        {
            return new Choices(0, -1, false, 0);
        }

        int count = joined.Select(p => string.Join(',', p.Route)).Distinct().Count();
        SolvePlan worst = joined.MinBy(p => p.Balls)!;
        if (SolverHints.Par(plans[0]) is not { } par)
        {
            return new Choices(count, worst.Balls, true, 0);
        }

        bool misses = worst.Balls < worst.Target || !par.ThreeStarsWithin(worst.Balls, worst.Pours);
        return new Choices(count, worst.Balls, misses, par.ThreeStarBalls);
    }

    // The plan's taps on decoys off its route, a Minus branch's aside: turning a Minus branch away is
    // part of the way (it counts with the route's taps), shutting a plain decoy is the lesser care.
    private static int DecoyTaps(PipeBoard board, SolvePlan plan)
    {
        int n = 0;
        for (int i = 0; i < board.Pipes.Count; i++)
        {
            n += plan.Route.Contains(i) || board.Model.HoldsMinus(i) ? 0 : plan.TapsOf(board.Pipes[i]);
        }

        return n;
    }

    // Another route joins as well, and a full pour down it misses the target or the best route's three stars.
    private static bool HasRouteChoice(List<SolvePlan> plans)
    {
        if (plans.Count < 2 || SolverHints.Par(plans[0]) is not { } par)
        {
            return false;
        }

        return plans.Skip(1).Any(p => p.Solved && !p.Route.SequenceEqual(plans[0].Route) && p.Balls < par.ThreeStarBalls);
    }

    private static bool Boot(TestHost host, string file)
    {
        if (TrickleGame.BootLevelFile(host.Runtime, file).Any)
        {
            return false;
        }

        host.RunUntil(() => host.Runtime.Scenes.ActiveIndex >= 1 && GameManager.getInstance?.Runtime == host.Runtime, 10);
        host.RunFrames(2);
        return true;
    }

    // From the solved board, one more tap on any one turnable piece: the share of those boards whose path is broken.
    private static double TrapShareOf(PipeBoard board, SolvePlan plan)
    {
        if (!plan.Solved || board.Model.PinVersion)
        {
            return 0;
        }

        int states = 0, broken = 0;
        foreach (PipeTurn turn in plan.Turns)
        {
            if (turn.Pipe.rotator is not { IsStatic: false })
            {
                continue;
            }

            var turns = plan.Turns.Select(t => t.Pipe == turn.Pipe ? t with { Taps = (t.Taps + 1) % 4 } : t).ToList();
            states++;
            if (!LevelSolver.WalkReaches(board, plan with { Turns = turns }))
            {
                broken++;
            }
        }

        return states == 0 ? 0 : (double)broken / states;
    }

    private static double RandomWinShareOf(string file, LevelFile level)
    {
        if (level.Pipes.Count == 0)
        {
            return 1;
        }

        // The plays are drawn first, in one random sequence, so they are the same however they then run.
        var rng = new Random(7919);
        var plays = new (List<Vector2> Taps, int Seed)[RandomPlays];
        for (int play = 0; play < RandomPlays; play++)
        {
            var taps = new List<Vector2>();
            for (int t = rng.Next(0, (2 * level.Pipes.Count) + 1); t > 0; t--)
            {
                taps.Add(level.Pipes[rng.Next(level.Pipes.Count)].Position);
            }

            plays[play] = (taps, rng.Next(1, 100_000));
        }

        int wins = SideBySidePlays.Map(RandomPlays, i =>
            SimulateCommand.Play(new SimulateOptions { LevelFile = file, Seed = plays[i].Seed, Taps = plays[i].Taps, MaxSeconds = 60 }).Result?.Result == PlayOutcome.Win)
            .Count(won => won);
        return (double)wins / RandomPlays;
    }
}

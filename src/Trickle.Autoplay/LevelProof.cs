using System.Globalization;
using TolvaneGames;
using Trickle.Game;
using Trickle.Game.Content;
using Trickle.Game.Content.Editor;

namespace Trickle.Autoplay;

/// <summary>
/// Proves one level file as the shipped levels are proved: the autoplay player wins it with seeds 1 to 5
/// with every ball settled in the glass, a pour without turns does not win it, and its difficulty and par
/// are measured. Each step is reported as it ends.
/// </summary>
public static class LevelProof
{
    public static readonly string[] SeedNames = ["seed 1", "seed 2", "seed 3", "seed 4", "seed 5"];

    public static bool Run(string file, Action<ProofStep> report, CancellationToken cancel)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(file, Path.GetFileName(file));
        if (level == null)
        {
            report(new ProofStep("read", false, problems.Lines.FirstOrDefault() ?? "the level does not load"));
            return false;
        }

        bool all = true;
        LevelPar? par = null;
        for (int seed = 1; seed <= 5 && !cancel.IsCancellationRequested; seed++)
        {
            (SimulateResult? won, string? problem) = SimulateCommand.Play(new SimulateOptions { LevelFile = file, Seed = seed, Autoplay = true, Settle = true, MaxSeconds = 90 });
            bool passed = won?.Result == PlayOutcome.Win && won.Flow is { Stuck: 0 };
            par ??= won?.Par;
            all &= passed;
            report(new ProofStep(SeedNames[seed - 1], passed, won == null ? problem ?? "no result"
                : string.Create(CultureInfo.InvariantCulture, $"{Short(won)}{(won.Flow is { Stuck: > 0 } f ? $", {f.Stuck} stuck" : "")}")));
        }

        if (cancel.IsCancellationRequested)
        {
            return false;
        }

        (SimulateResult? poured, _) = SimulateCommand.Play(new SimulateOptions { LevelFile = file, Seed = 1, MaxSeconds = 60 });
        bool notByPouring = poured != null && poured.Result != PlayOutcome.Win;
        all &= notByPouring;
        report(new ProofStep("pour without turns", notByPouring, poured == null ? "no result" : Short(poured)));
        if (cancel.IsCancellationRequested)
        {
            return false;
        }

        Difficulty? measured = Difficulty.Measure(file, level);
        all &= measured != null;
        report(new ProofStep("difficulty", measured != null, measured == null ? "cannot be measured" : string.Create(CultureInfo.InvariantCulture, $"score {measured.Score:0.0}")));
        report(new ProofStep("par", par != null, par is { } p
            ? string.Create(CultureInfo.InvariantCulture, $"{p.Balls} balls in {p.Pours} pours; three stars at {p.ThreeStarBalls}")
            : "no par: the player did not solve it"));
        return all && par != null;
    }

    private static string Short(SimulateResult r) =>
        string.Create(CultureInfo.InvariantCulture, $"{r.Result.ToText()}, {r.Collected} of {r.Target}, {r.ReleasesLeft} releases left");
}

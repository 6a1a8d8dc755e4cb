using System.Globalization;
using TolvaneGames;
using Trickle.Game.Content;
using Trickle.Game.Content.Editor;

namespace Trickle.Autoplay;

/// <summary>
/// Proves a level winnable the way the shipped ones are: the autoplay player wins it with seeds 1 to
/// 5 and, once the balls settle, every ball is in the glass or where a gate or detector means it to
/// go (none stuck, nearly all in the glass); a pour without a turn does not win it (seeds 1 to 3);
/// its difficulty can be measured and it has a par. The generator keeps only levels this passes, and
/// a share code is only given to one.
/// </summary>
public static class LevelProof
{
    public const int PlayerSeeds = 5;

    public const int PourSeeds = 3;

    /// <summary>Every step, in order (a level the reader refuses proves nothing: its steps all fail).</summary>
    /// <remarks>A cancelled proof stops its plays at their next frame and has no steps.</remarks>
    public static IReadOnlyList<ProofStep> Run(string file, LevelFile level, bool measure = true, CancellationToken cancel = default)
    {
        // The player's seeds and the bare pours side by side.
        (SimulateResult? Result, string? Problem)[] plays = SideBySidePlays.Map(PlayerSeeds + PourSeeds, i => i < PlayerSeeds
            ? SimulateCommand.Play(new SimulateOptions { LevelFile = file, Seed = i + 1, Autoplay = true, Settle = true, MaxSeconds = 90, Cancel = cancel })
            : SimulateCommand.Play(new SimulateOptions { LevelFile = file, Seed = i - PlayerSeeds + 1, MaxSeconds = 60, Cancel = cancel }));
        var steps = new List<ProofStep>();
        if (cancel.IsCancellationRequested)
        {
            return steps;
        }

        for (int i = 0; i < PlayerSeeds; i++)
        {
            (SimulateResult? won, string? problem) = plays[i];
            bool fair = won?.Result == PlayOutcome.Win && won.Flow is { Stuck: 0, GlassShare: >= 0.97 };
            string detail = won == null ? problem ?? "did not play"
                : won.Flow is { } f ? string.Create(CultureInfo.InvariantCulture, $"{won.Result.ToText()}, {won.Collected} of {won.Target}, {f.InGlass} of {f.Entered - f.Swallowed} in the glass, {f.Stuck} stuck")
                : won.Result.ToText();
            steps.Add(new ProofStep($"autoplay seed {i + 1}", fair, detail));
        }

        for (int i = PlayerSeeds; i < plays.Length; i++)
        {
            (SimulateResult? poured, string? problem) = plays[i];
            steps.Add(new ProofStep($"pour without turns, seed {i - PlayerSeeds + 1}", poured != null && poured.Result != PlayOutcome.Win,
                poured == null ? problem ?? "did not play" : string.Create(CultureInfo.InvariantCulture, $"{poured.Result.ToText()}, {poured.Collected} of {poured.Target}")));
        }

        if (!measure)
        {
            return steps;
        }

        LevelPar? par = plays[0].Result?.Par;
        steps.Add(new ProofStep("par", par != null, par is { } p
            ? string.Create(CultureInfo.InvariantCulture, $"{p.Balls} balls, {p.Pours} pours")
            : "the solver found no plan"));
        Difficulty? d = Difficulty.Measure(file, level);
        steps.Add(new ProofStep("difficulty", d != null, d == null ? "cannot be measured" : string.Create(CultureInfo.InvariantCulture, $"{d.Score:0.0} of 10")));
        return steps;
    }

    public static bool Passed(IReadOnlyList<ProofStep> steps) => steps.Count > 0 && steps.All(s => s.Passed);

    /// <summary>
    /// The editor's Prove: the same proof of a level file, each step handed to <paramref name="report"/>;
    /// true when every step passed. A cancelled proof reports no more and is not passed.
    /// </summary>
    public static bool Run(string file, Action<ProofStep> report, CancellationToken cancel)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(file, Path.GetFileName(file));
        if (level == null)
        {
            report(new ProofStep("read", false, problems.Lines.FirstOrDefault() ?? "the level does not load"));
            return false;
        }

        IReadOnlyList<ProofStep> steps = Run(file, level, cancel: cancel);
        foreach (ProofStep step in steps)
        {
            if (cancel.IsCancellationRequested)
            {
                return false;
            }

            report(step);
        }

        return !cancel.IsCancellationRequested && Passed(steps);
    }
}

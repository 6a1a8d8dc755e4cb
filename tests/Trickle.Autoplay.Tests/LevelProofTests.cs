/*
 * Checks the proof a level must pass: which steps it reports, how it stops when cancelled, and
 * that it fails a level won without a turn. LevelProof.Run is used in two forms, one that hands
 * each step to a callback and returns whether the level passed, and one that takes a parsed level
 * and gives back the steps. The cancelled plays go through SimulateCommand directly.
 */
using Trickle.Game.Content.Editor;

namespace Trickle.Autoplay.Tests;

public class LevelProofTests
{
    [Fact]
    public void A_shipped_level_is_proven_step_by_step()
    {
        var steps = new List<ProofStep>();
        Assert.True(LevelProof.Run(TestFiles.RepositoryFile("levels/03-first-bend.json"), steps.Add, CancellationToken.None));
        Assert.Equal(LevelProver.StepCount, steps.Count);
        Assert.All(steps, s => Assert.True(s.Passed, $"{s.Name}: {s.Detail}"));
        // The order counts as well as the names: five autoplay seeds, three pours without turns,
        // then par and difficulty, ten steps in all.
        Assert.Equal(
            ["autoplay seed 1", "autoplay seed 2", "autoplay seed 3", "autoplay seed 4", "autoplay seed 5",
             "pour without turns, seed 1", "pour without turns, seed 2", "pour without turns, seed 3", "par", "difficulty"],
            steps.Select(s => s.Name));
    }

    // The editor cancels a proof it no longer waits for (its scene has gone): the plays stop at once, not at their end.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_cancelled_play_stops_at_its_next_frame(bool autoplay, bool settle)
    {
        using var cancel = new CancellationTokenSource();
        // Cancelled before the play begins, so a single simulated frame would already be too many.
        cancel.Cancel();
        SimulateResult result = SimulateCommand.Play(new SimulateOptions
        {
            LevelFile = TestFiles.RepositoryFile("levels/03-first-bend.json"),
            Autoplay = autoplay,
            Settle = settle,
            Cancel = cancel.Token,
        }).Result!;
        // A cancelled play still gives a result: it reads as a Timeout with 0 frames, not as null
        // or an exception.
        Assert.Equal(PlayOutcome.Timeout, result.Result);
        Assert.Equal(0, result.Frames);
    }

    [Fact]
    public void A_cancelled_proof_has_no_steps_and_is_not_passed()
    {
        string file = TestFiles.RepositoryFile("levels/03-first-bend.json");
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        (Trickle.Game.Content.LevelFile? level, _) = Trickle.Game.Content.LevelReader.ReadFile(file, "03-first-bend.json");
        Assert.Empty(LevelProof.Run(file, level!, cancel: cancel.Token));
        var steps = new List<ProofStep>();
        Assert.False(LevelProof.Run(file, steps.Add, cancel.Token));
        Assert.Empty(steps);
    }

    [Fact]
    public void A_level_won_by_pouring_at_once_is_not_proven()
    {
        // A bolted upright Line joins the new level's start pipe to its end pipe: a pour without a turn fills the glass.
        string file = Path.Combine(TestFiles.TempFolder("trickle-proof-"), "open.json");
        LevelDraft draft = LevelDraft.New();
        DraftObject line = draft.Place(DraftTool.Line, new System.Numerics.Vector2(0, 2));
        draft.Set(line, "angle", 90);
        // Static as well as upright, so the Line stays at 90 degrees whatever the seed.
        draft.Set(line, "static", true);
        Assert.Null(draft.Save(file));
        var steps = new List<ProofStep>();
        Assert.False(LevelProof.Run(file, steps.Add, CancellationToken.None));
        ProofStep[] pours = [.. steps.Where(s => s.Name.StartsWith("pour without turns", StringComparison.Ordinal))];
        // Counted first, because Assert.All passes on an empty array and would hide pours that
        // were never run.
        Assert.Equal(LevelProof.PourSeeds, pours.Length);
        Assert.All(pours, pour => Assert.False(pour.Passed, pour.Detail));
    }
}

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
        Assert.Equal([.. LevelProof.SeedNames, "pour without turns", "difficulty", "par"], steps.Select(s => s.Name));
    }

    [Fact]
    public void A_level_won_by_pouring_at_once_is_not_proven()
    {
        // A bolted upright Line joins the new level's start pipe to its end pipe: a pour without a turn fills the glass.
        string file = Path.Combine(TestFiles.TempFolder("trickle-proof-"), "open.json");
        LevelDraft draft = LevelDraft.New();
        DraftObject line = draft.Place(DraftTool.Line, new System.Numerics.Vector2(0, 2));
        draft.Set(line, "angle", 90);
        draft.Set(line, "static", true);
        Assert.Null(draft.Save(file));
        var steps = new List<ProofStep>();
        Assert.False(LevelProof.Run(file, steps.Add, CancellationToken.None));
        ProofStep pour = Assert.Single(steps, s => s.Name == "pour without turns");
        Assert.False(pour.Passed, pour.Detail);
    }
}

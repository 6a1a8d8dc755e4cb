using System.Globalization;
using Trickle.Game;

namespace Trickle.Autoplay.Tests;

/// <summary>
/// Lava levels poured on their solution: the water runs past the stone it makes, and no ball is left
/// on the board outside the glass.
/// </summary>
public class LavaFlowTests
{
    // The lava sample's board (a lava blob over a funnel into the glass), with the stream and the blob
    // moved: the water pours onto the blob's side, or ploughs into a large blob and cools it around itself.
    private static string Variant(float spoutX, int pours, float blobX, float blobY, float blobWidth, float blobHeight) =>
        string.Create(CultureInfo.InvariantCulture, $$"""
            {
              "play": { "spawnerCount": {{pours}}, "targetEndPoint": {{pours}} },
              "spawner": { "position": [{{spoutX}}, 5.5] },
              "lava": {
                "spawner": { "position": [3.5, 6.5], "gravityScale": 0, "linearDrag": 4, "glowEffect": true,
                             "filler": { "shape": "Box", "position": [{{blobX}}, {{blobY}}], "size": [{{blobWidth}}, {{blobHeight}}] } },
                "steam": 4
              },
              "walls": [
                { "points": [[-2.4, 0.4], [-1.25, -4.6]], "friction": 0 },
                { "points": [[2.4, 0.4], [1.25, -4.6]], "friction": 0 }
              ],
              "glass": { "position": [0, -6.4], "width": 2.6, "height": 1.4 },
              "detectors": [{ "kind": "EscaperChecker", "position": [0, -9.2], "size": [14, 1] }]
            }
            """);

    private static readonly Dictionary<string, string> Variants = new()
    {
        ["onto-the-blob's-side"] = Variant(-0.6f, 12, -0.1f, 1.2f, 1.3f, 0.45f),
        ["into-a-large-blob"] = Variant(-0.5f, 40, 0.2f, 1.5f, 1.8f, 0.7f),
        ["into-a-blob-in-the-funnel"] = Variant(0.05f, 40, 0f, 0.6f, 1f, 1f),
    };

    public static TheoryData<string> LavaBoards() =>
        ["levels/07-hot-pour.json", "samples/lava.json", .. Variants.Keys];

    [Theory]
    [MemberData(nameof(LavaBoards))]
    public void Poured_on_its_solution_a_lava_board_leaves_no_water_stuck_on_stone(string board)
    {
        string file;
        if (Variants.TryGetValue(board, out string? json))
        {
            file = Path.Combine(TestFiles.TempFolder("trickle-lava-flow-"), board + ".json");
            File.WriteAllText(file, json);
        }
        else
        {
            file = TestFiles.RepositoryFile(board);
        }

        (SimulateResult? Result, string? Problem)[] plays = SideBySide.Map(5, i => SimulateCommand.Play(
            new SimulateOptions { LevelFile = file, Seed = i + 1, Autoplay = true, Settle = true, MaxSeconds = 120 }));
        for (int seed = 1; seed <= 5; seed++)
        {
            (SimulateResult? r, string? problem) = plays[seed - 1];
            Assert.True(r != null, problem);
            FlowReport flow = r!.Flow!;
            string row = $"{board} seed {seed}: {r.ToText()}; {flow.ToJsonFields()} {flow.Places()}";
            Assert.True(flow.Stuck == 0, row);
            Assert.True(flow.Entered > 0, row);
            Assert.Equal(PlayOutcome.Win, r.Result);
        }
    }
}

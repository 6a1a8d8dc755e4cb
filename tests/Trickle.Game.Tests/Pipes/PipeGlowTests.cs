/*
 * Checks when the glow lights a path, by tapping a piece or a pin on a small three-pipe column and
 * reading PipeGlow after each frame. Each test settles its board first, since the start panel
 * takes taps until then. Along the way the glow is compared with a separate walk over the lids, so
 * the two views of what is joined must agree.
 */
namespace Trickle.Game.Tests.Pipes;

public sealed class PipeGlowTests
{
    // A start, one piece to turn, the end. The line scrambles across the column and one tap stands it
    // up along it (so it rests joined while it still turns); the crossing is joined at every angle.
    [Theory]
    [InlineData("Line", 1)]
    [InlineData("Line", 4)]
    [InlineData("Plus", 2)]
    public void ATurningPiecesPathIsNotLitUntilItsTurnEnds(string kind, int seed)
    {
        var board = new PipeBoard($$"""
        { "pipes": [
          { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
          { "cell": [0, 2], "type": "{{kind}}", "angle": 0 },
          { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true }
        ] }
        """, seed);
        board.Settle();
        PipeGlow glow = board.Calculator.GetComponent<PipeGlow>()!;
        Pipe piece = board.Pipe(1), end = board.Pipe(2);
        // A Plus joins its neighbours at any angle, so its path is lit before the tap; the Line
        // still lies across the column.
        Assert.Equal(kind == "Plus", glow.Reached);

        board.TapPipe(1);
        int frames = 0;
        while (piece.rotator!.block)
        {
            Assert.False(glow.IsLit(piece), $"lit {frames} frames into the turn");
            Assert.False(glow.IsLit(end));
            Assert.False(glow.Reached);
            AgreesWithTheLids(board, glow);
            board.Host.RunFrame();
            // Bounds the loop, so a turn that never ends fails the test instead of hanging it.
            Assert.True(++frames < 120, "the turn never ended");
        }

        // Makes sure the loop above really looked at a turn in progress.
        Assert.True(frames > 1);
        Assert.True(glow.IsLit(piece));
        Assert.True(glow.Reached);
        board.Host.RunFrames(3);
        Assert.True(glow.Reached);
        AgreesWithTheLids(board, glow);
    }

    // Nothing turns in a pin level: only the pins change what is joined, and the glow must follow them.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APinTapLightsOrDarkensThePathAtOnce(bool pinnedAtStart)
    {
        // At 90 degrees Right faces up and Left faces down, so the pin holds the two lids that
        // meet between pipes 0 and 1.
        var board = new PipeBoard($$"""
        { "pinVersion": true,
          "pipes": [
            { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90 },
            { "cell": [0, 2], "type": "Line", "angle": 90 },
            { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90 }
          ],
          "pins": [ { "lids": [ { "pipe": 1, "end": "Right" }, { "pipe": 0, "end": "Left" } ], "pinned": {{(pinnedAtStart ? "true" : "false")}} } ] }
        """);
        board.Settle();
        PipeGlow glow = board.Calculator.GetComponent<PipeGlow>()!;
        PipePin pin = board.Runtime.Scene.FindFirst<PipePin>()!;
        Assert.Equal(!pinnedAtStart, glow.Reached);
        for (int tap = 1; tap <= 3; tap++)
        {
            board.Host.TapAtWorld(pin.Transform.Position);
            board.Host.RunFrame();
            // Each tap flips the pin. Pinned at the start, taps 1 and 3 open the path and tap 2
            // closes it; unpinned, the reverse.
            bool open = pinnedAtStart == (tap % 2 == 1);
            Assert.True(open == glow.Reached, $"tap {tap}");
            Assert.Equal(open, glow.IsLit(board.Pipe(1)));
            AgreesWithTheLids(board, glow);
        }
    }

    private static void AgreesWithTheLids(PipeBoard board, PipeGlow glow)
    {
        HashSet<Pipe> lids = BoardModelAgreementTests.LitThroughLids(board.Calculator.Pipes);
        Assert.All(board.Calculator.Pipes, p => Assert.True(lids.Contains(p) == glow.IsLit(p), $"{p}: the glow and the lids differ"));
    }
}

using TolvaneGames;
using Trickle.Engine.Rendering;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

public class FeedbackTests
{
    [Fact]
    public void EveryGatePassPopsTheGatesLabelAndAPlusGatePopsOnce()
    {
        using var fx = new GameFixture();
        LevelProblems problems = TrickleGame.BootLevelFile(fx.Runtime, TestFiles.RepositoryFile("samples/gates.json"));
        Assert.False(problems.Any, problems.ToString());
        fx.Host.RunFrame();
        GatePop[] pops = [.. fx.Runtime.Scene.FindAll<GatePop>()];
        Assert.Equal(2, pops.Length);
        GatePop plus = pops.Single(p => p.GetComponent<Cloner>()!.cloneType == CloneType.Plus);
        GatePop times = pops.Single(p => p.GetComponent<Cloner>()!.cloneType == CloneType.Multiply);
        Assert.All(pops, p => Assert.Equal(0, p.Pops));

        fx.PressStart();
        fx.Host.PointerDown(fx.Board(PlayHelpers.FreeBoard));
        Assert.True(fx.Host.RunUntil(() => plus.Pops > 0, 600));
        Assert.Equal("+10", plus.pop!.Text);
        Assert.True(plus.pop.Visible);
        Assert.NotEqual(plus.bar!.Color, times.bar!.Color); // the flash lights the bar that acted

        fx.Host.RunUntil(() => PlayHelpers.Controller.spawnerCount <= 0, 1200);
        fx.Host.PointerUp();
        fx.Host.RunSeconds(5f);
        Assert.Equal(1, plus.Pops); // a Plus gate gives once
        // One pop for every ball the x3 gate acted on (nearly all of the twenty that reach it); the gate
        // marks each such ball and its two clones, so they are not multiplied again.
        Assert.Equal(times.GetComponent<Cloner>()!.ballNames.Count, times.Pops * 3);
        Assert.True(times.Pops >= 15, $"the x3 gate popped {times.Pops} times");
        Assert.Equal("x3", times.pop!.Text);
        Assert.False(times.pop.Visible); // and the pop has faded once the stream is through
    }

    [Fact]
    public void AFixedPieceShakesWhenTappedAndNeitherTurnsNorMovesItsWalls()
    {
        using var fx = new GameFixture();
        fx.Boot(13); // fixed pieces
        fx.PressStart();
        FixedPiece piece = fx.Runtime.Scene.FindAll<FixedPiece>().First();
        PipeRotator rotator = piece.GetComponent<PipeRotator>()!;
        Assert.True(rotator.IsStatic);
        float turn = rotator.currentZ;
        var at = piece.Transform.Position;
        SpriteRenderer casing = piece.sprites[0];
        Assert.Equal(LevelBuilder.FixedCasingColor, casing.Color);
        Assert.Equal(4, piece.Owner.Children.Count(c => c.Name == "Bolt"));

        fx.Host.TapAtWorld(at);
        fx.Host.RunFrames(3);
        Assert.True(piece.IsShaking);
        Assert.NotEqual(System.Numerics.Vector2.Zero, casing.Offset);
        Assert.Equal(turn, rotator.currentZ);
        Assert.Equal(at, piece.Transform.Position);

        fx.Host.RunSeconds(0.5f);
        Assert.False(piece.IsShaking);
        Assert.Equal(System.Numerics.Vector2.Zero, casing.Offset);
    }
}

using TolvaneGames;
using Trickle.Game.Boards;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

/// <summary>Stars against the level's par, and the count a route's gates give in their order.</summary>
public class ParTests
{
    // Par 60 balls with 4 of 10 pours, target 40: three stars from 57 balls or 6 pours left, two from
    // 48 balls or 3 pours left.
    [Theory]
    [InlineData(60, 0, 3)]
    [InlineData(57, 0, 3)]
    [InlineData(56, 0, 2)]
    [InlineData(48, 0, 2)]
    [InlineData(47, 0, 1)]
    [InlineData(40, 6, 3)]
    [InlineData(40, 5, 2)]
    [InlineData(40, 3, 2)]
    [InlineData(40, 2, 1)]
    public void Stars_go_by_the_better_of_the_balls_and_the_pours_against_par(int collected, int left, int stars)
    {
        var par = new LevelPar(Balls: 60, Pours: 4, Releases: 10, Target: 40);
        Assert.Equal(stars, StarRule.For(collected, 40, left, 10, par));
    }

    [Fact]
    public void A_par_that_needs_every_pour_is_matched_by_its_balls_alone()
    {
        var par = new LevelPar(Balls: 12, Pours: 12, Releases: 12, Target: 12);

        Assert.Equal(3, par.StarsFor(12, 0));
        Assert.Equal("\u2605\u2605\u2605 12 drops", par.Line);
        Assert.Equal("3 stars: 12 drops", par.Explanation);
    }

    [Fact]
    public void The_start_card_says_what_three_stars_ask()
    {
        Assert.Equal("\u2605\u2605\u2605 57 drops, or 6 pours left", new LevelPar(60, 4, 10, 40).Line);
        Assert.Equal("\u2605\u2605\u2605 57 drops, or 1 pour left", new LevelPar(60, 9, 10, 40).Line);
    }

    private static BoardCell Piece(int y) => new()
    {
        Cell = (0, y),
        Kind = PipeType.Line,
        Status = y == 2 ? PipeStatusType.Start : y == 0 ? PipeStatusType.End : PipeStatusType.Normal,
        Ends = [PipeEnd.Right, PipeEnd.Left],
        Angle = 90,
        MaxTaps = 0,
        Pinned = [false, false],
    };

    // +5 on the top tile and x2 under it against the same gates the other way round, 10 pours.
    [Theory]
    [InlineData(CloneType.Plus, 5, CloneType.Multiply, 2, 30)]
    [InlineData(CloneType.Multiply, 2, CloneType.Plus, 5, 25)]
    [InlineData(CloneType.Multiply, 3, CloneType.Minus, 40, 0)]
    public void A_routes_gates_count_in_the_order_the_balls_meet_them(CloneType first, int a, CloneType second, int b, long balls)
    {
        var model = new BoardModel(
            [Piece(2), Piece(1), Piece(0)],
            [],
            [new BoardGate(second, b, -3f, GatePlace.BelowEnd, []), new BoardGate(first, a, 1f, GatePlace.OnPiece, [1])],
            pinVersion: false, releases: 10, target: 20, spawners: 1);

        Assert.Equal(balls, model.CountOf([0, 1, 2], 10));
    }
}

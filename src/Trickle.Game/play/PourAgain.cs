using Trickle.Engine;
using Trickle.Game.Content;

namespace TolvaneGames;

/// <summary>
/// The board of one level as it stood when the first pour of a play began: each piece's angle (the
/// angle it rests at once the turns under way and owed are done) in the level's piece order, and
/// each pin in the level's pin order.
/// </summary>
public sealed record BoardLayout(int Level, int[] Angles, bool[] Pins)
{
    /// <summary>The level file with its pieces at these angles and its pins as these; null when it is another board.</summary>
    public LevelFile? Apply(LevelFile level)
    {
        if (level.Pipes.Count != Angles.Length || level.Pins.Count != Pins.Length)
        {
            return null;
        }

        var pipes = new PipePiece[Angles.Length];
        for (int i = 0; i < pipes.Length; i++)
        {
            pipes[i] = level.Pipes[i] with { Angle = Angles[i] };
        }

        var pins = new PinPiece[Pins.Length];
        for (int i = 0; i < pins.Length; i++)
        {
            pins[i] = level.Pins[i] with { Pinned = Pins[i] };
        }

        return level with { Pipes = pipes, Pins = pins };
    }
}

/// <summary>
/// "Pour again" on the loss card: the level opens once more with the board as the player left it
/// before the first pour of the lost play, and the play starts at once (no start card), so the next
/// touch pours. The balls, the releases and the glass start afresh, as after Continue.
/// </summary>
public static class PourAgain
{
    public const string LogLine = "Pour again";

    private static Trickle.Game.GameState S => Trickle.Game.GameSession.State;

    /// <summary>The board of the scene now loaded, as it will rest; none without a pipe network.</summary>
    public static BoardLayout? Take(Runtime runtime)
    {
        Scene scene = runtime.Scene;
        if (scene.FindFirst<PipePathCalculator>() is not { } calculator)
        {
            return null;
        }

        var angles = new int[calculator.Pipes.Length];
        for (int i = 0; i < angles.Length; i++)
        {
            Pipe pipe = calculator.Pipes[i];
            float z = pipe.rotator is { } r ? r.WillRestAt : pipe.Transform.Angle;

            // Pieces rest at quarter turns; the file's angles are whole degrees in [0, 360).
            angles[i] = ((int)MathF.Round(z / 90f) * 90 % 360 + 360) % 360;
        }

        List<PipePin> found = scene.FindAll<PipePin>();
        var pins = new bool[found.Count];
        for (int i = 0; i < pins.Length; i++)
        {
            pins[i] = found[i].pinned;
        }

        return new BoardLayout(runtime.Scenes.ActiveIndex, angles, pins);
    }

    /// <summary>Leaves the lost play for a new one on <paramref name="board"/>.</summary>
    public static void Restart(BoardLayout board)
    {
        S.PourAgainBoard = board;
        GameManager.Continue();
    }

    /// <summary>
    /// The level file to build for <paramref name="buildIndex"/>: with the board kept for a pour again
    /// when there is one for this level, else none. Either way the kept board is used up.
    /// </summary>
    public static LevelFile? Claim(int buildIndex, LevelFile level)
    {
        BoardLayout? board = S.PourAgainBoard;
        S.PourAgainBoard = null;
        return board is { } b && b.Level == buildIndex ? b.Apply(level) : null;
    }
}

using Trickle.Engine;
using Trickle.Game.Boards;

namespace Trickle.Autoplay;

/// <summary>
/// The plain board of a built level scene (<see cref="BoardModel"/>) with the scene's pipes and pins
/// beside it, so that a plan on the model's pieces can be played on the real ones: piece i is
/// <see cref="Pipes"/>[i], pin k is <see cref="Pins"/>[k].
/// </summary>
internal sealed class PipeBoard
{
    private PipeBoard(BoardModel model, List<Pipe> pipes, List<PipePin> pins)
    {
        Model = model;
        Pipes = pipes;
        Pins = pins;
    }

    public BoardModel Model { get; }

    public IReadOnlyList<Pipe> Pipes { get; }

    public IReadOnlyList<PipePin> Pins { get; }

    /// <summary>The same board with <paramref name="setup"/>'s taps made and pins tapped, as the player would leave it.</summary>
    public PipeBoard After(BoardSetup setup) => new(Model.After(setup), [.. Pipes], [.. Pins]);

    public static PipeBoard Read(Scene scene)
    {
        var pipes = new List<Pipe>();
        var pins = new List<PipePin>();
        BoardModel model = BoardModel.Read(scene, pipes, pins);
        return new PipeBoard(model, pipes, pins);
    }
}

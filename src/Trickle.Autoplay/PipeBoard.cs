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

    /// <summary>A plan's taps and pin taps as a setup of the model.</summary>
    public BoardSetup SetupOf(SolvePlan plan)
    {
        var taps = new int[Pipes.Count];
        for (int i = 0; i < taps.Length; i++)
        {
            taps[i] = plan.TapsOf(Pipes[i]);
        }

        ulong pins = 0;
        for (int k = 0; k < Pins.Count && k < 64; k++)
        {
            pins |= plan.PinTaps.Contains(Pins[k]) ? 1UL << k : 0;
        }

        return new BoardSetup(taps, pins);
    }

    public static PipeBoard Read(Scene scene)
    {
        var pipes = new List<Pipe>();
        var pins = new List<PipePin>();
        BoardModel model = BoardModel.Read(scene, pipes, pins);
        return new PipeBoard(model, pipes, pins);
    }
}

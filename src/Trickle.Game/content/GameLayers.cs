using Trickle.Engine.Physics;

namespace Trickle.Game.Content;

/// <summary>
/// The game's named physics and query layers, in one place. The level builder registers them into
/// the runtime's layer matrix before it makes anything; every other part asks for a layer by these numbers.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;

    /// <summary>Liquid balls (the neighbour query of colour blending looks only here).</summary>
    public const int Balls = 8;

    /// <summary>Static walls: containers, pipe walls, ledges.</summary>
    public const int Walls = 9;

    /// <summary>Trigger areas: finish area, detectors, gate areas, fill shapes.</summary>
    public const int Triggers = 10;

    /// <summary>Pipe bodies for taps (board queries).</summary>
    public const int Pipes = 11;

    /// <summary>Pipe-end lids.</summary>
    public const int Lids = 12;

    public static void Register(LayerMatrix layers)
    {
        layers.Name(Balls, "Balls");
        layers.Name(Walls, "Walls");
        layers.Name(Triggers, "Triggers");
        layers.Name(Pipes, "Pipes");
        layers.Name(Lids, "Lids");
    }
}

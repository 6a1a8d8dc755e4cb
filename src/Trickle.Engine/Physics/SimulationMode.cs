namespace Trickle.Engine.Physics;

/// <summary>Who steps the 2D world.</summary>
public enum SimulationMode
{
    /// <summary>The frame loop steps the world once per fixed step.</summary>
    Automatic,

    /// <summary>Only <see cref="Physics2D.Simulate"/> steps the world.</summary>
    Script,
}

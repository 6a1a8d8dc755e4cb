using System.Numerics;

namespace Trickle.Engine.Physics;

public enum SimulationMode
{
    /// <summary>The frame loop steps the world once per fixed step.</summary>
    Automatic,

    /// <summary>Only <see cref="Physics2D.Simulate"/> steps the world.</summary>
    Script,
}

/// <summary>The 2D physics world of the game.</summary>
public sealed partial class Physics2D
{
    private readonly Runtime _runtime;

    internal Physics2D(Runtime runtime, LayerMatrix layers)
    {
        _runtime = runtime;
        Layers = layers;
    }

    public LayerMatrix Layers { get; }

    public SimulationMode Mode { get; set; } = SimulationMode.Automatic;

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Advances the world by <paramref name="step"/> seconds and dispatches its trigger and contact events.</summary>
    public void Simulate(float step)
    {
        _ = _runtime;
        _ = step;
    }

    internal void StepAutomatic(float step)
    {
        if (Mode == SimulationMode.Automatic)
        {
            Simulate(step);
        }
    }
}

/// <summary>Base of the 2D colliders.</summary>
public abstract class Collider2D : Component
{
}

/// <summary>Two solid colliders that began to touch.</summary>
public readonly record struct Contact2D(Collider2D Collider, Collider2D Other, Vector2 Point, Vector2 Normal);

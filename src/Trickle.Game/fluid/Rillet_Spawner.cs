using System.Numerics;
using Trickle.Engine;

namespace Rillet;

/// <summary>
/// The level's fluid source. Until the ball pool is built it has nothing to release: releases
/// reach it and report nothing.
/// </summary>
public sealed partial class Rillet_Spawner : Component
{
    public static Rillet_Spawner? instance;

    /// <summary>How many times the start operation has run (the engine's run and the play controller's).</summary>
    internal int PrepareCount { get; private set; }

    /// <summary>Released ball positions, for the tests of the play controller until balls exist.</summary>
    internal int SpawnRequests { get; private set; }

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame() => PrepareSpawner();

    public void PrepareSpawner() => PrepareCount++;

    /// <summary>Releases <paramref name="count"/> balls; returns the released ball's name, "Ended" when the pool is used up, or none.</summary>
    public string? SpawnOne(Vector2 _pos, Vector2 _velocity, int count, bool useRandompos)
    {
        _ = (_pos, _velocity, count, useRandompos);
        SpawnRequests++;
        return null;
    }
}

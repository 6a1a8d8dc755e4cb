using System.Numerics;

namespace Rillet;

/// <summary>A small release record of the fluid package; nothing in play makes or reads one.</summary>
public sealed class microSpawn(Vector3 pos, int amount, Vector2 initVel)
{
    public Vector3 pos = pos;
    public int amount = amount;
    public Vector2 initVel = initVel;
}

using System.Numerics;
using Trickle.Engine;

namespace Trickle.Desktop.Demo;

/// <summary>A straight wall of the demo glass, in world units.</summary>
internal sealed class DemoWall : Component
{
    public Vector2 A { get; set; }

    public Vector2 B { get; set; }
}

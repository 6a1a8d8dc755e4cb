using System.Numerics;

namespace Trickle.Engine.Physics;

/// <summary>One collider a ray crossed: where it entered, the surface normal there and how far along the ray.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance);

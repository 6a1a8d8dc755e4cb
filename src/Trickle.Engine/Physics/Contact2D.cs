using System.Numerics;

namespace Trickle.Engine.Physics;

/// <summary>
/// Two solid colliders that began to touch. <see cref="Collider"/> is the receiver's side;
/// <see cref="Normal"/> points from it towards <see cref="Other"/>.
/// </summary>
public readonly record struct Contact2D(Collider2D Collider, Collider2D Other, Vector2 Point, Vector2 Normal);

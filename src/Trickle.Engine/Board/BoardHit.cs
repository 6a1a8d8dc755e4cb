using System.Numerics;

namespace Trickle.Engine.Board;

/// <summary>
/// A board collider a query found: its object and tag, the world point where the query met it, and
/// the distance (along a short ray: from its start; through the camera: the collider's depth).
/// </summary>
public readonly record struct BoardHit(BoardCollider Collider, SceneObject Object, string Tag, Vector2 Point, float Distance);

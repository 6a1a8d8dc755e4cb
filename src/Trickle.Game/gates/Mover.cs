using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Physics;

/// <summary>
/// Slides a row of plates to the left in every physics step; a plate that has left on the left
/// (x ≤ −10) comes back at the right edge (x = 11) with its "trigger" collider on again.
/// </summary>
public sealed class Mover : Component
{
    public const string TriggerChildName = "trigger";
    public const float LeftEdge = -10f;
    public const float RightEdge = 11f;

    public SceneObject?[] Plates = [];
    public Vector3 vel;
    public Vector3 pos;
    public float speed_Amount = 1.8f;

    protected override void OnPhysicsStep()
    {
        for (int i = 0; i < Plates.Length; i++)
        {
            if (Plates[i] is not { IsDestroyed: false } plate || plate.GetComponent<Body2D>() is not { } body)
            {
                continue;
            }

            Vector2 v = body.Velocity;
            Vector2 p = body.Position;
            vel = new Vector3(v, 0f);
            pos = new Vector3(p, 0f);
            if (pos.X <= LeftEdge)
            {
                pos.X = RightEdge;
                plate.FindChild(TriggerChildName)?.GetComponent<Collider2D>()?.Enabled = true;
            }
            else
            {
                vel.X = -speed_Amount;
            }

            body.Velocity = new Vector2(vel.X, vel.Y);
            body.Position = new Vector2(pos.X, pos.Y);
        }
    }
}

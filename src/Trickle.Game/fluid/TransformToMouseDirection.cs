using System.Numerics;
using Trickle.Engine;

namespace Rillet;

/// <summary>
/// Aims its spawner away from the pointer and releases while the pointer is held: the farther the
/// pointer, the faster the balls leave.
/// </summary>
public sealed class TransformToMouseDirection : Component
{
    public Rillet_Spawner? w2;
    public Vector3 dir;

    protected override void OnFirstFrame()
    {
        w2 = GetComponent<Rillet_Spawner>();
        w2?.StopSpawning();
    }

    protected override void OnFrame()
    {
        if (Runtime.MainCamera is not { } cam)
        {
            return;
        }

        Vector2 p = Transform.Position;
        Vector2 m = cam.ScreenToWorld(Runtime.Input.PointerPosition);
        dir = new Vector3(p.X - m.X, p.Y - m.Y, 0f);
        Vector2 up = new(-dir.X, -dir.Y);
        if (up.LengthSquared() > 0f)
        {
            // The object's up axis is (−sin a, cos a) for an angle a.
            Transform.Angle = MathF.Atan2(-up.X, up.Y) * (180f / MathF.PI);
        }

        if (w2 == null)
        {
            return;
        }

        w2.Speed = Math.Clamp(3f * dir.Length(), 7f, 25f);
        bool held = Runtime.Input.PointerHeld;
        if (held && !w2.IsSpawning)
        {
            w2.Spawn(w2.DefaultCount);
        }
        else if (!held && w2.IsSpawning)
        {
            w2.StopSpawning();
        }
    }
}

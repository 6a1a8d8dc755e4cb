namespace Trickle.Engine.Physics;

/// <summary>
/// Surface values shared by any number of colliders. A change reaches every collider that uses the
/// material before the next step.
/// </summary>
public sealed class PhysicsMaterial2D
{
    private readonly List<Collider2D> _users = [];
    private float _friction;
    private float _bounciness;

    public PhysicsMaterial2D(float friction = 0.4f, float bounciness = 0f)
    {
        _friction = friction;
        _bounciness = bounciness;
    }

    /// <summary>The material of colliders that have none (friction 0.4, no bounce).</summary>
    internal static PhysicsMaterial2D Default { get; } = new();

    /// <summary>Coefficient of friction, 0 or more.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0, value);
            Changed();
        }
    }

    /// <summary>0 (no bounce) to 1 (keeps all its speed).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            Changed();
        }
    }

    internal void AddUser(Collider2D c)
    {
        if (!_users.Contains(c))
        {
            _users.Add(c);
        }
    }

    internal void RemoveUser(Collider2D c) => _users.Remove(c);

    private void Changed()
    {
        for (int i = 0; i < _users.Count; i++)
        {
            _users[i].MaterialChanged();
        }
    }
}

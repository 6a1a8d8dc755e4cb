using System.Globalization;
using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;

/// <summary>
/// A pipe's wind: a trigger area that pushes the balls inside it, in short pulses every few frames,
/// towards the next pipe of the path. Each walk of the path re-aims it.
/// </summary>
public sealed class PipeWind : Component
{
    public const string BallTag = "Metaball_liquid";

    /// <summary>Its unit vector is the fallback target of one case of the aim rule.</summary>
    public PipeWindDirection windDirection;

    /// <summary>Tuning record: <see cref="GameData.windForce"/> and <see cref="GameData.windInterval"/>.</summary>
    public GameData? gameData;

    /// <summary>The balls being pushed.</summary>
    public List<Body2D> Balls = [];

    /// <summary>Frames counted since the last pulse.</summary>
    public int currentInterval;

    /// <summary>Frames per pulse.</summary>
    public int totalInterval;

    /// <summary>The current push direction.</summary>
    public Vector3 direction;

    /// <summary>Writes the aim rule's diagnostic lines.</summary>
    public bool test;

    public Pipe? _pipe;

    public PipeRotator? _rotator;

    private Action? _onRotated;

    public List<Body2D> GetBalls => Balls;

    public static Vector3 UnitOf(PipeWindDirection d) => d switch
    {
        PipeWindDirection.Down => new Vector3(0, -1, 0),
        PipeWindDirection.Left => new Vector3(-1, 0, 0),
        _ => new Vector3(1, 0, 0),
    };

    protected override void OnCreated() => _rotator = GetComponentInParent<PipeRotator>();

    protected override void OnFirstFrame()
    {
        gameData = GameManager.getInstance?.gameData ?? gameData ?? new GameData();
        _pipe = GetComponent<Pipe>() ?? Owner.Parent?.GetComponentInParent<Pipe>();
        totalInterval = gameData.windInterval;
        if (_pipe?.OnRotated != null)
        {
            _onRotated = ObjectRotated;
            _pipe.OnRotated.AddListener(_onRotated);
        }
    }

    protected override void OnDestroyed()
    {
        if (_onRotated != null)
        {
            _pipe?.OnRotated?.RemoveListener(_onRotated);
        }
    }

    protected override void OnFrame()
    {
        currentInterval++;
        if (currentInterval < totalInterval)
        {
            return;
        }

        currentInterval = 0;
        float r = Random.Range(0.25f, 1f);
        float scale = Time.FrameTime * (gameData?.windForce ?? 0f);
        var force = new Vector2(direction.X * scale, (direction.Y - r) * scale);
        for (int i = 0; i < Balls.Count; i++)
        {
            Body2D body = Balls[i];
            if (body == null || body.IsDestroyed)
            {
                Balls.RemoveAt(i);
                return;
            }

            body.AddForce(force);
        }
    }

    protected override void OnTriggerEntered(Collider2D other)
    {
        if (_rotator is { IsTurning: true } || other.Tag != BallTag || other.Body is not { } body)
        {
            return;
        }

        Balls.Add(body);
    }

    protected override void OnTriggerExited(Collider2D other)
    {
        // Exits count even while the pipe turns: the balls it parks leave the world for the turn,
        // and an entry kept past its leaving would push that ball wherever it went.
        if (other.Body is { } body)
        {
            Balls.Remove(body);
        }
    }

    /// <summary>Re-aims the wind from the last walk's results and turns its direction sprite.</summary>
    public void ObjectRotated()
    {
        Vector3 d = getCustomWindDirection;
        if (GetComponentInChildren<SpriteRenderer>() is { } sprite)
        {
            sprite.Transform.Angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        }

        float u = Random.Range(0f, 0.25f);
        direction = d + new Vector3(0, u, 0);
    }

    /// <summary>The aim rule: the unit vector from the wind towards the target point its pipe's walk results give.</summary>
    public Vector3 getCustomWindDirection
    {
        get
        {
            Vector2 w = Transform.Position;
            Vector2 t = AimTarget(w);
            if (test)
            {
                Log.Info(Show(w) + " :: " + Show(t));
            }

            Vector2 v = t - w;
            float len = v.Length();
            return len > 0 ? new Vector3(v / len, 0) : Vector3.Zero;
        }
    }

    private Vector2 AimTarget(Vector2 w)
    {
        Vector2 down = w + new Vector2(0, -1);
        Pipe? p = _pipe;
        if (p == null)
        {
            return down;
        }

        if (p.statusType == PipeStatusType.End)
        {
            return p.Transform.Position + new Vector2(0, -1);
        }

        List<Pipe> f = p.frontPipe;
        List<Pipe> b = p.backPipe;
        if (f is { Count: > 0 })
        {
            if (test)
            {
                Log.Info("Front");
            }

            return FrontTarget(w, f, b);
        }

        if (b is { Count: > 0 })
        {
            if (test)
            {
                Log.Info("Back");
            }

            for (int i = 0; i < b.Count; i++)
            {
                if (b[i].statusType == PipeStatusType.End && !(b[i].Transform.Position.Y > w.Y))
                {
                    return b[i].Transform.Position;
                }
            }

            return !(b[0].Transform.Position.Y > w.Y) ? b[0].Transform.Position : down;
        }

        Pipe[] c = p.ConnectedPipes;
        if (c.Length > 0)
        {
            if (test)
            {
                Log.Info("connected");
            }

            for (int i = 0; i < c.Length; i++)
            {
                if (c[i].Transform.Position.Y < w.Y)
                {
                    return c[i].Transform.Position;
                }
            }

            return c[0].Transform.Position;
        }

        return down;
    }

    private Vector2 FrontTarget(Vector2 w, List<Pipe> f, List<Pipe> b)
    {
        Pipe? endInBack = null;
        for (int i = 0; b != null && i < b.Count; i++)
        {
            if (b[i].statusType == PipeStatusType.End)
            {
                endInBack = b[i];
                break;
            }
        }

        bool chosen = false;
        Vector2 t = default;
        for (int i = 0; i < f.Count; i++)
        {
            if (f[i].statusType == PipeStatusType.End)
            {
                return f[i].Transform.Position;
            }

            if (endInBack != null)
            {
                t = endInBack.Transform.Position;
                chosen = true;
            }
            else if (chosen)
            {
            }
            else if (f[i].Transform.Position.Y < w.Y)
            {
                t = f[i].Transform.Position;
                chosen = true;
            }
        }

        if (chosen)
        {
            return t;
        }

        if (f.Count < 2)
        {
            return f[0].Transform.Position;
        }

        for (int i = f.Count - 1; i >= 0; i--)
        {
            if (f[i].statusType != PipeStatusType.Start)
            {
                return f[i].Transform.Position;
            }
        }

        Vector3 fallback = UnitOf(windDirection);
        return new Vector2(fallback.X, fallback.Y);
    }

    private static string Show(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");
}

using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Trickle.Desktop.Demo;

/// <summary>
/// Pours balls from the spout into the glass and moves them: gravity, the glass walls and a push apart
/// between touching balls. Kept deliberately small; it only has to make the window show something.
/// </summary>
internal sealed class DemoPour : Component
{
    private const float Restitution = 0.15f;
    private const float Friction = 0.985f;

    private readonly List<SceneObject> _balls = [];
    private readonly List<Vector2> _velocities = [];
    private readonly List<DemoWall> _walls = [];
    private float _pourClock;
    private float _sparkleClock;

    public Color4 BallColor { get; set; } = Color4.White;

    public ParticleEffect? Sparkle { get; set; }

    protected override void OnFirstFrame() => Scene.FindAll(_walls);

    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedStep;
        Pour(dt);

        // Small sub-steps keep fast balls from passing through the thin walls.
        for (int i = 0; i < 4; i++)
        {
            Move(dt / 4f);
        }

        _sparkleClock += dt;
        if (Sparkle != null && _sparkleClock >= 1.6f && _balls.Count > 40)
        {
            _sparkleClock = 0f;
            Sparkle.Play();
        }
    }

    private void Pour(float dt)
    {
        _pourClock += dt;
        while (_pourClock >= DemoLayout.PourInterval && _balls.Count < DemoLayout.MaxBalls)
        {
            _pourClock -= DemoLayout.PourInterval;
            SceneObject ball = CreateObject("Ball");
            ball.Transform.Position = DemoLayout.SpoutMouth + new Vector2(0f, Random.Range(-0.12f, 0.12f));
            SpriteRenderer look = ball.AddComponent<SpriteRenderer>();
            look.Sprite = "soft-ball";
            look.Size = new Vector2(DemoLayout.BallSpriteSize, DemoLayout.BallSpriteSize);
            look.Color = BallColor;
            look.Order = 20;
            if (_balls.Count % 8 == 0)
            {
                TrailRenderer trail = ball.AddComponent<TrailRenderer>();
                trail.StartWidth = 0.12f;
                trail.EndWidth = 0f;
                trail.Duration = 0.25f;
                trail.StartColor = BallColor.WithAlpha(0.6f);
                trail.EndColor = BallColor.WithAlpha(0f);
                trail.Order = 19;
            }

            _balls.Add(ball);
            _velocities.Add(DemoLayout.PourVelocity + new Vector2(Random.Range(-0.25f, 0.25f), Random.Range(-0.2f, 0.2f)));
        }
    }

    private void Move(float dt)
    {
        const float r = DemoLayout.BallRadius;
        Vector2 gravity = Physics.Gravity;
        for (int i = 0; i < _balls.Count; i++)
        {
            _velocities[i] += gravity * dt;
            _balls[i].Transform.Position += _velocities[i] * dt;
        }

        // Touching balls push each other apart and share their closing speed.
        for (int i = 0; i < _balls.Count; i++)
        {
            Vector2 pi = _balls[i].Transform.Position;
            for (int j = i + 1; j < _balls.Count; j++)
            {
                Vector2 pj = _balls[j].Transform.Position;
                Vector2 d = pj - pi;
                float dd = d.LengthSquared();
                if (dd >= 4f * r * r || dd < 1e-10f)
                {
                    continue;
                }

                float dist = MathF.Sqrt(dd);
                Vector2 n = d / dist;
                Vector2 push = n * ((2f * r) - dist) * 0.5f;
                pi -= push;
                _balls[j].Transform.Position = pj + push;
                float closing = Vector2.Dot(_velocities[j] - _velocities[i], n);
                if (closing < 0)
                {
                    Vector2 impulse = n * closing * 0.5f;
                    _velocities[i] += impulse;
                    _velocities[j] -= impulse;
                }
            }

            _balls[i].Transform.Position = pi;
        }

        // Walls last, so no push leaves a ball inside one.
        for (int i = 0; i < _balls.Count; i++)
        {
            Vector2 v = _velocities[i];
            Vector2 p = _balls[i].Transform.Position;
            for (int w = 0; w < _walls.Count; w++)
            {
                Vector2 a = _walls[w].A;
                Vector2 ab = _walls[w].B - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                Vector2 d = p - (a + (ab * t));
                float dist = d.Length();
                if (dist < r && dist > 1e-6f)
                {
                    Vector2 n = d / dist;
                    p += n * (r - dist);
                    float vn = Vector2.Dot(v, n);
                    if (vn < 0)
                    {
                        v -= (1f + Restitution) * vn * n;
                        v *= Friction;
                    }
                }
            }

            _velocities[i] = v;
            _balls[i].Transform.Position = p;
        }
    }
}

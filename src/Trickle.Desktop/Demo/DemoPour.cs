/*
 * Each fixed physics step drives both timers here: one releases balls at the pace, cap and launch
 * velocity held in DemoLayout, the other replays the sparkle. The scene hands over the ball colour
 * and the effect. Nothing removes a ball, so the cap counts those released over the component's
 * whole life.
 */
using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;

namespace Trickle.Desktop.Demo;

/// <summary>
/// Pours balls from the spout into the glass: each ball is a dynamic body with a small circle collider
/// and a soft sprite larger than the collider, so a heap of balls reads as liquid. The physics world
/// steps them (automatic mode).
/// </summary>
internal sealed class DemoPour : Component
{
    private static readonly PhysicsMaterial2D BallMaterial = new(friction: 0.05f, bounciness: 0.05f);

    private float _pourClock;
    private float _sparkleClock;
    private int _poured;

    public Color4 BallColor { get; set; } = Color4.White;

    public ParticleEffect? Sparkle { get; set; }

    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedStep;
        Pour(dt);
        _sparkleClock += dt;
        // The 41st ball is out after about 0.82 s, so the 1.6 s clock decides the first burst;
        // bursts go on repeating after the last ball.
        if (Sparkle != null && _sparkleClock >= 1.6f && _poured > 40)
        {
            _sparkleClock = 0f;
            Sparkle.Play();
        }
    }

    private void Pour(float dt)
    {
        _pourClock += dt;
        while (_pourClock >= DemoLayout.PourInterval && _poured < DemoLayout.MaxBalls)
        {
            // Subtracting the interval keeps the remainder: a clock at 0.05 s releases two balls
            // and carries 0.01 s over, so the average rate does not depend on the step length.
            _pourClock -= DemoLayout.PourInterval;
            SceneObject ball = CreateObject("Ball");
            ball.Transform.Position = DemoLayout.SpoutMouth + new Vector2(0f, Random.Range(-0.12f, 0.12f));
            SpriteRenderer look = ball.AddComponent<SpriteRenderer>();
            look.Sprite = "soft-ball";
            look.Size = new Vector2(DemoLayout.BallSpriteSize, DemoLayout.BallSpriteSize);
            look.Color = BallColor;
            look.Order = 20;
            // Balls 0, 8, 16 and so on up to 312 get a trail, 40 of the 320.
            if (_poured % 8 == 0)
            {
                TrailRenderer trail = ball.AddComponent<TrailRenderer>();
                trail.StartWidth = 0.12f;
                trail.EndWidth = 0f;
                trail.Duration = 0.25f;
                trail.StartColor = BallColor.WithAlpha(0.6f);
                trail.EndColor = BallColor.WithAlpha(0f);
                trail.Order = 19;
            }

            Body2D body = ball.AddComponent<Body2D>();
            body.Velocity = DemoLayout.PourVelocity + new Vector2(Random.Range(-0.25f, 0.25f), Random.Range(-0.2f, 0.2f));
            CircleCollider2D circle = ball.AddComponent<CircleCollider2D>();
            circle.Radius = DemoLayout.BallRadius;
            circle.Material = BallMaterial;
            _poured++;
        }
    }
}

using System.Numerics;
using Trickle.Desktop.Rendering;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Rendering;

namespace Trickle.Desktop.Tests;

/// <summary>Which points a ball's tail is drawn through, from the trail the engine records.</summary>
public class TrailTailTests
{
    private const float MaxLength = 40f;
    private const float MinLength = 6f;

    [Fact]
    public void A_falling_ball_keeps_a_straight_tail_cut_at_its_length()
    {
        (TestHost host, SceneObject ball, TrailRenderer trail, Camera camera) = Board();
        float px = PixelsPerUnit(camera);
        for (int i = 0; i < 8; i++)
        {
            ball.Transform.Position = new Vector2(0, -i * 12f / px); // 12 px a frame, down
            host.RunFrame();
        }

        ball.Transform.Position = new Vector2(0, -8 * 12f / px); // moved since the last record
        (int kept, Vector2[] points, float[] along) = Tail(trail, camera);

        Assert.True(kept >= 4, $"only {kept} points");
        Assert.Equal(camera.WorldToScreen(ball.Transform.Position), points[0]);
        Assert.Equal(MaxLength, along[kept - 1], 3);
        Assert.Equal(MaxLength, Vector2.Distance(points[0], points[kept - 1]), 2);
        for (int j = 1; j < kept; j++)
        {
            Assert.True(points[j].Y < points[j - 1].Y, "the tail runs up behind a falling ball"); // screen y grows downwards
            Assert.Equal(along[j - 1] + Vector2.Distance(points[j], points[j - 1]), along[j], 3);
        }
    }

    // A ball in a pile moves a few pixels a frame back and forth: a long way along its trail, but its
    // tail would end on the ball itself and show as a streak of its own colour in the blended pile.
    [Theory]
    [InlineData(3f)] // jiggling in place, 6 px a frame
    [InlineData(0.3f)] // creeping, every step under a pixel
    public void A_ball_that_goes_nowhere_gets_no_tail(float jiggle)
    {
        (TestHost host, SceneObject ball, TrailRenderer trail, Camera camera) = Board();
        float px = PixelsPerUnit(camera);
        for (int i = 0; i < 12; i++)
        {
            float x = jiggle > 1f ? (i % 2 == 0 ? jiggle : -jiggle) : i * jiggle;
            ball.Transform.Position = new Vector2(x / px, 0);
            host.RunFrame();
        }

        Assert.Equal(0, Tail(trail, camera).Kept);
    }

    [Fact]
    public void A_slow_ball_keeps_one_point_a_pixel_not_one_a_frame()
    {
        (TestHost host, SceneObject ball, TrailRenderer trail, Camera camera) = Board();
        trail.Duration = 1f;
        float px = PixelsPerUnit(camera);
        for (int i = 0; i < 40; i++)
        {
            ball.Transform.Position = new Vector2(i * 0.4f / px, 0); // 16 px in 40 frames
            host.RunFrame();
        }

        (int kept, Vector2[] points, _) = Tail(trail, camera);
        Assert.Equal(40, trail.PointCount);
        Assert.InRange(kept, 10, 17);
        for (int j = 1; j < kept; j++)
        {
            Assert.True(Vector2.Distance(points[j], points[j - 1]) >= TrailStrip.MinStep - 1e-3f);
        }
    }

    private static (TestHost Host, SceneObject Ball, TrailRenderer Trail, Camera Camera) Board()
    {
        var host = new TestHost();
        Camera camera = host.Scene.Create("camera").AddComponent<Camera>();
        SceneObject ball = host.Scene.Create("ball");
        TrailRenderer trail = ball.AddComponent<TrailRenderer>();
        trail.Duration = 0.2f;
        return (host, ball, trail, camera);
    }

    private static float PixelsPerUnit(Camera camera) => camera.WorldToScreen(Vector2.UnitX).X - camera.WorldToScreen(Vector2.Zero).X;

    private static (int Kept, Vector2[] Points, float[] Along) Tail(TrailRenderer trail, Camera camera)
    {
        var points = new Vector2[TrailStrip.TailCapacity];
        float[] along = new float[TrailStrip.TailCapacity];
        int kept = TrailStrip.TailPoints(trail, camera, MaxLength, MinLength, points, along);
        return (kept, points, along);
    }
}

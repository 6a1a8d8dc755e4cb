/*
 * Checks the state that rendering reads, without looking at any drawn picture: the viewport and
 * camera mapping, the points a trail keeps, and the play state of effects and animations. Each
 * test adds components to objects in a fresh TestHost. The timed tests then advance its clock by
 * frames or seconds, so no real waiting is involved.
 */
using System.Numerics;
using Trickle.Engine.Hosting;
using Trickle.Engine.Rendering;

namespace Trickle.Engine.Tests.Rendering;

public class RenderDataTests
{
    /// <summary>
    /// The board keeps a 9 to 16 shape. At 1000 by 960 it is 540 wide, leaving (1000 - 540) / 2 =
    /// 230 on each side; at 540 by 1200 it is 960 high, leaving 120 above and below.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1000, 960, 230, 0, 540, 960)] // wide window: side margins
    [InlineData(540, 1200, 0, 120, 540, 960)] // tall window: top and bottom margins
    public void BoardIsLetterboxedAndTheCameraMapsBothWays(int w, int h, float vx, float vy, float vw, float vh)
    {
        var host = new TestHost();
        host.Runtime.Screen.Resize(w, h);
        Camera cam = host.Scene.Create("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector2(1, 2);

        Assert.Equal(new RectF(vx, vy, vw, vh), host.Runtime.Screen.Viewport);
        Assert.Same(cam, host.Runtime.MainCamera);
        Vector2 topLeftOfBoard = cam.ScreenToWorld(new Vector2(vx, vy));
        // The view is 9 by 16 world units around the camera at (1, 2), so its top left is (-3.5,
        // 10): world y grows upwards.
        Assert.True(Vector2.Distance(new Vector2(1 - 4.5f, 2 + 8f), topLeftOfBoard) < 1e-3f);
        Vector2 world = new(0.3f, -5.1f);
        Assert.True(Vector2.Distance(world, cam.ScreenToWorld(cam.WorldToScreen(world))) < 1e-3f);
    }

    [Fact]
    public void TrailKeepsOnlyRecentPointsAndClears()
    {
        var host = new TestHost();
        SceneObject ball = host.Scene.Create("ball");
        TrailRenderer trail = ball.AddComponent<TrailRenderer>();
        trail.Duration = 0.1f;

        for (int i = 0; i < 30; i++)
        {
            ball.Transform.Position = new Vector2(i, 0);
            host.RunFrame();
        }

        // 0.1 s at 60 frames per second: the last six or seven positions.
        Assert.InRange(trail.PointCount, 6, 7);
        Assert.Equal(new Vector2(29, 0), trail.PointAt(trail.PointCount - 1));
        Assert.True(trail.TimeAt(0) >= host.Clock.Time - 0.1f - 1e-4f);

        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        // A long duration keeps the points from expiring, so that capacity becomes the limit.
        trail.Duration = 10f;
        for (int i = 0; i < TrailRenderer.Capacity + 10; i++)
        {
            ball.Transform.Position = new Vector2(i, 1);
            host.RunFrame();
        }

        Assert.Equal(TrailRenderer.Capacity, trail.PointCount);
        // The ten oldest points, x = 0 to 9, have been pushed out, and index 0 is the oldest one
        // left.
        Assert.Equal(new Vector2(10, 1), trail.PointAt(0));
    }

    [Fact]
    public void ParticleEffectPlaysForItsDurationAndAnimatorFollowsSpeed()
    {
        var host = new TestHost();
        SceneObject obj = host.Scene.Create("fx");
        ParticleEffect fx = obj.AddComponent<ParticleEffect>();
        Animator anim = obj.AddComponent<Animator>();
        // Without looping, and with a length of 10, the play time cannot wrap and spoil the sums
        // below.
        anim.Loop = false;
        anim.Length = 10f;
        fx.Duration = 0.5f;
        fx.Play();

        host.RunSeconds(0.25f);
        Assert.True(fx.IsPlaying);
        anim.Speed = 0f;
        float held = anim.PlayTime;
        host.RunSeconds(0.5f);
        Assert.False(fx.IsPlaying);
        Assert.Equal(held, anim.PlayTime);
        anim.Speed = 2f;
        host.RunSeconds(0.5f);
        // Half a second at speed 2 adds one second of play time.
        Assert.Equal(held + 1f, anim.PlayTime, 2);
    }
}

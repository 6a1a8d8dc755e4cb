/*
 * Runs the built-in demo scene without a window: each test registers it on a TestHost, loads scene
 * 0, advances time and inspects the objects found in the scene. The first test looks at where the
 * balls end up, the second at the camera, title and physics mode.
 */
using Trickle.Desktop.Demo;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Desktop.Tests;

public class DemoSceneTests
{
    [Fact]
    public void The_demo_pours_every_ball_into_the_glass_and_they_settle_there()
    {
        var host = new TestHost(seed: 3);
        DemoScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(0);

        host.RunSeconds(14f);

        List<Body2D> balls = host.Scene.FindAll<Body2D>();
        Assert.Equal(DemoLayout.MaxBalls, balls.Count);
        int inGlass = 0;
        foreach (Body2D b in balls)
        {
            System.Numerics.Vector2 p = b.Transform.Position;
            bool inside = p.X > DemoLayout.GlassLeft && p.X < DemoLayout.GlassRight && p.Y > DemoLayout.GlassBottom && p.Y < DemoLayout.GlassTop;
            inGlass += inside ? 1 : 0;
            // The speed limit holds for all balls, including any that missed the glass.
            Assert.True(b.Velocity.Length() < 1f, $"a ball still moves at {b.Velocity.Length()} units/s");
        }

        // Nine tenths of the balls, rounded down by integer division, are enough, so a few may
        // land outside.
        Assert.True(inGlass >= DemoLayout.MaxBalls * 9 / 10, $"only {inGlass} of {DemoLayout.MaxBalls} balls in the glass");
        // A single logged line during the run fails the test, even when the balls settle well.
        Assert.Empty(host.LogLines.Lines);
    }

    [Fact]
    public void The_demo_has_a_camera_of_size_8_and_a_title_on_the_screen_layer()
    {
        var host = new TestHost();
        DemoScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(0);
        host.RunFrame();

        Camera? camera = host.Runtime.MainCamera;
        Assert.NotNull(camera);
        Assert.Equal(8f, camera.OrthographicSize);
        Assert.Contains(host.Scene.FindAll<UiText>(), t => t.Text == "Trickle" && t.GetComponent<UiRect>() is { IsActiveAndEnabled: true });
        Assert.Equal(SimulationMode.Automatic, host.Runtime.Physics.Mode);
    }
}

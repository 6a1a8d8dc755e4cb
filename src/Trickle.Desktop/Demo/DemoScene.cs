/*
 * Builds the demo scene in code; Register puts Build on the runtime's scene list under Name. Build
 * makes the camera first, then the spout and glass from DemoLayout's coordinates, and a DemoPour
 * that releases the balls. The sparkle effect is created here but played by DemoPour, which
 * receives the reference. World pieces share one range of Order values, from -1 for the glass
 * interior to 60 for the sparkle, with balls at 20 between the spout and the glass walls.
 */
using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Desktop.Demo;

/// <summary>
/// The scene the window shows until levels exist: balls poured from a spout into a glass, a title on
/// the screen layer, a label, trails and a sparkle, so every kind of render data is on screen.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    private static readonly Color4 Water = new(0.35f, 0.75f, 1f, 1f);
    private static readonly Color4 GlassColor = new(0.85f, 0.92f, 1f, 0.85f);

    /// <summary>Adds the demo to the build list and returns its build index.</summary>
    public static int Register(Runtime runtime) => runtime.Scenes.Add(Name, Build);

    public static void Build(Scene scene)
    {
        SceneObject cam = scene.Create("Camera");
        // The mode belongs to the runtime's physics world, not to this scene, and nothing here
        // puts it back. The poured balls depend on it, since no code in the demo steps the world
        // itself.
        cam.Runtime.Physics.Mode = SimulationMode.Automatic;
        Camera camera = cam.AddComponent<Camera>();
        // Half the visible height: 8 gives the 16 units that DemoLayout's coordinates assume.
        camera.OrthographicSize = 8f;
        camera.Background = new Color4(0.12f, 0.15f, 0.22f, 1f);

        BuildSpout(scene);
        BuildGlass(scene);

        SceneObject pour = scene.Create("Pour");
        DemoPour pourer = pour.AddComponent<DemoPour>();
        pourer.BallColor = Water;

        SceneObject sparkle = scene.Create("Sparkle");
        // Midway between the walls, x = (-1.2 + 1.8) / 2 = 0.3, and just above the rim at y =
        // -1.4. The arrow and label share that x, at y = -1.0 and -0.4, so all three follow the
        // glass if its constants change.
        sparkle.Transform.Position = new Vector2((DemoLayout.GlassLeft + DemoLayout.GlassRight) * 0.5f, DemoLayout.GlassTop + 0.2f);
        ParticleEffect effect = sparkle.AddComponent<ParticleEffect>();
        effect.Kind = "sparkle";
        effect.Color = new Color4(1f, 0.95f, 0.6f, 1f);
        effect.ParticleCount = 18;
        effect.Size = 1.1f;
        effect.Duration = 1.2f;
        effect.Order = 60;
        // DemoPour skips its bursts while this is null, so the pourer can be created before the
        // effect.
        pourer.Sparkle = effect;

        SceneObject label = scene.Create("Label");
        label.Transform.Position = new Vector2((DemoLayout.GlassLeft + DemoLayout.GlassRight) * 0.5f, DemoLayout.GlassTop + 1.2f);
        TextLabel text = label.AddComponent<TextLabel>();
        text.Text = "fill the glass";
        text.Size = 0.42f;
        text.Color = new Color4(1f, 1f, 1f, 0.85f);

        SceneObject arrow = scene.Create("Arrow");
        arrow.Transform.Position = new Vector2((DemoLayout.GlassLeft + DemoLayout.GlassRight) * 0.5f, DemoLayout.GlassTop + 0.6f);
        arrow.Transform.Angle = 180f;
        SpriteRenderer tri = arrow.AddComponent<SpriteRenderer>();
        tri.Sprite = "triangle";
        tri.Size = new Vector2(0.4f, 0.3f);
        tri.Color = new Color4(1f, 0.85f, 0.35f, 0.9f);

        BuildTitle(scene);
    }

    private static void BuildSpout(Scene scene)
    {
        Vector2 mouth = DemoLayout.SpoutMouth;
        SceneObject pipe = scene.Create("Spout");
        // The centre lies midway between x = -4.8 and the mouth. With the mouth at -2.35 the
        // centre is -3.575 and the width 2.75, so the pipe runs from -4.95, past the view's left
        // edge at -4.5, to 0.15 beyond the mouth, where the rim covers its end.
        pipe.Transform.Position = new Vector2((mouth.X - 4.8f) * 0.5f, mouth.Y);
        SpriteRenderer body = pipe.AddComponent<SpriteRenderer>();
        body.Sprite = "rounded";
        body.Size = new Vector2(mouth.X + 4.8f + 0.3f, 0.5f);
        body.Color = new Color4(0.55f, 0.6f, 0.7f, 1f);
        body.Order = 10;

        SceneObject rim = scene.Create("SpoutRim");
        rim.Transform.Position = mouth;
        SpriteRenderer ring = rim.AddComponent<SpriteRenderer>();
        ring.Sprite = "ring";
        ring.Size = new Vector2(0.62f, 0.62f);
        ring.Color = new Color4(0.8f, 0.85f, 0.95f, 1f);
        ring.Order = 11;
    }

    private static void BuildGlass(Scene scene)
    {
        SceneObject glass = scene.Create("Glass");
        float w = DemoLayout.GlassRight - DemoLayout.GlassLeft;
        float h = DemoLayout.GlassTop - DemoLayout.GlassBottom;
        // Must be set before the collider points are worked out below, because they are taken
        // relative to it; here it is (0.3, -3.9).
        glass.Transform.Position = new Vector2(DemoLayout.GlassLeft + (w * 0.5f), DemoLayout.GlassBottom + (h * 0.5f));

        SpriteRenderer inside = glass.AddComponent<SpriteRenderer>();
        inside.Sprite = "square";
        inside.Size = new Vector2(w, h);
        inside.Color = new Color4(1f, 1f, 1f, 0.06f);
        inside.Order = -1;

        foreach ((Vector2 a, Vector2 b) in DemoLayout.GlassWalls)
        {
            SceneObject wall = scene.Create("GlassWall", glass);
            wall.Transform.Position = (a + b) * 0.5f;
            Vector2 d = b - a;
            // Transform angles are in degrees, hence the conversion. The left wall runs downwards
            // and gives -90, the bottom 0 and the right wall 90.
            wall.Transform.Angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            SpriteRenderer look = wall.AddComponent<SpriteRenderer>();
            look.Sprite = "rounded";
            // The extra 0.14 equals the wall's thickness, so each end reaches 0.07 past its corner
            // and neighbouring walls overlap without a notch.
            look.Size = new Vector2(d.Length() + 0.14f, 0.14f);
            look.Color = GlassColor;
            look.Order = 30;
        }

        // The walls are one chain of thin edges (thin walls are edges, so fast balls do not slip through).
        EdgeCollider2D edges = glass.AddComponent<EdgeCollider2D>();
        Vector2 origin = glass.Transform.Position;
        // Three walls need only four points, because each wall starts where the one before it
        // ends; reordering GlassWalls would break the chain. Relative to the glass they are (-1.5,
        // 2.3), (-1.5, -2.3), (1.5, -2.3) and (1.5, 2.3), which leaves the top open for the balls.
        edges.Points =
        [
            DemoLayout.GlassWalls[0].A - origin, DemoLayout.GlassWalls[1].A - origin,
            DemoLayout.GlassWalls[1].B - origin, DemoLayout.GlassWalls[2].B - origin,
        ];
        edges.Material = new PhysicsMaterial2D(friction: 0.2f, bounciness: 0.1f);
    }

    private static void BuildTitle(Scene scene)
    {
        // Places the title and hint in canvas coordinates even though they are children of the
        // panel, so moving the panel means changing all three positions.
        SceneObject panel = UiParts.Element(scene, null, "TitlePanel", new Vector2(UiSystem.CanvasWidth / 2f, 92f), new Vector2(300f, 104f));
        panel.AddImage("panel", new Color4(0.05f, 0.07f, 0.12f, 0.55f));
        UiParts.Element(scene, panel, "Title", new Vector2(UiSystem.CanvasWidth / 2f, 84f), new Vector2(300f, 70f), 1)
            .AddText("Trickle", 62f, Color4.White);
        UiParts.Element(scene, panel, "Hint", new Vector2(UiSystem.CanvasWidth / 2f, 128f), new Vector2(300f, 24f), 1)
            .AddText("demo pour", 20f, new Color4(0.75f, 0.85f, 1f, 0.9f));
    }
}

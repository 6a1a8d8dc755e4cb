using System.Numerics;
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Content;

// The fluid part of a level: the spawner with its ball template and material, the fluid effect's
// bounds tracker, the optional filler, colour picker and pointer control, and static walls.
public static partial class LevelBuilder
{
    public const string SpawnerName = "Rillet_Spawner";
    public const string BallTemplateName = "Ball template";
    public const string FluidEffectName = "FluidEffect";
    public const string FillShapeName = "FillShape";

    private static void BuildFluid(Scene scene, LevelFile level)
    {
        SceneObject effect = scene.Create(FluidEffectName);
        GameLayers.Register(effect.Runtime.Layers);

        // Ball against ball in the engine's own solver: a few thousand balls cost it a fraction of what
        // they cost Aether, which still takes the walls, the triggers and the lava.
        effect.Runtime.Physics.SolvedBallLayers = 1 << GameLayers.Balls;
        effect.AddComponent<FluidBounds>();
        effect.AddComponent<ResizeQuadEffectController>();
        BuildSpawner(scene, level.Spawner, SpawnerName);
        for (int i = 0; i < level.Spawners.Count; i++)
        {
            BuildSpawner(scene, level.Spawners[i], $"{SpawnerName} {i + 2}");
        }

        for (int i = 0; i < level.Walls.Count; i++)
        {
            BuildWall(scene, i, level.Walls[i]);
        }
    }

    /// <summary>A spawner with its ball template and material, as its settings say.</summary>
    private static Rillet_Spawner BuildSpawner(Scene scene, SpawnerSettings s, string name)
    {
        var material = new Material("Rillet fluid");
        PhysicsMaterial2D? physics = s.Friction != null || s.Bounciness != null
            ? new PhysicsMaterial2D(s.Friction ?? 0.4f, s.Bounciness ?? 0f)
            : null;
        SceneObject template = BuildBallTemplate(scene, s, material, physics);

        SceneObject obj = scene.Create(name);
        obj.Transform.SetPose(s.Position, s.Angle);
        Rillet_Spawner sp = obj.AddComponent<Rillet_Spawner>();
        sp.DropObject = template;
        sp.WaterMaterial = material;
        sp.SimulateOnAwake = s.SimulateOnAwake;
        sp.RilletType = s.Style;
        sp.DelayBetweenParticles = s.DelayBetweenParticles;
        sp.Speed = s.Speed;
        sp.initSpeed = s.InitSpeed;
        sp.DynamicChanges = s.DynamicChanges;
        sp.size = s.Size;
        sp.ScaleDown = s.ScaleDown;
        sp.LifeTime = s.LifeTime;
        sp.ColliderSize = s.ColliderSize;
        sp.AutoMass = s.AutoMass;
        sp.Mass = s.Mass;
        sp.LinearDrag = s.LinearDrag;
        sp.AngularDrag = s.AngularDrag;
        sp.GravityScale = s.GravityScale;
        sp.FreezeRotation = s.FreezeRotation;
        sp.SpeedLimiterX = s.SpeedLimiterX;
        sp.SpeedLimiterY = s.SpeedLimiterY;
        sp.PhysicMat = physics;

        sp.TrailStartSize = s.TrailStartSize;
        sp.TrailEndSize = s.TrailEndSize;
        sp.TrailDelay = s.TrailDelay;
        sp.FillColor = s.FillColor;
        sp.StrokeColor = s.StrokeColor;

        // A level that picks its own liquid colours keeps them; the others wear the player's theme.
        if (s.FillColor == new SpawnerSettings().FillColor && s.StrokeColor == new SpawnerSettings().StrokeColor)
        {
            obj.AddComponent<TolvaneGames.Themed>();
        }

        sp.TintColor = s.TintColor;
        sp.Blending = s.Blending;
        sp.AlphaCutOff = s.AlphaCutOff;
        sp.AlphaStroke = s.AlphaStroke;
        sp.Intensity = s.Intensity;
        sp.LensMag = s.LensMag;
        sp.Distortion = s.Distortion;
        sp.DistortionSpeed = s.DistortionSpeed;
        sp.GlossOffset = s.GlossOffset;
        sp.GlowEffect = s.GlowEffect;
        sp.GlowColor = s.GlowColor;
        sp.GlowSize = s.GlowSize;
        sp.GlowSortingOrder = s.GlowSortingOrder;

        if (s.Filler is { } filler)
        {
            sp.RilletEmissionType = Rillet_Spawner.EmissionType.FillerCollider;
            sp.RilletFillerType = filler.Shape;
            sp.FillerColliderMasked = filler.Masked;
            BuildFiller(scene, obj, sp, filler);
        }

        if (s.ColorPicker is { } picker)
        {
            ColorPicker cp = obj.AddComponent<ColorPicker>();
            cp.W2D = sp;
            cp.Delay = picker.Delay;
            cp.Colors = [.. picker.Colors];
        }

        if (s.PointerControl)
        {
            obj.AddComponent<TransformToMouseDirection>();
        }

        return sp;
    }

    private static SceneObject BuildBallTemplate(Scene scene, SpawnerSettings s, Material material, PhysicsMaterial2D? physics)
    {
        SceneObject t = scene.Create(BallTemplateName);

        // An inactive template takes no part in the scene: its copies come to life one by one.
        t.SetActive(false);
        t.HiddenFromListing = true;
        t.Tag = Rillet_Spawner.BallTag;
        t.Layer = GameLayers.Balls;

        MetaballParticleClass ball = t.AddComponent<MetaballParticleClass>();
        ball.MObject = t;
        ball.endSize = s.Ball.EndSize;
        ball.breathFrames = s.Ball.BreathFrames;

        // The ball carries its spawner's body settings from the start: a filler lays its balls out
        // without a release, and a lava blob with no gravity must not fall (nor be held to a standstill
        // by speed limits of zero) because the template kept the defaults.
        ball.Velocity_Limiter_X = s.SpeedLimiterX;
        ball.Velocity_Limiter_Y = s.SpeedLimiterY;
        Body2D body = t.AddComponent<Body2D>();
        body.LinearDrag = s.LinearDrag;
        body.AngularDrag = s.AngularDrag;
        body.GravityScale = s.GravityScale;
        body.AutoMass = s.AutoMass;
        if (!s.AutoMass)
        {
            body.Mass = s.Mass;
        }

        if (s.FreezeRotation)
        {
            body.Constraints = BodyConstraints.FreezeRotation;
        }

        CircleCollider2D collider = t.AddComponent<CircleCollider2D>();
        collider.Radius = s.ColliderSize;
        collider.Material = physics;

        SpriteRenderer sprite = t.AddComponent<SpriteRenderer>();
        sprite.Sprite = s.Ball.Sprite;
        sprite.Size = new Vector2(s.Ball.SpriteSize);
        sprite.Order = s.Ball.SpriteOrder;
        sprite.FluidLayer = true;
        sprite.Material = material;

        TrailRenderer trail = t.AddComponent<TrailRenderer>();
        trail.Order = s.Ball.TrailOrder;
        return t;
    }

    private static void BuildFiller(Scene scene, SceneObject spawnerObject, Rillet_Spawner sp, FillerSettings f)
    {
        SceneObject shapeObject = scene.Create(FillShapeName);
        shapeObject.Layer = GameLayers.Triggers;
        shapeObject.Transform.SetPose(f.Position, f.Angle);
        Collider2D shape;
        switch (f.Shape)
        {
            case Rillet_Spawner.FillerColliderType.Circle:
                shape = shapeObject.AddComponent<CircleCollider2D>();
                ((CircleCollider2D)shape).Radius = f.Radius;
                break;
            case Rillet_Spawner.FillerColliderType.Polygon:
                shape = shapeObject.AddComponent<PolygonCollider2D>();
                ((PolygonCollider2D)shape).Points = [.. f.Points];
                break;
            default:
                shape = shapeObject.AddComponent<BoxCollider2D>();
                ((BoxCollider2D)shape).Size = f.Size;
                break;
        }

        // The shape marks where balls go; it must not hold them up.
        shape.IsTrigger = true;

        ColliderFiller filler = spawnerObject.AddComponent<ColliderFiller>();
        filler.collider = shape;
        filler.rillet_Spawner = sp;
        filler.circleDetailPoints = f.CircleDetailPoints;
        filler.Masked = f.Masked;
    }

    private static void BuildWall(Scene scene, int index, WallSettings w)
    {
        SceneObject wall = scene.Create($"Wall {index}");
        wall.Layer = GameLayers.Walls;
        EdgeCollider2D edge = wall.AddComponent<EdgeCollider2D>();
        edge.Points = [.. w.Points];
        edge.Material = new PhysicsMaterial2D(w.Friction, w.Bounciness);

        // Its look: a thin bar along each segment.
        for (int i = 1; i < w.Points.Count; i++)
        {
            Vector2 a = w.Points[i - 1];
            Vector2 b = w.Points[i];
            Vector2 d = b - a;
            SceneObject bar = scene.Create($"Segment {i}", wall);
            bar.Transform.SetPose((a + b) * 0.5f, MathF.Atan2(d.Y, d.X) * (180f / MathF.PI));
            SpriteRenderer sprite = bar.AddComponent<SpriteRenderer>();
            sprite.Sprite = "square";
            sprite.Size = new Vector2(d.Length() + WallThickness, WallThickness);
            sprite.Color = WallColor;
        }
    }

    private const float WallThickness = 0.08f;
    private static readonly Color4 WallColor = new(0.82f, 0.86f, 0.92f, 1f);
}

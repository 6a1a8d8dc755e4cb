using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Content;

// Gates with their label, bar and effect pools, and the stray-ball detectors.
public static partial class LevelBuilder
{
    public const string ParticleManagerName = "ParticleManager";
    public const string GateLabelName = "Label";
    public const string GateBarName = "Bar";

    /// <summary>Bar and effect colour of each gate type, indexed by <see cref="CloneType"/>.</summary>
    public static readonly Color4[] GateColors =
    [
        new(0.3f, 0.86f, 0.45f, 1f),
        new(1f, 0.36f, 0.36f, 1f),
        new(0.5f, 0.6f, 1f, 1f),
        new(1f, 0.72f, 0.25f, 1f),
    ];

    private static void BuildGates(Scene scene, LevelFile level)
    {
        if (level.Gates.Count > 0)
        {
            BuildGatePools(scene, level);
        }

        for (int i = 0; i < level.Gates.Count; i++)
        {
            BuildGate(scene, i, level.Gates[i]);
        }

        for (int i = 0; i < level.Detectors.Count; i++)
        {
            BuildDetector(scene, i, level.Detectors[i]);
        }
    }

    /// <summary>One pool per gate type, filled at its creation, so every gate finds its effect before its first frame.</summary>
    private static void BuildGatePools(Scene scene, LevelFile level)
    {
        SceneObject managerObject = scene.Create(ParticleManagerName);
        managerObject.HiddenFromListing = true;
        ParticleManager manager = managerObject.AddComponent<ParticleManager>();
        CloneType[] types = Enum.GetValues<CloneType>();
        manager.CloneParticles = new SomePool?[types.Length];
        foreach (CloneType type in types)
        {
            int gates = level.Gates.Count(g => g.Type == type);
            SceneObject poolObject = scene.Create($"Pool {type}", managerObject);
            SceneObject template = scene.Create($"Gate effect {type}", poolObject);
            template.SetActive(false);
            template.HiddenFromListing = true;
            ParticleEffect effect = template.AddComponent<ParticleEffect>();
            effect.Kind = level.GateEffects.Kind;
            effect.Color = GateColors[(int)type];
            effect.Duration = 0f;
            effect.ParticleCount = 18;
            effect.Size = 1f;
            effect.Order = 40;
            effect.PlayOnCreate = true;

            SomePool pool = poolObject.AddComponent<SomePool>();
            pool.PooledObject = template;
            pool.Count = level.GateEffects.Count > 0 ? level.GateEffects.Count : gates;
            pool.CreateType = PoolType.Awake;
            pool.CreateNewIfNull = level.GateEffects.CreateNewIfNull;
            manager.CloneParticles[(int)type] = pool;
        }
    }

    /// <summary>The least depth of a gate's trigger area across its bar.</summary>
    public const float GateAreaDepth = 0.6f;

    private static void BuildGate(Scene scene, int index, GateSettings g)
    {
        SceneObject gate = scene.Create($"Gate {index}");
        gate.Layer = GameLayers.Triggers;
        gate.Transform.SetPose(g.Position, g.Angle);
        BoxCollider2D area = gate.AddComponent<BoxCollider2D>();
        area.IsTrigger = true;

        // New balls leave a gate at about 20 units a second, 0.4 a physics step: through a thinner area
        // they would fall past the next gate without being seen. The bar keeps the size it was given.
        area.Size = new Vector2(g.Size.X, MathF.Max(g.Size.Y, GateAreaDepth));

        Color4 color = GateColors[(int)g.Type];
        SceneObject bar = scene.Create(GateBarName, gate);
        SpriteRenderer sprite = bar.AddComponent<SpriteRenderer>();
        sprite.Sprite = "rounded";
        sprite.Size = g.Size;
        sprite.Color = color.WithAlpha(0.45f);
        sprite.Order = 5;

        // The colour-blind aid's shapes of the gate's kind, one at each end of the bar, in the bar's colour.
        var shapes = new SpriteRenderer?[2];
        float side = Math.Clamp(g.Size.Y * 1.8f, 0.3f, 0.5f);
        for (int end = 0; end < 2; end++)
        {
            SceneObject shapeObject = scene.Create("Shape", gate);
            shapeObject.Transform.LocalPosition = new Vector2((end == 0 ? -1 : 1) * MathF.Max(0f, (g.Size.X / 2f) - (side / 2f) - 0.05f), 0f);
            SpriteRenderer shape = shapeObject.AddComponent<SpriteRenderer>();
            shape.Sprite = ColourAid.GateShapeOf(g.Type);
            shape.Size = new Vector2(side, side);
            shape.Color = color;
            shape.Order = 6;
            shape.Visible = false;
            shapes[end] = shape;
        }

        gate.AddComponent<GateShape>().shapes = shapes;

        SceneObject labelObject = scene.Create(GateLabelName, gate);
        TextLabel label = labelObject.AddComponent<TextLabel>();
        label.Size = Math.Clamp(g.Size.Y * 1.6f, 0.35f, 0.7f);
        label.Color = Color4.White;
        label.Order = 120;

        Cloner cloner = gate.AddComponent<Cloner>();
        cloner.cloneType = g.Type;
        cloner.value = g.Value;
        cloner.tmpText = label;

        // The pop that rises off the bar each time the gate acts; not turned with a tilted gate.
        SceneObject popObject = scene.Create("Pop", gate);
        TextLabel popLabel = popObject.AddComponent<TextLabel>();
        popLabel.Size = Math.Max(label.Size, 0.5f);
        popLabel.Order = 121;
        GatePop gatePop = gate.AddComponent<GatePop>();
        gatePop.pop = popLabel;
        gatePop.bar = sprite;
        gatePop.gateLabel = label;
    }

    /// <summary>A pipe detector placed on a piece's tile becomes part of that piece, and turns with it.</summary>
    private static void PutInPiece(Scene scene, SceneObject detector)
    {
        Vector2 at = detector.Transform.Position;
        foreach (PipeEditor piece in scene.FindAll<PipeEditor>(includeInactive: true))
        {
            Vector2 d = piece.Transform.Position - at;
            if (MathF.Abs(d.X) <= 0.5f && MathF.Abs(d.Y) <= 0.5f)
            {
                detector.SetParent(piece.Owner);
                return;
            }
        }
    }

    private static void BuildDetector(Scene scene, int index, DetectorSettings d)
    {
        SceneObject obj = scene.Create($"{d.Kind} {index}");
        obj.Transform.SetPose(d.Position, d.Angle);
        BoxCollider2D box = obj.AddComponent<BoxCollider2D>();
        box.Size = d.Size;
        if (d.Kind == DetectorKind.DeleteParticles)
        {
            // A solid slab that balls touch: it needs a look, or balls would stop on nothing.
            obj.Layer = GameLayers.Walls;
            SpriteRenderer slab = obj.AddComponent<SpriteRenderer>();
            slab.Sprite = "rounded";
            slab.Size = d.Size;
            slab.Color = new Color4(0.45f, 0.2f, 0.3f, 0.9f);
            obj.AddComponent<DeleteParticles>();
            return;
        }

        obj.Layer = GameLayers.Triggers;
        box.IsTrigger = true;
        switch (d.Kind)
        {
            case DetectorKind.EscaperChecker:
                obj.AddComponent<EscaperChecker>();
                break;
            case DetectorKind.OutCheckers:
                obj.AddComponent<OutCheckers>();
                break;
            default:
                obj.AddComponent<PipeOffChecker>();
                PutInPiece(scene, obj);
                break;
        }
    }
}

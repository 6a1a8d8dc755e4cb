/*
 * Builds a level's optional hazards from its settings: lava with its cooling and steam, and a row
 * of moving plates. The lava is an ordinary spawner whose ball template is retagged and given a
 * LavaContact. A contact on a lava ball goes through that spawner's collision event to LavaEvents,
 * which cools the ball and plays steam, so the template's tag, its Spawner link and the listener
 * must all be in place.
 */
using System.Numerics;
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Content;

// Lava (a second spawner, the contact event that cools it, the steam) and the sliding plates.
public static partial class LevelBuilder
{
    public const string LavaSpawnerName = "Lava spawner";
    public const string LavaEventsName = "LavaEvents";
    public const string MoverName = "Mover";

    private static void BuildHazards(Scene scene, LevelFile level)
    {
        if (level.Lava is { } lava)
        {
            BuildLava(scene, lava);
        }

        if (level.Mover is { } mover)
        {
            BuildMover(scene, mover);
        }
    }

    private static void BuildLava(Scene scene, LavaSettings lava)
    {
        // BuildSpawner must leave DropObject set, as the template is changed below without a null
        // check. The LavaTag is what OnCollideLava demands of its second object; FinishCounter
        // passes over balls without the water tag.
        Rillet_Spawner sp = BuildSpawner(scene, lava.Spawner, LavaSpawnerName);
        sp.ParticlesTag = LavaEvents.LavaTag;
        SceneObject template = sp.DropObject!;
        template.Name = "Lava ball template";
        template.Tag = LavaEvents.LavaTag;
        template.AddComponent<LavaContact>().Spawner = sp;

        // Lava is drawn ball by ball with its own colours, apart from the water's liquid effect.
        template.GetComponent<SpriteRenderer>()?.FluidLayer = false;

        if (lava.Flicker.Count > 0)
        {
            LavaColorPicker picker = sp.Owner.AddComponent<LavaColorPicker>();
            picker.Spawner = sp;
            picker.Colors = [.. lava.Flicker];
        }

        SceneObject eventsObject = scene.Create(LavaEventsName);
        LavaEvents events = eventsObject.AddComponent<LavaEvents>();
        events.feverMode = lava.FeverMode;
        // Only slot 0 is filled here; LavaEvents copies it into the rest on its first frame. With
        // Steam = 3, slots 1 and 2 become copies; with 0 the array is empty and lava cools without
        // steam.
        events.steamP = new ParticleEffect?[lava.Steam];
        if (lava.Steam > 0)
        {
            SceneObject steamObject = scene.Create("Steam", eventsObject);
            ParticleEffect steam = steamObject.AddComponent<ParticleEffect>();
            steam.Kind = "steam";
            steam.Color = lava.SteamColor;
            steam.Duration = 0.9f;
            steam.ParticleCount = 10;
            steam.Size = 0.35f;
            steam.Order = 150;
            events.steamP[0] = steam;
        }

        sp.OnCollisionEnterList?.AddPersistentListener(events.OnCollideLava);

        StoneCrumble crumble = eventsObject.AddComponent<StoneCrumble>();
        crumble.Lava = sp;
        crumble.Events = events;
    }

    private static void BuildMover(Scene scene, MoverSettings m)
    {
        SceneObject moverObject = scene.Create(MoverName);
        Mover mover = moverObject.AddComponent<Mover>();
        mover.speed_Amount = m.Speed;
        mover.Plates = new SceneObject?[m.Plates.Count];
        for (int i = 0; i < m.Plates.Count; i++)
        {
            PlateSettings p = m.Plates[i];
            SceneObject plate = scene.Create($"Plate {i}", moverObject);
            plate.Layer = GameLayers.Walls;
            plate.Transform.Position = p.Position;
            Body2D body = plate.AddComponent<Body2D>();
            body.Kind = BodyKind.Kinematic;

            // The collider sits on a child under the name Mover declares, so keep the two in step.
            // Despite that name IsTrigger is not set: the box is solid, and as large as the sprite
            // below.
            SceneObject trigger = scene.Create(Mover.TriggerChildName, plate);
            trigger.Layer = GameLayers.Walls;
            trigger.AddComponent<BoxCollider2D>().Size = p.Size;

            SpriteRenderer sprite = plate.AddComponent<SpriteRenderer>();
            sprite.Sprite = "rounded";
            sprite.Size = p.Size;
            sprite.Color = new Color4(0.62f, 0.68f, 0.78f, 1f);
            mover.Plates[i] = plate;
        }
    }
}

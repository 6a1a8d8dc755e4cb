/*
 * Checks two moving parts of a level: lava that turns to stone where water touches it, and plates
 * that slide left and return on the right. Most lava tests call OnCollideLava directly with a
 * chosen pair of balls, so the order of the pair and the choice of steam effect can be tested
 * without physics; one test lets a real contact do it. The plate tests step the world and read the
 * position and velocity of the Mover's bodies. Gravity is off in these levels, so what is placed
 * stays in place unless something moves it.
 */
using System.Numerics;
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Gates;

public class LavaAndPlateTests
{
    // Lava laid out by a filler in a box, held where it is (no gravity), away from the water.
    private const string LavaLevel = """
        "spawner": { "position": [0, 6], "speed": 0 },
        "lava": {
          "spawner": { "position": [3, 6], "gravityScale": 0, "glowEffect": true,
                       "filler": { "position": [3, 0], "size": [0.6, 0.3] } },
          "steam": 2
        }
        """;

    /// <summary>
    /// Looks the spawner up by name because the scene also holds the one for water. The pattern
    /// drops empty slots along with destroyed and inactive balls, and the rest keep the order of
    /// the spawner's array.
    /// </summary>
    private static List<MetaballParticleClass> LavaBalls(GateKit kit) =>
        [.. kit.Scene.FindByName(LevelBuilder.LavaSpawnerName)!.GetComponent<Rillet_Spawner>()!.WaterDropsObjects!
            .Where(o => o is { IsDestroyed: false, ActiveSelf: true })
            .Select(o => o!.GetComponent<MetaballParticleClass>()!)];

    /// <summary>
    /// The caller owns the returned kit and must dispose it. An empty lava box fails here and not
    /// later at an index into the list.
    /// </summary>
    private static GateKit Lava()
    {
        GateKit kit = GateKit.Level(LavaLevel, gravity: false);
        kit.Host.RunSeconds(0.5f); // the filler lays its balls out after the start
        Assert.NotEmpty(LavaBalls(kit));
        return kit;
    }

    [Fact]
    public void Water_cools_lava_to_frozen_grey_stone_without_glow_and_steams()
    {
        using GateKit kit = Lava();
        LavaEvents events = kit.Scene.FindFirst<LavaEvents>()!;
        Assert.Equal(2, events.steamP.Length);
        Assert.All(events.steamP, s => Assert.NotNull(s));
        Assert.NotSame(events.steamP[0], events.steamP[1]);

        MetaballParticleClass lava = LavaBalls(kit)[0];
        Assert.Equal(LavaEvents.LavaTag, lava.Tag);
        // Rests at x = -2, far from the lava around x = 3, so the direct call below is the only
        // thing that can cool a ball.
        MetaballParticleClass water = kit.Release(new Vector2(-2, 0), Vector2.Zero);

        events.OnCollideLava(water.Owner, lava.Owner);
        Assert.Equal(new Color4(0.3f, 0.3f, 0.3f, 0.6f), lava.sr!.Color);
        Assert.Equal(BodyConstraints.FreezeAll, lava.rb!.Constraints);
        // Pins the number behind FreezeAll as well as its name.
        Assert.Equal(7, (int)lava.rb.Constraints);
        Assert.Equal(25f, lava.rb.AngularDrag);
        // If the ball has no glow renderer of its own to hand, the one on its glow child is read
        // instead.
        Assert.False(lava.glowSP?.Visible ?? lava.Owner.FindChild(MetaballParticleClass.GlowChildName)!.GetComponent<SpriteRenderer>()!.Visible);
        Assert.True(events.steamP[0]!.IsPlaying);
        // Steam rises where the water is, not at the lava, and one contact uses only the first
        // effect.
        Assert.Equal(water.Transform.Position, events.steamP[0]!.Transform.Position);
        Assert.False(events.steamP[1]!.IsPlaying);
    }

    [Fact]
    public void Only_water_first_and_lava_second_cools()
    {
        using GateKit kit = Lava();
        LavaEvents events = kit.Scene.FindFirst<LavaEvents>()!;
        List<MetaballParticleClass> lava = LavaBalls(kit);
        MetaballParticleClass water = kit.Release(new Vector2(-2, 0), Vector2.Zero);
        Color4 hot = lava[0].sr!.Color;

        // Three pairs that must do nothing: lava with water in the wrong order, lava with lava,
        // and water with water.
        events.OnCollideLava(lava[0].Owner, water.Owner);
        events.OnCollideLava(lava[0].Owner, lava[1].Owner);
        events.OnCollideLava(water.Owner, water.Owner);
        Assert.Equal(hot, lava[0].sr!.Color);
        Assert.Equal(BodyConstraints.None, lava[0].rb!.Constraints);
        Assert.All(events.steamP, s => Assert.False(s!.IsPlaying));
    }

    [Fact]
    public void With_every_steam_effect_playing_lava_still_cools_without_more_steam()
    {
        using GateKit kit = Lava();
        LavaEvents events = kit.Scene.FindFirst<LavaEvents>()!;
        List<MetaballParticleClass> lava = LavaBalls(kit);
        MetaballParticleClass water = kit.Release(new Vector2(-2, 0), Vector2.Zero);
        // Four contacts share two steam effects. The first two use them up; the other two find
        // none free and must still freeze their lava.
        for (int i = 0; i < 4; i++)
        {
            events.OnCollideLava(water.Owner, lava[i].Owner);
        }

        Assert.All(lava.Take(4), l => Assert.Equal(BodyConstraints.FreezeAll, l.rb!.Constraints));
        Assert.All(events.steamP, s => Assert.Equal(new Vector2(-2, 0), s!.Transform.Position, new ToleranceComparer()));
    }

    [Fact]
    public void A_water_ball_touching_lava_in_play_cools_it_through_the_contact_event()
    {
        using GateKit kit = Lava();
        MetaballParticleClass target = LavaBalls(kit)[0];
        Vector2 at = target.Transform.Position;
        // Starts one unit to the left and moves right at 4 units a second, so it arrives well
        // within the second that follows.
        kit.Release(at + new Vector2(-1f, 0), new Vector2(4f, 0));
        kit.Host.RunSeconds(1f);
        // Accepts any frozen ball, since the water may touch a neighbour before the one aimed at.
        Assert.Contains(LavaBalls(kit), l => l.rb!.Constraints == BodyConstraints.FreezeAll && l.sr!.Color == LavaEvents.StoneColor);
        // The start time is still set if the effect has already finished, which a check for
        // playing would miss.
        Assert.Contains(kit.Scene.FindFirst<LavaEvents>()!.steamP, s => s!.StartedAt > 0f);
        Assert.Equal(1, GameManager.MetaBallCount); // lava balls are not counted as balls in play
    }

    /// <summary>
    /// The edge at -10 counts as past: a plate there or beyond jumps to 11 and keeps its velocity
    /// for that step. At -9.99 it is still inside and is given the sliding speed of -1.8.
    /// </summary>
    [Theory]
    [InlineData(-10f, 11f, 0.5f)]
    [InlineData(-12f, 11f, 0.5f)]
    [InlineData(-9.99f, -9.99f, -1.8f)]
    public void A_plate_past_the_left_edge_comes_back_on_the_right(float x, float expectedX, float expectedVx)
    {
        using GateKit kit = GateKit.Level("""
            "mover": { "plates": [{ "position": [0, -7], "size": [1, 0.2] }] }
            """, gravity: false);
        Mover mover = kit.Scene.FindFirst<Mover>()!;
        SceneObject plate = mover.Plates[0]!;
        Body2D body = plate.GetComponent<Body2D>()!;
        Collider2D trigger = plate.FindChild(Mover.TriggerChildName)!.GetComponent<Collider2D>()!;
        // Switched off so that the return on the right can be seen to switch it on again; a plate
        // that has not wrapped leaves it off.
        trigger.Enabled = false;
        body.Position = new Vector2(x, -7);
        body.Velocity = new Vector2(0.5f, 0);

        // Stops at the first physics step that moves the plate, before a later step can overwrite
        // the velocity being checked.
        kit.Host.RunUntil(() => kit.Runtime.Clock.PhysicsStepCount > 0 && body.Position.X != x, 4);
        Assert.Equal(expectedX, body.Position.X, 1);
        Assert.Equal(expectedVx, body.Velocity.X, 3);
        Assert.Equal(expectedX > 0, trigger.Enabled);
    }

    [Fact]
    public void Plates_slide_left_at_their_speed()
    {
        using GateKit kit = GateKit.Level("""
            "mover": { "speed": 1.8, "plates": [{ "position": [0, -7] }, { "position": [3, -7] }] }
            """, gravity: false);
        Mover mover = kit.Scene.FindFirst<Mover>()!;
        // Lets the plates get going first, so the distance is measured between two moments of
        // steady sliding.
        kit.Host.RunSeconds(1f);
        float x0 = mover.Plates[0]!.Transform.Position.X;
        kit.Host.RunSeconds(1f);
        float moved = x0 - mover.Plates[0]!.Transform.Position.X;

        // The world steps at most once a frame, so a second of play moves a plate up to 1.8.
        Assert.InRange(moved, 0.9f, 1.8f);
        Assert.Equal(-1.8f, mover.Plates[0]!.GetComponent<Body2D>()!.Velocity.X, 4);
        // Plates placed 3 apart must stay 3 apart, so neither runs faster than the other.
        Assert.Equal(3f, mover.Plates[1]!.Transform.Position.X - mover.Plates[0]!.Transform.Position.X, 2);
    }

    private sealed class ToleranceComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that are only nearly equal must still share a hash code, and no hash of the
        /// coordinates could promise that; a constant does.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

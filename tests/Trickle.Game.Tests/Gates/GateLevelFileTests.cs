/*
 * Covers the way from level JSON to gate objects. The first two tests give text straight to
 * LevelReader.ReadText, which returns a level together with a list of problems: one reads a valid
 * file field by field, the other a file full of mistakes. The last boots a level through GateKit
 * and inspects the objects and clone pools that came out of it.
 */
using System.Numerics;
using Trickle.Engine;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Gates;

public class GateLevelFileTests
{
    [Fact]
    public void Gates_effects_detectors_lava_and_plates_are_read()
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText("""
            {
              "gates": [
                { "type": "Multiply", "value": 2.5, "position": [1, 2], "angle": 15, "size": [3, 0.4] },
                { "position": [0, -1] }
              ],
              "gateEffects": { "count": 3, "kind": "sparkle", "createNewIfNull": false },
              "detectors": [ { "kind": "OutCheckers", "position": [0, -7], "size": [9, 0.5] } ],
              "lava": {
                "spawner": { "position": [2, 5], "fillColor": "#FF6A1A" },
                "feverMode": true, "steam": 5, "flicker": ["#FF0000", [1, 0.5, 0]]
              },
              "mover": { "speed": 2.5, "plates": [ { "position": [-3, -7.5], "size": [2, 0.3] } ] }
            }
            """, "x.json");

        Assert.False(problems.Any, problems.ToString());
        Assert.Equal(2, level!.Gates.Count);
        GateSettings g = level.Gates[0];
        Assert.Equal((CloneType.Multiply, 2.5f, new Vector2(1, 2), 15f, new Vector2(3, 0.4f)), (g.Type, g.Value, g.Position, g.Angle, g.Size));
        // The second gate gives only its position, so these are the defaults: type Plus, value 10
        // and size 2 by 0.3.
        Assert.Equal((CloneType.Plus, 10f, new Vector2(2, 0.3f)), (level.Gates[1].Type, level.Gates[1].Value, level.Gates[1].Size));
        Assert.Equal((3, "sparkle", false), (level.GateEffects.Count, level.GateEffects.Kind, level.GateEffects.CreateNewIfNull));
        DetectorSettings d = Assert.Single(level.Detectors);
        Assert.Equal((DetectorKind.OutCheckers, new Vector2(0, -7), new Vector2(9, 0.5f)), (d.Kind, d.Position, d.Size));
        Assert.Equal(new Vector2(2, 5), level.Lava!.Spawner.Position);
        Assert.True(level.Lava.FeverMode);
        Assert.Equal(5, level.Lava.Steam);
        // A colour may be a hex string or an array of numbers; three numbers leave alpha at 1, so
        // [1, 0.5, 0] becomes (1, 0.5, 0, 1).
        Assert.Equal([Color4.Red, new Color4(1, 0.5f, 0, 1)], level.Lava.Flicker);
        Assert.Equal(2.5f, level.Mover!.Speed);
        Assert.Equal(new Vector2(-3, -7.5f), Assert.Single(level.Mover.Plates).Position);
    }

    /// <summary>
    /// Reading goes on after a problem, so one pass reports all eleven, but a file with problems
    /// yields no level. A single entry can give several lines: gates[2] has a negative value and
    /// also lacks its position.
    /// </summary>
    [Fact]
    public void Every_bad_field_is_reported_with_its_path()
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText("""
            {
              "gates": [
                { "type": "Triple", "position": [0, 0] },
                { "type": "Plus", "position": [0, 0], "size": [2, 0.05] },
                { "type": "Minus", "value": -3 },
                { "type": "Plus", "position": [0, 0], "colour": "red" }
              ],
              "gateEffects": { "count": 1000 },
              "detectors": [ { "position": [0, 0] }, { "kind": "Sponge", "position": [0, 0] } ],
              "lava": { "steam": 99 },
              "mover": { "plates": [ { "position": [0, 0], "size": [0, 1] } ] }
            }
            """, "levels/09-gates.json");

        Assert.Null(level);
        string[] lines = [.. problems.Lines];
        string[] expected =
        [
            "levels/09-gates.json: gates[0].type: \"Triple\" is not a gate type",
            "levels/09-gates.json: gates[1].size: width and height must be at least 0.2",
            "levels/09-gates.json: gates[2].value: must be a number from 0 to 1000",
            "levels/09-gates.json: gates[2].position: a gate needs its place",
            "levels/09-gates.json: gates[3].colour: unknown field",
            "levels/09-gates.json: gateEffects.count: must be a whole number from 0 to 64",
            "levels/09-gates.json: detectors[0].kind: a detector needs its kind",
            "levels/09-gates.json: detectors[1].kind: \"Sponge\" is not a DetectorKind",
            "levels/09-gates.json: lava.steam: must be a whole number from 0 to 32",
            "levels/09-gates.json: lava.spawner: the lava needs its spawner",
            "levels/09-gates.json: mover.plates[0].size: a plate needs a width and height above 0",
        ];
        // Only the start of each line is compared, so a message may go on after it, and the order
        // of the lines does not matter.
        foreach (string start in expected)
        {
            Assert.Contains(lines, l => l.StartsWith(start, StringComparison.Ordinal));
        }

        // The expected starts name different fields, so equal counts mean that nothing beyond them
        // was reported, such as a follow-up complaint about a field already found bad.
        Assert.Equal(expected.Length, lines.Length);
    }

    [Fact]
    public void The_builder_makes_a_gate_of_its_size_with_its_label_and_one_pool_per_type()
    {
        using GateKit kit = GateKit.Gates("""
            [{ "type": "Multiply", "value": 3, "position": [1, 2], "size": [3, 0.4] },
             { "type": "Multiply", "value": 2, "position": [-1, -2] }]
            """);
        Cloner gate = kit.Gate(0);
        Assert.Equal(new Vector2(1, 2), gate.Transform.Position);
        // The bar keeps its size; the trigger area is at least 0.6 deep so fast new balls are seen.
        Assert.Equal(new Vector2(3, 0.6f), gate.GetComponent<Trickle.Engine.Physics.BoxCollider2D>()!.Size);
        // The visible bar is a child object with the height from the file, 0.4, while the trigger
        // box sits on the gate itself and is raised to 0.6. Changing one does not change the
        // other.
        Assert.Equal(new Vector2(3, 0.4f), gate.Owner.FindChild(Trickle.Game.Content.LevelBuilder.GateBarName)!.GetComponent<Trickle.Engine.Rendering.SpriteRenderer>()!.Size);
        Assert.True(gate.GetComponent<Trickle.Engine.Physics.BoxCollider2D>()!.IsTrigger);
        // The label is made from type and value: Multiply with 3 reads "x3", without decimals.
        Assert.Equal("x3", gate.tmpText!.Text);
        Assert.Same(gate.Owner, gate.tmpText.Owner.Parent);

        ParticleManager manager = ParticleManager.Instance!;
        // The array holds one pool for each of the four clone types, indexed by the CloneType
        // value. All four are created, even though this level has only Multiply gates.
        Assert.Equal(4, manager.CloneParticles.Length);
        Assert.All(manager.CloneParticles, p => Assert.True(p!.PoolIsCreated));

        // Two Multiply gates took the two copies made for them; the other pools keep theirs (none).
        Assert.Empty(manager.CloneParticles[(int)CloneType.Multiply]!.PooledObjects!);
        Assert.Empty(manager.CloneParticles[(int)CloneType.Plus]!.PooledObjects!);
    }
}

/*
 * Plays small boards of one or two gates and checks what each kind does to the balls that reach
 * it: clones, labels, colours, vibration and the count of balls in play. Most tests build a
 * GateKit from gate JSON, release balls with a set velocity, run the host for some frames or
 * seconds, then read the gate and the number of active balls. The order matters: anything to be
 * compared later is read before the release, and clones arrive over several frames, so a test has
 * to run on before it counts. The first two tests need no board and check the rounding alone.
 */
using System.Numerics;
using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Engine.Services;

namespace Trickle.Game.Tests.Gates;

public class GateTests
{
    /// <summary>
    /// A ball released here with the velocity below reaches a gate at the origin within a third of
    /// a second, well inside the run times used by the tests.
    /// </summary>
    private static readonly Vector2 Above = new(0, 1f);
    private static readonly Vector2 Down = new(0, -3f);

    /// <summary>
    /// Both 2.5 and 3.5 are needed to pin the rule: the first goes down to 2 and the second up to
    /// 4. Rounding halves away from zero would turn 2.5 into 3 and 0.5 into 1.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    public void Values_round_half_to_even(float value, int rounded) => Assert.Equal(rounded, Cloner.Round(value));

    /// <summary>
    /// Plus and Minus take the rounded value as it is. Multiply takes one less, because the ball
    /// that passes is itself part of the product: 3.5 rounds to 4, so three clones are owed. Divide
    /// yields 0 whatever its value.
    /// </summary>
    [Theory]
    [InlineData(CloneType.Plus, 2.5f, 2)]
    [InlineData(CloneType.Minus, 3.5f, 4)]
    [InlineData(CloneType.Multiply, 3.5f, 3)]
    [InlineData(CloneType.Multiply, 1f, 0)]
    [InlineData(CloneType.Divide, 10f, 0)]
    public void The_rounded_value_follows_the_type(CloneType type, float value, int expected)
    {
        var gate = new Cloner { cloneType = type, value = value };
        Assert.Equal(expected, gate.GetRoundedValue);
    }

    /// <summary>
    /// The first ball brings five clones, so six are active. Two later balls add only themselves,
    /// which makes eight; a gate that gave again would make far more.
    /// </summary>
    [Fact]
    public void A_plus_gate_gives_its_clones_once_to_the_first_ball_and_stays_dimmed_and_greyed_after_the_last()
    {
        using var kit = GateKit.Gates("""[{ "type": "Plus", "value": 5, "position": [0, 0], "size": [2, 0.3] }]""");
        Cloner gate = kit.Gate(0);
        Assert.Equal("+5", gate.tmpText!.Text);
        // The colours are read before any ball is released, since being spent changes both and the
        // later checks need the starting values.
        SpriteRenderer bar = gate.GetComponent<GatePop>()!.bar!;
        Color4 barBefore = bar.Color;
        Color4 labelBefore = gate.tmpText.Color;

        kit.Release(Above, Down);
        // The wait also ends when its limit runs out, so the count is asserted again afterwards.
        // The half second that follows lets the gate reach its spent look.
        kit.Host.RunUntil(() => kit.ActiveBalls == 6, 120);
        Assert.Equal(6, kit.ActiveBalls);
        kit.Host.RunSeconds(0.5f);

        // Spent, not vanished: the bar is there, dimmer, and the label still reads "+5", greyed.
        Assert.True(kit.GateExists(0), "a spent gate should stay on the board");
        Assert.True(gate.Owner.ActiveInHierarchy);
        Assert.True(gate.Spent);
        Assert.True(gate.GetComponent<GatePop>()!.IsSpent);
        Assert.True(bar.Visible);
        // The dimming scales the bar's own alpha instead of setting a fixed one, hence the
        // product, compared to four decimals.
        Assert.Equal(barBefore.A * GatePop.SpentDim, bar.Color.A, 4);
        Assert.Equal("+5", gate.tmpText.Text);
        // Shows that the label really changed; the next check alone would also pass if the label
        // had worn the spent colour from the start.
        Assert.NotEqual(labelBefore, gate.tmpText.Color);
        Assert.Equal(GatePop.SpentLabelColor, gate.tmpText.Color);
        Assert.False(gate.IsSpawning);

        kit.Release(Above, Down);
        kit.Release(Above + new Vector2(0.5f, 0), Down);
        kit.Host.RunSeconds(1f);
        Assert.Equal(8, kit.ActiveBalls);
        kit.AssertCountIsTrue();
    }

    /// <summary>
    /// With zero clones to give there is no cloning to finish, yet the first ball must still spend
    /// the gate: the effect goes off, the label greys and the one ball stays in play.
    /// </summary>
    [Fact]
    public void A_plus_gate_of_zero_is_spent_by_its_first_ball_and_stays()
    {
        using var kit = GateKit.Gates("""[{ "type": "Plus", "value": 0, "position": [0, 0] }]""");
        Cloner gate = kit.Gate(0);
        // Checked before the release so that the effect being off later is a change caused by the
        // ball.
        Assert.True(gate.ParticleGo!.ActiveSelf);

        kit.Release(Above, Down);
        kit.Host.RunSeconds(1f);
        Assert.True(kit.GateExists(0));
        Assert.True(gate.block);
        Assert.False(gate.ParticleGo.ActiveSelf);
        Assert.Equal("+0", gate.tmpText!.Text);
        Assert.Equal(GatePop.SpentLabelColor, gate.tmpText.Color);
        Assert.Equal(1, kit.ActiveBalls);
    }

    /// <summary>
    /// Here r is the value after rounding: 1.4 becomes 1 and gives no clones, 2.5 becomes 2 and
    /// gives one, 3.5 becomes 4 and gives three.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(1.4f, 0)]
    [InlineData(2.5f, 1)]
    [InlineData(3f, 2)]
    [InlineData(3.5f, 3)]
    public void A_multiply_gate_gives_r_minus_one_clones_for_a_ball(float value, int clones)
    {
        // The invariant culture keeps the decimal point. Under a culture with a decimal comma 2.5
        // would be written as 2,5 and the JSON would no longer parse.
        using var kit = GateKit.Gates($$"""[{ "type": "Multiply", "value": {{value.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "position": [0, 0] }]""");
        kit.Release(Above, Down);
        kit.Host.RunSeconds(1.5f);
        Assert.Equal(1 + clones, kit.ActiveBalls);
        kit.AssertCountIsTrue();
    }

    [Fact]
    public void A_multiply_gate_multiplies_every_distinct_ball_and_another_gates_clones_but_never_its_own()
    {
        // One release, +2 above x3: three balls reach the x3 gate, each gives two: 9 in all.
        using var kit = GateKit.Gates("""
            [{ "type": "Plus", "value": 2, "position": [0, 1] },
             { "type": "Multiply", "value": 3, "position": [0, -1] }]
            """);
        // The ball starts one unit above the upper gate, so it meets the plus gate first and its
        // clones go on down to the other one.
        kit.Release(new Vector2(0, 2), Down);
        kit.Host.RunSeconds(3f);
        Assert.Equal(9, kit.ActiveBalls);
        // The set holds the gate's own clones beside the balls that came from above, which is how
        // nine names come from three arrivals.
        Assert.Equal(9, kit.Gate(1).ballNames.Count); // three passed, six made
        kit.AssertCountIsTrue();
    }

    /// <summary>
    /// Each swallowed ball lowers the label by one, from -3 through -2 and -1. The third uses the
    /// gate up, and a fourth falls through the place where it was.
    /// </summary>
    [Fact]
    public void A_minus_gate_swallows_balls_counting_down_then_removes_itself()
    {
        using var kit = GateKit.Gates("""[{ "type": "Minus", "value": 3, "position": [0, 0] }]""");
        Cloner gate = kit.Gate(0);
        Assert.Equal("-3", gate.tmpText!.Text);
        string[] labels = ["-2", "-1"];
        for (int i = 0; i < 2; i++)
        {
            MetaballParticleClass ball = kit.Release(Above, Down);
            // A swallowed ball shows as its object being switched off; the loop waits for that
            // before it reads the label.
            kit.Host.RunUntil(() => !ball.Owner.ActiveSelf, 120);
            Assert.False(ball.Active);
            Assert.Equal(labels[i], gate.tmpText.Text);
            kit.AssertCountIsTrue();
        }

        MetaballParticleClass third = kit.Release(Above, Down);
        kit.Host.RunUntil(() => !third.Owner.ActiveSelf, 120);
        // One more frame lets the removal of the gate take effect before the board is asked for
        // it.
        kit.Host.RunFrame();
        Assert.False(kit.GateExists(0));
        Assert.Equal(0, GameManager.MetaBallCount);

        MetaballParticleClass fourth = kit.Release(Above, Down);
        kit.Host.RunSeconds(1f);
        Assert.True(fourth.Owner.ActiveSelf);
        kit.AssertCountIsTrue();
    }

    // The board model leaves out spent gates when it counts a route: a gate not yet used must not read as spent.
    [Theory]
    [InlineData("Plus", false, 0, false)]
    [InlineData("Plus", true, 4, true)]
    [InlineData("Multiply", false, 0, false)]
    [InlineData("Multiply", true, 3, false)]
    public void Only_a_plus_gate_that_has_given_its_clones_is_spent(string type, bool passed, int balls, bool spent)
    {
        // Both types have the value 3 but differ in the total: Plus gives three clones beside the
        // ball, 4 in all, while Multiply gives two, 3 in all. Multiply stays unspent because it
        // serves each new ball.
        using var kit = GateKit.Gates($$"""[{ "type": "{{type}}", "value": 3, "position": [0, 0] }]""");
        if (passed)
        {
            kit.Release(Above, Down);
        }

        kit.Host.RunSeconds(1f);

        Assert.Equal(balls, kit.ActiveBalls);
        Assert.Equal(spent, kit.Gate(0).Spent);
    }

    /// <summary>
    /// The gate's pop counter and the swallowed tally must both move by one for each ball, so they
    /// are compared after every ball and not only at the end.
    /// </summary>
    [Fact]
    public void A_minus_gate_pops_and_tallies_each_ball_it_swallows()
    {
        using var kit = GateKit.Gates("""[{ "type": "Minus", "value": 3, "position": [0, 0] }]""");
        GatePop pop = kit.Gate(0).GetComponent<GatePop>()!;
        for (int i = 1; i <= 2; i++)
        {
            MetaballParticleClass ball = kit.Release(Above, Down);
            kit.Host.RunUntil(() => !ball.Owner.ActiveSelf, 120);
            Assert.Equal(i, pop.Pops);
            Assert.Equal(i, FlowTally.Swallowed);
        }
    }

    /// <summary>
    /// Each ball is owed 24 clones, so the end count is 2 balls + 48 clones = 50. The limit of two
    /// a frame belongs to the gate, not to the ball: two balls being served together must not
    /// double it.
    /// </summary>
    [Fact]
    public void A_second_ball_through_a_gate_still_giving_clones_keeps_them_at_two_a_frame()
    {
        using var kit = GateKit.Gates("""[{ "type": "Multiply", "value": 25, "position": [0, 0], "size": [2, 0.3] }]""");
        kit.Release(Above, Down);
        kit.Host.RunUntil(() => kit.ActiveBalls > 1, 120);
        // Released as soon as the first clones appear, while most of the first ball's 24 are still
        // owed. It is also in play before the counting starts, so it is not mistaken for a clone.
        kit.Release(new Vector2(0.5f, 1f), Down);
        var perFrame = new List<int>();
        for (int frame = 0; frame < 120 && kit.ActiveBalls < 50; frame++)
        {
            int before = kit.ActiveBalls;
            kit.Host.RunFrame();
            perFrame.Add(kit.ActiveBalls - before);
        }

        Assert.Equal(50, kit.ActiveBalls);
        Assert.True(perFrame.Max() <= 2, $"clones per frame: {string.Join(", ", perFrame)}");
    }

    /// <summary>
    /// Divide only carries a label: the ball neither multiplies nor vanishes, and the gate remains.
    /// </summary>
    [Fact]
    public void A_divide_gate_shows_its_label_and_lets_balls_pass()
    {
        using var kit = GateKit.Gates("""[{ "type": "Divide", "value": 2, "position": [0, 0] }]""");
        Assert.Equal("÷2", kit.Gate(0).tmpText!.Text);
        kit.Release(Above, Down);
        kit.Host.RunSeconds(1f);
        Assert.Equal(1, kit.ActiveBalls);
        Assert.True(kit.GateExists(0));
    }

    /// <summary>
    /// The 24 clones come as twelve pairs, in runs of five, five and two frames. Each pause shows
    /// up as two frames without a clone.
    /// </summary>
    [Fact]
    public void Clones_come_two_a_frame_for_five_frames_then_after_a_pause_of_005_s()
    {
        using var kit = GateKit.Gates("""[{ "type": "Multiply", "value": 25, "position": [0, 0] }]""");
        kit.Release(Above, Down);
        kit.Host.RunUntil(() => kit.ActiveBalls > 1, 120);
        // The wait stops on the first frame with clones, so that frame's yield is entered by hand:
        // the active balls less the one released. Without it the pattern would lack its first 2.
        var perFrame = new List<int> { kit.ActiveBalls - 1 };
        while (perFrame.Sum() < 24 && perFrame.Count < 60)
        {
            int before = kit.ActiveBalls;
            kit.Host.RunFrame();
            perFrame.Add(kit.ActiveBalls - before);
        }

        Assert.Equal([2, 2, 2, 2, 2, 0, 0, 2, 2, 2, 2, 2, 0, 0, 2, 2], perFrame);
        kit.Host.RunSeconds(1f);
        Assert.Equal(25, kit.ActiveBalls);
    }

    /// <summary>
    /// The ball rises with a sideways speed of 0.5, so a clone with exactly zero sideways speed
    /// proves that the direction is not copied from the ball.
    /// </summary>
    [Fact]
    public void Clones_of_a_rising_ball_leave_straight_up_each_at_its_own_speed_and_fade_to_the_fill_colour()
    {
        using var kit = GateKit.Gates(
            """[{ "type": "Multiply", "value": 7, "position": [0, 0] }]""",
            extra: """, "play": { "spawnColor": "#FF0000" }""");
        kit.Release(new Vector2(0, -1f), new Vector2(0.5f, 3f));
        var speeds = new List<float>();
        var clones = new List<MetaballParticleClass>();
        // Filled after the release, so the ball itself is already known and only its clones are
        // examined.
        var seen = new HashSet<string>(kit.Balls().Where(b => b.Owner.ActiveSelf).Select(b => b.Name));
        for (int frame = 0; frame < 120 && speeds.Count < 6; frame++)
        {
            kit.Host.RunFrame();
            // The list is fixed before the loop starts, because the loop adds to the very set the
            // filter reads.
            foreach (MetaballParticleClass b in kit.Balls().Where(b => b.Owner.ActiveSelf && !seen.Contains(b.Name)).ToList())
            {
                seen.Add(b.Name);
                // Read on the frame the clone first appears, before it can collide or its colour
                // can fade far.
                Vector2 v = b.rb!.Velocity;
                Assert.Equal(0f, v.X);
                Assert.InRange(v.Y, 1f, 5f);
                speeds.Add(v.Y);
                clones.Add(b);
                Assert.True(b.sr!.Color.R > 0.8f, "a clone starts in the spawn colour");
            }
        }

        Assert.Equal(6, speeds.Count);
        // One chance repeat among the six speeds is tolerated; a speed shared by all would leave a
        // single distinct value.
        Assert.True(speeds.Distinct().Count() >= 5, $"speeds were not drawn anew: {string.Join(", ", speeds)}");
        kit.Host.RunSeconds(0.5f);
        Color4 fill = kit.Spawner.FillColor;
        Assert.All(clones, c => Assert.Equal(fill, c.sr!.Color));
    }

    /// <summary>
    /// Both balls reach their gates at the same moment, so two gates clone but only one selection
    /// vibration is played. The later ball comes after the window has passed and brings the second.
    /// </summary>
    [Fact]
    public void Two_gates_cloning_within_005_s_give_one_vibration()
    {
        using var kit = GateKit.Gates("""
            [{ "type": "Multiply", "value": 2, "position": [-2, 0] },
             { "type": "Multiply", "value": 2, "position": [2, 0] }]
            """);
        kit.Release(new Vector2(-2, 1), Down);
        kit.Release(new Vector2(2, 1), Down);
        kit.Host.RunUntil(() => kit.ActiveBalls == 4, 120);
        Assert.Equal(4, kit.ActiveBalls);
        Assert.Equal(1, kit.Fx.Haptics.Played.Count(k => k == HapticKind.Selection));

        kit.Release(new Vector2(2.3f, 1), Down);
        kit.Host.RunUntil(() => kit.ActiveBalls == 6, 120);
        Assert.Equal(2, kit.Fx.Haptics.Played.Count(k => k == HapticKind.Selection));
    }

    /// <summary>
    /// The count of four proves that the gate did clone, so the missing vibration is due to the
    /// setting and not to an idle gate.
    /// </summary>
    [Fact]
    public void With_vibrations_switched_off_the_gates_are_silent_too()
    {
        using var kit = GateKit.Gates("""[{ "type": "Multiply", "value": 4, "position": [0, 0] }]""");
        TolvaneGames.Data.Haptic = false;
        kit.Release(Above, Down);
        kit.Host.RunSeconds(1f);
        Assert.Equal(4, kit.ActiveBalls);
        Assert.DoesNotContain(HapticKind.Selection, kit.Fx.Haptics.Played);
    }

    /// <summary>
    /// A value of 500 asks for more clones than the pool can supply. The gate must then drop what
    /// it still owes and switch off, leaving exactly the pool's size in play.
    /// </summary>
    [Fact]
    public void A_gate_switches_off_with_an_empty_queue_when_the_pool_has_ended()
    {
        using var kit = GateKit.Gates("""[{ "type": "Multiply", "value": 500, "position": [0, 0], "size": [4, 0.3] }]""");
        Cloner gate = kit.Gate(0);
        kit.Release(Above, Down);
        kit.Host.RunUntil(() => !gate.Owner.ActiveSelf, 1200);
        Assert.False(gate.Owner.ActiveSelf);
        Assert.Empty(gate.jobs);
        Assert.Equal(Rillet_Spawner.PoolSize, kit.ActiveBalls);
        // Runs on after the switch-off to show that no clone arrives late and the count still
        // agrees.
        kit.Host.RunSeconds(0.5f);
        Assert.Equal(Rillet_Spawner.PoolSize, kit.ActiveBalls);
        kit.AssertCountIsTrue();
    }

    [Fact]
    public void A_gate_takes_its_effect_from_the_pool_of_its_type()
    {
        using var kit = GateKit.Gates("""
            [{ "type": "Multiply", "value": 2, "position": [-2, 0] },
             { "type": "Minus", "value": 2, "position": [2, 0] }]
            """);
        SomePoolCheck(kit.Gate(0), CloneType.Multiply);
        SomePoolCheck(kit.Gate(1), CloneType.Minus);

        // Checks that the effect hangs under its own gate and is playing. The enum's number is the
        // index into the colour table, so reordering either one alone breaks the match.
        static void SomePoolCheck(Cloner gate, CloneType type)
        {
            SceneObject effect = gate.ParticleGo!;
            Assert.Same(gate.Owner, effect.Parent);
            Assert.True(effect.ActiveInHierarchy);
            ParticleEffect burst = effect.GetComponent<ParticleEffect>()!;
            Assert.True(burst.IsPlaying);
            Assert.Equal(Trickle.Game.Content.LevelBuilder.GateColors[(int)type], burst.Color);
        }
    }
}

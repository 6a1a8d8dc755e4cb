using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.UI;
using Trickle.Game;
using Trickle.Game.Commands;
using Trickle.Game.Content;

namespace Trickle.Autoplay.Tests;

/// <summary>Headless plays of the shipped levels with the hint source installed, all through the pointer.</summary>
internal static class HintPlay
{
    public const string StartButton = "Canvas/StartPanel/StartButton";

    /// <summary>A host on the shipped build, with the stored progress at <paramref name="level"/>.</summary>
    public static TestHost Shipped(int level, int seed = 1)
    {
        Hints.Source = new SolverHints();
        TestHost host = Levels.NewHost(seed);
        host.Runtime.Store.SetInt("Level", level);
        host.Runtime.Store.SetInt("LevelShow", level);
        TrickleGame.Boot(host.Runtime, LevelCatalog.Load(TrickleGame.DefaultLevelsFolder));
        WaitForLevel(host, level);
        return host;
    }

    public static void WaitForLevel(TestHost host, int index) =>
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveIndex == index && GameManager.getInstance?.Runtime == host.Runtime, 30),
            $"level {index} did not open (at {host.Runtime.Scenes.ActiveIndex})");

    public static Vector2 ScreenOf(TestHost host, string path) =>
        host.Runtime.Ui.CanvasToScreen(host.Scene.FindByName(path)!.GetComponent<UiRect>()!.Center);

    /// <summary>Waits until the button takes a press, then taps it.</summary>
    public static void Press(TestHost host, string path)
    {
        Vector2 at = ScreenOf(host, path);
        Assert.True(host.RunUntil(() => host.Runtime.Ui.ButtonAt(at) != null, 240), $"{path} takes no press");
        host.Tap(at);
    }

    public static void Press(TestHost host, UiRect rect)
    {
        Vector2 at = host.Runtime.Ui.CanvasToScreen(rect.Center);
        Assert.True(host.RunUntil(() => host.Runtime.Ui.ButtonAt(at) != null, 240), $"{rect.Owner.Name} takes no press");
        host.Tap(at);
    }

    public static void Start(TestHost host)
    {
        Press(host, StartButton);
        Assert.True(GameManager.IsGameStarted);
        host.RunSeconds(1.1f); // the board's guard after a button press
    }

    /// <summary>Waits until the pipe has ended its turn and rested, so the next tap counts.</summary>
    public static void Rest(TestHost host, PipeRotator rotator) =>
        Assert.True(host.RunUntil(() => !rotator.block && rotator.blockTimer + PipeRotator.Cooldown <= host.Runtime.Clock.UnscaledTime, 240));

    /// <summary>The autoplay player plays the rest of the level from its start panel.</summary>
    public static PlayOutcome Win(TestHost host) => AutoPlayer.PlayThrough(host, 120f);

    /// <summary>Presses the hint button once it takes a press; what it shows, or null when the press took no hint.</summary>
    public static HintStep? PressHint(TestHost host)
    {
        int before = HintButton.Instance?.Presses ?? 0;
        Press(host, HintTaps.HintButtonPath);
        return HintButton.Instance is { } hint && hint.Presses > before ? hint.Shown : null;
    }

    /// <summary>A window point over the piece's tile that a press gives to the piece itself (a pin may cover a pipe's middle).</summary>
    public static Vector2? TapPoint(TestHost host, Component target) =>
        SolvedTaps.TapPoint(host.Runtime, target.Owner, target.Transform.Position) is { } world ? host.WorldToScreen(world) : null;

    /// <summary>
    /// The player of <c>simulate --hints</c> (the one player with the hint plan) follows the hints from
    /// the board as it stands, in a started play, and stops where it would pour. What each press of the
    /// hint button showed, in order; the last is <see cref="HintKind.Joined"/> when the path was joined.
    /// </summary>
    public static List<HintStep> Follow(TestHost host, float maxSeconds = 60)
    {
        var plan = new HintTaps();
        var player = new AutoPlayer(host.Runtime, plan);
        double deadline = host.Runtime.Clock.TimePrecise + maxSeconds;
        while (host.Runtime.Clock.TimePrecise < deadline)
        {
            player.Feed();
            if (player.Phase >= AutoPhase.Pouring)
            {
                break;
            }

            host.RunFrame();
        }

        host.Runtime.Input.SetPointerButton(false);

        // The last press on the hint button holds the board's pour back for a second; wait it out, as a person would.
        while (GameManager.UIButtonClickTime + 1f > host.Runtime.Clock.UnscaledTime && host.Runtime.Clock.TimePrecise < deadline)
        {
            host.RunFrame();
        }

        return plan.Shown;
    }
}

public class HintTests : IDisposable
{
    public void Dispose()
    {
        Hints.Source = null;
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData(7)] // lava
    [InlineData(11)] // three ways
    [InlineData(14)] // short or long
    [InlineData(17)] // the minus maze
    [InlineData(19)] // the grand pour
    public void The_hint_rings_the_solvers_next_tap_from_the_board_as_it_stands_even_after_a_wrong_turn(int level)
    {
        TestHost host = HintPlay.Shipped(level);
        HintPlay.Start(host);

        HintStep expected = SolverHints.Step(LevelSolver.Solve(host.Scene));
        HintStep shown = HintPlay.PressHint(host) ?? throw new InvalidOperationException("no hint");
        Assert.NotEqual(HintKind.None, shown.Kind);
        Assert.Equal(expected, shown);

        // The ring sits on the hinted piece.
        HintButton button = HintButton.Instance!;
        host.RunFrame();
        if (shown.Target is { } target)
        {
            Assert.True(button.ring!.IsActiveAndEnabled);
            Vector2 canvas = host.Runtime.Ui.ScreenToCanvas(host.WorldToScreen(target.Transform.Position));
            Assert.True(Vector2.Distance(canvas, button.ring.Center) < 1f, $"ring at {button.ring.Center}, piece at {canvas}");
        }

        // A wrong turn: a pipe the plan leaves alone gets a tap; the next hint starts from that board.
        SolvePlan before = LevelSolver.Solve(host.Scene);
        PipeTurn wrong = before.Turns.First(t => t.Taps == 0 && t.Pipe.rotator is { IsStatic: false } && HintPlay.TapPoint(host, t.Pipe.rotator!) != null);
        PipeRotator rotator = wrong.Pipe.rotator!;
        HintPlay.Rest(host, rotator);
        host.Tap(HintPlay.TapPoint(host, rotator)!.Value);
        Assert.True(rotator.block, "the wrong tap did not turn the pipe");
        HintPlay.Rest(host, rotator);

        SolvePlan after = LevelSolver.Solve(host.Scene);
        Assert.True(after.Solved);
        HintStep next = HintPlay.PressHint(host) ?? throw new InvalidOperationException("no hint");
        Assert.Equal(SolverHints.Step(after), next);
    }

    [Fact]
    public void Following_the_hint_undoes_a_wrong_turn_of_a_pipe_on_the_path()
    {
        TestHost host = HintPlay.Shipped(2);
        HintPlay.Start(host);
        HintStep first = HintPlay.PressHint(host)!.Value;
        var rotator = (PipeRotator)first.Target!;

        // Two taps where one was asked for: the pipe is wrong again, and the hint says so.
        for (int i = 0; i < 2; i++)
        {
            HintPlay.Rest(host, rotator);
            host.Tap(HintPlay.TapPoint(host, rotator)!.Value);
        }

        HintPlay.Rest(host, rotator);
        Assert.True(LevelSolver.Solve(host.Scene).TapsOf(rotator.pipe!) > 0);
        Assert.Equal(new HintStep(HintKind.Pipe, rotator), HintPlay.PressHint(host));
        List<HintStep> steps = HintPlay.Follow(host);
        Assert.Equal(HintKind.Joined, steps[^1].Kind);
        Assert.Equal(0, LevelSolver.Solve(host.Scene).TotalTaps);
    }

    // The line that says the path is joined goes once the player pours, and any line after a few seconds,
    // so it never covers the releases counter for the whole play.
    [Fact]
    public void A_hints_line_goes_with_the_first_pour_or_after_a_few_seconds()
    {
        TestHost host = HintPlay.Shipped(4);
        HintPlay.Start(host);
        List<HintStep> steps = HintPlay.Follow(host);
        Assert.Equal(HintKind.Joined, steps[^1].Kind);
        Assert.Equal(HintButton.JoinedText, HintButton.Instance!.message!.Text);
        host.RunSeconds(1.2f); // past the press's guard on the board
        Assert.Equal(HintButton.JoinedText, HintButton.Instance.message.Text);

        int releases = GameManager.getInstance!.spawnerCount;
        host.PointerDown(new AutoPlayer(host.Runtime).FreeBoardPoint() ?? throw new InvalidOperationException("no free board"));
        Assert.True(host.RunUntil(() => GameManager.getInstance.spawnerCount < releases, 60 * 3), "the touch poured nothing");
        host.PointerUp();
        host.RunFrames(2);
        Assert.Equal("", HintButton.Instance.message.Text);

        Assert.Equal(HintKind.Joined, HintPlay.PressHint(host)!.Value.Kind); // the same line again, now left to time out
        Assert.Equal(HintButton.JoinedText, HintButton.Instance.message.Text);
        host.RunSeconds(HintButton.MessageSeconds + 0.5f);
        Assert.Equal("", HintButton.Instance.message.Text);
    }

    [Fact]
    public void One_free_hint_a_level_then_one_more_after_each_loss()
    {
        TestHost host = HintPlay.Shipped(4);
        HintPlay.Start(host);
        Assert.Equal(LevelPlay.FreeHints, LevelPlay.HintsLeft);

        // The first press takes the level's hint; the presses after it in the same play are free.
        Assert.NotNull(HintPlay.PressHint(host));
        Assert.Equal(0, LevelPlay.HintsLeft);
        List<HintStep> steps = HintPlay.Follow(host);
        Assert.Equal(HintKind.Joined, steps[^1].Kind);
        Assert.True(steps.Count >= 2);
        Assert.Equal(0, LevelPlay.HintsLeft);

        // A retry is a new play of the same level: no hint is left.
        HintPlay.Press(host, "Canvas/InGamePanel/RetryButton");
        HintPlay.WaitForLevel(host, 4);
        host.RunFrames(2);
        HintPlay.Start(host);
        Assert.Null(HintPlay.PressHint(host));
        Assert.Equal(HintButton.NoHintsText, HintButton.Instance!.message!.Text);
        Assert.False(HintButton.Instance.ring!.IsActiveAndEnabled);

        // A loss gives one more, for the next play.
        HoldPourUntilTheEnd(host);
        Assert.False(GameManager.getInstance!.Won);
        Assert.Equal(1, LevelPlay.HintsLeft);
        HintPlay.Press(host, "Canvas/EndPanel/ContinueButton");
        HintPlay.WaitForLevel(host, 4);
        host.RunFrames(2);
        HintPlay.Start(host);
        Assert.NotNull(HintPlay.PressHint(host));
        Assert.Equal(0, LevelPlay.HintsLeft);
    }

    [Fact]
    public void A_hint_before_the_start_or_without_a_source_shows_nothing()
    {
        TestHost host = HintPlay.Shipped(12);
        HintButton button = HintButton.Instance!;
        host.RunSeconds(0.6f); // the start panel's fade-in

        // Under the start panel the button takes no press; called anyway, it gives nothing and takes nothing.
        Assert.Null(host.Runtime.Ui.ButtonAt(HintPlay.ScreenOf(host, HintTaps.HintButtonPath)));
        button.Click();
        Assert.Equal(0, button.Presses);
        Assert.Equal(LevelPlay.FreeHints, LevelPlay.HintsLeft);

        Hints.Source = null;
        TestHost bare = Levels.NewHost(1);
        TrickleGame.Boot(bare.Runtime, LevelCatalog.Load(TrickleGame.DefaultLevelsFolder), 4);
        HintPlay.WaitForLevel(bare, 4);
        bare.RunFrames(2);
        Assert.False(bare.Scene.FindByName(HintTaps.HintButtonPath)!.ActiveSelf);
    }

    [Fact]
    public void After_two_losses_in_a_row_show_me_plays_the_level_and_then_the_player_plays_it_again()
    {
        TestHost host = HintPlay.Shipped(3);
        UiRect showMe = host.Scene.FindByName("Canvas/EndPanel/ShowMeButton")!.GetComponent<UiRect>()!;
        for (int loss = 1; loss <= 2; loss++)
        {
            HintPlay.Start(host);
            HoldPourUntilTheEnd(host);
            host.RunSeconds(0.7f);
            bool offered = host.Runtime.Ui.ButtonAt(host.Runtime.Ui.CanvasToScreen(showMe.Center)) != null;
            Assert.Equal(loss >= 2, offered);
            if (loss < 2)
            {
                HintPlay.Press(host, "Canvas/EndPanel/ContinueButton");
                HintPlay.WaitForLevel(host, 3);
                host.RunFrames(2);
                showMe = host.Scene.FindByName("Canvas/EndPanel/ShowMeButton")!.GetComponent<UiRect>()!;
            }
        }

        HintPlay.Press(host, showMe);
        HintPlay.WaitForLevel(host, 3);
        Assert.True(GameManager.getInstance!.ShownPlay);
        host.RunFrame();
        Assert.True(host.Scene.FindByName("Canvas/ShowMeBanner")!.ActiveSelf);
        Assert.False(host.Scene.FindByName("Canvas/InGamePanel/UndoButton")!.ActiveSelf, "the shown play's taps are not the player's to undo");

        // The autoplay player has the pointer until the shown play ends and the level opens again.
        GameManager shown = GameManager.getInstance;
        bool wonShown = false;
        Assert.True(host.RunUntil(() =>
        {
            Assert.True(ShowMePlay.Feed(host.Runtime) || GameManager.getInstance != shown);
            wonShown |= shown.Won;
            return GameManager.getInstance is { } gm && gm != shown;
        }, 60 * 90), "the shown play did not end and reopen the level");
        Assert.True(wonShown);
        HintPlay.WaitForLevel(host, 3);
        Assert.False(GameManager.getInstance!.ShownPlay);
        Assert.False(ShowMePlay.Feed(host.Runtime));
        host.RunFrame();
        Assert.True(host.Scene.FindByName("Canvas/InGamePanel/UndoButton")!.ActiveSelf);
        Assert.Equal(3, Data.Level);
        Assert.Equal(3, Data.LevelShow);
    }

    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        int levels = LevelCatalog.Load(TrickleGame.DefaultLevelsFolder).Entries.Count;
        for (int level = 1; level <= levels; level++)
        {
            data.Add(level);
        }

        return data;
    }

    // Seeds 1 to 3 of each level, played side by side.
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Simulate_with_hints_wins_every_shipped_level_from_the_scrambled_board(int level)
    {
        Hints.Source = new SolverHints();
        (SimulateResult? Result, string? Problem)[] plays = SideBySide.Map(3, i => SimulateCommand.Play(new SimulateOptions { Level = level, Seed = i + 1, Hints = true }));

        for (int seed = 1; seed <= 3; seed++)
        {
            (SimulateResult? result, string? problem) = plays[seed - 1];
            Assert.True(result != null, $"seed {seed}: {problem}");
            Assert.True(result.Result == PlayOutcome.Win, $"level {level} seed {seed}: {result.ToText()}");
        }
    }

    [Fact]
    public void Simulate_with_hints_wins_where_a_pour_alone_loses_and_the_command_line_takes_it()
    {
        Hints.Source = new SolverHints();
        var output = new StringWriter();
        Assert.Equal(1, SimulateCommand.Run(["--level", "2", "--seed", "1"], output, TextWriter.Null));
        Assert.Equal(0, SimulateCommand.Run(["--level", "2", "--seed", "1", "--hints", "--json"], output, TextWriter.Null));
        Assert.Contains("\"result\":\"win\"", output.ToString(), StringComparison.Ordinal);

        var error = new StringWriter();
        Assert.Equal(2, SimulateCommand.Run(["--level", "2", "--hints", "--autoplay"], TextWriter.Null, error));
        Assert.Equal(2, SimulateCommand.Run(["--level", "2", "--hints", "--tap", "0,0"], TextWriter.Null, error));
        Hints.Source = null;
        Assert.Equal(2, SimulateCommand.Run(["--level", "2", "--hints"], TextWriter.Null, error));
        Assert.Contains("--hints is not available here", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>Holds the pointer on free board space until the releases are used up, then waits for the end.</summary>
    internal static void HoldPourUntilTheEnd(TestHost host)
    {
        Vector2 free = new AutoPlayer(host.Runtime).FreeBoardPoint() ?? throw new InvalidOperationException("no free board");
        host.PointerDown(free);
        host.RunUntil(() => GameManager.getInstance is not { spawnerCount: > 0 } || !GameManager.IsGameStarted, 60 * 30);
        host.PointerUp();
        Assert.True(host.RunUntil(() => !GameManager.IsGameStarted, 60 * 120), "the play did not end");
    }
}

using System.Collections;
using System.Numerics;
using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Routines;
using Trickle.Engine.Services;

/// <summary>
/// The play controller of a level: starts the play, performs each release, ends the play with a win
/// or a loss, and leaves the level. Most of its state is class-wide so that spawner, gates, glass and
/// detectors change it without holding a reference.
/// </summary>
public sealed partial class GameManager : Component
{
    // ---- Per level (level content) ----
    public GameData gameData = new();
    public Color4 spawnColor = Color4.White;
    public int spawnerCount = 10;
    public int targetEndPoint = 100;
    public int metaCount;
    public int left;
    public bool winChecker;
    public bool continueClicked;

    /// <summary>Why the play was lost, for the end panel; set when the loss is declared.</summary>
    public LossReason lossReason = LossReason.OutOfDrops;

    /// <summary>This controller's play has ended with a win or a loss; it stays ended until the level is left.</summary>
    public bool PlayEnded { get; private set; }

    /// <summary>This controller's play ended with a win.</summary>
    public bool Won { get; private set; }

    /// <summary>The autoplay player plays this level for the player to watch ("Show me").</summary>
    public bool ShownPlay { get; private set; }

    /// <summary>The board as it stood when the first pour of this play began; none before it.</summary>
    public BoardLayout? BoardBeforePour { get; private set; }

    // Releases the level had when the play started: a win's pours are those it used of them.
    private int _releasesAtStart;

    /// <summary>Whether this play counts in the level's record: the player's own play of a level of the build.</summary>
    public bool CountsInRecord => !ShownPlay && PlaySession.StoresProgress;

    private readonly StuckWatch _stuckWatch = new();
    private readonly List<Rillet_Spawner> _waterSpawners = [];
    private readonly List<Rillet_Spawner> _spawnerSearch = [];

    // ---- Class-wide ----
    private static GameManager? Instance { get => Trickle.Game.GameSession.State.GameManager; set => Trickle.Game.GameSession.State.GameManager = value; }

    public static bool IsGameStarted { get => Trickle.Game.GameSession.State.IsGameStarted; set => Trickle.Game.GameSession.State.IsGameStarted = value; }
    public static event Action? OnGameStarted { add => Trickle.Game.GameSession.State.OnGameStarted += value; remove => Trickle.Game.GameSession.State.OnGameStarted -= value; }

    public static float UIButtonClickTime { get => Trickle.Game.GameSession.State.UIButtonClickTime; set => Trickle.Game.GameSession.State.UIButtonClickTime = value; }
    public static float clonerVibrationTimer { get => Trickle.Game.GameSession.State.ClonerVibrationTimer; set => Trickle.Game.GameSession.State.ClonerVibrationTimer = value; }
    public static float lastCloneTime { get => Trickle.Game.GameSession.State.LastCloneTime; set => Trickle.Game.GameSession.State.LastCloneTime = value; }
    public static float lastballspawnTime { get => Trickle.Game.GameSession.State.LastBallSpawnTime; set => Trickle.Game.GameSession.State.LastBallSpawnTime = value; }

    /// <summary>The controller of the current level, or none between <see cref="Continue"/> and the next level's creation.</summary>
    public static GameManager? getInstance => Instance;

    /// <summary>The tuning record of the current level.</summary>
    public static GameData getData => Instance!.gameData;

    public static int BallCounter { get => Trickle.Game.GameSession.State.BallCounter; set => Trickle.Game.GameSession.State.BallCounter = value; }

    /// <summary>Balls in play. Setting it may raise the game speed while a play runs and the win sequence has not begun.</summary>
    public static int MetaBallCount
    {
        get => Trickle.Game.GameSession.State.MetaBallCount;
        set
        {
            Trickle.Game.GameSession.State.MetaBallCount = value;
            if (IsGameStarted && Instance is { winChecker: false })
            {
                TimeScaleEditor.ScaleByBallCount(MetaBallCount + (Glass.Instance?.CurrentEndedPointCount ?? 0));
            }
        }
    }

    /// <summary>
    /// A ball leaves play: the count of balls in play drops by one for a water ball. Lava and any other
    /// ball were never counted, so they must not lower it.
    /// </summary>
    public static void BallLeftPlay(SceneObject ball)
    {
        if (ball.CompareTag(Rillet_Spawner.BallTag))
        {
            MetaBallCount -= 1;
        }
    }

    /// <summary>Listener count of the class-wide start event (pools subscribe; nothing raises it).</summary>
    internal static int OnGameStartedListenerCount => Trickle.Game.GameSession.State.OnGameStarted?.GetInvocationList().Length ?? 0;

    protected override void OnCreated()
    {
        Runtime.Tweens.Reserve(2500, 100);
        Instance = this;

        // A retry during a running play would otherwise leave the flag set: the reloaded level could
        // not be started (no start event, no loss watch) and so could never be lost.
        IsGameStarted = false;
        Trickle.Game.GameSession.State.OnGameStarted = null;
        Time.TimeScale = 1f;
        Time.TargetFrameRate = 60;
        Trickle.Game.GameSession.State.MetaBallCount = 0;
        FlowTally.Reset();
        UIButtonClickTime = 0f;
        BallCounter = 0;
        clonerVibrationTimer = 0f;
        Trickle.Game.GameSession.State.OnGameStarted = null;
        lastCloneTime = Time.UnscaledTime;
        lastballspawnTime = Time.UnscaledTime;
        metaCount = MetaBallCount;
        LevelPlay.Opened(Runtime.Scenes.ActiveIndex);
        ShownPlay = LevelPlay.ShowingMe;
    }

    private LevelPar? _par;
    private bool _parAsked;

    /// <summary>
    /// The level's par from the installed solver, asked once, before the first pour (none without a
    /// solver, or when no plan reaches the target: the stars then go by the target's shares).
    /// </summary>
    public LevelPar? Par
    {
        get
        {
            if (!_parAsked)
            {
                _parAsked = true;
                _par = Hints.Source?.ParOf(Scene);
            }

            return _par;
        }
    }

    protected override void OnFirstFrame()
    {
        SpawnerCounter.UpdateMesh(spawnerCount);
        _waterSpawners.Clear();
        Scene.FindAll(_spawnerSearch);
        foreach (Rillet_Spawner s in _spawnerSearch)
        {
            if (s.ParticlesTag == Rillet_Spawner.BallTag)
            {
                _waterSpawners.Add(s);
            }
        }

        _spawnerSearch.Clear();
        foreach (Rillet_Spawner s in _waterSpawners)
        {
            s.PrepareSpawner();
        }

        // Par is the whole level's: taken before the first pour.
        _ = Par;
    }

    protected override void OnFrame() => metaCount = MetaBallCount;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>One release: a light vibration and one ball from the level's spawner.</summary>
    public static void SendBalls()
    {
        GameManager? gm = Instance;
        if (gm == null)
        {
            return;
        }

        if (Data.Haptic)
        {
            gm.Runtime.Services.Haptics.Play(HapticKind.LightImpact);
        }

        GameSound.Play(SoundCues.Pour);

        // Once a play, at its first pour: what a pour again puts back.
        gm.BoardBeforePour ??= PourAgain.Take(gm.Runtime);
        gm.StartRoutine(gm.BallWaiter());
    }

    public IEnumerator BallWaiter()
    {
        lastballspawnTime = Time.UnscaledTime;
        SpawnerCounter.UpdateMesh(spawnerCount);
        // One ball from every water spawner: a level with several pours their streams side by side.
        for (int i = 0; i < _waterSpawners.Count; i++)
        {
            Rillet_Spawner spawner = _waterSpawners[i];
            if (!spawner.IsDestroyed)
            {
                spawner.SpawnOne(spawner.Transform.Position, new Vector2(0, -1), 1, false);
            }
        }

        yield break;
    }

    /// <summary>Starts the level play (once).</summary>
    public static void StartGame()
    {
        GameManager? gm = Instance;
        if (IsGameStarted || gm == null)
        {
            return;
        }

        if (Data.Haptic)
        {
            gm.Runtime.Services.Haptics.Play(HapticKind.MediumImpact);
        }

        Event.SendEvent(TolvaneEventType.Start);
        SpawnerCounter.UpdateMesh(gm.spawnerCount);
        IsGameStarted = true;
        gm._releasesAtStart = gm.spawnerCount;
        if (gm.CountsInRecord)
        {
            Data.CountPlay(gm.Runtime.Scenes.ActiveIndex);
        }

        gm.StartRoutine(gm.FailChecker());
    }

    /// <summary>Ends the level play; of several calls only the first after a start acts.</summary>
    public static void Finish(bool win)
    {
        GameManager? gm = Instance;
        if (!IsGameStarted || gm == null)
        {
            return;
        }

        IsGameStarted = false;
        gm.PlayEnded = true;
        gm.Won = win;
        LevelPlay.Ended(win);
        IHaptics haptics = gm.Runtime.Services.Haptics;
        if (win)
        {
            Event.SendEvent(TolvaneEventType.Win);
            if (Data.Haptic)
            {
                haptics.Play(HapticKind.Success);
            }

            GameSound.Play(SoundCues.Win);
            gm.Log.Info("Win");
            // One write for the progress and the level's record: both are on disk before the win sequence.
            using (Data.Batch())
            {
                // A replay from the map or a shown play leaves the progress where the player's own wins put it.
                if (LevelPlay.CountsForProgress)
                {
                    PlaySession.AdvanceAfterWin();
                }

                if (gm.CountsInRecord)
                {
                    Data.CountWin(gm.Runtime.Scenes.ActiveIndex, gm._releasesAtStart - gm.spawnerCount);
                }
            }

            gm.StartRoutine(gm.WinChecker());
        }
        else
        {
            Event.SendEvent(TolvaneEventType.Fail);
            if (Data.Haptic)
            {
                haptics.Play(HapticKind.Failure);
            }

            GameSound.Play(SoundCues.Loss);
            gm.Log.Info("Lose");
            int collected = Glass.Instance?.CurrentEndedPointCount ?? 0;
            gm.lossReason = LossBlame.Of(gm.lossReason, collected, gm.targetEndPoint, FlowTally.Swallowed, FlowTally.Escaped);

            UIManager.Instance?.GameEnded(false);
            UIManager.Instance?.ShowLoss(gm.lossReason, collected, gm.targetEndPoint);
        }
    }

    /// <summary>Leaves the level: loads the scene of the stored level (the next one after a win).</summary>
    public static void Continue()
    {
        if (GameRuntime.IsBound)
        {
            GameRuntime.Current.Log.Info("Continue Clicked");
        }

        // After a shown play the player plays the same level again, whatever the autoplay player did.
        if (Instance is { } gm)
        {
            Leave(gm, gm.Won && !gm.ShownPlay);
        }
    }

    /// <summary>
    /// Skip after a lost play: the level counts as passed with no stars (the progress moves on as after
    /// a win, in one write with the level's skip mark) and the next level opens.
    /// </summary>
    public static void Skip()
    {
        GameManager? gm = Instance;
        if (gm is not { PlayEnded: true, Won: false, ShownPlay: false } || gm.continueClicked)
        {
            return;
        }

        gm.Log.Info("Skip");
        using (Data.Batch())
        {
            if (LevelPlay.CountsForProgress)
            {
                PlaySession.AdvanceAfterWin();
            }

            if (gm.CountsInRecord)
            {
                Data.MarkSkipped(gm.Runtime.Scenes.ActiveIndex);
            }
        }

        LevelPlay.Skipped();
        Leave(gm, won: true);
    }

    private static void Leave(GameManager gm, bool won)
    {
        if (gm.continueClicked)
        {
            return;
        }

        gm.continueClicked = true;
        Instance = null;
        if (gm.ShownPlay)
        {
            LevelPlay.EndShowMe();
        }

        if (!LevelPlay.LeaveTo(gm.Runtime, won))
        {
            Loader.instance?.LoadScene();
        }
    }

    /// <summary>Plays <paramref name="count"/> selection vibrations 0.05 s apart.</summary>
    public void VibrateForClone(int count)
    {
        if (!Data.Haptic)
        {
            return;
        }

        left = count;
        VibrateForCloneInvoker();
    }

    public void VibrateForCloneInvoker()
    {
        if (!Data.Haptic)
        {
            return;
        }

        Runtime.Services.Haptics.Play(HapticKind.Selection);
        left--;
        if (left >= 1)
        {
            CallLater(nameof(VibrateForCloneInvoker), 0.05f);
        }
    }

    /// <summary>No releases left.</summary>
    public bool IsAllBallsSpawned() => spawnerCount <= 0;

    // Cached waits: the checks resume every frame for the rest of the play.
    private static readonly WaitSeconds TwoSeconds = new(2f);
}

using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Storage;

namespace Trickle.Game;

/// <summary>
/// The binding of one running game's class-wide state: the runtime and settings store the game's
/// class-wide parts use, the play controller's class-wide fields, the speed-up, the flow tally, the
/// sound spacing and every singleton (<c>Instance</c>). Every entry point (the window, the commands,
/// the benchmarks, the test fixtures) binds one before it installs the game and disposes it after; a
/// new binding starts from the state at program start, and its end puts back the one before it.
/// The binding follows the flow of control (it is async-local), so two games run side by side in one
/// process (tests in parallel) each see their own, while the game itself runs on one thread.
/// </summary>
public sealed class GameSession : IDisposable
{
    private static readonly AsyncLocal<GameState?> Bound = new();

    private readonly GameState _state;
    private readonly GameState? _previous;
    private bool _disposed;

    private GameSession(GameState state, GameState? previous)
    {
        _state = state;
        _previous = previous;
    }

    public Runtime Runtime => _state.Runtime!;

    /// <summary>Binds a fresh game-wide state for <paramref name="runtime"/> and its settings store.</summary>
    public static GameSession Bind(Runtime runtime)
    {
        var state = new GameState();
        var session = new GameSession(state, Bound.Value);
        Bound.Value = state;
        GameRuntime.Current = runtime;
        Data.Store = runtime.Store;
        return session;
    }

    /// <summary>Whether a binding is in place here for <paramref name="runtime"/>.</summary>
    public static bool IsBoundTo(Runtime runtime) => Bound.Value?.Runtime == runtime;

    /// <summary>
    /// The state bound here. Code that runs the game's parts without a binding (a test of one
    /// component) gets a fresh state of its own for the rest of its flow of control.
    /// </summary>
    internal static GameState State => Bound.Value ?? (Bound.Value = new GameState());

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (Bound.Value == _state)
        {
            Bound.Value = _previous;
        }
    }
}

/// <summary>The fields behind the game's class-wide names, at their program-start values.</summary>
internal sealed class GameState
{
    public Runtime? Runtime;
    public KeyValueStore? Store;

    // TimeScaleEditor
    public float LastScale = 1f;
    public bool ScaleBlock;

    // GameManager
    public GameManager? GameManager;
    public bool IsGameStarted;
    public Action? OnGameStarted;
    public int BallCounter;
    public float UIButtonClickTime;
    public int MetaBallCount;
    public float ClonerVibrationTimer;
    public float LastCloneTime;
    public float LastBallSpawnTime;

    // FlowTally
    public int Entered;
    public int Swallowed;
    public int Escaped;
    public float BoardChangedAt;

    // Data: the monitor's scale in percent, as the window found it
    public int MonitorScale = 100;

    // GameSound
    public float LastCloneSound = float.NegativeInfinity;
    public float LastGlassSound = float.NegativeInfinity;

    // Glass
    public Glass? Glass;
    public float LastBallIn;

    // UIManager
    public UIManager? UIManager;
    public Action<UIButtonType>? OnButtonClick;

    // LevelBuilder: the pipe walls' material
    public PhysicsMaterial2D? PipeWallMaterial;

    // The other singletons
    public UIHolder? UIHolder;
    public SpawnerCounter? SpawnerCounter;
    public MainThreadQueue? MainThreadQueue;
    public ParticleManager? ParticleManager;
    public WaterSender? WaterSender;
    public PoolManager? PoolManager;
    public ResizeQuadEffectController? ResizeQuadEffectController;
    public SpawnersManager? SpawnersManager;
    public testloader? Testloader;
    public Loader? Loader;
    public HintButton? HintButton;
    public UndoButton? UndoButton;
    public WinStars? WinStars;
    public LevelMap? LevelMap;

    // LevelPlay: replays, the shown play and the hints of the level being played
    public int PlayLevel = -1;

    // PlaySession: the level chosen with --level, played in place of the stored one
    public int? ChosenLevel;
    public bool LevelFilePlay;
    public string? OwnStarsKey;
    public Action<bool>? OwnEnded;
    public Action<OwnChoice>? OwnOpen;
    public Func<string, Task<string?>>? OwnProve;
    public int? OwnToday;
    public string? OwnDataFolder;
    public Action? OwnWarm;
    public int ReplayIndex;
    public int TestPlayIndex;
    public bool ShowingMe;
    public int LossesInRow;
    public int HintsLeft = LevelPlay.FreeHints;
    public bool Guided;

    // PourAgain: the board the next build of its level starts from
    public BoardLayout? PourAgainBoard;
}

using Trickle.Engine.Board;
using Trickle.Engine.Input;
using Trickle.Engine.Logging;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;
using Trickle.Engine.Routines;
using Trickle.Engine.Scenes;
using Trickle.Engine.Services;
using Trickle.Engine.Storage;
using Trickle.Engine.Tweens;
using Trickle.Engine.UI;

namespace Trickle.Engine;

/// <summary>How to set up a runtime.</summary>
public sealed record RuntimeOptions
{
    public int Seed { get; init; } = 1;

    public float FixedStep { get; init; } = 0.02f;

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public Log? Log { get; init; }

    public KeyValueStore? Store { get; init; }

    public OutsideServices? Services { get; init; }
}

/// <summary>
/// One running game: the scene, the frame loop and every engine service. The window and the test host
/// each make one and drive it with <see cref="FrameLoop.RunFrame"/>.
/// </summary>
public sealed class Runtime
{
    /// <summary>The game asked to quit (a quit button); the window closes at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the program to close, as closing its window would.</summary>
    public void RequestQuit() => QuitRequested = true;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log(new StandardErrorLogSink());
        Clock = new Clock { FixedStep = options.FixedStep };
        Random = new GameRandom(options.Seed);
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Input = new InputState();
        Layers = new LayerMatrix();
        Scene = new Scene(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Physics = new Physics2D(this, Layers);
        Board = new BoardQueries(this);
        Tweens = new TweenEngine(this);
        Ui = new UiSystem(this);
        Store = options.Store ?? KeyValueStore.InMemory(Log);
        Services = options.Services ?? OutsideServices.Recording();
        Loop = new FrameLoop(this);
    }

    public Log Log { get; }

    public Clock Clock { get; }

    public GameRandom Random { get; }

    public Screen Screen { get; }

    public InputState Input { get; }

    public LayerMatrix Layers { get; }

    public Scene Scene { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public DelayedCalls DelayedCalls { get; }

    public Physics2D Physics { get; }

    public BoardQueries Board { get; }

    public TweenEngine Tweens { get; }

    public UiSystem Ui { get; }

    public KeyValueStore Store { get; }

    public OutsideServices Services { get; }

    public FrameLoop Loop { get; }

    /// <summary>The camera the board is seen through (the first one made).</summary>
    public Camera? MainCamera { get; set; }

    internal void Safely(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Error($"{c.Owner?.Name}: {c.GetType().Name} failed: {ex}");
        }
    }

    internal void Safely<TArg>(Component c, TArg arg, Action<Component, TArg> call)
    {
        try
        {
            call(c, arg);
        }
        catch (Exception ex)
        {
            Log.Error($"{c.Owner?.Name}: {c.GetType().Name} failed: {ex}");
        }
    }
}

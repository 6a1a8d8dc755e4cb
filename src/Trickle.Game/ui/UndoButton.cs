using Trickle.Engine;
using Trickle.Engine.Input;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// Undo: the button, Ctrl+Z and Backspace take back the last pipe turn or pin tap of this play, as
/// often as there are taps to take back. A turn goes back by the turn rules (animated, lids shut,
/// balls parked, waiting its turn behind one under way); a pin flips back. Pours stay poured.
/// </summary>
public sealed class UndoButton : Component
{
    public const string LogLine = "Undo";

    // Taps a play takes before the oldest stops being remembered.
    public const int MaxRemembered = 256;

    public static UndoButton? Instance
    {
        get => Trickle.Game.GameSession.State.UndoButton;
        private set => Trickle.Game.GameSession.State.UndoButton = value;
    }

    // The pipes turned and the pins tapped, oldest first: one entry a quarter turn or a flip.
    private readonly List<Component> _taps = new(64);
    private Button? _button;

    /// <summary>Taps that an undo can still take back.</summary>
    public int Remembered => _taps.Count;

    protected override void OnCreated()
    {
        Instance = this;
        _button = GetComponent<Button>();
        _button?.RemoveAllListeners();
        _button?.AddListener(Click);
    }

    protected override void OnFirstFrame()
    {
        // While the autoplay player shows the way, its taps are not the player's to take back.
        if (GameManager.getInstance is { ShownPlay: true })
        {
            Owner.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnFrame()
    {
        InputState input = Runtime.Input;
        bool control = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        if (input.WasKeyPressed(Key.Backspace) || (control && input.WasKeyPressed(Key.Z)))
        {
            Undo();
        }
    }

    public void Click()
    {
        GameManager.UIButtonClickTime = Time.UnscaledTime; // the press must not also pour
        Undo();
    }

    /// <summary>A tap that turned a pipe (or is owed a turn) or flipped a pin.</summary>
    public void Record(Component tapped)
    {
        if (_taps.Count == MaxRemembered)
        {
            _taps.RemoveAt(0);
        }

        _taps.Add(tapped);
    }

    /// <summary>Takes back the last tap that can be; false when there is none, the play is over or paused.</summary>
    public bool Undo()
    {
        if (GameManager.getInstance is { PlayEnded: true } || FindFirst<PausePanel>() is { IsOpen: true })
        {
            return false;
        }

        while (_taps.Count > 0)
        {
            Component last = _taps[^1];
            switch (last)
            {
                case PipePin pin when !pin.IsDestroyed:
                    _taps.RemoveAt(_taps.Count - 1);
                    pin.Flip();
                    Log.Info(LogLine);
                    return true;
                case PipeRotator rotator when !rotator.IsDestroyed && !rotator.IsStatic:
                    if (!rotator.TurnBack())
                    {
                        // It owes all the turns back it may: this one waits for a later press.
                        return false;
                    }

                    _taps.RemoveAt(_taps.Count - 1);
                    Log.Info(LogLine);
                    return true;
                default:
                    // A piece that can no longer turn (the tutorial's after its one turn) or is gone.
                    _taps.RemoveAt(_taps.Count - 1);
                    break;
            }
        }

        return false;
    }
}

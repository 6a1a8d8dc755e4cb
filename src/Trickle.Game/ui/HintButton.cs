using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// The hint button: asks the hint source for the next step of a proved way from the board as it
/// stands, and rings the pipe to turn or the pin to tap. It only points; the tap is the player's.
/// The first press of a play takes one of the level's hints; later presses in that play are free.
/// </summary>
public sealed class HintButton : Component
{
    public const string NoHintsText = "No hints left: lose once more for another";
    public const string JoinedText = "The path is joined: touch the board to pour";
    public const string NoWayText = "No way found from here: try Retry";

    public static HintButton? Instance
    {
        get => Trickle.Game.GameSession.State.HintButton;
        private set => Trickle.Game.GameSession.State.HintButton = value;
    }

    /// <summary>The ring over the hinted piece.</summary>
    public UiRect? ring;

    /// <summary>The line that says what the hint found.</summary>
    public UiText? message;

    /// <summary>The hints left, on the button.</summary>
    public UiText? count;

    /// <summary>Real seconds a hint's line stays up; a pour or the end of the play takes it down sooner.</summary>
    public const float MessageSeconds = 4f;

    private Button? _button;
    private float _saidAt;
    private int _releasesAtSay;
    private bool _pinnedAtHint;
    private bool _turningAtHint;
    private float _restAtHint;
    private int _countShown = -1;

    /// <summary>What the last press found; its target is cleared once the player has acted on it.</summary>
    public HintStep Shown { get; private set; } = HintStep.Nothing;

    /// <summary>Presses that found a step, this play.</summary>
    public int Presses { get; private set; }

    protected override void OnCreated()
    {
        Instance = this;
        _button = GetComponent<Button>();
        _button?.RemoveAllListeners();
        _button?.AddListener(Click);
    }

    protected override void OnFirstFrame()
    {
        // Without a solver, and while the autoplay player shows the way, there is nothing to ask.
        if (Hints.Source == null || GameManager.getInstance is { ShownPlay: true })
        {
            Owner.SetActive(false);
        }

        Hide();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void Click()
    {
        GameManager.UIButtonClickTime = Time.UnscaledTime; // the press must not also pour
        if (!GameManager.IsGameStarted || GameManager.getInstance is not { PlayEnded: false } || Hints.Source is not { } source)
        {
            return;
        }

        bool paid = !LevelPlay.Guided;
        if (!LevelPlay.TakeHint())
        {
            Say(NoHintsText);
            return;
        }

        if (paid && GameManager.getInstance is { CountsInRecord: true } gm)
        {
            Data.CountHintUsed(gm.Runtime.Scenes.ActiveIndex);
        }

        Presses++;
        Shown = source.NextStep(Scene);
        _pinnedAtHint = Shown.Target is PipePin pin && pin.pinned;
        _turningAtHint = Shown.Target is PipeRotator { block: true };
        _restAtHint = (Shown.Target as PipeRotator)?.blockTimer ?? 0f;
        switch (Shown.Kind)
        {
            case HintKind.Joined:
                Say(JoinedText);
                break;
            case HintKind.None:
                Say(NoWayText);
                break;
            default:
                // A ring on a joined board that falls short says by how much; the ring shows the way on.
                Say(Shown.ShortfallText);
                break;
        }
    }

    protected override void OnFrame()
    {
        if (LevelPlay.HintsLeft != _countShown && count != null)
        {
            _countShown = LevelPlay.HintsLeft;
            count.Text = LevelPlay.Guided ? "on" : _countShown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // The line is read and done with: it must not keep covering the releases counter through the pour.
        if (message is { Text.Length: > 0 } && GameManager.getInstance is { } game
            && (game.spawnerCount != _releasesAtSay || game.PlayEnded || Time.UnscaledTime - _saidAt > MessageSeconds))
        {
            Say("");
        }

        if (Shown.Target is not { } target || ring == null)
        {
            return;
        }

        // Acted on: the pipe has begun its turn, or the pin has flipped. The next press shows the next step.
        bool taken = target switch
        {
            // A pipe hinted while it turned counts from its next turn.
            PipeRotator rotator => rotator.block && (!_turningAtHint || rotator.blockTimer != _restAtHint),
            PipePin pin => pin.pinned != _pinnedAtHint,
            _ => false,
        };
        if (taken || !GameManager.IsGameStarted || Runtime.MainCamera is not { } camera)
        {
            Shown = Shown with { Target = null };
            Hide();
            return;
        }

        // Follows the piece in canvas units, so a resized window keeps the ring on it.
        Vector2 world = target.Transform.Position;
        Vector2 at = Runtime.Ui.ScreenToCanvas(camera.WorldToScreen(world));
        Vector2 side = Runtime.Ui.ScreenToCanvas(camera.WorldToScreen(world + Vector2.UnitX));
        float tile = MathF.Abs(side.X - at.X);
        ring.Center = at;
        ring.Size = new Vector2(tile * 1.35f, tile * 1.35f);
        ring.Owner.SetActive(true);
    }

    private void Hide() => ring?.Owner.SetActive(false);

    private void Say(string text)
    {
        if (message != null)
        {
            message.Text = text;
            message.GetComponent<Image>()?.Visible = text.Length > 0;
            _saidAt = Time.UnscaledTime;
            _releasesAtSay = GameManager.getInstance?.spawnerCount ?? 0;
        }
    }
}

/// <summary>
/// "Show me": when the level opens as a shown play, the autoplay player plays it through the
/// pointer; when its play has ended, the level opens again for the player.
/// </summary>
public sealed class ShowMePlay : Component
{
    /// <summary>Seconds the ended play stays in view before the level opens again.</summary>
    public const float LingerSeconds = 2.5f;

    private static ShowMePlay? _active;
    private IPointerPlayer? _player;
    private float _doneAt = -1f;

    protected override void OnFirstFrame()
    {
        if (GameManager.getInstance is { ShownPlay: true } && Hints.Source is { } source)
        {
            _player = source.CreatePlayer(Runtime);
            _active = this;
        }
        else
        {
            Owner.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (_active == this)
        {
            _active = null;
        }
    }

    /// <summary>
    /// Sets the pointer for the coming frame while a shown play runs in <paramref name="runtime"/>;
    /// false when the player's own pointer applies.
    /// </summary>
    public static bool Feed(Runtime runtime)
    {
        if (_active is not { _player: { } player } shown || shown.Runtime != runtime || !shown.IsActiveAndEnabled)
        {
            return false;
        }

        if (player.Done)
        {
            runtime.Input.SetPointerButton(false);
            return true;
        }

        player.Feed();
        return true;
    }

    protected override void OnFrame()
    {
        if (_player is not { Done: true })
        {
            return;
        }

        if (_doneAt < 0f)
        {
            _doneAt = Time.UnscaledTime;
        }
        else if (Time.UnscaledTime >= _doneAt + LingerSeconds)
        {
            _player = null;
            GameManager.getInstance?.StopAllRoutines();
            GameManager.Continue();
        }
    }
}

/// <summary>
/// The end panel's "Show me" button: shown after two losses in a row on the level. It sits at the left
/// of the card's row of buttons; while it is not offered it takes no room there, and the buttons it
/// leaves (Continue, Levels) move over by <see cref="rowShift"/> to sit centred on the card.
/// </summary>
public sealed class ShowMeButton : Component
{
    public UiText? label;

    /// <summary>The other buttons of the row, left to right.</summary>
    public SceneObject[] row = [];

    /// <summary>Canvas units the row moves along while Show me is not offered (its width and a gap, halved).</summary>
    public float rowShift;

    // The rectangles moved, with their places as built (taken once, at the first frame).
    private readonly List<(UiRect Rect, Vector2 Home, Vector2 Size)> _own = [];
    private readonly List<(UiRect Rect, Vector2 Home)> _row = [];
    private int _laidOut = -1;

    protected override void OnFirstFrame()
    {
        Collect(Owner, r => _own.Add((r, r.Center, r.Size)));
        foreach (SceneObject o in row)
        {
            Collect(o, r => _row.Add((r, r.Center)));
        }
    }

    private static void Collect(SceneObject obj, Action<UiRect> add)
    {
        if (obj.GetComponent<UiRect>() is { } rect)
        {
            add(rect);
        }

        foreach (SceneObject child in obj.Children)
        {
            Collect(child, add);
        }
    }

    // Only when the offer changes: the row is laid out for the buttons that show.
    private void LayOut(bool offer)
    {
        int want = offer ? 1 : 0;
        if (want == _laidOut)
        {
            return;
        }

        _laidOut = want;
        float dx = offer ? 0f : rowShift;
        foreach ((UiRect rect, Vector2 home) in _row)
        {
            rect.Center = home + new Vector2(dx, 0);
        }

        // Not offered, it shrinks to nothing in the gap between the two that stay.
        Vector2 gap = _own.Count > 0 ? _own[0].Home : Vector2.Zero;
        if (row.Length >= 2 && row[0].GetComponent<UiRect>() is { } left && row[1].GetComponent<UiRect>() is { } right)
        {
            float between = (left.Center.X + (left.Size.X / 2f) + right.Center.X - (right.Size.X / 2f)) / 2f;
            gap = new Vector2(between, left.Center.Y);
        }
        foreach ((UiRect rect, Vector2 home, Vector2 size) in _own)
        {
            rect.Center = offer ? home : gap;
            rect.Size = offer ? size : Vector2.Zero;
        }
    }

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.RemoveAllListeners();
            button.AddListener(Click);
        }
    }

    protected override void OnAfterFrame()
    {
        // Decided when the loss is declared, which raises the count of losses in a row.
        bool offer = LevelPlay.OffersShowMe && GameManager.getInstance is { PlayEnded: true, Won: false };
        GetComponent<Image>()?.Visible = offer;
        label?.Visible = offer;
        LayOut(offer);

        if (GetComponent<UiRect>() is { } rect)
        {
            rect.CatchesTaps = offer;
        }
    }

    public void Click()
    {
        if (!LevelPlay.OffersShowMe)
        {
            return;
        }

        GameManager.UIButtonClickTime = Time.UnscaledTime;
        LevelPlay.StartShowMe();
        GameManager.Continue();
    }
}

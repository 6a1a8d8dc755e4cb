using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Board;
using Trickle.Engine.Input;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// Play without the pointer: a focus ring moves over what a press could reach right now (the pieces
/// that turn, the pins and the screen buttons shown and not covered by a panel), found from the scene
/// as it stands, so a button added to any panel is reached with no more code. Tab and Shift+Tab go
/// through them in reading order, the arrows to the nearest in that direction; Enter taps the piece or
/// pin and presses the button. H presses the hint (and the ring goes to the piece it rings), R presses
/// Retry. A preferred button (Start on the start card) takes the focus whenever nothing holds it.
/// Each move logs "Focus" and the object's name.
/// </summary>
public sealed class KeyboardFocus : Component
{
    public const string LogPrefix = "Focus ";

    /// <summary>The debug line of a hint asked by H: this and what it found ("Hint key: Joined").</summary>
    public const string HintLogPrefix = "Hint key: ";

    // Rows of the reading order: centres this close in height (canvas units) read as one row.
    private const float RowBand = 30f;

    // How much further a sideways step counts than one straight ahead when an arrow picks the nearest.
    private const float SidewaysWeight = 2f;

    // How far an arrow scrolls the level map when nothing lies that way in view, canvas units: about a row of levels.
    private const float MapRow = 120f;

    /// <summary>The ring's rectangle; it follows the focused object.</summary>
    public UiRect? ring;

    /// <summary>The dark edge round the ring, a little larger, so the ring reads on light and dark alike.</summary>
    public UiRect? halo;

    // How much larger the halo is than the ring, canvas units.
    private const float HaloMargin = 9f;

    /// <summary>Buttons that take the focus when nothing holds it, first shown first (Start, Continue, Resume).</summary>
    public Button?[] preferred = [];

    private static readonly Comparison<Target> ReadingOrder = static (a, b) =>
    {
        int ra = (int)MathF.Floor(a.At.Y / RowBand);
        int rb = (int)MathF.Floor(b.At.Y / RowBand);
        if (ra != rb)
        {
            return ra.CompareTo(rb);
        }

        int x = a.At.X.CompareTo(b.At.X);
        return x != 0 ? x : a.Object.Name.CompareTo(b.Object.Name, StringComparison.Ordinal);
    };

    private readonly List<Target> _targets = new(64);
    private readonly List<PipeRotator> _rotators = new(32);
    private readonly List<PipePin> _pins = new(8);

    /// <summary>The object that has the focus, if any.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>Something the ring can sit on: a piece, a pin or a button, with its centre on the canvas.</summary>
    public readonly record struct Target(SceneObject Object, Vector2 At, Vector2 Size);

    /// <summary>What the focus can reach now, in reading order (the list is reused: copy it to keep it).</summary>
    public IReadOnlyList<Target> Targets()
    {
        Collect();
        return _targets;
    }

    protected override void OnFrame()
    {
        InputState input = Runtime.Input;
        if (Focused != null && !TryTarget(Focused, out _))
        {
            Focused = null;
        }

        if (Focused == null)
        {
            for (int i = 0; i < preferred.Length; i++)
            {
                if (preferred[i] is { } b && !b.IsDestroyed && TryTarget(b.Owner, out _))
                {
                    MoveTo(b.Owner);
                    break;
                }
            }
        }

        bool shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        if (input.WasKeyPressed(Key.Tab))
        {
            Step(shift ? -1 : 1);
        }
        else if (input.WasKeyPressed(Key.Right))
        {
            Toward(Vector2.UnitX);
        }
        else if (input.WasKeyPressed(Key.Left))
        {
            Toward(-Vector2.UnitX);
        }
        else if (input.WasKeyPressed(Key.Down))
        {
            Toward(Vector2.UnitY);
        }
        else if (input.WasKeyPressed(Key.Up))
        {
            Toward(-Vector2.UnitY);
        }

        if ((input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.KeypadEnter)) && Focused != null)
        {
            Activate(Focused);
        }

        if (input.WasKeyPressed(Key.H))
        {
            PressHint();
        }

        if (input.WasKeyPressed(Key.R) && FindFirst<RetryButton>()?.GetComponent<Button>() is { } retry && TryTarget(retry.Owner, out _))
        {
            retry.Click();
        }
    }

    // After the frame's tweens, so the ring sits where the piece or button is drawn.
    protected override void OnAfterFrame()
    {
        if (ring == null)
        {
            return;
        }

        if (Focused == null || !TryTarget(Focused, out Target t))
        {
            if (ring.Owner.ActiveSelf)
            {
                ring.Owner.SetActive(false);
            }

            return;
        }

        ring.Center = t.At;
        ring.Size = t.Size;
        if (halo != null)
        {
            halo.Center = t.At;
            halo.Size = t.Size + new Vector2(HaloMargin, HaloMargin);
        }

        if (!ring.Owner.ActiveSelf)
        {
            ring.Owner.SetActive(true);
        }
    }

    /// <summary>Puts the focus on <paramref name="target"/> and logs the move; false when it cannot take it now.</summary>
    public bool MoveTo(SceneObject target)
    {
        if (!TryTarget(target, out _))
        {
            return false;
        }

        Focused = target;
        Log.Info(LogPrefix + Trickle.Engine.IO.Printable.Escape(target.Name));
        return true;
    }

    /// <summary>What Enter does: a tap on the piece or pin, a press of the button.</summary>
    public void Activate(SceneObject target)
    {
        if (!TryTarget(target, out _))
        {
            return;
        }

        if (target.GetComponent<Button>() is { } button)
        {
            button.Click();
            return;
        }

        // The same tap a press on the piece gives, and the walk of the path that comes with a press.
        Runtime.Loop.SendTapped(target);
        target.GetComponentInParent<PipePathCalculator>()?.RequestWalk();
    }

    private void PressHint()
    {
        if (HintButton.Instance is not { } hint || hint.GetComponent<Button>() is not { } button || !TryTarget(hint.Owner, out _))
        {
            return;
        }

        int before = hint.Presses;
        button.Click();
        if (hint.Presses == before)
        {
            return;
        }

        // What the press found, for a driver of the window that plays by keys.
        if (Log.MinimumLevel <= Trickle.Engine.Logging.LogLevel.Debug)
        {
            Log.Debug(HintLogPrefix + hint.Shown.Kind.ToString());
        }

        if (hint.Shown.Target is { } ringed)
        {
            MoveTo(ringed.Owner);
        }
    }

    private void Step(int by)
    {
        Collect();
        if (_targets.Count == 0)
        {
            return;
        }

        int at = IndexOf(Focused);
        int next = at < 0 ? (by > 0 ? 0 : _targets.Count - 1) : (at + by + _targets.Count) % _targets.Count;
        MoveTo(_targets[next].Object);
    }

    private void Toward(Vector2 direction)
    {
        Collect();
        int at = IndexOf(Focused);
        if (at < 0)
        {
            if (_targets.Count > 0)
            {
                MoveTo(_targets[0].Object);
            }

            return;
        }

        int best = Nearest(at, direction);
        if (best < 0 && direction.X == 0f && LevelMap.Instance is { IsOpen: true } map)
        {
            // The map's list goes on out of view: it scrolls a row that way and the search looks again.
            float scroll = map.Scroll;
            map.ScrollTo(scroll + (direction.Y * MapRow));
            if (map.Scroll != scroll)
            {
                Collect();
                at = IndexOf(Focused);
                best = at < 0 ? -1 : Nearest(at, direction);
            }
        }

        if (best >= 0)
        {
            MoveTo(_targets[best].Object);
        }
    }

    // The target nearest to target <paramref name="at"/> in the direction, a step sideways counting more than one ahead; -1 when none.
    private int Nearest(int at, Vector2 direction)
    {
        Vector2 from = _targets[at].At;
        int best = -1;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < _targets.Count; i++)
        {
            Vector2 d = _targets[i].At - from;
            float ahead = Vector2.Dot(d, direction);
            if (i == at || ahead <= 0.5f)
            {
                continue;
            }

            float sideways = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            float score = ahead + (SidewaysWeight * sideways);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        return best;
    }

    private int IndexOf(SceneObject? obj)
    {
        for (int i = 0; obj != null && i < _targets.Count; i++)
        {
            if (_targets[i].Object == obj)
            {
                return i;
            }
        }

        return -1;
    }

    private void Collect()
    {
        _targets.Clear();
        IReadOnlyList<UiRect> rects = Runtime.Ui.Rects;
        for (int i = 0; i < rects.Count; i++)
        {
            if (rects[i].GetComponent<Button>() is { } && TryTarget(rects[i].Owner, out Target t))
            {
                _targets.Add(t);
            }
        }

        Scene.FindAll(_rotators);
        for (int i = 0; i < _rotators.Count; i++)
        {
            if (TryTarget(_rotators[i].Owner, out Target t))
            {
                _targets.Add(t);
            }
        }

        Scene.FindAll(_pins);
        for (int i = 0; i < _pins.Count; i++)
        {
            if (TryTarget(_pins[i].Owner, out Target t))
            {
                _targets.Add(t);
            }
        }

        _rotators.Clear();
        _pins.Clear();

        _targets.Sort(ReadingOrder);
    }

    // Where on a piece's tile a press may land, world units from its centre: a pin may cover the middle.
    private static readonly Vector2[] PressPoints = [Vector2.Zero, new(0.3f, 0f), new(-0.3f, 0f), new(0f, 0.3f), new(0f, -0.3f)];

    // A press somewhere on the piece (a pin: its middle) is not taken by the screen layer and lands on it.
    private bool Reachable(SceneObject obj, Vector2 world, bool piece, Trickle.Engine.Rendering.Camera camera)
    {
        int points = piece ? PressPoints.Length : 1;
        for (int i = 0; i < points; i++)
        {
            Vector2 screen = camera.WorldToScreen(world + PressPoints[i]);
            if (!Runtime.Ui.IsOverTapCatcher(screen) && Runtime.Board.RaycastFromCamera(screen, ~0, out BoardHit hit) && hit.Object == obj)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether a press could reach the object now: a button that is shown, takes presses and is the
    /// topmost at its centre; a piece that turns or a pin that a press on it would reach (not taken by the
    /// screen layer, landing on it).
    /// </summary>
    private bool TryTarget(SceneObject obj, out Target target)
    {
        target = default;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return false;
        }

        UiSystem ui = Runtime.Ui;
        if (obj.GetComponent<Button>() is { } button)
        {
            if (button.GetComponent<UiRect>() is not { } rect || rect.EffectiveAlpha < 0.5f || !rect.GroupsInteractable)
            {
                return false;
            }

            Trickle.Engine.Rendering.RectF r = rect.Rect;
            if (r.Center.X < 0 || r.Center.X > UiSystem.CanvasWidth || r.Center.Y < 0 || r.Center.Y > UiSystem.CanvasHeight
                || ui.ButtonAt(ui.CanvasToScreen(r.Center)) != button)
            {
                return false;
            }

            // On the button's own edge, so it covers nothing beside the button (the start card's line above Start).
            target = new Target(obj, r.Center, new Vector2(r.Width + 2f, r.Height + 2f));
            return true;
        }

        bool piece = obj.GetComponent<PipeRotator>() is { IsStatic: false, IsActiveAndEnabled: true };
        if ((!piece && obj.GetComponent<PipePin>() is not { IsActiveAndEnabled: true }) || Runtime.MainCamera is not { } camera)
        {
            return false;
        }

        Vector2 world = obj.Transform.Position;
        if (!Reachable(obj, world, piece, camera))
        {
            return false;
        }

        Vector2 at = ui.ScreenToCanvas(camera.WorldToScreen(world));
        float tile = MathF.Abs(ui.ScreenToCanvas(camera.WorldToScreen(world + Vector2.UnitX)).X - at.X);
        float side = tile * (piece ? 1.08f : 0.7f);
        target = new Target(obj, at, new Vector2(side, side));
        return true;
    }
}

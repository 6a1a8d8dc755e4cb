using System.Numerics;
using Trickle.Engine.Input;
using Trickle.Engine.Rendering;

namespace Trickle.Engine.UI;

/// <summary>
/// The screen layer: maps canvas units to window pixels, knows which rectangles are live, and turns
/// pointer presses into button clicks (stage 3 of the frame).
/// </summary>
public sealed class UiSystem
{
    public const float CanvasWidth = 540f;
    public const float CanvasHeight = 960f;

    private readonly Runtime _runtime;
    private readonly List<UiRect> _rects = [];
    private Button? _pressed;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Live rectangles in the order they came alive.</summary>
    public IReadOnlyList<UiRect> Rects => _rects;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => _runtime.Screen.Viewport.Height / CanvasHeight;

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        RectF vp = _runtime.Screen.Viewport;
        return new Vector2(vp.X + (canvas.X * Scale), vp.Y + (canvas.Y * Scale));
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        RectF vp = _runtime.Screen.Viewport;
        return new Vector2((screen.X - vp.X) / Scale, (screen.Y - vp.Y) / Scale);
    }

    /// <summary>Whether the window point lies over a screen element that catches taps (buttons and tap-catching panels).</summary>
    public bool IsOverTapCatcher(Vector2 screen) => TopAt(ScreenToCanvas(screen)) != null;

    /// <summary>
    /// The button that would take a press at the window point: the topmost element that catches taps
    /// there, when it is a button that can be pressed. A panel that catches taps shields the buttons below it.
    /// </summary>
    public Button? ButtonAt(Vector2 screen) =>
        TopAt(ScreenToCanvas(screen))?.GetComponent<Button>() is { CanBePressed: true } button ? button : null;

    private UiRect? TopAt(Vector2 canvas)
    {
        UiRect? best = null;
        for (int i = 0; i < _rects.Count; i++)
        {
            UiRect r = _rects[i];
            if (!r.CatchesTaps || (best != null && r.Order < best.Order) || !r.Rect.Contains(canvas) || !r.GroupsCatchTaps)
            {
                continue;
            }

            best = r;
        }

        return best;
    }

    internal void Register(UiRect rect)
    {
        if (!_rects.Contains(rect))
        {
            _rects.Add(rect);
        }
    }

    internal void Unregister(UiRect rect)
    {
        _rects.Remove(rect);
        if (_pressed != null && _pressed.Owner == rect.Owner)
        {
            _pressed = null;
        }
    }

    internal void ProcessPointer(InputState input)
    {
        if (input.PointerWentDown)
        {
            _pressed = ButtonAt(input.PointerPosition);
        }

        if (input.PointerReleased && _pressed != null)
        {
            Button pressed = _pressed;
            _pressed = null;
            if (pressed.CanBePressed && ButtonAt(input.PointerPosition) == pressed &&
                pressed.GetComponent<UiRect>() is { GroupsInteractable: true })
            {
                pressed.Click();
            }
        }
    }
}

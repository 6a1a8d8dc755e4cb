using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// "Pour again" on the loss card: the level starts over with the board as the player left it before
/// the first pour, and the play begins at once. Shown after any loss of the player's own play; it sits
/// centred over Continue, or beside Skip when Skip is offered.
/// </summary>
public sealed class PourAgainButton : Component
{
    public UiText? label;

    /// <summary>The Skip button of the same row.</summary>
    public SkipButton? skip;

    /// <summary>Canvas units the button moves along while Skip is not offered, to sit centred alone.</summary>
    public float aloneShift;

    private readonly List<(UiRect Rect, Vector2 Home)> _rects = [];
    private int _laidOut = -1;

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.RemoveAllListeners();
            button.AddListener(Click);
        }
    }

    protected override void OnFirstFrame() => LossRow.Collect(Owner, _rects);

    /// <summary>Shown: the player's own play has ended with a loss.</summary>
    public static bool Offered => GameManager.getInstance is { PlayEnded: true, Won: false, ShownPlay: false };

    protected override void OnAfterFrame()
    {
        bool offer = Offered;
        LossRow.Show(this, label, offer);
        int want = skip != null && SkipButton.Offered ? 1 : 0;
        if (want != _laidOut)
        {
            _laidOut = want;
            LossRow.Place(_rects, want == 1 ? 0f : aloneShift);
        }
    }

    public void Click()
    {
        if (!Offered || GameManager.getInstance is not { } gm)
        {
            return;
        }

        GameManager.UIButtonClickTime = Time.UnscaledTime;
        Log.Info(PourAgain.LogLine);

        // A play lost without a pour has the board as it stands.
        if ((gm.BoardBeforePour ?? PourAgain.Take(Runtime)) is { } board)
        {
            PourAgain.Restart(board);
        }
        else
        {
            GameManager.Continue();
        }
    }
}

/// <summary>Skip on the loss card, after two losses in a row: the next level opens as if this one was won with no stars.</summary>
public sealed class SkipButton : Component
{
    public UiText? label;

    // Not offered, it shrinks to nothing at its place, so the Pour again centred over it has the row alone.
    private readonly List<(UiRect Rect, Vector2 Home)> _rects = [];
    private readonly List<Vector2> _sizes = [];
    private int _laidOut = -1;

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.RemoveAllListeners();
            button.AddListener(Click);
        }
    }

    /// <summary>Shown: the player has lost this level twice in a row and the loss card is up.</summary>
    public static bool Offered => LevelPlay.OffersSkip && PourAgainButton.Offered;

    protected override void OnFirstFrame()
    {
        LossRow.Collect(Owner, _rects);
        foreach ((UiRect rect, _) in _rects)
        {
            _sizes.Add(rect.Size);
        }
    }

    protected override void OnAfterFrame()
    {
        bool offer = Offered;
        LossRow.Show(this, label, offer);
        int want = offer ? 1 : 0;
        if (want != _laidOut)
        {
            _laidOut = want;
            for (int i = 0; i < _rects.Count; i++)
            {
                _rects[i].Rect.Size = offer ? _sizes[i] : Vector2.Zero;
            }
        }
    }

    public void Click()
    {
        if (!Offered)
        {
            return;
        }

        GameManager.UIButtonClickTime = Time.UnscaledTime;
        GameManager.Skip();
    }
}

// The loss card's upper row: its buttons show and take taps only when offered.
internal static class LossRow
{
    public static void Show(Component button, UiText? label, bool offer)
    {
        button.GetComponent<Image>()?.Visible = offer;
        label?.Visible = offer;
        button.GetComponent<UiRect>()?.CatchesTaps = offer;
    }

    public static void Collect(SceneObject obj, List<(UiRect Rect, Vector2 Home)> rects)
    {
        if (obj.GetComponent<UiRect>() is { } rect)
        {
            rects.Add((rect, rect.Center));
        }

        foreach (SceneObject child in obj.Children)
        {
            Collect(child, rects);
        }
    }

    public static void Place(List<(UiRect Rect, Vector2 Home)> rects, float dx)
    {
        for (int i = 0; i < rects.Count; i++)
        {
            rects[i].Rect.Center = rects[i].Home + new Vector2(dx, 0);
        }
    }
}

/*
 * Brings a plain level to its end card with GameManager.Finish, then measures the laid-out buttons
 * found by scene path. Span reduces a set of rectangles to the middle of their extent and an
 * overlap flag, and both tests compare that middle with the card's centre. Whether Show me is
 * offered is steered by the static Hints.Source, which one test sets before it boots the level and
 * Dispose clears after each case.
 */
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

/// <summary>The end card's row of buttons sits centred on the card, with Show me or without it.</summary>
public class EndCardRowTests : IDisposable
{
    private const string Row = "Canvas/EndPanel/";

    public void Dispose()
    {
        // The source is static, so one left in place would outlive this test and could make Show
        // me appear in the next.
        Hints.Source = null;
        GC.SuppressFinalize(this);
    }

    // Enough of a hint source for the end card to offer Show me; nothing here asks it for a step.
    private sealed class OfferingSource : IHintSource
    {
        public HintStep NextStep(Scene scene) => default;

        public LevelPar? ParOf(Scene scene) => null;

        /// <summary>
        /// Throws so that a test which unexpectedly starts a hint playback fails loudly.
        /// </summary>
        public IPointerPlayer CreatePlayer(Runtime runtime) => throw new InvalidOperationException("no play in this test");
    }

    private static UiRect Rect(GameFixture fx, string name) => fx.Find(Row + name).GetComponent<UiRect>()!;

    // The middle of the span of the given buttons, and whether any two of them overlap.
    private static (float Middle, bool Overlap) Span(params UiRect[] rects)
    {
        // Only the outer edges count, not the gaps: buttons spanning 1 to 3 and 5 to 7 give left
        // 1, right 7 and middle 4.
        float left = rects.Min(r => r.Rect.X);
        float right = rects.Max(r => r.Rect.X + r.Rect.Width);
        bool overlap = false;
        for (int i = 0; i < rects.Length; i++)
        {
            for (int k = i + 1; k < rects.Length; k++)
            {
                RectF a = rects[i].Rect, b = rects[k].Rect;
                // The comparisons are strict, so buttons that merely touch do not overlap. A
                // zero-size rectangle strictly inside another still does, which is what lets the
                // hidden button be checked too.
                overlap |= a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
            }
        }

        return ((left + right) / 2f, overlap);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutShowMeContinueAndLevelsSitCentredOnTheCard(bool win)
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        GameManager.Finish(win);
        fx.Host.RunSeconds(1f);

        Assert.False(fx.Find(Row + "ShowMeButton").GetComponent<Image>()!.Visible);
        UiRect next = Rect(fx, "ContinueButton"), levels = Rect(fx, "MapButton"), showMe = Rect(fx, "ShowMeButton");
        UiRect card = fx.Find(Row + "Card").GetComponent<UiRect>()!;
        (float middle, bool overlap) = Span(next, levels);
        Assert.Equal(card.Center.X, middle, 1);
        Assert.False(overlap);

        // The hidden button takes no room and lies on neither.
        Assert.Equal(0f, showMe.Size.X * showMe.Size.Y);
        Assert.False(Span(next, levels, showMe).Overlap);

        // A button's label goes with it.
        Assert.Equal(levels.Center, fx.Find(Row + "MapButton/Text").GetComponent<UiRect>()!.Center);
    }

    [Fact]
    public void WithShowMeOfferedTheThreeButtonsSitCentredAndApart()
    {
        using var fx = new GameFixture();
        Hints.Source = new OfferingSource();
        fx.Boot(PlayHelpers.PlainLevel);
        // One loss must not offer Show me and the second must. After the first, Continue is tapped
        // so that the next round has a start to press.
        for (int loss = 1; loss <= 2; loss++)
        {
            fx.PressStart();
            GameManager.Finish(false);
            fx.Host.RunSeconds(1f);
            if (loss == 1)
            {
                Assert.False(fx.Find(Row + "ShowMeButton").GetComponent<Image>()!.Visible);
                fx.TapOn(PlayHelpers.ContinueButton);
                fx.Host.RunFrames(3);
            }
        }

        Assert.True(fx.Find(Row + "ShowMeButton").GetComponent<Image>()!.Visible);
        UiRect next = Rect(fx, "ContinueButton"), levels = Rect(fx, "MapButton"), showMe = Rect(fx, "ShowMeButton");
        UiRect card = fx.Find(Row + "Card").GetComponent<UiRect>()!;
        (float middle, bool overlap) = Span(showMe, next, levels);
        Assert.Equal(card.Center.X, middle, 1);
        Assert.False(overlap);
        Assert.True(showMe.Size.X > 0f);
        // ButtonAt takes a screen point, hence the conversion from canvas units. Finding a button
        // there shows that the centre of Show me can be pressed, not just seen.
        Assert.NotNull(fx.Runtime.Ui.ButtonAt(fx.Runtime.Ui.CanvasToScreen(showMe.Center)));
    }
}

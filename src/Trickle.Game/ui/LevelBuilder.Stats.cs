using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace Trickle.Game.Content;

// The loss card's upper row (Pour again, Skip) and the statistics page the level map opens.
public static partial class LevelBuilder
{
    /// <summary>The level map's Stats button: in its title bar, opposite Back.</summary>
    public static readonly Vector2 MapStatsButtonAt = new(UiSystem.CanvasWidth - 70, 70);

    // Over the map, which it is opened from.
    private const int StatsOrder = 500;

    // The loss card's upper row, between the loss's lines and the row of Continue: Skip (when offered)
    // and Pour again side by side and centred, or Pour again alone in the middle.
    private const float LossRowY = EndCardY + 67;
    private static readonly Vector2 PourAgainSize = new(200, 50);
    private static readonly Vector2 SkipSize = new(124, 50);
    private const float LossRowGap = 16f;

    private static void BuildLossRow(Scene scene, UIHolder holder, LevelFile level)
    {
        if (holder.EndGamePanel is not { } panel)
        {
            return;
        }

        float left = CanvasMid - ((SkipSize.X + LossRowGap + PourAgainSize.X) / 2f);
        float skipX = left + (SkipSize.X / 2f);
        float pourX = left + SkipSize.X + LossRowGap + (PourAgainSize.X / 2f);

        // The tutorial's board waits for its one turn before it pours: a kept board would stand still.
        bool pourAgain = !level.Tutorial;
        (SceneObject skip, UiText skipText) = LabelledButton(
            scene, panel.Owner, "SkipButton", new Vector2(pourAgain ? skipX : CanvasMid, LossRowY), SkipSize, 203, Mist, "Skip", 26, Ink);
        SkipButton skipButton = skip.AddComponent<SkipButton>();
        skipButton.label = skipText;
        Hide(skip, skipText);
        if (!pourAgain)
        {
            return;
        }

        (SceneObject again, UiText againText) = LabelledButton(
            scene, panel.Owner, "PourAgainButton", new Vector2(pourX, LossRowY), PourAgainSize, 203, Blue, "Pour again", 26, Color4.White);
        PourAgainButton button = again.AddComponent<PourAgainButton>();
        (button.label, button.skip, button.aloneShift) = (againText, skipButton, CanvasMid - pourX);
        Hide(again, againText);
    }

    // Hidden until a loss offers it: neither drawn nor taking taps.
    private static void Hide(SceneObject button, UiText label)
    {
        button.GetComponent<Image>()?.Visible = false;
        label.Visible = false;
        button.GetComponent<UiRect>()?.CatchesTaps = false;
    }

    // The columns' middles and headings.
    private static readonly float[] StatsColumnX = [58, 140, 218, 304, 398, 486];
    private static readonly string[] StatsHeadings = ["Level", "Plays", "Wins", "Stars", "Fewest\npours", "Hints"];
    private const float StatsHeadY = 236f;
    private const float StatsFirstRowY = 282f;
    private const float StatsRowStep = 30f;

    private static StatsPage BuildStatsPage(Scene scene, SceneObject canvas, int levels)
    {
        SceneObject root = scene.Create("StatsPage", canvas);
        PanelGroup group = Hidden(root.AddComponent<PanelGroup>());
        root.AddRect(new Vector2(CanvasMid, UiSystem.CanvasHeight / 2f), new Vector2(UiSystem.CanvasWidth, UiSystem.CanvasHeight), StatsOrder)
            .CatchesTaps = true;
        root.AddImage("square", new Color4(0.07f, 0.11f, 0.19f, 1f));
        StatsPage page = root.AddComponent<StatsPage>();
        page.panel = group;
        page.levels = levels;

        UiParts.Element(scene, root, "Title", new Vector2(CanvasMid, 70), new Vector2(300, 60), StatsOrder + 1).AddText("Statistics", 44, Paper);
        StatsButton close = LabelledButton(scene, root, "CloseButton", new Vector2(70, 70), new Vector2(110, 64), StatsOrder + 1, Slate, "Back", 28, Color4.White)
            .Button.AddComponent<StatsButton>();
        (close.page, close.closes) = (page, true);

        // The pack shown, between the arrows that turn it.
        page.packTitle = UiParts.Element(scene, root, "PackTitle", new Vector2(CanvasMid, 160), new Vector2(300, 40), StatsOrder + 1).AddText("", 26, Mist);
        StatsButton back = LabelledButton(scene, root, "PreviousPack", new Vector2(CanvasMid - 200, 160), new Vector2(64, 52), StatsOrder + 1, Slate, "<", 30, Color4.White)
            .Button.AddComponent<StatsButton>();
        (back.page, back.turn) = (page, -1);
        StatsButton on = LabelledButton(scene, root, "NextPack", new Vector2(CanvasMid + 200, 160), new Vector2(64, 52), StatsOrder + 1, Slate, ">", 30, Color4.White)
            .Button.AddComponent<StatsButton>();
        (on.page, on.turn) = (page, 1);
        SceneObject head = scene.Create("Headings", root);
        for (int c = 0; c < StatsPage.Columns; c++)
        {
            UiParts.Element(scene, head, StatsHeadings[c].Replace('\n', ' '), new Vector2(StatsColumnX[c], StatsHeadY), new Vector2(84, 48), StatsOrder + 1)
                .AddText(StatsHeadings[c], 18, Gold);
        }

        for (int r = 0; r < LevelMap.PackSize; r++)
        {
            float y = StatsFirstRowY + (r * StatsRowStep);
            SceneObject row = scene.Create("Row " + (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), root);
            var texts = new UiText[StatsPage.Columns];
            for (int c = 0; c < StatsPage.Columns; c++)
            {
                texts[c] = UiParts.Element(scene, row, "Cell " + c.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(StatsColumnX[c], y), new Vector2(84, 28), StatsOrder + 1)
                    .AddText("", 20, c == 3 ? Gold : Paper);
            }

            page.rows.Add(texts);
        }

        page.totals = UiParts.Element(scene, root, "Totals", new Vector2(CanvasMid, StatsFirstRowY + (LevelMap.PackSize * StatsRowStep) + 24), new Vector2(510, 30), StatsOrder + 1)
            .AddText("", 19, Mist);
        return page;
    }
}

using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace Trickle.Game.Content;

// The hint button, its ring and message, "Show me" and its banner.
public static partial class LevelBuilder
{
    /// <summary>Where the hint button sits unless the bottle is there (<see cref="HintPlace"/>): under the retry button.</summary>
    public static readonly Vector2 HintButtonAt = new(58, 142);

    private static void BuildHints(Scene scene, SceneObject canvas, PanelGroup inGame, LevelFile level)
    {
        Vector2 at = HintPlace(level);
        SceneObject button = scene.Create("HintButton", inGame.Owner);
        button.AddRect(at, new Vector2(ButtonSide, ButtonSide), 20);
        button.AddImage("rounded", Slate);
        SceneObject word = scene.Create("Word", button);
        word.AddRect(at + new Vector2(0, -10), new Vector2(ButtonSide, 30), 21);
        word.AddText("Hint", 22);
        SceneObject count = scene.Create("Count", button);
        count.AddRect(at + new Vector2(0, 18), new Vector2(ButtonSide, 26), 21);
        UiText countText = count.AddText("1", 20);
        countText.Color = Gold;
        button.AddComponent<Button>();
        HintButton hint = button.AddComponent<HintButton>();
        hint.count = countText;

        // Over the board and under every panel; it never takes a tap, the piece under it does.
        SceneObject ring = scene.Create("HintRing", canvas);
        hint.ring = ring.AddRect(Vector2.Zero, new Vector2(60, 60), 25);
        ring.AddImage("ring", Gold);
        ring.AddComponent<Pulse>();

        float bannerY = BannerPlace(level);
        SceneObject message = scene.Create("HintMessage", inGame.Owner);
        message.AddRect(new Vector2(CanvasMid, bannerY), new Vector2(510, 44), 22);
        message.AddImage("rounded", Slate).Visible = false;
        hint.message = message.AddText("", 24);
        hint.message.Color = Paper;

        // Shown only while the autoplay player plays the level for the player to watch.
        SceneObject banner = scene.Create("ShowMeBanner", canvas);
        banner.AddRect(new Vector2(CanvasMid, bannerY), new Vector2(440, 56), 26);
        banner.AddImage("rounded", Paper);
        SceneObject bannerText = scene.Create("Text", banner);
        bannerText.AddRect(new Vector2(CanvasMid, bannerY), new Vector2(420, 50), 27);
        bannerText.AddText("Watch: this is the way", 26).Color = Ink;
        banner.AddComponent<ShowMePlay>();
    }

    private static void BuildShowMeButton(Scene scene, UIHolder holder)
    {
        if (holder.EndGamePanel is not { } panel)
        {
            return;
        }

        (SceneObject showMe, UiText text) = LabelledButton(
            scene, panel.Owner, "ShowMeButton", new Vector2(CanvasMid - EndSideX, EndRowY), EndSideButton, 203, Gold, "Show me", 26, Ink);
        showMe.AddComponent<ShowMeButton>().label = text;
    }
}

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
        AddRect(button, at, new Vector2(ButtonSide, ButtonSide), 20);
        AddImage(button, "rounded", Slate);
        SceneObject word = scene.Create("Word", button);
        AddRect(word, at + new Vector2(0, -10), new Vector2(ButtonSide, 30), 21);
        AddText(word, "Hint", 22);
        SceneObject count = scene.Create("Count", button);
        AddRect(count, at + new Vector2(0, 18), new Vector2(ButtonSide, 26), 21);
        UiText countText = AddText(count, "1", 20);
        countText.Color = Gold;
        button.AddComponent<Button>();
        HintButton hint = button.AddComponent<HintButton>();
        hint.count = countText;

        // Over the board and under every panel; it never takes a tap, the piece under it does.
        SceneObject ring = scene.Create("HintRing", canvas);
        hint.ring = AddRect(ring, Vector2.Zero, new Vector2(60, 60), 25);
        AddImage(ring, "ring", Gold);
        ring.AddComponent<Pulse>();

        SceneObject message = scene.Create("HintMessage", inGame.Owner);
        AddRect(message, new Vector2(CanvasMid, 200), new Vector2(510, 44), 22);
        AddImage(message, "rounded", Slate).Visible = false;
        hint.message = AddText(message, "", 24);
        hint.message.Color = Paper;

        // Shown only while the autoplay player plays the level for the player to watch.
        SceneObject banner = scene.Create("ShowMeBanner", canvas);
        AddRect(banner, new Vector2(CanvasMid, 200), new Vector2(440, 56), 26);
        AddImage(banner, "rounded", Paper);
        SceneObject bannerText = scene.Create("Text", banner);
        AddRect(bannerText, new Vector2(CanvasMid, 200), new Vector2(420, 50), 27);
        AddText(bannerText, "Watch: this is the way", 26).Color = Ink;
        banner.AddComponent<ShowMePlay>();
    }

    private static void BuildShowMeButton(Scene scene, UIHolder holder)
    {
        if (holder.EndGamePanel is not { } panel)
        {
            return;
        }

        SceneObject showMe = scene.Create("ShowMeButton", panel.Owner);
        var at = new Vector2(CanvasMid - 90, 870);
        AddRect(showMe, at, new Vector2(190, 76), 203);
        AddImage(showMe, "rounded", Gold);
        SceneObject label = scene.Create("Text", showMe);
        AddRect(label, at, new Vector2(180, 60), 204);
        UiText text = AddText(label, "Show me", 30);
        text.Color = Ink;
        showMe.AddComponent<Button>();
        showMe.AddComponent<ShowMeButton>().label = text;
    }
}

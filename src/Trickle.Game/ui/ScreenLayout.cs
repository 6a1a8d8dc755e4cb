using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// Where the fixed things of a level screen sit, as screen rectangles of the window the runtime has:
/// the level label, the counters, the bottle upright and tilted, the buttons, the frame-rate counter,
/// the panels' cards and the glass with its tally. The layout is checked against these (none may
/// overlap another), and the window draws its frame-rate counter in <see cref="FrameCounterArea"/>.
/// </summary>
public static class ScreenLayout
{
    /// <summary>The frame-rate counter's place on the canvas: the bottom right corner, which no level uses.</summary>
    public static readonly RectF FrameCounterArea = new(UiSystem.CanvasWidth - 92, UiSystem.CanvasHeight - 34, 86, 28);

    // How far a piece of confetti sways from its line and reaches beyond its centre, world units.
    private const float ConfettiSway = 0.25f + 0.1f;

    // Mean advance of a glyph of the game's faces, as a share of the text size (a safe estimate).
    private const float GlyphWidth = 0.62f;

    /// <summary>The named rectangles of the level scene now loaded, in window pixels.</summary>
    public static List<(string Name, RectF Rect)> Measure(Runtime runtime)
    {
        var items = new List<(string, RectF)>();
        Scene scene = runtime.Scene;
        UiSystem ui = runtime.Ui;
        Camera camera = runtime.MainCamera ?? throw new InvalidOperationException("the scene has no camera");

        void CanvasRect(string name, RectF r)
        {
            Vector2 a = ui.CanvasToScreen(new Vector2(r.X, r.Y));
            Vector2 b = ui.CanvasToScreen(new Vector2(r.X + r.Width, r.Y + r.Height));
            items.Add((name, Span(a, b)));
        }

        void Ui(string name, string path, bool textOnly = false)
        {
            if (scene.FindByName(path)?.GetComponent<UiRect>() is not { } rect)
            {
                return;
            }

            RectF r = rect.Rect;
            if (textOnly && rect.GetComponent<UiText>() is { } text)
            {
                float w = MathF.Min(r.Width, Longest(text.Text) * GlyphWidth * text.FontSize);
                float h = MathF.Min(r.Height, text.FontSize * 1.2f * Lines(text.Text));
                r = new RectF(r.X + ((r.Width - w) / 2f), r.Y + ((r.Height - h) / 2f), w, h);
            }

            CanvasRect(name, r);
        }

        void World(string name, Vector2 min, Vector2 max) =>
            items.Add((name, Span(camera.WorldToScreen(min), camera.WorldToScreen(max))));

        Ui("level label", "Canvas/LevelLabel", textOnly: true);
        Ui("retry", "Canvas/InGamePanel/RetryButton");
        Ui("undo", "Canvas/InGamePanel/UndoButton");
        Ui("sound", "Canvas/InGamePanel/SoundButton");
        Ui("vibration", "Canvas/InGamePanel/VibrationButton");
        Ui("balls in play", "Canvas/InGamePanel/BallCounter", textOnly: true);
        Ui("balls in play caption", "Canvas/InGamePanel/BallCounter/BallCaption", textOnly: true);
        Ui("pour button", "Canvas/InGamePanel/ReleaseButton");
        Ui("hint", "Canvas/InGamePanel/HintButton");
        Ui("hint banner", "Canvas/InGamePanel/HintMessage");
        Ui("fast forward", "Canvas/InGamePanel/FastForward/FastForwardButton");
        Ui("show me banner", "Canvas/ShowMeBanner");
        CanvasRect("frame counter", FrameCounterArea);

        if (scene.FindByName("Bottle") is { } bottle)
        {
            (Vector2 min, Vector2 max) = BottleBounds(bottle, 0f);
            World("bottle", min, max);
            float tilt = bottle.GetComponent<BottlePose>()?.FullTilt ?? 0f;
            (min, max) = BottleBounds(bottle, tilt);
            World("tilted bottle", min, max);
        }

        if (scene.FindByName("SpawnerCounter") is { } counter && counter.GetComponent<TextLabel>() is { } count)
        {
            Vector2 at = counter.Transform.Position;
            float w = 2 * GlyphWidth * count.Size; // two digits
            World("pours left", at - new Vector2(w / 2f, count.Size / 2f), at + new Vector2(w / 2f, count.Size / 2f));
            if (counter.FindChild("SpawnerCaption")?.GetComponent<TextLabel>() is { } caption)
            {
                Vector2 c = caption.Transform.Position;
                float cw = caption.Text.Length * GlyphWidth * caption.Size;
                World("pours left caption", c - new Vector2(cw / 2f, caption.Size / 2f), c + new Vector2(cw / 2f, caption.Size / 2f));
            }
        }

        if (scene.FindByName("Glass") is { } glass)
        {
            // The walls, the rim, the gauge and the tally under the floor, filled or not.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (SpriteRenderer s in Sprites(glass))
            {
                Grow(ref min, ref max, s.Transform.TransformPoint(s.Offset), TurnedBox.HalfReach(s.Size * 0.5f, s.Transform.Angle));
            }

            if (glass.FindChild("Goal")?.FindChild("Tally")?.GetComponent<TextLabel>() is { } tally)
            {
                Vector2 t = tally.Transform.Position;
                float tw = 9 * GlyphWidth * tally.Size; // "300 / 200" and a little room to grow
                Grow(ref min, ref max, t, new Vector2(tw / 2f, tally.Size * 0.6f));
            }

            World("glass", min, max);
        }

        // The pipe pieces, as one box each: only the counters are kept off them (the panels may cover them).
        foreach (Pipe pipe in scene.FindAll<Pipe>())
        {
            Vector2 p = pipe.Transform.Position;
            World("pipe", p - new Vector2(0.5f), p + new Vector2(0.5f));
        }

        // The win's confetti, as far as it rains.
        foreach (ParticleEffect confetti in scene.FindAll<ParticleEffect>(includeInactive: true))
        {
            if (confetti.Kind != "confetti")
            {
                continue;
            }

            Vector2 at = confetti.Transform.Position;
            float half = confetti.Size + ConfettiSway;
            World("confetti", at + new Vector2(-half, -confetti.Fall), at + new Vector2(half, ConfettiSway));
        }

        Ui("start card", "Canvas/StartPanel/Card");
        Ui("start title", "Canvas/StartPanel/Title", textOnly: true);
        Ui("start progress", "Canvas/StartPanel/Progress", textOnly: true);
        Ui("start name", "Canvas/StartPanel/Name", textOnly: true);
        Ui("start goal", "Canvas/StartPanel/Hint", textOnly: true);
        Ui("start three stars", "Canvas/StartPanel/ParLine", textOnly: true);
        Ui("start lesson", "Canvas/StartPanel/Lesson");
        Ui("start button", "Canvas/StartPanel/StartButton");
        Ui("start levels button", "Canvas/StartPanel/MapButton");
        Ui("start settings button", "Canvas/StartPanel/SettingsButton");
        Ui("end levels button", "Canvas/EndPanel/MapButton");
        Ui("end show me button", "Canvas/EndPanel/ShowMeButton");
        Ui("end continue button", "Canvas/EndPanel/ContinueButton");
        Ui("end loss title", "Canvas/EndPanel/LossTitle", textOnly: true);
        Ui("end loss detail", "Canvas/EndPanel/LossDetail", textOnly: true);
        Ui("end loss pour again button", "Canvas/EndPanel/PourAgainButton");
        Ui("end loss skip button", "Canvas/EndPanel/SkipButton");

        // The level map's title bar and the statistics page's controls: each page covers the whole screen.
        Ui("map title", "Canvas/LevelMap/TitleBar/Title", textOnly: true);
        Ui("map back button", "Canvas/LevelMap/TitleBar/CloseButton");
        Ui("map stats button", "Canvas/LevelMap/TitleBar/StatsButton");
        Ui("stats title", "Canvas/StatsPage/Title", textOnly: true);
        Ui("stats back button", "Canvas/StatsPage/CloseButton");
        Ui("stats pack title", "Canvas/StatsPage/PackTitle", textOnly: true);
        Ui("stats previous button", "Canvas/StatsPage/PreviousPack");
        Ui("stats next button", "Canvas/StatsPage/NextPack");
        Ui("end win title", "Canvas/EndPanel/WinTitle", textOnly: true);
        Ui("end pack stars", "Canvas/EndPanel/TapToContinue/PackEnd", textOnly: true);
        Ui("end pack next", "Canvas/EndPanel/TapToContinue/PackEnd/Next", textOnly: true);
        Ui("end win note", "Canvas/EndPanel/TapToContinue/WinNote", textOnly: true);
        if (scene.FindByName("Canvas/EndPanel/Card")?.GetComponent<UiRect>() is { } card)
        {
            // The end card with the stars that stand over its top edge.
            RectF r = card.Rect;
            float top = r.Y;
            foreach (ShowWith s in scene.FindAll<ShowWith>(includeInactive: true))
            {
                if (s.Owner.Name == "Star" && s.GetComponent<UiRect>() is { } star)
                {
                    top = MathF.Min(top, star.Rect.Y);
                }
            }

            CanvasRect("end card", new RectF(r.X, top, r.Width, r.Y + r.Height - top));
        }

        return items;
    }

    /// <summary>
    /// Pairs that may overlap: the two panels' cards and buttons never show at once, a panel's button sits on a card, a bottle with its own tilted self, the
    /// pieces with each other, and with anything but the counters and the glass (panels cover the board,
    /// and the tilted bottle may reach over a piece, as it pours into the start pipe).
    /// </summary>
    public static bool MayOverlap(string a, string b) =>
        OnTwoPanels(a, b) || OnTwoPanels(b, a)
        || OnTwoCards(a, b) || OnTwoCards(b, a)
        || OnAPage(a, b) || OnAPage(b, a)
        || OnItsCard(a, b) || OnItsCard(b, a)
        || Rains(a, b) || Rains(b, a)
        || (a, b) is ("hint banner", "show me banner") or ("show me banner", "hint banner")
        || (a == "pipe" && !IsKeptOffPipes(b)) || (b == "pipe" && !IsKeptOffPipes(a))
        || (a.StartsWith("bottle", StringComparison.Ordinal) && b.StartsWith("tilted", StringComparison.Ordinal))
        || (b.StartsWith("bottle", StringComparison.Ordinal) && a.StartsWith("tilted", StringComparison.Ordinal))
        || (a, b) is ("balls in play", "balls in play caption") or ("balls in play caption", "balls in play");

    // The start panel's things and the end panel's never show at once, and the banners and the x2 button show only in play, with neither panel.
    private static bool OnTwoPanels(string a, string b) =>
        (a.StartsWith("start ", StringComparison.Ordinal) || IsBanner(a)) && (b.StartsWith("end ", StringComparison.Ordinal) || (IsBanner(b) && !IsBanner(a)));

    // The loss card's things and the win card's never show at once.
    private static bool OnTwoCards(string a, string b) =>
        a.StartsWith("end loss ", StringComparison.Ordinal)
        && (b.StartsWith("end win ", StringComparison.Ordinal) || b.StartsWith("end pack ", StringComparison.Ordinal));

    // A page (the level map, the statistics) covers everything under it; only its own things must stay apart.
    private static bool OnAPage(string a, string b) =>
        (a.StartsWith("map ", StringComparison.Ordinal) && !b.StartsWith("map ", StringComparison.Ordinal))
        || (a.StartsWith("stats ", StringComparison.Ordinal) && !b.StartsWith("stats ", StringComparison.Ordinal));

    private static bool IsBanner(string name) => name is "hint banner" or "show me banner" or "fast forward";

    // A panel's button on its own card or the other panel's (the two never show at once), each panel's lines on its card.
    private static bool OnItsCard(string item, string card) =>
        card.EndsWith(" card", StringComparison.Ordinal)
        && ((item.EndsWith(" button", StringComparison.Ordinal) && (item.StartsWith("start ", StringComparison.Ordinal) || item.StartsWith("end ", StringComparison.Ordinal)))
            || (card == "start card" && item.StartsWith("start ", StringComparison.Ordinal))
            || (card == "end card" && item.StartsWith("end ", StringComparison.Ordinal)));

    // The in-game things stay off the pieces, so that each piece shows whole and takes its own taps; the panels
    // and banners cover the board while they show, and the bottle pours into the start pipe.
    private static bool IsKeptOffPipes(string name) =>
        name.StartsWith("pours left", StringComparison.Ordinal) || name.StartsWith("balls in play", StringComparison.Ordinal)
        || name is "glass" or "hint" or "fast forward" or "retry" or "undo" or "sound" or "vibration" or "pour button" or "level label" or "frame counter";

    /// <summary>Things that may reach past the board's edges: the confetti rains in from beyond them.</summary>
    public static bool MayReachPastTheBoard(string name) => name == "confetti";

    // The confetti rains over the board and the glass, never over the win card's lines; the two banners show one at a time.
    private static bool Rains(string a, string b) =>
        a == "confetti" && !b.StartsWith("end ", StringComparison.Ordinal);

    private static (Vector2 Min, Vector2 Max) BottleBounds(SceneObject bottle, float tilt)
    {
        Vector2 at = bottle.Transform.Position;
        float rad = tilt * (MathF.PI / 180f);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (SpriteRenderer s in Sprites(bottle))
        {
            for (int corner = 0; corner < 4; corner++)
            {
                var local = new Vector2(
                    s.Offset.X + (corner % 2 == 0 ? -0.5f : 0.5f) * s.Size.X,
                    s.Offset.Y + (corner < 2 ? -0.5f : 0.5f) * s.Size.Y);
                var turned = new Vector2((local.X * MathF.Cos(rad)) - (local.Y * MathF.Sin(rad)), (local.X * MathF.Sin(rad)) + (local.Y * MathF.Cos(rad)));
                min = Vector2.Min(min, at + turned);
                max = Vector2.Max(max, at + turned);
            }
        }

        return (min, max);
    }

    private static List<SpriteRenderer> Sprites(SceneObject obj)
    {
        var list = new List<SpriteRenderer>();
        obj.GetComponentsInChildren(list);
        list.RemoveAll(s => !s.Visible || !s.IsActiveAndEnabled);
        return list;
    }

    private static void Grow(ref Vector2 min, ref Vector2 max, Vector2 center, Vector2 half)
    {
        min = Vector2.Min(min, center - half);
        max = Vector2.Max(max, center + half);
    }

    private static RectF Span(Vector2 a, Vector2 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));

    private static int Longest(string text)
    {
        int longest = 0;
        foreach (string line in text.Split('\n'))
        {
            longest = Math.Max(longest, line.Length);
        }

        return longest;
    }

    private static int Lines(string text) => text.Count(c => c == '\n') + 1;
}

using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Desktop.Tests.Drawn;

/// <summary>
/// One shape the window draws: its box in window pixels (<paramref name="Rect"/> as far as the board shows it,
/// <paramref name="Whole"/> uncut), its colour (fades applied), its sprite or text.
/// </summary>
internal readonly record struct DrawnShape(string Path, RectF Rect, RectF Whole, Color4 Color, string Sprite, string Text)
{
    public bool IsText => Text.Length > 0;

    public (byte R, byte G, byte B) Rgb => (Byte(Color.R), Byte(Color.G), Byte(Color.B));

    // Faded shapes blend with what lies under them; only a shape drawn nearly whole shows its own colour.
    public bool Solid => Color.A >= 0.9f;

    private static byte Byte(float c) => (byte)((Math.Clamp(c, 0f, 1f) * 255f) + 0.5f);
}

/// <summary>
/// What the window would draw now, read from the render data by the renderer's rules: the world's
/// visible sprites through the camera, cut to the board, then the screen layer's images and texts, each
/// layer in its drawing order. A test looks at it as it would look at a screenshot ("how much gold lies in
/// this box"), without a window: areas are in pixels of the window (a screenshot has four to each).
/// </summary>
internal sealed class DrawnScreen
{
    // The screen layer's sprites that cover what lies under them (cards, buttons, strips); rings, stars,
    // badges and icons are shapes with room around them.
    private static readonly HashSet<string> Covering = ["panel", "rounded", "square"];

    private DrawnScreen(Runtime runtime, List<DrawnShape> shapes)
    {
        Width = runtime.Screen.Width;
        Height = runtime.Screen.Height;
        Board = runtime.Screen.Viewport;
        Scale = runtime.Ui.Scale;
        Shapes = shapes;
        Ui = runtime.Ui;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The letterboxed board, window pixels.</summary>
    public RectF Board { get; }

    /// <summary>Window pixels to a canvas unit.</summary>
    public float Scale { get; }

    public IReadOnlyList<DrawnShape> Shapes { get; }

    private UiSystem Ui { get; }

    public static DrawnScreen Take(Runtime runtime)
    {
        var shapes = new List<DrawnShape>();
        RectF board = runtime.Screen.Viewport;
        if (runtime.MainCamera is { IsActiveAndEnabled: true } camera)
        {
            float ppu = board.Height / (camera.OrthographicSize * 2f);
            var sprites = new List<SpriteRenderer>();
            runtime.Scene.FindAll(sprites);
            var world = new List<(int Order, int Seq, DrawnShape Shape)>();
            foreach (SpriteRenderer s in sprites)
            {
                if (!s.Visible || !s.IsActiveAndEnabled || s.Color.A <= 0)
                {
                    continue;
                }

                Vector2 size = s.Size * s.Transform.WorldScale * ppu;
                Vector2 half = TurnedBox.HalfReach(new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f, s.Transform.Angle);
                Vector2 center = camera.WorldToScreen(s.Transform.TransformPoint(s.Offset));
                var whole = new RectF(center.X - half.X, center.Y - half.Y, half.X * 2f, half.Y * 2f);
                RectF rect = Cut(whole, board);
                if (rect.Width > 0 && rect.Height > 0)
                {
                    world.Add((s.Order, world.Count, new DrawnShape(PathOf(s.Owner), rect, whole, s.Color, s.Sprite, "")));
                }
            }

            shapes.AddRange(world.OrderBy(w => w.Order).ThenBy(w => w.Seq).Select(w => w.Shape));
        }

        UiSystem ui = runtime.Ui;
        var layer = new List<(int Order, int Seq, UiRect Rect)>();
        foreach (UiRect r in ui.Rects)
        {
            if (r.IsActiveAndEnabled && (Shows(r.GetComponent<Image>()) || Shows(r.GetComponent<UiText>())))
            {
                layer.Add((r.Order, layer.Count, r));
            }
        }

        foreach ((_, _, UiRect r) in layer.OrderBy(l => l.Order).ThenBy(l => l.Seq))
        {
            float alpha = r.EffectiveAlpha;
            if (alpha <= 0f)
            {
                continue;
            }

            Vector2 a = ui.CanvasToScreen(new Vector2(r.Rect.X, r.Rect.Y));
            Vector2 b = ui.CanvasToScreen(new Vector2(r.Rect.X + r.Rect.Width, r.Rect.Y + r.Rect.Height));
            var whole = new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
            RectF rect = Cut(whole, board);
            string path = PathOf(r.Owner);
            if (r.GetComponent<Image>() is { } image && Shows(image))
            {
                shapes.Add(new DrawnShape(path, rect, whole, image.Color with { A = image.Color.A * alpha }, image.Sprite, ""));
            }

            if (r.GetComponent<UiText>() is { } text && Shows(text) && text.FontSize * ui.Scale * MathF.Abs(r.Transform.WorldScale.Y) >= 1f)
            {
                shapes.Add(new DrawnShape(path, rect, whole, text.Color with { A = text.Color.A * alpha }, "", text.Text));
            }
        }

        return new DrawnScreen(runtime, shapes);
    }

    /// <summary>A canvas box (540 × 960 units) in window pixels.</summary>
    public RectF Canvas(float x0, float y0, float x1, float y1)
    {
        Vector2 a = Ui.CanvasToScreen(new Vector2(x0, y0));
        Vector2 b = Ui.CanvasToScreen(new Vector2(x1, y1));
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    public RectF Window => new(0, 0, Width, Height);

    /// <summary>
    /// Window pixels inside <paramref name="box"/> in a colour that passes <paramref name="colour"/>, as
    /// far as a covering shape drawn later leaves them in sight (texts are left out: their glyphs fill
    /// only part of their box).
    /// </summary>
    public float Area(RectF box, Func<byte, byte, byte, bool> colour)
    {
        float area = 0f;
        for (int i = 0; i < Shapes.Count; i++)
        {
            DrawnShape s = Shapes[i];
            (byte r, byte g, byte b) = s.Rgb;
            if (s.IsText || !s.Solid || !colour(r, g, b))
            {
                continue;
            }

            RectF seen = Cut(s.Rect, box);
            float own = seen.Width * seen.Height;
            for (int j = i + 1; j < Shapes.Count && own > 0; j++)
            {
                if (Covers(Shapes[j]))
                {
                    RectF under = Cut(seen, Shapes[j].Rect);
                    own -= under.Width * under.Height;
                }
            }

            area += MathF.Max(0f, own);
        }

        return area;
    }

    /// <summary>As <see cref="Area(RectF, Func{byte, byte, byte, bool})"/>, in canvas units squared.</summary>
    public float CanvasArea(RectF box, Func<byte, byte, byte, bool> colour) => Area(box, colour) / (Scale * Scale);

    /// <summary>The smallest box round every solid image (uncut) in a colour that passes <paramref name="colour"/>; empty when none does.</summary>
    public RectF Bounds(Func<byte, byte, byte, bool> colour)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (DrawnShape s in Shapes)
        {
            (byte r, byte g, byte b) = s.Rgb;
            if (!s.IsText && s.Solid && colour(r, g, b) && s.Rect.Width > 0)
            {
                x0 = MathF.Min(x0, s.Whole.X);
                y0 = MathF.Min(y0, s.Whole.Y);
                x1 = MathF.Max(x1, s.Whole.X + s.Whole.Width);
                y1 = MathF.Max(y1, s.Whole.Y + s.Whole.Height);
            }
        }

        return x1 < x0 ? default : new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The solid texts in a colour that passes <paramref name="colour"/> whose middle lies in <paramref name="box"/>.</summary>
    public List<DrawnShape> Texts(RectF box, Func<byte, byte, byte, bool> colour) =>
        [.. Shapes.Where(s => s.IsText && s.Solid && box.Contains(s.Rect.Center) && colour(s.Rgb.R, s.Rgb.G, s.Rgb.B))];

    public static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    private static bool Covers(DrawnShape s) => !s.IsText && s.Solid && Covering.Contains(s.Sprite);

    private static bool Shows(Image? image) => image is { Visible: true } && image.IsActiveAndEnabled;

    private static bool Shows(UiText? text) => text is { Visible: true } && text.IsActiveAndEnabled && text.Text.Length > 0;

    private static RectF Cut(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X);
        float y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        float y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : new RectF(x0, y0, 0, 0);
    }

    private static string PathOf(SceneObject o) => o.Parent is { } p ? PathOf(p) + "/" + o.Name : o.Name;
}

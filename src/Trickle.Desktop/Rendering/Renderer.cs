/*
 * Turns the scene, the camera and the UI rectangles into one frame of Raylib draw calls. Control
 * starts in PrepareFrame, which renders the liquid before the target is bound, and then DrawFrame
 * runs the passes back to front. The world and screen passes each gather DrawItem entries into a
 * reused array, sort them with ByOrder and draw them through DrawSprite and DrawTextBlock.
 * DrawWorld also leaves the frame's effects in _effectList, which DrawCelebration reads after the
 * screen layer, so that order of calls must stay.
 */
using System.Numerics;
using Raylib_cs;
using Trickle.Desktop.Fluid;
using Trickle.Engine;
using Trickle.Engine.Logging;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;
using Image = Trickle.Engine.UI.Image;
using Transform = Trickle.Engine.Transform;

namespace Trickle.Desktop.Rendering;

/// <summary>
/// Draws the engine's render data into whatever target is bound (the window or a screenshot texture),
/// at the pixel size <see cref="Screen"/> holds: the margin, the board with the camera's background,
/// the world (sprites, trails, labels and particles in one list sorted by order), then the screen layer.
///
/// The per-frame path allocates nothing: render data is gathered into reused lists and sorted with
/// cached comparisons; texts are turned into UTF-8 once and kept.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    /// <summary>Colour around the letterboxed board.</summary>
    public static readonly Color4 MarginColor = new(0.03f, 0.035f, 0.05f, 1f);

    // The light the top of the board fades towards.
    private static readonly Color4 GradientTop = new(0.55f, 0.75f, 0.95f, 1f);

    // Shadows under the screen layer's rounded shapes: offset down, a little wider, this dark.
    private const float ShadowDrop = 7f;
    /// <summary>
    /// Added once to the whole width and height, so a shadow reaches 9 canvas units past each side;
    /// the shadow's corner cap grows by the full 18.
    /// </summary>
    private const float ShadowSpread = 18f;
    /// <summary>
    /// Multiplied by the image's own alpha and the rectangle's effective alpha: 0.45 × 0.8 × 0.5
    /// gives 0.18.
    /// </summary>
    private const float ShadowAlpha = 0.45f;

    // Screen-layer texts from this canvas size up are set in the bold face.
    private const float BoldFromFontSize = 30f;

    // Corner radius caps on the screen layer, in canvas units, so big panels do not turn into pills.
    private const float UiCornerCap = 22f;

    /// <summary>
    /// Span sorting is not stable, so items of equal Order need Seq, their place in the gathering,
    /// as the tie-break; without it overlapping items could swap from frame to frame.
    /// </summary>
    private static readonly Comparison<DrawItem> ByOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    private readonly Runtime _runtime;
    private readonly SpriteTextures _sprites;
    private readonly FontSet _fonts;
    private readonly TextCache _texts = new();
    private readonly List<SpriteRenderer> _spriteList = [];
    private readonly List<TrailRenderer> _trailList = [];
    private readonly List<TextLabel> _labelList = [];
    /// <summary>
    /// Filled by DrawWorld and read again by DrawCelebration in the same frame, so it must not be
    /// cleared between the two.
    /// </summary>
    private readonly List<ParticleEffect> _effectList = [];
    private readonly List<TolvaneGames.BallMark> _marks = [];
    /// <summary>
    /// Both item arrays only grow, by doubling in Add. Just the first count entries belong to the
    /// current pass, and each is reset to default while being drawn.
    /// </summary>
    private DrawItem[] _world = new DrawItem[512];
    private DrawItem[] _ui = new DrawItem[128];
    private readonly FluidLayer _fluid;

    /// <summary>Debug drawing over the board, before the screen layer (in screenshots too).</summary>
    public Action? Overlay { get; set; }

    public Renderer(Runtime runtime, Log log)
    {
        _runtime = runtime;
        _sprites = new SpriteTextures();
        _fonts = new FontSet(log);
        _fluid = new FluidLayer(runtime, log);
    }

    /// <summary>
    /// Tells the drawing loop which type DrawItem.Item may be cast to, so a kind and its component
    /// must be paired correctly where the item is added. UiRect items go only into _ui, the other
    /// kinds only into _world.
    /// </summary>
    private enum ItemKind : byte
    {
        Sprite,
        Trail,
        Label,
        Particles,
        UiRect,
        Fluid,
    }

    /// <summary>Work for the coming frame done before its target is bound (the liquid's density field).</summary>
    public void PrepareFrame() => _fluid.Render();

    /// <summary>Draws one whole frame into the bound target.</summary>
    public void DrawFrame()
    {
        Screen screen = _runtime.Screen;
        RectF vp = screen.Viewport;
        Camera? camera = _runtime.MainCamera;
        // Runs before the scissor is set, so it paints the margins as well as the board.
        Raylib.ClearBackground(ToColor(MarginColor, 1f));
        // A calm vertical gradient from the camera's colour: a little lighter at the top, deeper at the bottom.
        Color4 bg = camera?.Background ?? Color4.Black;
        // The start is rounded down and the size up, and the extra pixel covers what both
        // roundings can miss: from X 10.6 and width 100.6 the edge lies at 111.2, where 10 + 101
        // stops short and 10 + 102 reaches it.
        Raylib.DrawRectangleGradientV((int)MathF.Floor(vp.X), (int)MathF.Floor(vp.Y), (int)MathF.Ceiling(vp.Width) + 1, (int)MathF.Ceiling(vp.Height) + 1,
            ToColor(Color4.Lerp(bg, GradientTop, 0.22f), 1f), ToColor(Color4.Lerp(bg, Color4.Black, 0.3f), 1f));

        // Nothing of the board spills into the margins, whatever the window's shape.
        int sx = (int)MathF.Floor(vp.X);
        int sy = (int)MathF.Floor(vp.Y);
        // The far edge is rounded up before the start is taken off, so partly covered pixels stay
        // inside: X 10.6 and width 100.6 give 112 - 10 = 102 pixels.
        Raylib.BeginScissorMode(sx, sy, (int)MathF.Ceiling(vp.X + vp.Width) - sx, (int)MathF.Ceiling(vp.Y + vp.Height) - sy);
        // Trail strips wind either way round depending on their direction; nothing here is one-sided.
        Rlgl.DisableBackfaceCulling();
        // With no active camera the world and the celebration are left out, while the gradient,
        // the overlay and the screen layer are still drawn.
        if (camera != null && camera.IsActiveAndEnabled)
        {
            DrawWorld(camera, vp);
        }

        Overlay?.Invoke();
        DrawScreenLayer();

        // Confetti celebrates over the end panel, not behind it.
        if (camera != null && camera.IsActiveAndEnabled)
        {
            DrawCelebration(camera, vp);
        }

        // Culling applies when the batch is drawn, not when a shape is added: draw it before turning it back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndScissorMode();
    }

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="topLeft"/>, window pixels.</summary>
    public void DrawOverlayText(string text, Vector2 topLeft, float sizePx, Color4 color)
    {
        TextLines lines = _texts.Get(text);
        FontFace face = _fonts.Regular;
        for (int i = 0; i < lines.Lines.Length; i++)
        {
            // Raylib reads the text up to a zero byte, so each cached line has to end with one.
            // The pointer is valid only inside this block, while the array is pinned.
            fixed (byte* p = lines.Lines[i])
            {
                Raylib.DrawTextEx(face.Font, (sbyte*)p, topLeft + new Vector2(0, i * sizePx * 1.1f), sizePx, face.Spacing(sizePx), ToColor(color, 1f));
            }
        }
    }

    /// <summary>
    /// Releases the three helpers the constructor created; the runtime was passed in and is left
    /// alone.
    /// </summary>
    public void Dispose()
    {
        _fluid.Dispose();
        _sprites.Dispose();
        _fonts.Dispose();
    }

    // ---- World ----

    private void DrawWorld(Camera camera, RectF vp)
    {
        Scene scene = _runtime.Scene;
        // Clear keeps a list's capacity, so refilling these allocates only when the scene outgrows
        // them.
        _spriteList.Clear();
        _trailList.Clear();
        _labelList.Clear();
        _effectList.Clear();
        scene.FindAll(_spriteList);
        scene.FindAll(_trailList);
        scene.FindAll(_labelList);
        scene.FindAll(_effectList);

        // Serves as the next free slot and as Seq: each DrawItem reads the count before Add raises
        // it, so ties draw as sprites, trails, labels, particles, then liquid.
        int count = 0;
        for (int i = 0; i < _spriteList.Count; i++)
        {
            SpriteRenderer s = _spriteList[i];
            // Sprites marked for the fluid layer are skipped only while the liquid can be drawn;
            // otherwise they appear here as ordinary sprites, so the balls do not vanish.
            if (s.Visible && s.IsActiveAndEnabled && s.Color.A > 0 && !(s.FluidLayer && _fluid.Available))
            {
                Add(ref _world, ref count, new DrawItem(s.Order, count, ItemKind.Sprite, s));
            }
        }

        for (int i = 0; i < _trailList.Count; i++)
        {
            TrailRenderer t = _trailList[i];
            // The same fallback as for sprites: a trail the fluid layer owns is drawn as a strip
            // when the liquid is unavailable.
            if (t.IsActiveAndEnabled && t.PointCount > 0 && !(_fluid.Available && FluidLayer.OwnsTrail(t)))
            {
                Add(ref _world, ref count, new DrawItem(t.Order, count, ItemKind.Trail, t));
            }
        }

        for (int i = 0; i < _labelList.Count; i++)
        {
            TextLabel l = _labelList[i];
            if (l.Visible && l.IsActiveAndEnabled && l.Text.Length > 0)
            {
                Add(ref _world, ref count, new DrawItem(l.Order, count, ItemKind.Label, l));
            }
        }

        for (int i = 0; i < _effectList.Count; i++)
        {
            ParticleEffect e = _effectList[i];
            // Effects meant to lie over the screen layer are left for DrawCelebration; adding them
            // here too would draw them twice.
            if (e.IsPlaying && e.IsActiveAndEnabled && e.ParticleCount > 0 && !IsCelebration(e))
            {
                Add(ref _world, ref count, new DrawItem(e.Order, count, ItemKind.Particles, e));
            }
        }

        if (_fluid.HasContent && _fluid.Available)
        {
            // The whole liquid is one item, so other items can sort below or above it. The camera
            // only fills the component slot; the Fluid case does not read it from there.
            Add(ref _world, ref count, new DrawItem(_fluid.Order, count, ItemKind.Fluid, camera));
        }

        // Taken after the last Add, because Add may replace the array and an earlier span would
        // still point at the old one.
        Span<DrawItem> items = _world.AsSpan(0, count);
        items.Sort(ByOrder);
        // Pixels per world unit. OrthographicSize is half the visible height, so a viewport 1080
        // pixels high with size 5 gives 1080 / 10 = 108.
        float ppu = vp.Height / (camera.OrthographicSize * 2f);
        for (int i = 0; i < items.Length; i++)
        {
            DrawItem item = items[i];
            switch (item.Kind)
            {
                case ItemKind.Sprite:
                    DrawSpriteRenderer((SpriteRenderer)item.Item, camera, ppu, vp);
                    break;
                case ItemKind.Trail:
                    TrailStrip.Draw((TrailRenderer)item.Item, camera, ppu, 1f, fadeWithAge: false);
                    break;
                case ItemKind.Label:
                    DrawLabel((TextLabel)item.Item, camera, ppu);
                    break;
                case ItemKind.Particles:
                    DrawParticles((ParticleEffect)item.Item, camera, ppu);
                    break;
                case ItemKind.Fluid:
                    _fluid.Composite();
                    // Drawn straight after the liquid, not as items of their own, so the marks lie
                    // on it but stay under whatever sorts later.
                    DrawMarks(camera, ppu);
                    break;
            }

            // Let go of the references so destroyed objects are not kept alive by the buffer.
            items[i] = default;
        }
    }

    // The colour-blind aid's pattern over the liquid, one mark a ball.
    private void DrawMarks(Camera camera, float ppu)
    {
        TolvaneGames.ColourAid.Marks(_runtime.Scene, _marks);
        for (int i = 0; i < _marks.Count; i++)
        {
            TolvaneGames.BallMark m = _marks[i];
            var size = new Vector2(m.Size * ppu);
            DrawSprite(_sprites.Get(m.Sprite), camera.WorldToScreen(m.Position), size, -m.Angle, ToColor(m.Color, 1f), float.PositiveInfinity);
        }

        _marks.Clear();
    }

    private void DrawSpriteRenderer(SpriteRenderer s, Camera camera, float ppu, RectF vp)
    {
        Transform tr = s.Transform;
        Vector2 scale = tr.WorldScale;
        Vector2 size = s.Size * scale * ppu;
        Vector2 center = camera.WorldToScreen(tr.TransformPoint(s.Offset));
        // The full longer side, not half of it, so the test holds at any angle: a 40 × 30 sprite
        // reaches at most 25 pixels from its centre when turned, well within 40. Only sprites
        // wholly outside the viewport are dropped.
        float reach = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y));
        if (center.X + reach < vp.X || center.X - reach > vp.X + vp.Width || center.Y + reach < vp.Y || center.Y - reach > vp.Y + vp.Height)
        {
            return;
        }

        SpriteTexture tex = _sprites.Get(s.Sprite);
        // Board y points up and screen y down, so the angle changes sign. The infinite cap leaves
        // nine-slice corners on the board to scale with the sprite.
        DrawSprite(tex, center, size, -tr.Angle, ToColor(s.Color, 1f), float.PositiveInfinity);
    }

    private void DrawLabel(TextLabel label, Camera camera, float ppu)
    {
        Transform tr = label.Transform;
        // The absolute value keeps a label with a flipped scale at a positive size; below one
        // pixel it is not drawn.
        float px = label.Size * MathF.Abs(tr.WorldScale.Y) * ppu;
        if (px < 1f)
        {
            return;
        }

        Vector2 anchor = camera.WorldToScreen(tr.Position);
        DrawTextBlock(_fonts.Bold, _texts.Get(label.Text), anchor, px, label.Align, -tr.Angle, ToColor(label.Color, 1f));
    }

    private void DrawParticles(ParticleEffect effect, Camera camera, float ppu)
    {
        Vector2 center = camera.WorldToScreen(effect.Transform.Position);
        float elapsed = effect.Elapsed;
        for (int i = 0; i < effect.ParticleCount; i++)
        {
            ParticleSample p = ParticleBurst.Sample(effect.Kind, effect.PlaySeed, i, elapsed, effect.Duration, effect.Size, effect.Color, effect.Fall);
            // About one step of an 8-bit alpha (0.004 × 255 ≈ 1), so skipping these loses next to
            // nothing and saves the draw call.
            if (p.Color.A <= 0.004f)
            {
                continue;
            }

            // Offsets are y up: with 100 pixels a unit, an offset of 2 lands 200 pixels above the
            // centre.
            Vector2 at = center + new Vector2(p.Offset.X * ppu, -p.Offset.Y * ppu);
            DrawSprite(_sprites.Get(p.Sprite), at, p.Size * ppu, -p.Angle, ToColor(p.Color, 1f), float.PositiveInfinity);
        }
    }

    /// <summary>
    /// DrawWorld and DrawCelebration both split the effects by this one test, which keeps each
    /// effect in a single pass.
    /// </summary>
    private static bool IsCelebration(ParticleEffect e) => e.OverScreenLayer;

    private void DrawCelebration(Camera camera, RectF vp)
    {
        float ppu = vp.Height / (camera.OrthographicSize * 2f);
        // Goes through the effects in the order they were found; Order is not looked at here.
        for (int i = 0; i < _effectList.Count; i++)
        {
            ParticleEffect e = _effectList[i];
            if (IsCelebration(e) && e.IsPlaying && e.IsActiveAndEnabled && e.ParticleCount > 0)
            {
                DrawParticles(e, camera, ppu);
            }
        }
    }

    // ---- Screen layer ----

    private void DrawScreenLayer()
    {
        UiSystem ui = _runtime.Ui;
        IReadOnlyList<UiRect> rects = ui.Rects;
        int count = 0;
        for (int i = 0; i < rects.Count; i++)
        {
            UiRect r = rects[i];
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            Image? image = r.GetComponent<Image>();
            UiText? text = r.GetComponent<UiText>();
            bool showImage = image is { Visible: true } && image.IsActiveAndEnabled;
            bool showText = text is { Visible: true } && text.IsActiveAndEnabled && text.Text.Length > 0;
            if (showImage || showText)
            {
                // One item for image and text together, so a text lies on its own image and both
                // lie under the next rectangle's.
                Add(ref _ui, ref count, new DrawItem(r.Order, count, ItemKind.UiRect, r));
            }
        }

        Span<DrawItem> items = _ui.AsSpan(0, count);
        items.Sort(ByOrder);
        float scale = ui.Scale;
        for (int i = 0; i < items.Length; i++)
        {
            var r = (UiRect)items[i].Item;
            // Cleared before any of the skips below, so that a rectangle that is not drawn is let
            // go as well.
            items[i] = default;
            float alpha = r.EffectiveAlpha;
            if (alpha <= 0f)
            {
                continue;
            }

            RectF rect = r.Rect;
            Vector2 center = ui.CanvasToScreen(rect.Center);
            Vector2 size = new Vector2(rect.Width, rect.Height) * scale;
            float rotation = -r.Transform.Angle;
            if (r.GetComponent<Image>() is { Visible: true } image && image.IsActiveAndEnabled)
            {
                SpriteTexture look = _sprites.Get(image.Sprite);
                // Tests the image's own alpha, not the effective one, so a solid panel that is
                // fading keeps its shadow and the two fade together.
                if (look.CastsShadow && image.Color.A >= 0.5f)
                {
                    // The drop is turned with the rectangle, so the shadow falls towards the
                    // rectangle's own bottom edge, which on a tilted panel is not straight down.
                    Vector2 at = center + Transform.Rotate(new Vector2(0, ShadowDrop * scale), rotation);
                    Vector2 spread = new Vector2(ShadowSpread, ShadowSpread) * scale;
                    DrawSprite(_sprites.Get("shadow"), at, size + spread, rotation, ToColor(new Color4(0, 0, 0.05f, ShadowAlpha * image.Color.A), alpha), (UiCornerCap + ShadowSpread) * scale);
                }

                DrawSprite(look, center, size, rotation, ToColor(image.Color, alpha), UiCornerCap * scale);
            }

            if (r.GetComponent<UiText>() is { Visible: true } text && text.IsActiveAndEnabled && text.Text.Length > 0)
            {
                float px = text.FontSize * scale * MathF.Abs(r.Transform.WorldScale.Y);
                if (px < 1f)
                {
                    continue;
                }

                // The middle of the left edge, the middle of the right edge or the centre;
                // DrawTextBlock lays the lines out from that same point, so both must be given the
                // same alignment.
                Vector2 anchor = text.Align switch
                {
                    TextAlign.Left => center + Transform.Rotate(new Vector2(-size.X * 0.5f, 0), rotation),
                    TextAlign.Right => center + Transform.Rotate(new Vector2(size.X * 0.5f, 0), rotation),
                    _ => center,
                };
                // Chosen by canvas size, not pixels, so resizing the window does not switch the
                // face.
                FontFace face = text.FontSize >= BoldFromFontSize ? _fonts.Bold : _fonts.Regular;
                DrawTextBlock(face, _texts.Get(text.Text), anchor, px, text.Align, rotation, ToColor(text.Color, alpha));
            }
        }
    }

    // ---- Shared drawing ----

    /// <summary>
    /// A recipe texture centred on <paramref name="center"/>, <paramref name="size"/> pixels (negative flips),
    /// turned <paramref name="rotation"/> degrees clockwise on screen. Nine-slice recipes keep round corners
    /// of at most <paramref name="cornerCap"/> pixels.
    /// </summary>
    private static void DrawSprite(SpriteTexture tex, Vector2 center, Vector2 size, float rotation, Color color, float cornerCap)
    {
        if (color.A == 0 || size.X == 0 || size.Y == 0)
        {
            return;
        }

        float texSize = SpriteRecipes.Size;
        if (tex.Border <= 0)
        {
            // A negative source size makes Raylib mirror the texture. The target rectangle must
            // stay positive, hence the absolute values below.
            var src = new Rectangle(0, 0, size.X < 0 ? -texSize : texSize, size.Y < 0 ? -texSize : texSize);
            float w = MathF.Abs(size.X);
            float h = MathF.Abs(size.Y);
            // Raylib puts the origin point at the target's position and turns about it, so half
            // the size as origin centres the sprite.
            Raylib.DrawTexturePro(tex.Texture, src, new Rectangle(center.X, center.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), rotation, color);
            return;
        }

        // Nine slices: corners keep their shape, edges and middle stretch.
        float width = MathF.Abs(size.X);
        float height = MathF.Abs(size.Y);
        float border = tex.Border;
        // The border's share of the shorter side, then capped: a 200 × 100 shape with a border of
        // 16 in a 64-texel texture gets 100 × 16 / 64 = 25, and a cap of 22 makes it 22.
        float corner = MathF.Min(MathF.Min(width, height) * border / texSize, cornerCap);
        // Two corners may not exceed the shorter side, or the middle sizes below would turn
        // negative.
        corner = MathF.Min(corner, MathF.Min(width, height) * 0.5f);
        float midW = width - (2 * corner);
        float midH = height - (2 * corner);
        float midSrc = texSize - (2 * border);
        for (int row = 0; row < 3; row++)
        {
            float dh = row == 1 ? midH : corner;
            // The centre of the row measured from the sprite's centre: height 100 with corner 20
            // gives rows at -40, 0 and 40, with heights 20, 60 and 20.
            float dy = row == 0 ? (-height * 0.5f) + (corner * 0.5f) : row == 1 ? 0f : (height * 0.5f) - (corner * 0.5f);
            float sy = row == 0 ? 0 : row == 1 ? border : texSize - border;
            float sh = row == 1 ? midSrc : border;
            // A middle row or column shrinks to nothing when the corners meet, as in a pill shape,
            // and is skipped.
            if (dh <= 0.01f)
            {
                continue;
            }

            for (int col = 0; col < 3; col++)
            {
                float dw = col == 1 ? midW : corner;
                float dx = col == 0 ? (-width * 0.5f) + (corner * 0.5f) : col == 1 ? 0f : (width * 0.5f) - (corner * 0.5f);
                float sx = col == 0 ? 0 : col == 1 ? border : texSize - border;
                float sw = col == 1 ? midSrc : border;
                if (dw <= 0.01f)
                {
                    continue;
                }

                // Each piece's centre is turned about the sprite's centre and the piece about its
                // own by the same angle, so the nine move as one rigid shape without gaps.
                Vector2 pieceCenter = center + Transform.Rotate(new Vector2(dx, dy), rotation);
                Raylib.DrawTexturePro(tex.Texture, new Rectangle(sx, sy, sw, sh),
                    new Rectangle(pieceCenter.X, pieceCenter.Y, dw, dh), new Vector2(dw * 0.5f, dh * 0.5f), rotation, color);
            }
        }
    }

    /// <summary>Lines of text around <paramref name="anchor"/>: centred vertically, aligned horizontally on it.</summary>
    private static void DrawTextBlock(FontFace face, TextLines text, Vector2 anchor, float px, TextAlign align, float rotation, Color color)
    {
        if (color.A == 0)
        {
            return;
        }

        float spacing = face.Spacing(px);
        float lineStep = px * 1.12f;
        byte[][] lines = text.Lines;
        // The last line counts its own height and not a full step: three lines at 20 pixels take 2
        // × 22.4 + 20 = 64.8.
        float total = (lineStep * (lines.Length - 1)) + px;
        for (int i = 0; i < lines.Length; i++)
        {
            fixed (byte* p = lines[i])
            {
                // Left-aligned text starts at the anchor and needs no width, so measuring is
                // skipped.
                float w = align == TextAlign.Left ? 0f : Raylib.MeasureTextEx(face.Font, (sbyte*)p, px, spacing).X;
                float ox = align switch
                {
                    TextAlign.Left => 0f,
                    TextAlign.Right => w,
                    _ => w * 0.5f,
                };
                // Every line shares the anchor and differs only in origin, so the block turns as a
                // whole. For three lines at 20 pixels the origins are 32.4, 10 and -12.4, which
                // puts the tops that far above, above and below the anchor.
                var origin = new Vector2(ox, (total * 0.5f) - (i * lineStep));
                Raylib.DrawTextPro(face.Font, (sbyte*)p, anchor, origin, rotation, px, spacing, color);
            }
        }
    }

    private static void Add(ref DrawItem[] items, ref int count, DrawItem item)
    {
        if (count == items.Length)
        {
            // The array comes in by reference so that the caller's field receives the larger copy.
            // Doubling relies on a starting length above zero.
            Array.Resize(ref items, items.Length * 2);
        }

        items[count++] = item;
    }

    /// <summary>
    /// Clamps before scaling, so values out of range cannot wrap round in the byte, and adds 0.5 to
    /// round to nearest: 0.5 becomes 128. The alpha scale is applied before the clamp.
    /// </summary>
    internal static Color ToColor(Color4 c, float alphaScale) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * alphaScale, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// A value type, so the entries sit inside the reused arrays and adding one allocates nothing.
    /// </summary>
    private readonly record struct DrawItem(int Order, int Seq, ItemKind Kind, Component Item);
}

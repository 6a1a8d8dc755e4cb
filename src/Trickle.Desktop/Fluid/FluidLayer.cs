using System.Numerics;
using Raylib_cs;
using Trickle.Desktop.Rendering;
using Trickle.Engine;
using Trickle.Engine.Logging;
using Trickle.Engine.Rendering;
using Camera = Trickle.Engine.Rendering.Camera;
using Material = Trickle.Engine.Rendering.Material;
using Transform = Trickle.Engine.Transform;

namespace Trickle.Desktop.Fluid;

/// <summary>
/// Draws the liquid. Before the frame's target is bound, every visible sprite of the fluid layer (the
/// balls) and its trail's tail is splatted as a soft blob into a <see cref="DensityField"/> on the CPU:
/// colour × coverage and coverage, in floats so a deep pile neither clips nor shifts colour. The part in
/// use goes up as one texture region; in the frame, at the fluid effect's drawing order, that texture goes
/// through <see cref="FluidShader"/> within the rectangle the game wrote into the scene's
/// <see cref="FluidBounds"/>: one quad for the whole liquid.
///
/// The per-frame path allocates nothing: the lists and the field are reused and uniforms are uploaded from fixed buffers.
/// </summary>
internal sealed unsafe class FluidLayer : IDisposable
{
    // A trail is drawn as a soft tube (dense along its middle, nothing at its sides) fading towards its
    // tail and no longer than a couple of balls, so past the cut-off it shows as a rounded tail that
    // narrows to a point behind its ball, in place of a flat band with square ends. The tube is drawn wider than the trail's own width because
    // only its middle passes the cut-off.
    private const float TrailDensity = 1f;
    private const float TrailWidening = 1.3f;

    // The longest tail, in ball sizes: a fast drop is a drop with a tail, not a streak.
    private const float TailLength = 2.2f;

    // A tail that ends less than this many ball sizes from its ball is not drawn: it would stay inside
    // the ball's own blob, or show as an unblended streak in a pile whose balls jiggle in place.
    private const float ShortestTail = 0.5f;

    // Its middle row rises smoothly from nothing at the edges to full in the middle.
    private const string TubeSprite = "soft-ball";

    private static readonly Material Defaults = new("fluid defaults");

    private readonly Runtime _runtime;
    private readonly Log _log;
    private readonly List<SpriteRenderer> _all = [];
    private readonly List<SpriteRenderer> _balls = [];
    private readonly Vector4[] _colors = new Vector4[FluidShader.Slots];
    private readonly Vector4[] _fresnels = new Vector4[FluidShader.Slots];
    private readonly float[] _cutoffs = new float[FluidShader.Slots];
    private readonly float[] _multipliers = new float[FluidShader.Slots];
    private readonly float[] _styles = new float[FluidShader.Slots];
    private readonly float[] _gloss = new float[FluidShader.Slots];
    private const PixelFormat FieldFormat = PixelFormat.UncompressedR32G32B32A32;

    private readonly DensityField _field = new();
    private Texture2D _texture;
    private bool _hasTexture;
    private Shader _shader;
    private bool _shaderReady;
    private bool _failed;
    private Material? _material;
    private int _uploadedVersion = -1;
    private Material? _uploadedMaterial;
    private RectF _screenRect;
    private int _locColors;
    private int _locFresnels;
    private int _locCutoffs;
    private int _locMultipliers;
    private int _locStyles;
    private int _locGloss;
    private int _locMultiple;
    private int _locToon;
    private int _locTexel;
    private int _locFirstSlot;
    private int _locSearchEnd;

    public FluidLayer(Runtime runtime, Log log)
    {
        _runtime = runtime;
        _log = log;
    }

    /// <summary>Drawing order of the liquid among the world's sprites.</summary>
    public int Order { get; private set; }

    /// <summary>The last <see cref="Render"/> drew something to show.</summary>
    public bool HasContent { get; private set; }

    /// <summary>False once the liquid cannot be drawn here; the balls are then drawn as plain sprites.</summary>
    public bool Available => !_failed;

    /// <summary>Is this trail drawn as part of the liquid (it belongs to a fluid-layer sprite)?</summary>
    public static bool OwnsTrail(TrailRenderer trail) => trail.Owner.GetComponent<SpriteRenderer>() is { FluidLayer: true };

    /// <summary>Splats the balls and their tails into the density field and uploads the part in use; call before the frame is drawn.</summary>
    public void Render()
    {
        HasContent = false;
        Camera? camera = _runtime.MainCamera;
        if (_failed || camera == null || !camera.IsActiveAndEnabled)
        {
            return;
        }

        Gather();
        if (_balls.Count == 0)
        {
            return;
        }

        Screen screen = _runtime.Screen;
        if (!EnsureTexture((screen.Width + DensityField.Scale - 1) / DensityField.Scale, (screen.Height + DensityField.Scale - 1) / DensityField.Scale) || !EnsureShader())
        {
            return;
        }

        RectF vp = screen.Viewport;
        float ppu = vp.Height / (camera.OrthographicSize * 2f);
        FluidBounds? bounds = _runtime.Scene.FindFirst<FluidBounds>(includeInactive: true);
        Order = bounds?.Order ?? 0;
        _screenRect = EffectRect(bounds, camera, vp);
        if (_screenRect.Width <= 0 || _screenRect.Height <= 0)
        {
            return;
        }

        _field.Begin(screen.Width, screen.Height, _screenRect);
        float[] tube = _field.Profile(TubeSprite);
        for (int i = 0; i < _balls.Count; i++)
        {
            SpriteRenderer s = _balls[i];
            if (s.GetComponent<TrailRenderer>() is { } trail && trail.IsActiveAndEnabled && trail.PointCount > 0)
            {
                // Widths are in the ball's own units, so a trail stays in proportion to its ball.
                float unit = ppu * MathF.Abs(s.Transform.WorldScale.X);
                float ball = unit * MathF.Max(s.Size.X, s.Size.Y);
                TrailStrip.SplatTail(trail, camera, unit * TrailWidening, TrailDensity, ball * TailLength, ball * ShortestTail, _field, tube);
            }
        }

        for (int i = 0; i < _balls.Count; i++)
        {
            SplatBall(_balls[i], camera, ppu);
        }

        _balls.Clear();
        (int rx, int ry, int rw, int rh) = _field.Region;
        if (rw == 0 || rh == 0)
        {
            return;
        }

        // The shader draws nothing below this much liquid.
        _field.FindLiquid(FluidShader.LeastDensity);
        fixed (float* texels = _field.Texels)
        {
            Rlgl.UpdateTexture(_texture.Id, rx, ry, rw, rh, FieldFormat, texels);
        }

        HasContent = true;
    }

    /// <summary>Draws the liquid into the bound target, in the frame's world pass.</summary>
    public void Composite()
    {
        if (!HasContent || _material == null)
        {
            return;
        }

        Upload(_material);

        // The region's texels less the margin cleared round it, on the screen pixels they stand for, in
        // runs of the tiles along each row that have liquid: the rest would be discarded pixel by pixel.
        (int rx, int ry, int rw, int rh) = _field.Region;
        int x0 = rx + 1;
        int y0 = ry + 1;
        int x1 = rx + rw - 1;
        int y1 = ry + rh - 1;
        Raylib.BeginShaderMode(_shader);
        for (int ty = 0; ty < _field.TilesY; ty++)
        {
            int top = Math.Max(ry + (ty * DensityField.Tile), y0);
            int bottom = Math.Min(ry + ((ty + 1) * DensityField.Tile), y1);
            for (int tx = 0; tx < _field.TilesX; tx++)
            {
                if (!_field.HasLiquid(tx, ty))
                {
                    continue;
                }

                int run = tx;
                while (_field.HasLiquid(run + 1, ty))
                {
                    run++;
                }

                int left = Math.Max(rx + (tx * DensityField.Tile), x0);
                int right = Math.Min(rx + ((run + 1) * DensityField.Tile), x1);
                tx = run;
                if (right <= left || bottom <= top)
                {
                    continue;
                }

                const int scale = DensityField.Scale;
                var src = new Rectangle(left, top, right - left, bottom - top);
                var dst = new Rectangle(left * scale, top * scale, (right - left) * scale, (bottom - top) * scale);
                Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0f, Color.White);
            }
        }

        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        ReleaseTexture();
        if (_shaderReady)
        {
            Raylib.UnloadShader(_shader);
            _shaderReady = false;
        }
    }

    private void Gather()
    {
        _all.Clear();
        _balls.Clear();
        _material = null;
        _runtime.Scene.FindAll(_all);
        for (int i = 0; i < _all.Count; i++)
        {
            SpriteRenderer s = _all[i];
            if (s.FluidLayer && s.Visible && s.IsActiveAndEnabled && s.Color.A > 0)
            {
                _balls.Add(s);
                _material ??= s.Material;
            }
        }

        _all.Clear();
        _material ??= Defaults;
    }

    /// <summary>The part of the screen the liquid may cover: the game's rectangle of the balls grown by a ball's reach.</summary>
    private RectF EffectRect(FluidBounds? bounds, Camera camera, RectF vp)
    {
        if (bounds is not { HasBounds: true })
        {
            return vp;
        }

        // A ball's sprite and trail reach past its centre; half the widest sprite covers both.
        float reach = 0f;
        for (int i = 0; i < _balls.Count; i++)
        {
            SpriteRenderer s = _balls[i];
            reach = MathF.Max(reach, MathF.Max(s.Size.X, s.Size.Y) * MathF.Abs(s.Transform.WorldScale.X) * 0.5f);
        }

        RectF w = bounds.Rect;
        Vector2 a = camera.WorldToScreen(new Vector2(w.X - reach, w.Y + w.Height + reach));
        Vector2 b = camera.WorldToScreen(new Vector2(w.X + w.Width + reach, w.Y - reach));
        float x0 = MathF.Max(MathF.Floor(a.X) - 2f, vp.X);
        float y0 = MathF.Max(MathF.Floor(a.Y) - 2f, vp.Y);
        float x1 = MathF.Min(MathF.Ceiling(b.X) + 2f, vp.X + vp.Width);
        float y1 = MathF.Min(MathF.Ceiling(b.Y) + 2f, vp.Y + vp.Height);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void SplatBall(SpriteRenderer s, Camera camera, float ppu)
    {
        Transform tr = s.Transform;
        Vector2 size = s.Size * tr.WorldScale * ppu;
        float w = MathF.Abs(size.X);
        float h = MathF.Abs(size.Y);
        if (w < 0.5f || h < 0.5f)
        {
            return;
        }

        // The liquid's sprites are round, so the ball's turn changes nothing of its blob.
        Vector2 center = camera.WorldToScreen(tr.TransformPoint(s.Offset));
        Color4 c = s.Color;
        _field.AddBlob(center, new Vector2(w * 0.5f, h * 0.5f), new Vector3(c.R, c.G, c.B), Math.Clamp(c.A, 0f, 1f), _field.Profile(s.Sprite));
    }

    private void Upload(Material m)
    {
        if (ReferenceEquals(m, _uploadedMaterial) && m.Version == _uploadedVersion)
        {
            return;
        }

        _uploadedMaterial = m;
        _uploadedVersion = m.Version;
        float multiple = m.GetFloat("useMultipleStylesPerScene", 0f);
        float toon = m.GetFloat("_toon", 0f);
        FillColors(_colors, m.GetColorArray("_colors"), new Vector4(0.2f, 0.5f, 1f, 1f));
        FillColors(_fresnels, m.GetColorArray("_fresnels"), new Vector4(0.6f, 0.85f, 1f, 1f));
        FillFloats(_cutoffs, m.GetFloatArray("_cutoffs"), 0.2f);
        FillFloats(_multipliers, m.GetFloatArray("_multipliers"), 0.2f);
        FillFloats(_styles, m.GetFloatArray("_styles"), 0f);
        FillFloats(_gloss, m.GetFloatArray("_glossOffset"), 1f);
        (int first, int end) = FluidShader.SearchRange(multiple > 0.5f, _cutoffs, _multipliers, _styles, _gloss, _fresnels);
        SetColors(_locColors, _colors);
        SetColors(_locFresnels, _fresnels);
        SetFloats(_locCutoffs, _cutoffs);
        SetFloats(_locMultipliers, _multipliers);
        SetFloats(_locStyles, _styles);
        SetFloats(_locGloss, _gloss);
        Raylib.SetShaderValue(_shader, _locMultiple, &multiple, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locToon, &toon, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locFirstSlot, &first, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locSearchEnd, &end, ShaderUniformDataType.Int);

        // One screen pixel in the field's texture coordinates.
        var texel = new Vector2(1f / (_texture.Width * DensityField.Scale), 1f / (_texture.Height * DensityField.Scale));
        Raylib.SetShaderValue(_shader, _locTexel, &texel, ShaderUniformDataType.Vec2);
    }

    // A material not fed yet (no release so far) gets one slot of a plain blue look.
    private static void FillColors(Vector4[] into, ReadOnlySpan<Color4> values, Vector4 fallback)
    {
        for (int i = 0; i < FluidShader.Slots; i++)
        {
            into[i] = i < values.Length ? new Vector4(values[i].R, values[i].G, values[i].B, values[i].A) : i == 0 ? fallback : new Vector4(0, 0, 0, 1);
        }
    }

    private static void FillFloats(float[] into, ReadOnlySpan<float> values, float fallback)
    {
        for (int i = 0; i < FluidShader.Slots; i++)
        {
            into[i] = i < values.Length ? values[i] : i == 0 ? fallback : -1f;
        }
    }

    private void SetColors(int location, Vector4[] values)
    {
        fixed (Vector4* p = values)
        {
            Raylib.SetShaderValueV(_shader, location, p, ShaderUniformDataType.Vec4, FluidShader.Slots);
        }
    }

    private void SetFloats(int location, float[] values)
    {
        fixed (float* p = values)
        {
            Raylib.SetShaderValueV(_shader, location, p, ShaderUniformDataType.Float, FluidShader.Slots);
        }
    }

    private bool EnsureShader()
    {
        if (_shaderReady)
        {
            return true;
        }

        _shader = Raylib.LoadShaderFromMemory(FluidShader.Vertex, FluidShader.Fragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            Fail("the fluid shader did not compile");
            return false;
        }

        _locColors = Raylib.GetShaderLocation(_shader, "_colors");
        _locFresnels = Raylib.GetShaderLocation(_shader, "_fresnels");
        _locCutoffs = Raylib.GetShaderLocation(_shader, "_cutoffs");
        _locMultipliers = Raylib.GetShaderLocation(_shader, "_multipliers");
        _locStyles = Raylib.GetShaderLocation(_shader, "_styles");
        _locGloss = Raylib.GetShaderLocation(_shader, "_glossOffset");
        _locMultiple = Raylib.GetShaderLocation(_shader, "useMultipleStylesPerScene");
        _locToon = Raylib.GetShaderLocation(_shader, "_toon");
        _locTexel = Raylib.GetShaderLocation(_shader, "texelSize");
        _locFirstSlot = Raylib.GetShaderLocation(_shader, "firstSlot");
        _locSearchEnd = Raylib.GetShaderLocation(_shader, "searchEnd");
        _shaderReady = true;
        _uploadedMaterial = null;
        return true;
    }

    // The field's texture grows to the largest screen seen (a screenshot's) and stays: its texels are
    // addressed from its top left corner, so a smaller screen uses a part of it.
    private bool EnsureTexture(int width, int height)
    {
        if (_hasTexture && _texture.Width >= width && _texture.Height >= height)
        {
            return true;
        }

        width = Math.Max(width, _hasTexture ? _texture.Width : 0);
        height = Math.Max(height, _hasTexture ? _texture.Height : 0);
        ReleaseTexture();
        uint tex = Rlgl.LoadTexture(null, width, height, FieldFormat, 1);
        if (tex == 0)
        {
            Fail("the liquid's float texture cannot be made on this display");
            return false;
        }

        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        _texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = FieldFormat };
        _hasTexture = true;
        _uploadedMaterial = null;
        return true;
    }

    private void ReleaseTexture()
    {
        if (!_hasTexture)
        {
            return;
        }

        Rlgl.UnloadTexture(_texture.Id);
        _hasTexture = false;
    }

    // Without the effect the balls would not show at all: say so once and draw nothing more of it.
    private void Fail(string why)
    {
        _failed = true;
        _log.Error($"Fluid drawing is off: {why}.");
    }
}

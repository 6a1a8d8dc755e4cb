using System.Numerics;
using Raylib_cs;
using Trickle.Desktop.Fluid;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Trickle.Desktop.Rendering;

/// <summary>
/// Draws a trail as one triangle strip through its recorded points, ending at the object itself. Start
/// values (width, colour) belong to the newest point, end values to the oldest. With a cross-section
/// texture the strip takes that texture's middle row from its left edge to its right, so a soft
/// texture gives a strip that thins out towards its sides in place of a flat band.
/// </summary>
internal static class TrailStrip
{
    /// <summary>Screen pixels between the points a tail keeps.</summary>
    public const float MinStep = 1f;

    /// <summary>Room for a tail's points: every recorded point and the object itself.</summary>
    public const int TailCapacity = TrailRenderer.Capacity + 1;

    /// <param name="widthScale">Screen pixels per unit of the trail's width.</param>
    /// <param name="alpha">Opacity at the newest point.</param>
    /// <param name="fadeWithAge">Whether the opacity falls to nothing at the oldest point.</param>
    /// <param name="crossSection">A texture whose middle row is laid across the strip, or the plain white one.</param>
    public static void Draw(TrailRenderer trail, Camera camera, float widthScale, float alpha, bool fadeWithAge, Texture2D? crossSection = null)
    {
        int n = trail.PointCount;
        float now = trail.Time.Time;
        float duration = MathF.Max(trail.Duration, 1e-4f);
        Vector2 head = trail.Transform.Position;
        bool addHead = Vector2.DistanceSquared(trail.PointAt(n - 1), head) > 1e-6f;
        int total = n + (addHead ? 1 : 0);
        if (total < 2)
        {
            return;
        }

        // The fade runs over the points the trail holds, so it reaches nothing at the oldest one even
        // when that one is younger than the trail's duration: no square cut at the tail.
        float fadeSpan = MathF.Max(now - trail.TimeAt(0), 1e-4f);
        Rlgl.CheckRenderBatchLimit((total - 1) * 6);
        Rlgl.Begin(DrawMode.Triangles);

        // After Begin: a change of mode starts its draw on the plain texture.
        Rlgl.SetTexture(crossSection is { } tex ? tex.Id : Rlgl.GetTextureIdDefault());
        Vector2 prev = camera.WorldToScreen(trail.PointAt(0));
        Vector2 prevLeft = default;
        Vector2 prevRight = default;
        Color prevColor = default;
        for (int i = 0; i < total; i++)
        {
            Vector2 world = i < n ? trail.PointAt(i) : head;
            float age = i < n ? now - trail.TimeAt(i) : 0f;
            Vector2 p = camera.WorldToScreen(world);
            Vector2 next = i + 1 < total ? camera.WorldToScreen(i + 1 < n ? trail.PointAt(i + 1) : head) : p;
            Vector2 along = (i + 1 < total ? next : p) - (i > 0 ? prev : p);
            along = along.LengthSquared() < 1e-8f ? Vector2.UnitX : Vector2.Normalize(along);
            var normal = new Vector2(-along.Y, along.X);
            float t = Math.Clamp(age / duration, 0f, 1f);
            float half = (trail.StartWidth + ((trail.EndWidth - trail.StartWidth) * t)) * widthScale * 0.5f;
            float fade = fadeWithAge ? 1f - Math.Clamp(age / fadeSpan, 0f, 1f) : 1f;
            Color color = Renderer.ToColor(Color4.Lerp(trail.StartColor, trail.EndColor, t), alpha * fade);
            Vector2 left = p + (normal * half);
            Vector2 right = p - (normal * half);
            if (i > 0)
            {
                Quad(prevLeft, prevRight, prevColor, left, right, color);
            }

            prev = p;
            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Splats the newest <paramref name="maxLength"/> screen pixels of a trail into the liquid's density
    /// field as a tail that fades from <paramref name="alpha"/> at the object to nothing at its far end,
    /// narrowing from the start width towards the end width: a fast ball keeps a short tail behind it
    /// rather than a long thin streak. Across the tail the weight follows <paramref name="crossSection"/>,
    /// so it is dense along its middle and nothing at its sides. A tail whose far end is less than
    /// <paramref name="minLength"/> pixels from the object is left out.
    /// </summary>
    public static void SplatTail(TrailRenderer trail, Camera camera, float widthScale, float alpha, float maxLength, float minLength, DensityField field, float[] crossSection)
    {
        Span<Vector2> points = stackalloc Vector2[TailCapacity];
        Span<float> fromHead = stackalloc float[TailCapacity];
        int kept = TailPoints(trail, camera, maxLength, minLength, points, fromHead);
        if (kept == 0)
        {
            return;
        }

        float length = fromHead[kept - 1];
        float prevHalf = 0f;
        Vector4 prevColor = default;
        for (int j = 0; j < kept; j++)
        {
            float t = Math.Clamp(fromHead[j] / length, 0f, 1f);
            float half = (trail.StartWidth + ((trail.EndWidth - trail.StartWidth) * t)) * widthScale * 0.5f;
            Color4 c = Color4.Lerp(trail.StartColor, trail.EndColor, t);
            var color = new Vector4(c.R, c.G, c.B, Math.Clamp(c.A * alpha * (1f - t), 0f, 1f));
            if (j > 0)
            {
                field.AddTube(points[j - 1], points[j], prevHalf, half, prevColor, color, crossSection);
            }

            prevHalf = half;
            prevColor = color;
        }
    }

    /// <summary>
    /// The screen points of a tail, the object first, each at least <see cref="MinStep"/> from the last,
    /// up to <paramref name="maxLength"/> pixels along the trail, with each point's distance along the
    /// tail from the object; how many, or 0 when the tail is not drawn (its far end is less than
    /// <paramref name="minLength"/> from the object, or it is shorter than half a pixel).
    /// </summary>
    public static int TailPoints(TrailRenderer trail, Camera camera, float maxLength, float minLength, Span<Vector2> points, Span<float> fromHead)
    {
        int n = trail.PointCount;
        if (n == 0 || maxLength <= 0f)
        {
            return 0;
        }

        // From the object back along the points to where the tail reaches its length. A point less
        // than a pixel from the last one kept adds nothing to see but a quad to draw: a ball jiggling
        // in a pile records a point every frame.
        points[0] = camera.WorldToScreen(trail.Transform.Position);
        fromHead[0] = 0f;
        int kept = 1;
        float length = 0f;
        for (int i = n - 1; i >= 0 && length < maxLength; i--)
        {
            Vector2 p = camera.WorldToScreen(trail.PointAt(i));
            Vector2 last = points[kept - 1];
            float step = Vector2.Distance(p, last);
            if (step < MinStep)
            {
                continue;
            }

            if (length + step > maxLength)
            {
                p = last + ((p - last) * ((maxLength - length) / step));
                step = maxLength - length;
            }

            length += step;
            points[kept] = p;
            fromHead[kept] = length;
            kept++;
        }

        // Measured straight from the object: a ball jiggling in a pile goes a long way in no direction.
        return kept < 2 || length < 0.5f || Vector2.Distance(points[0], points[kept - 1]) < minLength ? 0 : kept;
    }

    // The piece of strip between the last point's edges and this point's, as two triangles.
    private static void Quad(Vector2 prevLeft, Vector2 prevRight, Color prevColor, Vector2 left, Vector2 right, Color color)
    {
        Vertex(prevLeft, prevColor, 0f);
        Vertex(prevRight, prevColor, 1f);
        Vertex(right, color, 1f);
        Vertex(prevLeft, prevColor, 0f);
        Vertex(right, color, 1f);
        Vertex(left, color, 0f);
    }

    private static void Vertex(Vector2 p, Color c, float across)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(across, 0.5f);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}

using System.Numerics;
using Raylib_cs;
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
    /// Draws the newest <paramref name="maxLength"/> screen pixels of a trail as a tail that fades from
    /// <paramref name="alpha"/> at the object to nothing at its far end, narrowing from the start width
    /// towards the end width: a fast ball keeps a short tail behind it rather than a long thin streak.
    /// </summary>
    public static void DrawTail(TrailRenderer trail, Camera camera, float widthScale, float alpha, float maxLength, Texture2D crossSection)
    {
        int n = trail.PointCount;
        Vector2 headWorld = trail.Transform.Position;
        bool addHead = Vector2.DistanceSquared(trail.PointAt(n - 1), headWorld) > 1e-6f;
        int total = n + (addHead ? 1 : 0);
        if (total < 2 || maxLength <= 0f)
        {
            return;
        }

        // From the object back along the points, to where the tail reaches its length.
        int first = 0;
        Vector2 tailEnd = Screen(trail, camera, 0, n, headWorld);
        float length = 0f;
        Vector2 after = Screen(trail, camera, total - 1, n, headWorld);
        for (int i = total - 2; i >= 0; i--)
        {
            Vector2 p = Screen(trail, camera, i, n, headWorld);
            float step = Vector2.Distance(p, after);
            if (length + step >= maxLength)
            {
                first = i + 1;
                tailEnd = after + ((p - after) * ((maxLength - length) / MathF.Max(step, 1e-4f)));
                length = maxLength;
                break;
            }

            length += step;
            after = p;
        }

        if (length < 0.5f)
        {
            return;
        }

        Rlgl.CheckRenderBatchLimit((total - first + 1) * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(crossSection.Id);
        Vector2 prev = tailEnd;
        Vector2 prevLeft = default;
        Vector2 prevRight = default;
        Color prevColor = default;
        float fromHead = length;
        for (int i = first - 1; i < total; i++)
        {
            Vector2 p = i < first ? tailEnd : Screen(trail, camera, i, n, headWorld);
            if (i >= first)
            {
                fromHead -= Vector2.Distance(prev, p);
            }

            Vector2 next = i + 1 < total ? Screen(trail, camera, i + 1, n, headWorld) : p;
            Vector2 along = (i + 1 < total ? next : p) - (i >= first ? prev : p);
            along = along.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(along);
            var normal = new Vector2(-along.Y, along.X);
            float t = Math.Clamp(fromHead / length, 0f, 1f);
            float half = (trail.StartWidth + ((trail.EndWidth - trail.StartWidth) * t)) * widthScale * 0.5f;
            Color color = Renderer.ToColor(Color4.Lerp(trail.StartColor, trail.EndColor, t), alpha * (1f - t));
            Vector2 left = p + (normal * half);
            Vector2 right = p - (normal * half);
            if (i >= first)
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

    // Point i of a trail of n points with its object's own position as point n, on the screen.
    private static Vector2 Screen(TrailRenderer trail, Camera camera, int i, int n, Vector2 head) =>
        camera.WorldToScreen(i < n ? trail.PointAt(i) : head);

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

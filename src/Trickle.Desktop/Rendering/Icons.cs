using System.Numerics;

namespace Trickle.Desktop.Rendering;

/// <summary>
/// The icon recipes as signed distances (negative inside) in the sprite's -1..1 square, y down:
/// strokes are capsules, so every glyph has round ends and one line weight.
/// </summary>
internal static class Icons
{
    private const float Stroke = 0.13f;

    public static bool TryAlpha(string name, float u, float v, float px, out float alpha)
    {
        var p = new Vector2(u, v);
        float? d = name switch
        {
            "check" => Check(p),
            "cross" => Cross(p),
            "badge-check" => MathF.Max(p.Length() - 0.96f, -Check(p * 1.45f) / 1.45f),
            "badge-cross" => MathF.Max(p.Length() - 0.96f, -Cross(p * 1.5f) / 1.5f),
            "retry" => Retry(p),
            "vibrate" => Vibrate(p),
            "speaker" => Speaker(p),
            "slash" => Segment(p, new(-0.72f, -0.72f), new(0.72f, 0.72f)) - 0.1f,
            "hand" => Hand(p),
            "star" => Star(p, 0.9f, 0.45f),
            "drop" => Drop(p),
            "gear" => Gear(p),
            "diamond" => (MathF.Abs(p.X) + MathF.Abs(p.Y) - 0.9f) / MathF.Sqrt(2f),
            _ => null,
        };

        alpha = d is float dist ? Math.Clamp((-dist / px) + 0.5f, 0f, 1f) : 0f;
        return d != null;
    }

    private static float Check(Vector2 p) => MathF.Min(
        Segment(p, new(-0.55f, 0.02f), new(-0.15f, 0.42f)),
        Segment(p, new(-0.15f, 0.42f), new(0.58f, -0.42f))) - Stroke;

    private static float Cross(Vector2 p) => MathF.Min(
        Segment(p, new(-0.48f, -0.48f), new(0.48f, 0.48f)),
        Segment(p, new(0.48f, -0.48f), new(-0.48f, 0.48f))) - Stroke;

    // Three quarters of a circle, open at the top right, with an arrow head at the open end.
    private static float Retry(Vector2 p)
    {
        const float r = 0.55f;
        float angle = MathF.Atan2(p.Y, p.X); // 0 at the right, -pi/2 at the top
        float ring = MathF.Abs(p.Length() - r) - (Stroke * 0.85f);
        float gapFrom = -MathF.PI / 2f;
        float gapTo = -0.35f;
        if (angle > gapFrom && angle < gapTo)
        {
            // Inside the gap: distance to the nearer end of the arc.
            var a = new Vector2(MathF.Cos(gapFrom), MathF.Sin(gapFrom)) * r;
            var b = new Vector2(MathF.Cos(gapTo), MathF.Sin(gapTo)) * r;
            ring = MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - (Stroke * 0.85f);
        }

        // The head sits on the top end and points along the arc, clockwise (to the right).
        var tip = new Vector2(0.3f, -r);
        float head = Triangle(p, tip, new Vector2(-0.06f, -r - 0.3f), new Vector2(-0.06f, -r + 0.3f));
        return MathF.Min(ring, head);
    }

    // A phone with two pairs of buzz marks.
    private static float Vibrate(Vector2 p)
    {
        float body = Box(p, new Vector2(0.3f, 0.55f), 0.12f);
        float screen = Box(p - new Vector2(0, -0.04f), new Vector2(0.17f, 0.36f), 0.03f);
        float phone = MathF.Max(body, -screen);
        float marks = float.MaxValue;
        for (int side = -1; side <= 1; side += 2)
        {
            marks = MathF.Min(marks, Segment(p, new(side * 0.52f, -0.28f), new(side * 0.52f, 0.28f)) - 0.065f);
            marks = MathF.Min(marks, Segment(p, new(side * 0.74f, -0.16f), new(side * 0.74f, 0.16f)) - 0.065f);
        }

        return MathF.Min(phone, marks);
    }

    // A speaker cone with two sound waves.
    private static float Speaker(Vector2 p)
    {
        float box = Box(p - new Vector2(-0.5f, 0), new Vector2(0.16f, 0.2f), 0.04f);
        float cone = Quad(p, new(-0.4f, -0.2f), new(0.02f, -0.55f), new(0.02f, 0.55f), new(-0.4f, 0.2f));
        float waves = float.MaxValue;
        var c = new Vector2(0.02f, 0);
        float angle = MathF.Atan2(p.Y - c.Y, p.X - c.X);
        if (MathF.Abs(angle) < 0.8f)
        {
            float dist = Vector2.Distance(p, c);
            waves = MathF.Min(MathF.Abs(dist - 0.34f), MathF.Abs(dist - 0.62f)) - 0.065f;
        }

        return MathF.Min(MathF.Min(box, cone), waves);
    }

    // A hand pointing up: the index finger, the fist and the thumb.
    private static float Hand(Vector2 p)
    {
        float finger = Segment(p, new(-0.12f, -0.78f), new(-0.12f, 0.05f)) - 0.15f;
        float fist = Box(p - new Vector2(0.1f, 0.4f), new Vector2(0.38f, 0.36f), 0.2f);
        float thumb = Segment(p, new(-0.3f, 0.3f), new(-0.55f, 0.02f)) - 0.13f;
        return MathF.Min(MathF.Min(finger, fist), thumb);
    }

    // A wheel of eight teeth with a hole in its middle.
    private static float Gear(Vector2 p)
    {
        const int teeth = 8;
        float sector = 2f * MathF.PI / teeth;
        float angle = MathF.Atan2(p.Y, p.X);
        float a = angle - (sector * MathF.Round(angle / sector));
        var q = new Vector2(MathF.Cos(a), MathF.Sin(a)) * p.Length();
        float tooth = Box(q - new Vector2(0.72f, 0f), new Vector2(0.2f, 0.15f), 0.05f);
        float wheel = MathF.Min(p.Length() - 0.6f, tooth);
        return MathF.Max(wheel, -(p.Length() - 0.24f));
    }

    private static float Drop(Vector2 p)
    {
        float ball = Vector2.Distance(p, new Vector2(0, 0.25f)) - 0.55f;
        float tip = Triangle(p, new Vector2(0, -0.85f), new Vector2(-0.5f, 0.05f), new Vector2(0.5f, 0.05f));
        return MathF.Min(ball, tip);
    }

    // A five-pointed star as the union of its five points' triangles over a pentagon core.
    private static float Star(Vector2 p, float outer, float inner)
    {
        float d = float.MaxValue;
        for (int k = 0; k < 5; k++)
        {
            float a = (-MathF.PI / 2f) + (k * 2f * MathF.PI / 5f);
            float a0 = a - (MathF.PI / 5f);
            float a1 = a + (MathF.PI / 5f);
            var tipPoint = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            var left = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * inner;
            var right = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            d = MathF.Min(d, Triangle(p, tipPoint, left, right));
            d = MathF.Min(d, Triangle(p, Vector2.Zero, left, right));
        }

        return d;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 pa = p - a;
        Vector2 ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length();
    }

    private static float Box(Vector2 p, Vector2 half, float radius)
    {
        float qx = MathF.Abs(p.X) - half.X + radius;
        float qy = MathF.Abs(p.Y) - half.Y + radius;
        float outside = MathF.Sqrt((MathF.Max(qx, 0) * MathF.Max(qx, 0)) + (MathF.Max(qy, 0) * MathF.Max(qy, 0)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    // Distance to a convex polygon given in either winding: the largest signed edge distance (exact enough inside and near the edge).
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) => Convex(p, [a, b, c]);

    private static float Quad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d) => Convex(p, [a, b, c, d]);

    private static float Convex(Vector2 p, ReadOnlySpan<Vector2> pts)
    {
        // Winding sign from the polygon's area.
        float area = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            Vector2 a = pts[i];
            Vector2 b = pts[(i + 1) % pts.Length];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        float sign = area >= 0 ? 1f : -1f;
        float d = float.MinValue;
        for (int i = 0; i < pts.Length; i++)
        {
            Vector2 a = pts[i];
            Vector2 e = pts[(i + 1) % pts.Length] - a;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X) * sign);
            d = MathF.Max(d, Vector2.Dot(p - a, n));
        }

        return d;
    }
}

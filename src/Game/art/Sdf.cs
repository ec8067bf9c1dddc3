/*
 * Turns a point into a distance from an outline, so callers can join shapes with a minimum and cut
 * one out with a maximum against its negated distance.
 */
using System.Numerics;
using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>Signed distances (negative inside) of the 2D shapes the icons and station art are drawn from.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, float r) => p.Length() - r;

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        // The floor on the divisor makes a zero-length segment measure the distance to a instead
        // of giving NaN.
        float h = MathX.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)));
        return (pa - ba * h).Length();
    }

    public static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * MathX.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // Each edge crossed on one side of the point flips the sign, so an odd count means
            // inside, whichever way the corners wind.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// Zero lies on the outline; other values are approximate unless both radii match.
    /// </summary>
    public static float Ellipse(Vector2 p, Vector2 r) { var q = p / r; return (q.Length() - 1) * MathF.Min(r.X, r.Y); }
}

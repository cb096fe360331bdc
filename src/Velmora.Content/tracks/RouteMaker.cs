using System.Numerics;

namespace Velmora.Content;

/// <summary>How hard a route may be driven: the grip it counts on in corners, the braking before them and the top speed.</summary>
public readonly record struct SpeedRules(float LateralAcceleration, float Braking, float TopSpeed, float MinimumSpeed = 3f);

/// <summary>Turns lines of points into routes: even spacing, curvature, and a speed for every point.</summary>
public static class RouteMaker
{
    public const float Spacing = 1f;

    /// <summary>Points about <paramref name="spacing"/> apart along a polyline, its ends kept.</summary>
    public static List<Vector2> Resample(IReadOnlyList<Vector2> points, float spacing = Spacing)
    {
        var result = new List<Vector2>();
        if (points.Count == 0) return result;
        result.Add(points[0]);
        var carried = 0f;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var length = Vector2.Distance(a, b);
            if (length < 1e-6f) continue;
            var t = spacing - carried;
            while (t <= length)
            {
                result.Add(a + (b - a) * (t / length));
                t += spacing;
            }
            carried = length - (t - spacing);
        }
        if (Vector2.Distance(result[^1], points[^1]) > spacing * 0.3f) result.Add(points[^1]);
        else result[^1] = points[^1];
        return result;
    }

    /// <summary>Curvature (1/m, positive turning right) at each point, measured over neighbours <paramref name="span"/> points away.</summary>
    public static float[] Curvatures(IReadOnlyList<Vector2> points, bool closed, int span = 3)
    {
        var n = points.Count;
        var result = new float[n];
        for (var i = 0; i < n; i++)
        {
            int a = i - span, c = i + span;
            if (closed) { a = (a % n + n) % n; c %= n; }
            else { a = Math.Max(0, a); c = Math.Min(n - 1, c); }
            if (a == i || c == i) continue;
            result[i] = Menger(points[a], points[i], points[c]);
        }
        return result;
    }

    /// <summary>The curvature of the circle through three points, positive when it bends to the right.</summary>
    public static float Menger(Vector2 a, Vector2 b, Vector2 c)
    {
        var ab = Vector2.Distance(a, b);
        var bc = Vector2.Distance(b, c);
        var ca = Vector2.Distance(c, a);
        var denominator = ab * bc * ca;
        if (denominator < 1e-9f) return 0f;
        var turn = Plan.Cross(b - a, c - b);
        return 2f * turn / denominator;
    }

    /// <summary>
    /// Speeds the grip allows at each point, lowered so that a car braking at <see cref="SpeedRules.Braking"/>
    /// arrives at every slower point in time. <paramref name="caps"/> may lower single points further.
    /// </summary>
    public static float[] Speeds(IReadOnlyList<Vector2> points, bool closed, SpeedRules rules, IReadOnlyList<float>? caps = null)
    {
        var n = points.Count;
        var curvature = Curvatures(points, closed);
        var speed = new float[n];
        for (var i = 0; i < n; i++)
        {
            var k = MathF.Abs(curvature[i]);
            var v = k < 1e-5f ? rules.TopSpeed : MathF.Sqrt(rules.LateralAcceleration / k);
            if (caps is not null) v = MathF.Min(v, caps[i]);
            speed[i] = Math.Clamp(v, MathF.Min(rules.MinimumSpeed, caps?[i] ?? rules.MinimumSpeed), rules.TopSpeed);
        }
        // Backwards, twice round a closed line so the braking for the first corner reaches the end of the lap.
        var passes = closed ? 2 * n : n;
        for (var k = 1; k < passes; k++)
        {
            var i = (n - 1 - k % n + n) % n;
            var next = (i + 1) % n;
            if (!closed && i == n - 1) continue;
            var ds = Vector2.Distance(points[i], points[next]);
            var allowed = MathF.Sqrt(speed[next] * speed[next] + 2f * rules.Braking * ds);
            if (allowed < speed[i]) speed[i] = allowed;
        }
        return speed;
    }

    public static List<RoutePoint> Zip(IReadOnlyList<Vector2> points, IReadOnlyList<float> speeds)
    {
        var route = new List<RoutePoint>(points.Count);
        for (var i = 0; i < points.Count; i++) route.Add(new RoutePoint(points[i], speeds[i]));
        return route;
    }
}

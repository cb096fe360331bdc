using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The speed axis of a chart: its top and the step of its grid lines, in km/h.</summary>
public readonly record struct SpeedAxis(float TopKmh, float StepKmh)
{
    public static SpeedAxis For(float topSpeed)
    {
        var kmh = MathF.Max(20f, topSpeed * 3.6f);
        var step = kmh <= 60f ? 10f : kmh <= 160f ? 20f : 40f;
        return new SpeedAxis(MathF.Ceiling(kmh * 1.05f / step) * step, step);
    }
}

/// <summary>
/// The end screen's two pictures of a run, painted once into textures that the interface then only shows: speed
/// against distance for the run and its ghost with the split marks and the biggest gain and loss, and the run's
/// line on a map of the course coloured by speed.
/// </summary>
public static class TelemetryPictures
{
    public static readonly Color Background = new(0.07f, 0.08f, 0.1f);
    public static readonly Color Grid = new(0.2f, 0.22f, 0.26f);
    public static readonly Color SplitLine = new(0.45f, 0.48f, 0.55f);
    public static readonly Color MineColor = new(1f, 0.76f, 0.1f);
    public static readonly Color GhostColor = new(0.45f, 0.75f, 1f);
    public static readonly Color GainColor = new(0.22f, 0.74f, 0.36f, 0.3f);
    public static readonly Color LossColor = new(0.86f, 0.27f, 0.24f, 0.3f);

    /// <summary>The longest run a map draws every sample of; a longer one draws every n-th.</summary>
    private const int MostMapPoints = 6000;

    public static Texture SpeedChart(RunComparison run, int width, int height)
    {
        var painter = new TexturePainter(new Texture(width, height, "speed chart") { Mipmaps = false, Wrap = TextureWrap.Clamp });
        painter.Clear(Background);
        var axis = SpeedAxis.For(run.TopSpeed);
        for (var kmh = axis.StepKmh; kmh < axis.TopKmh; kmh += axis.StepKmh)
            painter.FillRect(0, Y(kmh / 3.6f, axis, height), width, 1, Grid);
        float X(float distance) => distance / run.Length * (width - 1);
        foreach (var (stretch, color) in new[] { (run.Gain, GainColor), (run.Loss, LossColor) })
            if (stretch is { } s) painter.FillRect(X(s.FromDistance), 0, MathF.Max(2f, X(s.ToDistance) - X(s.FromDistance)), height, color);
        foreach (var mark in run.Splits)
            painter.FillRect(X(mark.Distance), 0, 1, height, mark.Named ? SplitLine : Grid);
        if (run.Theirs is { } theirs) Trace(painter, theirs, axis, 2f, GhostColor);
        Trace(painter, run.Mine, axis, 2.5f, MineColor);
        painter.Done();
        return painter.Texture;
    }

    /// <summary>The run's line over the cones of the course, seen from above (not mirrored), coloured from slow to fast.</summary>
    public static Texture TrackMap(TelemetryLog log, IReadOnlyList<(Vector2 At, Color Color)> cones, int width, int height)
    {
        var painter = new TexturePainter(new Texture(width, height, "track map") { Mipmaps = false, Wrap = TextureWrap.Clamp });
        painter.Clear(Background);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var cone in cones) (min, max) = (Vector2.Min(min, cone.At), Vector2.Max(max, cone.At));
        for (var i = 0; i < log.Count; i++) (min, max) = (Vector2.Min(min, log.GroundAt(i)), Vector2.Max(max, log.GroundAt(i)));
        if (min.X > max.X)
        {
            painter.Done();
            return painter.Texture;
        }
        const float border = 14f;
        var size = Vector2.Max(max - min, new Vector2(1f));
        var scale = MathF.Min((width - 2 * border) / size.X, (height - 2 * border) / size.Y);
        var offset = new Vector2(width, height) / 2f - (min + max) / 2f * new Vector2(scale);
        Vector2 At(Vector2 ground) => ground * new Vector2(scale) + offset;

        foreach (var cone in cones) painter.Dot(At(cone.At), 1.6f, cone.Color);
        var top = log.TopSpeed;
        var every = Math.Max(1, (log.Count + MostMapPoints - 1) / MostMapPoints);
        for (var i = every; i < log.Count; i += every)
            painter.Line(At(log.GroundAt(i - every)), At(log.GroundAt(i)), 3f, SpeedColor(top > 0f ? log.SpeedAt(i) / top : 0f));
        painter.Done();
        return painter.Texture;
    }

    /// <summary>Slow blue through green and yellow to fast red, for a speed as a share of the run's top speed.</summary>
    public static Color SpeedColor(float share)
    {
        Color[] stops = [new(0.2f, 0.4f, 1f), new(0.2f, 0.85f, 0.45f), new(1f, 0.85f, 0.15f), new(0.95f, 0.2f, 0.15f)];
        var t = Math.Clamp(share, 0f, 1f) * (stops.Length - 1);
        var i = Math.Min((int)t, stops.Length - 2);
        return Color.Lerp(stops[i], stops[i + 1], t - i);
    }

    /// <summary>The row of a speed on the chart: the axis's top at the top edge, 0 at the bottom.</summary>
    public static float Y(float speed, SpeedAxis axis, int height) => (height - 1) * (1f - speed * 3.6f / axis.TopKmh);

    private static void Trace(TexturePainter painter, float[] speeds, SpeedAxis axis, float width, Color color)
    {
        var height = painter.Texture.Height;
        var columnWidth = (painter.Texture.Width - 1) / (float)(speeds.Length - 1);
        for (var i = 1; i < speeds.Length; i++)
        {
            if (float.IsNaN(speeds[i - 1]) || float.IsNaN(speeds[i])) continue;
            painter.Line(new Vector2((i - 1) * columnWidth, Y(speeds[i - 1], axis, height)), new Vector2(i * columnWidth, Y(speeds[i], axis, height)), width, color);
        }
    }
}

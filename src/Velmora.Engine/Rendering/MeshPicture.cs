using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A small picture of a model drawn on the processor: the meshes under an object, seen from a direction
/// without perspective, fitted to the picture, lit by a fixed studio light and smoothed at the edges.
/// Made once for an icon, so that no frame draws the model for it. <see cref="Prepare"/> takes what is
/// needed from the objects on the game thread; <see cref="Render"/> may then run on any thread.
/// </summary>
public sealed class MeshPicture
{
    private const int Samples = 3;
    private const float Margin = 0.06f;
    private const float Ambient = 0.3f;
    private const float Diffuse = 0.62f;
    private const float Rim = 0.35f;

    // In view space (x right, y up, z away from the viewer): from the upper left, in front of the model.
    private static readonly Vector3 ToLight = Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.5f));
    private static readonly Vector3 Half = Vector3.Normalize(ToLight + new Vector3(0, 0, -1));

    [ThreadStatic] private static float[]? _depth;
    [ThreadStatic] private static Vector4[]? _color;

    private readonly List<Part> _parts;

    private MeshPicture(List<Part> parts) => _parts = parts;

    /// <summary>A mesh's arrays as they were when prepared (a mesh given new data gets new arrays), its material's look and its placement in view.</summary>
    private sealed record Part(Vector3[] Positions, Vector3[] Normals, Color[] Colors, int[] Indices, Color Tint, float Specular, bool Unlit, Matrix4x4 Transform);

    /// <summary>
    /// The shown meshes below <paramref name="model"/>, seen from <paramref name="viewFrom"/> in the model's own
    /// space. The model's own transform and active flag are left out, so a hidden model on a shelf can be drawn;
    /// see-through surfaces (shadows) are skipped. The meshes' arrays are kept, not copied: a mesh whose arrays are
    /// changed in place after this is drawn as it then is.
    /// </summary>
    public static MeshPicture Prepare(GameObject model, Vector3 viewFrom)
    {
        var forward = Vector3.Normalize(-viewFrom);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        if (!float.IsFinite(right.X)) right = Vector3.UnitX;
        var up = Vector3.Cross(right, forward);
        var view = new Matrix4x4(
            right.X, up.X, forward.X, 0,
            right.Y, up.Y, forward.Y, 0,
            right.Z, up.Z, forward.Z, 0,
            0, 0, 0, 1);
        return new MeshPicture(Parts(model).Select(p => new Part(p.Mesh.Positions, p.Mesh.Normals, p.Mesh.Colors, p.Mesh.Indices,
            p.Material.Color, p.Material.Specular, p.Material.Unlit, p.ToModel * view)).ToList());
    }

    /// <summary>Draws the model into the picture at once (clear where there is no model).</summary>
    public static void Draw(GameObject model, Texture target, Vector3 viewFrom)
    {
        Prepare(model, viewFrom).Render(target.Width, target.Height, target.Pixels);
        target.MarkChanged();
    }

    /// <summary>Draws into RGBA pixels, rows from the top, straight alpha.</summary>
    public void Render(int width, int height, byte[] pixels)
    {
        var w = width * Samples;
        var h = height * Samples;
        // The samples are kept for the next picture: a new few megabytes each time would wake the collector.
        if (_depth is null || _depth.Length < w * h) (_depth, _color) = (new float[w * h], new Vector4[w * h]);
        var depth = _depth;
        var color = _color!;
        Array.Fill(depth, float.PositiveInfinity, 0, w * h);

        if (Fit(_parts, w, h) is { } fit)
            foreach (var part in _parts)
                Rasterise(part, fit, w, h, depth, color);
        Downsample(width, height, pixels, depth, color, w);
    }

    private static IEnumerable<(Mesh Mesh, Material Material, Matrix4x4 ToModel)> Parts(GameObject model)
    {
        foreach (var t in model.Transform.SelfAndDescendants())
        {
            // The far, plainer version of a mesh that has a near one is left out.
            if (t.GameObject.GetComponent<MeshRenderer>() is not { Mesh: { } mesh, Visible: true, ShownFrom: <= 0 } renderer || renderer.Material.Transparent) continue;
            var toModel = Matrix4x4.Identity;
            var shown = true;
            for (var at = t; at != model.Transform && at is not null; at = at.Parent)
            {
                shown &= at.GameObject.ActiveSelf;
                toModel *= at.LocalMatrix;
            }
            if (shown) yield return (mesh, renderer.Material, toModel);
        }
    }

    /// <summary>Scale and centre that fit the parts' outline into the picture; null when there is nothing to draw.</summary>
    private static (float Scale, Vector2 Centre)? Fit(List<Part> parts, int w, int h)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var part in parts)
        foreach (var p in part.Positions)
        {
            var v = Vector3.Transform(p, part.Transform);
            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y));
        }
        var size = max - min;
        if (!(size.X > 0 || size.Y > 0)) return null;
        var scale = MathF.Min(w * (1 - 2 * Margin) / MathF.Max(size.X, 1e-6f), h * (1 - 2 * Margin) / MathF.Max(size.Y, 1e-6f));
        return (scale, (min + max) / 2);
    }

    private static void Rasterise(Part part, (float Scale, Vector2 Centre) fit, int w, int h, float[] depth, Vector4[] color)
    {
        var count = part.Positions.Length;
        var screen = new Vector3[count];
        var lit = new Vector4[count];
        var tint = part.Unlit ? Vector4.One : ToVector(part.Tint);
        for (var i = 0; i < count; i++)
        {
            var v = Vector3.Transform(part.Positions[i], part.Transform);
            screen[i] = new Vector3(w / 2f + (v.X - fit.Centre.X) * fit.Scale, h / 2f - (v.Y - fit.Centre.Y) * fit.Scale, v.Z);
            var baseColor = ToVector(part.Colors[i]) * tint;
            lit[i] = part.Unlit ? baseColor : Shade(baseColor, Vector3.TransformNormal(part.Normals[i], part.Transform), part.Specular);
        }

        var indices = part.Indices;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            Triangle(screen[a], screen[b], screen[c], lit[a], lit[b], lit[c], w, h, depth, color);
        }
    }

    private static Vector4 Shade(Vector4 baseColor, Vector3 normal, float specular)
    {
        var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : new Vector3(0, 0, -1);
        // Both sides of a surface are lit as the side that faces the viewer.
        if (n.Z > 0) n = -n;
        var diffuse = Ambient + Diffuse * MathF.Max(0, Vector3.Dot(n, ToLight));
        var highlight = specular * MathF.Pow(MathF.Max(0, Vector3.Dot(n, Half)), 24);
        // A rim light along the outline keeps dark parts (tyres, carbon) apart from a dark background; light ones need none.
        var luma = 0.2126f * baseColor.X + 0.7152f * baseColor.Y + 0.0722f * baseColor.Z;
        var rim = Rim * (1 - luma) * MathF.Pow(1 - MathF.Abs(n.Z), 2);
        var rgb = new Vector3(baseColor.X, baseColor.Y, baseColor.Z) * diffuse + new Vector3(highlight + rim);
        return new Vector4(Vector3.Clamp(rgb, Vector3.Zero, Vector3.One), baseColor.W);
    }

    /// <summary>Fills the triangle row by row: each row's span comes from the three edges, so no sample outside it is tried.</summary>
    private static void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector4 ca, Vector4 cb, Vector4 cc, int w, int h, float[] depth, Vector4[] color)
    {
        var area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-8f) return;
        var inverse = 1f / area;
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        {
            var py = y + 0.5f;
            float from = 0.5f, to = w - 0.5f;
            if (!Clip(b, c, py, area, ref from, ref to) || !Clip(c, a, py, area, ref from, ref to) || !Clip(a, b, py, area, ref from, ref to)) continue;
            var x0 = Math.Max(0, (int)MathF.Ceiling(from - 0.5f));
            var x1 = Math.Min(w - 1, (int)MathF.Floor(to - 0.5f));
            for (var x = x0; x <= x1; x++)
            {
                var px = x + 0.5f;
                var wa = Math.Max(0, Edge(b, c, px, py) * inverse);
                var wb = Math.Max(0, Edge(c, a, px, py) * inverse);
                var wc = Math.Max(0, 1 - wa - wb);
                var z = wa * a.Z + wb * b.Z + wc * c.Z;
                var i = y * w + x;
                if (z >= depth[i]) continue;
                depth[i] = z;
                color[i] = wa * ca + wb * cb + wc * cc;
            }
        }
    }

    /// <summary>Narrows [from, to] on the row to where the point lies on the triangle's side of the edge p→q; false when nothing is left.</summary>
    private static bool Clip(Vector3 p, Vector3 q, float y, float area, ref float from, ref float to)
    {
        // The edge's value along the row is slope·x + offset, with the sign that is positive inside.
        var sign = MathF.Sign(area);
        var slope = -sign * (q.Y - p.Y);
        var offset = sign * ((q.X - p.X) * (y - p.Y) + (q.Y - p.Y) * p.X);
        if (slope > 0) from = MathF.Max(from, -offset / slope);
        else if (slope < 0) to = MathF.Min(to, -offset / slope);
        else if (offset < 0) return false;
        return from <= to;
    }

    private static float Edge(Vector3 p, Vector3 q, float x, float y) => (q.X - p.X) * (y - p.Y) - (q.Y - p.Y) * (x - p.X);

    /// <summary>Each picture pixel is the mean of its samples the model covers, as opaque as the share it covers.</summary>
    private static void Downsample(int width, int height, byte[] pixels, float[] depth, Vector4[] color, int w)
    {
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var sum = Vector4.Zero;
            var covered = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                var i = (y * Samples + sy) * w + x * Samples + sx;
                if (float.IsPositiveInfinity(depth[i])) continue;
                sum += color[i];
                covered++;
            }
            var o = (y * width + x) * 4;
            if (covered == 0)
            {
                pixels[o] = pixels[o + 1] = pixels[o + 2] = pixels[o + 3] = 0;
                continue;
            }
            var mean = sum / covered;
            pixels[o] = Color.ToByte(mean.X);
            pixels[o + 1] = Color.ToByte(mean.Y);
            pixels[o + 2] = Color.ToByte(mean.Z);
            pixels[o + 3] = Color.ToByte(mean.W * covered / (Samples * Samples));
        }
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}

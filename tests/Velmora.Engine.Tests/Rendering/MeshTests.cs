/*
 * Checks the geometry that the Mesh factories build, together with Bounds, Texture, Color and
 * Camera. The mesh tests lean on two helpers: one compares each triangle's winding with its vertex
 * normals, the other with the direction from the origin, so a shape whose normals and winding are
 * both reversed passes the first but fails the second. Make turns the names listed in Solids into
 * meshes for the shared theory. The camera tests go through a headless host, because a camera is a
 * component and takes its pose from its object.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>Every triangle winds counter-clockwise seen from where its vertex normals point.</summary>
    private static void AssertFrontFacesAgreeWithNormals(Mesh mesh)
    {
        // Indices are read in threes, and the cross product of two edges points to the side from
        // which a, b, c run counter-clockwise. Only the sign of the dot product matters, so
        // neither the face vector nor the summed normals need unit length.
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            if (face.LengthSquared() < 1e-12f) continue; // the cone's tip
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{mesh.Name}: triangle {i / 3} faces against its normals");
        }
    }

    /// <summary>For shapes round the origin: every face looks away from the centre (or towards it, inside out).</summary>
    private static void AssertFacesLookOutward(Mesh mesh, bool inward = false)
    {
        // The triangle's midpoint serves as the outward direction, which holds only for a shape
        // that surrounds the origin. A face whose plane passes through the origin gives zero,
        // which counts as not outward.
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue;
            var outward = Vector3.Dot(face, (a + b + c) / 3) > 0;
            Assert.True(outward != inward, $"{mesh.Name}: triangle {i / 3} looks the wrong way");
        }
    }

    /// <summary>
    /// Each name needs a matching arm in Make; one without it makes its theory case throw
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Solids => new() { "box", "cylinder", "cone", "frustum", "sphere", "dome" };

    private static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.Box(new Vector3(2, 1, 3)),
        "cylinder" => Mesh.Cylinder(0.5f, 2f, 12),
        "cone" => Mesh.Cone(0.5f, 1f, 10),
        "frustum" => Mesh.Frustum(0.6f, 0.2f, 1f, 8),
        "sphere" => Mesh.Sphere(1f, 12, 8),
        "dome" => Mesh.Dome(1f, 12, 4),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_face_outward_with_unit_normals_that_agree_with_their_winding(string shape)
    {
        var mesh = Make(shape);
        Assert.True(mesh.TriangleCount > 0);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // An index equal to VertexCount would already read past the arrays, hence the minus one.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        AssertFrontFacesAgreeWithNormals(mesh);
        // The dome gets only the winding check here; its inside-out form goes through the
        // direction check in the sky test.
        if (shape != "dome") AssertFacesLookOutward(mesh);
    }

    [Fact]
    public void A_box_has_six_flat_faces_of_its_size_mapped_to_the_whole_texture()
    {
        var box = Mesh.Box(new Vector3(2, 1, 3), Color.Red);
        // Corners cannot be shared between faces that need different normals: 6 faces of 4 corners
        // make 24 vertices, and 2 triangles each make 12.
        Assert.Equal((24, 12), (box.VertexCount, box.TriangleCount));
        // The box is centred on the origin, so each bound is half the size: a depth of 3 runs from
        // -1.5 to 1.5.
        Assert.Equal(new Bounds(new Vector3(-1, -0.5f, -1.5f), new Vector3(1, 0.5f, 1.5f)), box.Bounds);
        Assert.Equal(6, box.Normals.Distinct().Count());
        Assert.All(box.Colors, c => Assert.Equal(Color.Red, c));
        // Just four distinct pairs over 24 vertices means that the faces reuse the same four
        // texture corners.
        Assert.Equal(4, box.UVs!.Distinct().Count());
    }

    [Fact]
    public void Round_shapes_keep_their_radius_and_the_sky_dome_looks_inward_from_above_the_horizon()
    {
        Assert.All(Mesh.Sphere(2f, 10, 6).Positions, p => Assert.Equal(2f, p.Length(), 3));
        var cylinder = Mesh.Cylinder(0.5f, 2f, 12, caps: false);
        // Y is left out, since the radius is measured from the upright axis; caps are off so that
        // only the side wall is tested.
        Assert.All(cylinder.Positions, p => Assert.Equal(0.5f, new Vector2(p.X, p.Z).Length(), 3));
        // Twelve even sides can touch both ends of the X and Z axes because twelve divides by
        // four; with ten sides the bounds would fall short of the radius somewhere.
        Assert.Equal(new Bounds(new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f)), cylinder.Bounds, new BoundsComparer());

        // The colour function receives a direction and not a position: at the top d.Y must be 1,
        // as the blue check below shows, although the vertex itself is 10 up.
        var sky = Mesh.Dome(10f, 16, 6, inward: true, colorAt: d => new Color(0, 0, d.Y));
        Assert.All(sky.Positions, p => Assert.True(p.Y >= -1e-4f));
        AssertFacesLookOutward(sky, inward: true);
        AssertFrontFacesAgreeWithNormals(sky);
        // FindIndex gives -1 when no vertex is that high, and the next line then throws, so a dome
        // without a top fails too.
        var top = Array.FindIndex(sky.Positions, p => p.Y > 9.99f);
        Assert.Equal(1f, sky.Colors[top].B, 3);
    }

    [Fact]
    public void A_plane_faces_up_on_a_grid_and_repeats_its_texture()
    {
        var plane = Mesh.Plane(100, 50, Color.Green, subdivisions: 10, uvTiles: 5);
        // Ten subdivisions need 11 by 11 grid points, which is 121, and 10 by 10 squares of two
        // triangles, which is 200.
        Assert.Equal((121, 200), (plane.VertexCount, plane.TriangleCount));
        Assert.Equal(new Bounds(new Vector3(-50, 0, -25), new Vector3(50, 0, 25)), plane.Bounds);
        AssertFrontFacesAgreeWithNormals(plane);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // The texture coordinate runs past 1 up to the number of tiles, which relies on the
        // texture wrapping round.
        Assert.Equal(5f, plane.UVs!.Max(uv => uv.X));
    }

    [Fact]
    public void Merging_places_each_part_offsets_its_indices_and_a_mirror_keeps_faces_outward()
    {
        var cube = Mesh.Box(Vector3.One);
        // The third part is scaled by -2 along X and then lifted by 5. A negative scale on one
        // axis turns counter-clockwise triangles clockwise, so Merge has to reverse their order to
        // keep them facing out.
        var merged = Mesh.Merge(new[]
        {
            (cube, Matrix4x4.Identity),
            (cube, Matrix4x4.CreateTranslation(10, 0, 0)),
            (Mesh.Box(Vector3.One, Color.Blue), Matrix4x4.CreateScale(-2, 1, 1) * Matrix4x4.CreateTranslation(0, 5, 0)),
        });
        Assert.Equal(3 * cube.VertexCount, merged.VertexCount);
        Assert.Equal(3 * cube.TriangleCount, merged.TriangleCount);
        // The mirrored box reaches -1 on X and 5.5 on Y, and the moved cube reaches 10.5 on X.
        Assert.Equal(new Bounds(new Vector3(-1, -0.5f, -0.5f), new Vector3(10.5f, 5.5f, 0.5f)), merged.Bounds);
        // The first part holds 24 vertices, so the second part's indices must be the cube's own
        // plus 24.
        Assert.Equal(cube.Indices.Select(i => i + 24), merged.Indices.Skip(cube.Indices.Length).Take(cube.Indices.Length));
        AssertFrontFacesAgreeWithNormals(merged);
        // The factor of 2 would stretch or shrink the X normals unless they were brought back to
        // unit length.
        Assert.All(merged.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.Equal(Color.Blue, merged.Colors[^1]);

        var tinted = cube.Tinted(new Color(0.5f, 0.5f, 0.5f, 0.5f));
        Assert.All(tinted.Colors, c => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), c));
    }

    [Fact]
    public void Set_data_checks_its_arrays_fills_missing_normals_and_colours_and_bumps_the_version()
    {
        var mesh = new Mesh("triangle");
        var v0 = mesh.Version;
        // The edges are +X and -Z, whose cross product is +Y, so the normals filled in for this
        // flat triangle must point straight up.
        mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ * -1], null, null, [0, 1, 2]);
        Assert.NotEqual(v0, mesh.Version);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(mesh.Colors, c => Assert.Equal(Color.White, c));

        // Each call breaks one rule only: an index count that is not a multiple of three, an index
        // past the last vertex, then too many normals and too many texture coordinates.
        // Assert.Throws wants exactly ArgumentException, so a derived type would fail.
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero], null, null, [0, 0]));
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero], null, null, [0, 0, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero], [Vector3.UnitY, Vector3.UnitY], null, [0, 0, 0]));
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero], null, null, [0, 0, 0], [Vector2.Zero, Vector2.One]));
    }

    [Fact]
    public void World_bounds_follow_rotation_scale_and_translation()
    {
        var b = new Bounds(new Vector3(-1, -1, -2), new Vector3(1, 1, 2));
        // With row vectors the left matrix applies first, so the box turns about the origin and
        // then moves. The quarter turn swaps half-sizes 1 and 2 between X and Z, giving 5 - 2 = 3
        // to 5 + 2 = 7 on X.
        var turned = b.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 0, 0));
        Assert.Equal(new Bounds(new Vector3(3, -1, -1), new Vector3(7, 1, 1)), turned, new BoundsComparer());
        var scaled = b.Transformed(Matrix4x4.CreateScale(2));
        Assert.Equal(new Bounds(new Vector3(-2, -2, -4), new Vector3(2, 2, 4)), scaled, new BoundsComparer());
    }

    /// <summary>
    /// Compares corners with a small tolerance, since the cosine of a quarter turn is not exactly
    /// zero in floating point.
    /// </summary>
    private sealed class BoundsComparer : IEqualityComparer<Bounds>
    {
        public bool Equals(Bounds a, Bounds b) => Vector3.Distance(a.Min, b.Min) < 1e-4f && Vector3.Distance(a.Max, b.Max) < 1e-4f;
        /// <summary>
        /// Bounds that count as equal must share a hash, and with a tolerance no hash of the values
        /// could promise that, so a constant is used.
        /// </summary>
        public int GetHashCode(Bounds b) => 0;
    }
}

public sealed class TextureAndColorTests
{
    [Fact]
    public void Noise_is_the_same_for_a_seed_tiles_seamlessly_and_stays_near_its_base_colour()
    {
        var a = Texture.Noise(64, new Color(0.3f, 0.3f, 0.3f), 0.2f, seed: 4);
        var b = Texture.Noise(64, new Color(0.3f, 0.3f, 0.3f), 0.2f, seed: 4);
        var c = Texture.Noise(64, new Color(0.3f, 0.3f, 0.3f), 0.2f, seed: 5);
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotEqual(a.Pixels, c.Pixels);
        // The allowed range is 21 per cent either way for a strength of 0.2, which leaves a little
        // room for rounding to bytes.
        Assert.All(Enumerable.Range(0, 64), y => Assert.InRange(a.GetPixel(0, y).R, 0.3f * 0.79f, 0.3f * 1.21f));
        // Across the seam neighbours differ no more than neighbours inside do.
        var inside = Enumerable.Range(0, 64).Max(y => MathF.Abs(a.GetPixel(31, y).R - a.GetPixel(32, y).R));
        // Columns 63 and 0 meet when the texture repeats. The limit below is twice the largest
        // inside step plus two byte levels, so that very smooth noise does not fail on rounding.
        var seam = Enumerable.Range(0, 64).Max(y => MathF.Abs(a.GetPixel(63, y).R - a.GetPixel(0, y).R));
        Assert.True(seam <= inside * 2 + 2 / 255f, $"seam step {seam}, inside step {inside}");
    }

    [Fact]
    public void A_checker_alternates_its_cells_and_pixels_round_trip()
    {
        var checker = Texture.Checker(64, 8, Color.White, Color.Black);
        // Cells are 8 pixels wide here: (8, 0) is one cell across and flips the colour, while (9,
        // 9) is one across and one down and flips it twice.
        Assert.Equal(Color.White, checker.GetPixel(0, 0));
        Assert.Equal(Color.Black, checker.GetPixel(8, 0));
        Assert.Equal(Color.Black, checker.GetPixel(0, 8));
        Assert.Equal(Color.White, checker.GetPixel(9, 9));
        Assert.Equal(TextureFilter.Point, checker.Filter);

        var t = new Texture(2, 2);
        var version = t.Version;
        // Colours made from bytes survive storage exactly, so the comparison needs no tolerance;
        // the write must also change Version.
        t.SetPixel(1, 1, Color.FromBytes(10, 20, 30, 40));
        Assert.Equal(Color.FromBytes(10, 20, 30, 40), t.GetPixel(1, 1));
        Assert.NotEqual(version, t.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 4));
    }

    [Fact]
    public void Colours_read_and_write_hex_and_mix()
    {
        Assert.Equal(Color.FromBytes(0xFF, 0x80, 0x00), Color.FromHex("#FF8000"));
        // The leading # is optional, and eight digits carry alpha last. Six digits mean full
        // alpha, which ToString writes out as FF.
        Assert.Equal(Color.FromBytes(0x12, 0x34, 0x56, 0x78), Color.FromHex("12345678"));
        Assert.Equal("#FF8000FF", Color.FromHex("#ff8000").ToString());
        Assert.Throws<FormatException>(() => Color.FromHex("#12"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // Colours multiply channel by channel, alpha included: 0.5 * 0.5 gives 0.25.
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.25f), new Color(1f, 0f, 0f, 0.5f) * new Color(0.5f, 1f, 1f, 0.5f));
    }
}

public sealed class CameraTests
{
    [Fact]
    public void A_point_ahead_shows_at_the_centre_and_the_centre_ray_looks_forward()
    {
        var host = HeadlessHost.CreateForTests();
        var o = host.Runtime.CreateObject("camera");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // now looks along −X
        var camera = o.AddComponent<Camera>();
        var screen = new Vector2(1280, 720);

        // The point lies 10 m along -X from the camera at X = 1, so it lands in the middle of 1280
        // by 720, and Z carries the distance ahead.
        var ahead = camera.WorldToScreenPoint(new Vector3(-9, 2, 3), screen);
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(360f, ahead.Y, 2);
        Assert.Equal(10f, ahead.Z, 3);
        var above = camera.WorldToScreenPoint(new Vector3(-9, 4, 3), screen);
        Assert.True(above.Y < 360f, "higher in the world is higher on the screen");
        var right = camera.WorldToScreenPoint(new Vector3(-9, 2, 1), screen);
        Assert.True(right.X > 640f, "the camera's right (world −Z when looking along −X) is right on the screen");
        // X and Y alone do not tell a point behind the camera from one ahead; the sign of Z does.
        Assert.True(camera.WorldToScreenPoint(new Vector3(11, 2, 3), screen).Z < 0, "behind the camera");

        var (origin, direction) = camera.ScreenPointToRay(new Vector2(640, 360), screen);
        Assert.True(Vector3.Distance(direction, -Vector3.UnitX) < 1e-3f, $"{direction}");
        // The ray starts on the near plane and not at the camera, hence the shift by NearClip
        // along -X.
        Assert.True(Vector3.Distance(origin, new Vector3(1 - camera.NearClip, 2, 3)) < 1e-3f, $"{origin}");
    }

    [Fact]
    public void The_enabled_camera_with_the_highest_priority_is_current()
    {
        var host = HeadlessHost.CreateForTests();
        var low = host.Runtime.CreateObject("low").AddComponent<Camera>();
        var high = host.Runtime.CreateObject("high").AddComponent<Camera>();
        // The other camera keeps its default priority, so this one must win although it was
        // created later.
        high.Priority = 5;
        Assert.Same(high, Camera.Current(host.Runtime));
        high.Enabled = false;
        Assert.Same(low, Camera.Current(host.Runtime));
        // Deactivating the object takes its camera out just as disabling the component did, and
        // with none left the answer is null.
        low.GameObject.SetActive(false);
        Assert.Null(Camera.Current(host.Runtime));
    }
}

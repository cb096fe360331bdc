/*
 * Tests how static renderers are merged into batches, and how the sky dome is coloured and kept.
 * For the batches, Place puts static objects into a headless runtime and Frame plays one frame of
 * the planner, giving back the renderers it refused. The planner carries its state from frame to
 * frame, so most of these tests play several frames, change something in between, and look at the
 * batches, the rebuild count and the refused renderers. The sky tests need neither host nor
 * planner.
 */
using System.Numerics;
using Velmora.Desktop;
using Velmora.Engine;
using Xunit;

namespace Velmora.Desktop.Tests;

public class StaticBatchPlannerTests
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();
    /// <summary>
    /// One unit a side, so it reaches 0.5 from its centre. The uneven colour makes a product with a
    /// material's colour tell apart from either factor.
    /// </summary>
    private readonly Mesh _cube = Mesh.Box(Vector3.One, new Color(0.5f, 1f, 1f));

    private MeshRenderer Place(Vector3 position, Material material, Mesh? mesh = null)
    {
        var o = _host.Runtime.CreateObject("static");
        o.Transform.LocalPosition = position;
        return o.AddComponent(new MeshRenderer(mesh ?? _cube, material) { IsStatic = true });
    }

    /// <summary>One frame of the planner over the given renderers; returns those it did not take.</summary>
    private static List<MeshRenderer> Frame(StaticBatchPlanner planner, IEnumerable<MeshRenderer> renderers)
    {
        // A renderer not taken by Offer must be drawn by the caller. One that is not offered
        // between BeginFrame and EndFrame drops out of its batch, so a frame has to offer
        // everything visible.
        var own = new List<MeshRenderer>();
        planner.BeginFrame();
        foreach (var r in renderers)
            if (!planner.Offer(r)) own.Add(r);
        planner.EndFrame();
        return own;
    }

    [Fact]
    public void Hundreds_of_cones_in_one_cell_become_one_mesh_with_their_places_and_colours_baked_in()
    {
        var material = new Material(new Color(1f, 0.5f, 0f));
        // All inside one cell: x from 6 to 14, z from −1 to −40.8.
        var cones = Enumerable.Range(0, 200).Select(i => Place(new Vector3(10 + (i % 2 * 8 - 4), 0, -1 - i * 0.2f), material)).ToList();
        var planner = new StaticBatchPlanner { CellSize = 100 };

        Assert.Empty(Frame(planner, cones));

        var batch = Assert.Single(planner.Batches);
        Assert.Equal(200 * _cube.VertexCount, batch.Mesh.VertexCount);
        Assert.Equal(200 * _cube.TriangleCount, batch.Mesh.TriangleCount);
        // The outermost centres, x = 6 and z = −40.8, less half a cube: 5.5 and −41.3. Local
        // positions would give bounds of only ±0.5.
        Assert.Equal(new Vector3(5.5f, -0.5f, -41.3f), batch.Mesh.Bounds.Min, new Vector3Comparer());
        Assert.Equal(new Vector3(14.5f, 0.5f, -0.5f), batch.Mesh.Bounds.Max, new Vector3Comparer());
        // Mesh colour times material colour, channel by channel: 0.5 × 1, 1 × 0.5 and 1 × 0.
        Assert.All(batch.Mesh.Colors, c => Assert.Equal(new Color(0.5f, 0.5f, 0f), c));
        // The colour is already in the vertices, so the batch's own material must be white or it
        // would be applied twice.
        Assert.Equal(Color.White, batch.Material.Color);
    }

    [Fact]
    public void Surfaces_that_draw_differently_and_far_apart_cells_get_batches_of_their_own()
    {
        var planner = new StaticBatchPlanner { CellSize = 50 };
        var plain = new Material(Color.White);
        var red = new Material(Color.Red);
        var textured = new Material(Color.White, Texture.Solid(Color.Gray));
        var glass = new Material(Color.White) { Transparent = true };
        var renderers = new[]
        {
            Place(new Vector3(1, 0, 1), plain), Place(new Vector3(2, 0, 1), red), // colour alone does not split
            Place(new Vector3(3, 0, 1), textured), Place(new Vector3(4, 0, 1), glass),
            Place(new Vector3(120, 0, 1), plain),
        };
        Frame(planner, renderers);
        // Plain and red share a batch; the textured one, the glass one and the plain one at x =
        // 120, two cells further on, have their own.
        Assert.Equal(4, planner.BatchCount);
        Assert.Contains(planner.Batches, b => b.Material.Transparent);
        Assert.Contains(planner.Batches, b => b.Material.Texture == textured.Texture);
    }

    [Fact]
    public void A_still_scene_is_built_once_and_a_change_rebuilds_only_its_own_cell()
    {
        var planner = new StaticBatchPlanner { CellSize = 50 };
        var material = new Material(Color.White);
        var near = Enumerable.Range(0, 10).Select(i => Place(new Vector3(i, 0, 0), material)).ToList();
        var far = Enumerable.Range(0, 10).Select(i => Place(new Vector3(200 + i, 0, 0), material)).ToList();
        var all = near.Concat(far).ToList();
        Frame(planner, all);
        var built = planner.Rebuilds;
        // One build for the cell near the origin and one for the cell around x = 200.
        Assert.Equal(2, built);
        for (var i = 0; i < 5; i++) Frame(planner, all);
        Assert.Equal(built, planner.Rebuilds);

        near[3].Transform.LocalPosition += new Vector3(0, 1, 0);
        // A single move does not push the object out of its batch; only the cell it belongs to is
        // built again.
        Assert.Empty(Frame(planner, all));
        Assert.Equal(built + 1, planner.Rebuilds);
        var nearBatch = planner.Batches.Single(b => b.Bounds.Max.X < 100);
        // The moved cube's centre is now at y = 1, so its top is at 1.5, which shows that the new
        // place was baked in.
        Assert.Equal(1.5f, nearBatch.Bounds.Max.Y, 4);
    }

    [Fact]
    public void A_static_object_that_keeps_moving_leaves_the_batches_and_is_drawn_on_its_own()
    {
        var planner = new StaticBatchPlanner { ChangesBeforeLeaving = 2 };
        var material = new Material(Color.White);
        var still = Place(Vector3.Zero, material);
        var mover = Place(new Vector3(2, 0, 0), material);
        var both = new[] { still, mover };
        Frame(planner, both);
        // Two moves are within ChangesBeforeLeaving, so the mover stays batched and its batch is
        // rebuilt; the third move below goes past the limit.
        for (var i = 1; i <= 2; i++)
        {
            mover.Transform.LocalPosition = new Vector3(2, i, 0);
            Assert.Empty(Frame(planner, both));
        }
        mover.Transform.LocalPosition = new Vector3(2, 3, 0);
        Assert.Equal(new[] { mover }, Frame(planner, both));
        // Nothing moved since the last frame, yet the mover stays out and does not slip back in as
        // soon as it rests.
        Assert.Equal(new[] { mover }, Frame(planner, both));
        var batch = Assert.Single(planner.Batches);
        Assert.Equal(_cube.VertexCount, batch.Mesh.VertexCount);
    }

    [Fact]
    public void A_dense_ground_larger_than_half_a_cell_is_cut_along_the_cells_and_shares_its_cell_with_the_cone_on_it()
    {
        // The ground has 12 × 12 squares of 2 triangles over 144 cells, so 2 a cell, which just
        // meets the limit set here. With a limit of 3 the same ground is left whole, as the next
        // test shows.
        var planner = new StaticBatchPlanner { CellSize = 50, TrianglesWorthACell = 2 };
        var material = new Material(Color.White);
        // Twelve squares of 50 m a side each way, from −300 to 300: one square to a cell.
        var groundMesh = Mesh.Plane(600, 600, subdivisions: 12);
        var ground = Place(new Vector3(0, 0, 0), material, groundMesh);
        var cone = Place(new Vector3(1, 0, 1), material);

        Assert.Empty(Frame(planner, [ground, cone]));
        // A second, still frame must go on taking the cut ground; a mesh cut into pieces needs its
        // own bookkeeping for that.
        Assert.Empty(Frame(planner, [ground, cone]));
        Assert.Equal(144, planner.BatchCount);
        // Cutting along the squares' own edges splits no triangle, so the sum stays the same and
        // nothing is lost or doubled.
        Assert.Equal(groundMesh.TriangleCount + _cube.TriangleCount, planner.Batches.Sum(b => b.Mesh.TriangleCount));
        // A cell holds 2 triangles of ground, so only the one shared with the cone can have more.
        var withCone = Assert.Single(planner.Batches, b => b.Mesh.TriangleCount > 2);
        Assert.True(withCone.Bounds.Min.X >= 0 && withCone.Bounds.Max.X <= 50, "the cone's cell holds more than its square of ground");

        // Moving the ground once moves every piece of it.
        ground.Transform.LocalPosition = new Vector3(0, 5, 0);
        Frame(planner, [ground, cone]);
        // The cone's top at 0.5 now lies below the raised ground, so 5 is the highest point in its
        // cell too.
        Assert.All(planner.Batches, b => Assert.Equal(5f, b.Bounds.Max.Y, 3));
    }

    [Fact]
    public void A_sparse_ground_larger_than_half_a_cell_is_drawn_on_its_own_beside_the_batched_cones()
    {
        var planner = new StaticBatchPlanner { CellSize = 50, TrianglesWorthACell = 3 };
        var material = new Material(Color.White);
        var ground = Place(Vector3.Zero, material, Mesh.Plane(600, 600, subdivisions: 12));
        var cone = Place(new Vector3(1, 0, 1), material);
        // Two triangles a cell fall short of the 3 asked for, so the ground comes back to be drawn
        // by itself while the cone is still batched.
        Assert.Equal(new[] { ground }, Frame(planner, [ground, cone]));
        Assert.Equal(new[] { ground }, Frame(planner, [ground, cone]));
        Assert.Equal(_cube.VertexCount, Assert.Single(planner.Batches).Mesh.VertexCount);
    }

    [Fact]
    public void Near_and_far_versions_in_one_cell_are_batched_apart_with_their_distances()
    {
        var planner = new StaticBatchPlanner { CellSize = 50 };
        var material = new Material(Color.White);
        var near = Enumerable.Range(0, 3).Select(i => Place(new Vector3(i, 0, 1), material)).ToList();
        var far = Enumerable.Range(0, 3).Select(i => Place(new Vector3(i, 0, 1), material)).ToList();
        // Place and material are the same for both groups, so the shown distances are the only
        // thing that can part them. Merged, they would both be drawn at once.
        near.ForEach(r => r.ShownUntil = 60f);
        far.ForEach(r => r.ShownFrom = 60f);

        Assert.Empty(Frame(planner, near.Concat(far)));

        Assert.Equal(2, planner.BatchCount);
        var nearBatch = Assert.Single(planner.Batches, b => b.ShownUntil == 60f);
        var farBatch = Assert.Single(planner.Batches, b => b.ShownFrom == 60f);
        Assert.Equal(0f, nearBatch.ShownFrom);
        Assert.True(float.IsPositiveInfinity(farBatch.ShownUntil));
        // The versions stand in the same places, so equal bounds show that each batch got its full
        // three cubes.
        Assert.Equal(nearBatch.Bounds, farBatch.Bounds);
    }

    [Fact]
    public void Hidden_or_destroyed_members_drop_out_and_a_material_colour_change_shows()
    {
        var planner = new StaticBatchPlanner();
        var material = new Material(Color.White);
        var a = Place(Vector3.Zero, material);
        // A separate material that draws alike must not split the batch; the planner goes by what
        // a material does and not by its instance.
        var b = Place(Vector3.UnitX, new Material(Color.White));
        Frame(planner, [a, b]);
        Assert.Equal(2 * _cube.VertexCount, Assert.Single(planner.Batches).Mesh.VertexCount);

        // Leaving b out of the frame is how a hidden or destroyed renderer looks to the planner.
        Frame(planner, [a]);
        Assert.Equal(_cube.VertexCount, Assert.Single(planner.Batches).Mesh.VertexCount);

        // Changed in place on the same material, with no new object or move to give it away, so
        // the planner has to compare the colour itself.
        material.Color = new Color(0f, 1f, 0f);
        Frame(planner, [a]);
        Assert.All(Assert.Single(planner.Batches).Mesh.Colors, c => Assert.Equal(new Color(0f, 1f, 0f), c));

        // A batch with no members left must go, or it would still be drawn.
        Frame(planner, []);
        Assert.Empty(planner.Batches);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;
        /// <summary>
        /// Equality here has a tolerance, so nearly equal vectors must share a hash; one constant
        /// for all of them keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>
/// Tests the sky's colour as a pure function of the direction looked in, and then the dome mesh,
/// which is filled again only when its inputs change.
/// </summary>
public class SkyDomeTests
{
    [Fact]
    public void The_sky_runs_from_horizon_to_zenith_above_and_into_the_ground_colour_below_and_glows_towards_the_sun()
    {
        var e = new SceneEnvironment
        {
            SkyZenithColor = new Color(0f, 0f, 1f),
            SkyHorizonColor = new Color(1f, 1f, 1f),
            GroundColor = new Color(0f, 1f, 0f),
            SunGlow = 0f,
        };
        var toSun = Vector3.Normalize(new Vector3(1, 1, 0));
        // With SunGlow at 0 the sun must have no influence, so straight up, level and straight
        // down give the three set colours exactly.
        Assert.Equal(e.SkyZenithColor, SkyDome.ColorAt(Vector3.UnitY, e, toSun, Color.White));
        Assert.Equal(e.SkyHorizonColor, SkyDome.ColorAt(Vector3.UnitX, e, toSun, Color.White));
        Assert.Equal(e.GroundColor, SkyDome.ColorAt(-Vector3.UnitY, e, toSun, Color.White));

        e.SunGlow = 0.5f;
        e.SkyHorizonColor = new Color(0.5f, 0.5f, 0.5f);
        // Both directions are equally high just above the horizon and differ only in facing the
        // sun or not, so a difference in brightness can come only from the glow.
        var towards = SkyDome.ColorAt(Vector3.Normalize(new Vector3(1, 0.05f, 0)), e, toSun, Color.White);
        var away = SkyDome.ColorAt(Vector3.Normalize(new Vector3(-1, 0.05f, 0)), e, toSun, Color.White);
        Assert.True(towards.R > away.R + 0.01f, $"{towards} should be brighter than {away}");

        var dome = new SkyDome();
        // The dome takes the direction the light travels in, hence the minus; ColorAt takes the
        // one towards the sun.
        var mesh = dome.For(e, -toSun, Color.White);
        Assert.Same(mesh, dome.For(e, -toSun, Color.White));
        var version = mesh.Version;
        dome.For(e, -toSun, Color.White);
        // The dome refills one mesh in place, so the same instance proves little; an unmoved
        // version shows that nothing was written again.
        Assert.Equal(version, mesh.Version);
        e.SkyZenithColor = Color.Red;
        dome.For(e, -toSun, Color.White);
        Assert.NotEqual(version, mesh.Version);
    }
}

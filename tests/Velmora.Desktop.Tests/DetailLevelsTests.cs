/*
 * Checks how detail levels are chosen and how simplified meshes are kept. The choice is pure
 * arithmetic: PixelsPerMetreAtOne turns a view into a scale, and LevelFor, CellAt, Shown and
 * Distance are tested with plain numbers. The kept meshes are tested by instance: For gives a made
 * level at once, while Ready gives the whole mesh until that level exists. Both have to notice a
 * mesh changed through SetData, so those tests hold on to earlier results and compare references.
 */
using System.Numerics;
using Velmora.Desktop;
using Velmora.Engine;
using Xunit;

namespace Velmora.Desktop.Tests;

public class DetailLevelsTests
{
    // 720 rows under a 60° view: a metre at a metre's distance spans about 623 pixels.
    private static readonly float PixelsPerMetre = DetailLevels.PixelsPerMetreAtOne(60f, 720);

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(50f, 1f)]
    [InlineData(400f, 1f)]
    [InlineData(400f, 8f)]
    [InlineData(100000f, 1f)]
    public void The_level_chosen_gathers_in_cubes_no_larger_than_a_pixel_and_at_least_half_one(float distance, float scale)
    {
        var level = DetailLevels.LevelFor(distance, PixelsPerMetre, scale);
        // The length in the mesh's own units that one pixel covers: at 400 m about 400 / 623 =
        // 0.64, and at scale 8 about 0.08, because a mesh drawn eight times larger needs cubes
        // eight times smaller.
        var pixel = distance / PixelsPerMetre / scale;

        if (level == DetailLevels.Whole)
        {
            // Distance 0 gives a pixel of 0, which no cube fits into, so that case has to end
            // here.
            Assert.True(pixel < DetailLevels.FinestCell * 2, $"at {distance} m a whole mesh where a level would do");
            return;
        }
        Assert.True(DetailLevels.CellAt(level) <= pixel, $"at {distance} m level {level} moves vertices by more than a pixel");
        // The next level must already be too coarse for a pixel; the last level has no coarser one
        // to compare with.
        Assert.True(level == DetailLevels.LevelCount - 1 || DetailLevels.CellAt(level + 1) > pixel, $"at {distance} m level {level} is finer than needed");
    }

    /// <summary>
    /// The 59 and 60 m cases pin the border: a range includes its start and excludes its end, so
    /// exactly one version shows at 60 m.
    /// </summary>
    [Theory]
    [InlineData(59f, 60, 720, true, false)]
    [InlineData(60f, 60, 720, false, true)]
    // A window twice as high shows twice the detail: 100 m there looks like 50 m through the standard view.
    [InlineData(100f, 60, 1440, true, false)]
    // A narrow view brings things near.
    [InlineData(100f, 20, 720, true, false)]
    public void Near_and_far_versions_take_turns_at_the_distance_given_for_the_standard_view(float distance, float fieldOfView, int rows, bool nearShown, bool farShown)
    {
        var pixels = DetailLevels.PixelsPerMetreAtOne(fieldOfView, rows);

        Assert.Equal(nearShown, DetailLevels.Shown(distance, pixels, 0f, 60f));
        Assert.Equal(farShown, DetailLevels.Shown(distance, pixels, 60f, float.PositiveInfinity));
    }

    [Fact]
    public void Nearest_distance_is_to_the_box_s_surface_and_zero_inside()
    {
        var box = new Bounds(new Vector3(0, 0, 0), new Vector3(10, 2, 10));

        Assert.Equal(0f, DetailLevels.Distance(box, new Vector3(5, 1, 5)));
        Assert.Equal(5f, DetailLevels.Distance(box, new Vector3(15, 1, 5)), 4);
        // The point is 3 past the box in x and 4 above it in y, so the distance is √(9 + 16) = 5.
        Assert.Equal(5f, DetailLevels.Distance(box, new Vector3(13, 6, 5)), 4);
    }

    [Fact]
    public void Levels_are_kept_for_a_still_mesh_and_made_again_when_it_changes()
    {
        var levels = new DetailLevels();
        var mesh = Mesh.Sphere(1f, 32, 24);

        var far = levels.For(mesh, 4);
        Assert.Same(far, levels.For(mesh, 4));
        Assert.True(far.TriangleCount < mesh.TriangleCount);
        Assert.True(levels.For(mesh, 6).TriangleCount <= far.TriangleCount);

        mesh.SetData(mesh.Positions.Select(p => p * 2f).ToArray(), mesh.Normals, mesh.Colors, mesh.Indices);
        var again = levels.For(mesh, 4);
        Assert.NotSame(far, again);
        // The doubled sphere is 4 wide and the old one 2. The limit of 3.5 allows for vertices
        // drawn inwards by simplifying, yet rules out a level of the old shape.
        Assert.True(again.Bounds.Size.X > 3.5f);
    }

    [Fact]
    public void A_level_asked_for_without_waiting_is_the_mesh_until_made_and_never_one_of_an_older_shape()
    {
        var levels = new DetailLevels();
        var mesh = Mesh.Sphere(1f, 32, 24);

        Assert.Same(mesh, levels.Ready(mesh, 4));
        var made = levels.For(mesh, 4);
        Assert.True(made.TriangleCount < mesh.TriangleCount);
        Assert.Same(made, levels.Ready(mesh, 4));

        mesh.SetData(mesh.Positions.Select(p => p * 2f).ToArray(), mesh.Normals, mesh.Colors, mesh.Indices);
        // The level made before the change must not come back here, although nothing has been made
        // for the new shape yet.
        Assert.Same(mesh, levels.Ready(mesh, 4));
        Assert.True(levels.For(mesh, 4).Bounds.Size.X > 3.5f);
        Assert.Same(levels.For(mesh, 4), levels.Ready(mesh, 4));
    }

    [Fact]
    public void A_mesh_that_keeps_changing_is_drawn_whole_but_a_batch_is_simplified_after_every_rebuild()
    {
        var levels = new DetailLevels();
        var trail = Mesh.Sphere(1f, 32, 24);
        var batch = Mesh.Sphere(1f, 32, 24);
        // The chain is made directly, as the limit on changes is switched off per chain; the trail
        // goes through For and keeps the limit.
        var batchLevels = new DetailLevels.Chain(batch.Version, givesUpOnChanges: false);
        for (var change = 0; change < 3; change++)
        {
            levels.For(trail, 4);
            trail.MarkChanged();
            batchLevels.At(batch, 4);
            batch.MarkChanged();
        }

        Assert.Same(trail, levels.For(trail, 4));
        Assert.NotSame(batch, batchLevels.At(batch, 4));
        Assert.Same(batch, batchLevels.At(batch, DetailLevels.Whole));
    }
}

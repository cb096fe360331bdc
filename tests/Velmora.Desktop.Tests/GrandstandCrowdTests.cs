/*
 * Loads venue scenes in a headless host and checks the meshes that stand for the spectators in
 * their stands. Stands finds the stands of a scene, Crowd picks a stand's renderers by name, and
 * FacesByDirection counts triangles by the way they face, so versions of a section can be compared
 * without knowing how they were built. Sections are matched by index across the versions, so the
 * stand's children must come in the same section order under each name.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>The crowd of the venues' stands, as the renderer gets it: near and far versions of each section.</summary>
public class GrandstandCrowdTests
{
    private static List<GameObject> Stands(string scene)
    {
        var host = HeadlessHost.CreateForTests(GameScenes.Register(new SceneRegistry()));
        host.Runtime.LoadSceneNow(scene);
        return host.Runtime.AllObjects.Where(o => o.Name == "Grandstand").ToList();
    }

    /// <summary>
    /// Looks at direct children only and keeps their order, on which the matching of sections by
    /// index rests.
    /// </summary>
    private static MeshRenderer[] Crowd(GameObject stand, string name) =>
        stand.Transform.Children.Where(c => c.GameObject.Name == name).Select(c => c.GameObject.GetComponent<MeshRenderer>()!).ToArray();

    /// <summary>Face directions in the stand's own frame, counted by the axis they look along.</summary>
    private static Dictionary<string, int> FacesByDirection(Mesh mesh)
    {
        // Counts triangles, not quads, so one box face adds 2. A direction that never occurs gets
        // no key, which is why the tests look for missing keys and not for zeros.
        var counts = new Dictionary<string, int>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var n = MeshBuilder.FaceNormal(mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            // A normal within about 26° of an axis (cosine above 0.9) counts as that axis, and
            // what is left is a side. Front is towards negative Z.
            var name = MathF.Abs(n.Y) > 0.9f ? (n.Y > 0 ? "up" : "down") : MathF.Abs(n.Z) > 0.9f ? (n.Z < 0 ? "front" : "back") : "side";
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        return counts;
    }

    [Theory]
    [InlineData("FSGEndurance", 7)]
    [InlineData("FSCzAutocross", 2)]
    public void Each_section_s_crowd_hands_over_from_version_to_version_with_the_same_spectators_and_no_faces_nobody_sees(string scene, int stands)
    {
        var found = Stands(scene);
        Assert.Equal(stands, found.Count);
        foreach (var stand in found)
        {
            var levels = new[] { "Crowd", "Crowd far", "Crowd farthest" }.Select(name => Crowd(stand, name)).ToArray();
            Assert.NotEmpty(levels[0]);
            Assert.All(levels, level => Assert.Equal(levels[0].Length, level.Length));
            for (var i = 0; i < levels[0].Length; i++)
            {
                var section = levels.Select(level => level[i]).ToArray();
                Assert.Equal(0f, section[0].ShownFrom);
                // Each version must start exactly where the one before ends: a gap would leave the
                // seats empty at some distance, and an overlap would draw the crowd twice.
                for (var k = 1; k < section.Length; k++) Assert.Equal(section[k - 1].ShownUntil, section[k].ShownFrom);
                Assert.Equal(Grandstands.CrowdSlabFrom, section[^1].ShownUntil);
                Assert.All(section, r => Assert.True(r.IsStatic));
                var faces = section.Select(r => FacesByDirection(r.Mesh!)).ToArray();
                // Two boxes a spectator, each face two triangles: every version has the same fronts.
                var fronts = faces[0]["front"];
                Assert.True(fronts > 0);
                Assert.All(faces, f => Assert.Equal(fronts, f["front"]));
                Assert.All(faces, f => Assert.DoesNotContain("back", f.Keys));
                Assert.All(faces, f => Assert.DoesNotContain("down", f.Keys));
                // Near: tops and sides of shirts and heads; far: no tops; farthest: the shirts' sides only.
                Assert.Equal(fronts, faces[0]["up"]);
                // A box has two sides to its one front, hence twice the count: a spectator's two
                // boxes give 4 front and 8 side triangles.
                Assert.Equal(2 * fronts, faces[0]["side"]);
                Assert.DoesNotContain("up", faces[1].Keys);
                Assert.Equal(2 * fronts, faces[1]["side"]);
                Assert.DoesNotContain("up", faces[2].Keys);
                // With only the shirt's two sides left, a spectator has 4 side triangles, as many
                // as its fronts.
                Assert.Equal(fronts, faces[2]["side"]);
                // Farther still: one painted slab a row, facing front, covering the section's seats.
                var slab = Crowd(stand, "Crowd slab")[i];
                Assert.Equal(Grandstands.CrowdSlabFrom, slab.ShownFrom);
                Assert.True(float.IsPositiveInfinity(slab.ShownUntil));
                Assert.NotNull(slab.Material.Texture);
                // At two triangles a slab, 16 means eight rows, with no tops, sides or backs.
                Assert.Equal(new Dictionary<string, int> { ["front"] = 16 }, FacesByDirection(slab.Mesh!));
                var seated = Bounds.Of(section[0].Mesh!.Positions);
                // The slab may be wider than the seated spectators by up to 1.2, but not narrower,
                // or those at the ends would vanish at the change.
                Assert.InRange(slab.Mesh!.Bounds.Size.X - seated.Size.X, 0f, 1.2f);
            }
            Assert.Equal(levels[0].Length, Crowd(stand, "Crowd slab").Length);
            // The slab's picture holds the same spectators: a head texel and two shirt texels each.
            var picture = Crowd(stand, "Crowd slab")[0].Material.Texture!;
            var texels = Enumerable.Range(0, picture.Width * picture.Height).Select(k => picture.GetPixel(k % picture.Width, k / picture.Width)).ToList();
            // The commonest texel is taken as the background, which holds as long as empty texels
            // outnumber those of any one shirt or head colour.
            var empty = texels.GroupBy(c => c).MaxBy(g => g.Count())!.Key;
            // Two boxes of two front triangles each make four a spectator. The sum runs over the
            // whole stand, because the first slab's picture is expected to hold the spectators of
            // all its sections.
            var spectators = levels[0].Sum(r => FacesByDirection(r.Mesh!)["front"]) / 4;
            Assert.Equal(3 * spectators, texels.Count(c => c != empty));
        }
    }

    [Fact]
    public void A_stand_s_crowd_fills_its_seats_as_far_as_the_ends_of_the_stand()
    {
        var stand = Stands("FSGEndurance")[0];
        var structure = stand.Transform.Children.Single(c => c.GameObject.Name == "Stand").GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        // Crowd and structure are compared by raw mesh positions, with no transform applied, so
        // both must be built in the same frame.
        var crowd = Bounds.Of(Crowd(stand, "Crowd").SelectMany(r => r.Mesh!.Positions).ToArray());

        Assert.InRange(structure.Bounds.Size.X, 60f, 61f);
        Assert.InRange(crowd.Size.X, 58f, 60f);
        Assert.True(crowd.Min.Y > 1.5f, "spectators below the first row");
        Assert.True(crowd.Max.Y < structure.Bounds.Max.Y, "spectators through the roof");
        // Height is dropped, so only an offset along the ground counts.
        Assert.True(Vector3.Distance(crowd.Center with { Y = 0 }, structure.Bounds.Center with { Y = 0 }) < 1f);
    }
}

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

    private static MeshRenderer[] Crowd(GameObject stand, string name) =>
        stand.Transform.Children.Where(c => c.GameObject.Name == name).Select(c => c.GameObject.GetComponent<MeshRenderer>()!).ToArray();

    /// <summary>Face directions in the stand's own frame, counted by the axis they look along.</summary>
    private static Dictionary<string, int> FacesByDirection(Mesh mesh)
    {
        var counts = new Dictionary<string, int>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var n = MeshBuilder.FaceNormal(mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            var name = MathF.Abs(n.Y) > 0.9f ? (n.Y > 0 ? "up" : "down") : MathF.Abs(n.Z) > 0.9f ? (n.Z < 0 ? "front" : "back") : "side";
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        return counts;
    }

    [Theory]
    [InlineData("FSGEndurance", 7)]
    [InlineData("FSCzAutocross", 2)]
    public void Each_section_s_far_crowd_takes_over_where_the_near_one_ends_with_the_same_spectators_and_no_faces_nobody_sees(string scene, int stands)
    {
        var found = Stands(scene);
        Assert.Equal(stands, found.Count);
        foreach (var stand in found)
        {
            var near = Crowd(stand, "Crowd");
            var far = Crowd(stand, "Crowd far");
            Assert.NotEmpty(near);
            Assert.Equal(near.Length, far.Length);
            for (var i = 0; i < near.Length; i++)
            {
                Assert.Equal(0f, near[i].ShownFrom);
                Assert.Equal(near[i].ShownUntil, far[i].ShownFrom);
                Assert.True(float.IsPositiveInfinity(far[i].ShownUntil));
                Assert.True(near[i].IsStatic && far[i].IsStatic);
                var nearFaces = FacesByDirection(near[i].Mesh!);
                var farFaces = FacesByDirection(far[i].Mesh!);
                // Two boxes a spectator, each face two triangles: the same fronts near and far.
                Assert.True(nearFaces["front"] > 0);
                Assert.Equal(nearFaces["front"], farFaces["front"]);
                Assert.Equal(nearFaces["front"], nearFaces["up"]);
                Assert.Equal(2 * nearFaces["front"], nearFaces["side"]);
                Assert.Equal(nearFaces["side"], farFaces["side"]);
                Assert.DoesNotContain("back", nearFaces.Keys);
                Assert.DoesNotContain("down", nearFaces.Keys);
                Assert.DoesNotContain("up", farFaces.Keys);
            }
        }
    }

    [Fact]
    public void A_stand_s_crowd_fills_its_seats_as_far_as_the_ends_of_the_stand()
    {
        var stand = Stands("FSGEndurance")[0];
        var structure = stand.Transform.Children.Single(c => c.GameObject.Name == "Stand").GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        var crowd = Bounds.Of(Crowd(stand, "Crowd").SelectMany(r => r.Mesh!.Positions).ToArray());

        Assert.InRange(structure.Bounds.Size.X, 60f, 61f);
        Assert.InRange(crowd.Size.X, 58f, 60f);
        Assert.True(crowd.Min.Y > 1.5f, "spectators below the first row");
        Assert.True(crowd.Max.Y < structure.Bounds.Max.Y, "spectators through the roof");
        Assert.True(Vector3.Distance(crowd.Center with { Y = 0 }, structure.Bounds.Center with { Y = 0 }) < 1f);
    }
}

using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Physics;

public sealed class BroadPhaseTests
{
    // The library's own smallest pair table; the world starts with a smaller one.
    private const int LibraryPairTableSlots = 16384;

    [Fact]
    public void A_new_world_walks_a_pair_table_smaller_than_the_librarys_own()
    {
        using var harness = new PhysicsHarness();

        Assert.InRange(harness.World.BroadPhasePairs.Slots, 1, LibraryPairTableSlots - 1);
    }

    /// <summary>
    /// Overlapping course volumes and still boxes around a resting cone: only the cone and what it can be pushed by
    /// are candidates, however many volumes and still boxes overlap each other and the cone.
    /// </summary>
    [Fact]
    public void Only_pairs_that_can_touch_are_candidates()
    {
        using var harness = new PhysicsHarness();
        harness.Ground();
        for (var i = 0; i < 40; i++)
        {
            harness.FixedBox($"Volume{i}", new Vector3(i * 0.5f, 1f, 0f), new Vector3(3f, 3f, 3f), trigger: true);
            harness.FixedBox($"Kerb{i}", new Vector3(i * 0.5f, 0f, 5f), new Vector3(3f, 0.3f, 1f), trigger: false);
        }
        var cone = harness.Body("Cone", new Vector3(0f, 0.15f, 0f), new Vector3(0.23f, 0.3f, 0.23f), mass: 0.7f);
        var log = harness.Add(cone.GameObject, new EnterLog());

        harness.RunSteps(5);

        Assert.Equal(1, harness.World.BroadPhasePairs.Pairs);
        // The volumes are still found by the cone, through their own look-up.
        Assert.Equal(["Volume0", "Volume1", "Volume2", "Volume3"], log.Others.Select(o => o.Name).Order());
    }

    /// <summary>
    /// More resting bodies than the small table holds: the library grows it, every body still stands on the ground, and
    /// once they are all at rest the table is small again.
    /// </summary>
    [Fact]
    public void A_field_larger_than_the_small_table_still_rests_on_the_ground()
    {
        using var harness = new PhysicsHarness();
        harness.Ground();
        var cones = Enumerable.Range(0, 1500)
            .Select(i => harness.Body($"Cone{i}", new Vector3(i % 50 * 1.5f - 37f, 0.2f, i / 50 * 1.5f - 22f), new Vector3(0.23f, 0.3f, 0.23f), mass: 0.7f))
            .ToArray();

        harness.RunSeconds(1f);

        Assert.True(harness.World.BroadPhasePairs.Slots >= LibraryPairTableSlots, $"{harness.World.BroadPhasePairs}");
        Assert.All(cones, c => Assert.Equal(0.15f, c.Transform.Position.Y, 0.02f));

        harness.RunSeconds(8f);
        Assert.All(cones, c => Assert.True(c.IsSleeping));
        Assert.InRange(harness.World.BroadPhasePairs.Slots, 1, LibraryPairTableSlots - 1);
        Assert.All(cones, c => Assert.Equal(0.15f, c.Transform.Position.Y, 0.02f));
    }
}

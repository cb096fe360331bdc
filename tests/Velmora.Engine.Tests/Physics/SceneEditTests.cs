using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Physics;

/// <summary>
/// The world looks at its bodies and boxes only when something about them changed; every kind of change
/// game code can make between steps must still reach it.
/// </summary>
public sealed class SceneEditTests
{
    public enum Edit { MoveBox, MoveParent, DisableBox, ShrinkBox, HideParent, MakeTrigger }

    [Theory]
    [InlineData(Edit.MoveBox, null)]
    [InlineData(Edit.MoveParent, null)]
    [InlineData(Edit.DisableBox, null)]
    [InlineData(Edit.ShrinkBox, 3.75f)]
    [InlineData(Edit.HideParent, null)]
    [InlineData(Edit.MakeTrigger, null)]
    public void A_change_to_a_fixed_box_between_steps_is_taken_in(Edit edit, float? distanceAfter)
    {
        using var harness = new PhysicsHarness();
        var holder = harness.Runtime.CreateObject("Holder");
        var block = harness.Runtime.CreateObject("Block", holder.Transform);
        block.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var box = block.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 1f);
        harness.RunSeconds(1f);
        Assert.Equal(3.5f, DistanceDown(harness), 1e-4f);

        switch (edit)
        {
            case Edit.MoveBox: block.Transform.LocalPosition = new Vector3(5f, 1f, 0f); break;
            case Edit.MoveParent: holder.Transform.Position = new Vector3(0f, 0f, 5f); break;
            case Edit.DisableBox: box.Enabled = false; break;
            case Edit.ShrinkBox: box.Size = new Vector3(1f, 0.5f, 1f); break;
            case Edit.HideParent: holder.SetActive(false); break;
            case Edit.MakeTrigger: box.IsTrigger = true; break;
        }
        harness.RunSteps(1);

        Assert.Equal(distanceAfter, DistanceDown(harness) is var d && d >= 0f ? d : null);
    }

    // From 5 m above the ground straight down at the origin; -1 when nothing solid is there.
    private static float DistanceDown(PhysicsHarness harness) =>
        harness.World.RayCast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 4.9f, out var hit) ? hit.Distance : -1f;
}

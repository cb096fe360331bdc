/*
 * Compares the runtime's look-ups with a plain scan of its objects while the scene changes at
 * random, then pins the finer rules with small fixed scenes. Scanned works out the expected answer
 * from AllObjects, and AssertFindsAsAScan holds the look-ups to it, order included. The remaining
 * tests read active state and world pose, change a parent and read again, so a kept value that was
 * not renewed shows up as a wrong answer.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Runtime;

/// <summary>Look-ups by component kind, active state and world pose, which the runtime keeps rather than works out each time.</summary>
public sealed class SceneQueryTests
{
    /// <summary>
    /// Shared by both marker classes, so a look-up by interface has to weave two component types
    /// into one order.
    /// </summary>
    private interface IMarked { }

    private sealed class Marker : Behaviour, IMarked { }

    private sealed class OtherMarker : Behaviour, IMarked { }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with its own
    /// runtime.
    /// </summary>
    private readonly GameRuntime _runtime = HeadlessHost.CreateForTests().Runtime;

    /// <summary>What a look-up must find: every live object in creation order, its components in the order they were added.</summary>
    private List<T> Scanned<T>(bool includeInactive) where T : class =>
        _runtime.AllObjects.Where(o => includeInactive || o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>()).ToList();

    private void AssertFindsAsAScan()
    {
        foreach (var includeInactive in new[] { false, true })
        {
            // The four look-ups ask by exact class, by interface, by base class and for the first
            // match alone. List equality also compares order, and in the last one null must meet
            // null when nothing matches.
            Assert.Equal(Scanned<Marker>(includeInactive), _runtime.FindObjectsOfType<Marker>(includeInactive));
            Assert.Equal(Scanned<IMarked>(includeInactive), _runtime.FindObjectsOfType<IMarked>(includeInactive));
            Assert.Equal(Scanned<Behaviour>(includeInactive), _runtime.FindObjectsOfType<Behaviour>(includeInactive));
            Assert.Same(Scanned<IMarked>(includeInactive).FirstOrDefault(), _runtime.FindObjectOfType<IMarked>(includeInactive));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Look_ups_find_what_a_scan_of_the_scene_finds_while_objects_come_go_and_change(int seed)
    {
        // A fixed seed replays the same 400 changes, so a failure can be repeated.
        var random = new Random(seed);
        var objects = new List<GameObject>();
        for (var i = 0; i < 400; i++)
        {
            var live = objects.Where(o => !o.IsDestroyed).ToList();
            // In the first round nothing is alive, so this is null; the guarded cases below then
            // fall through to the default, which checks the look-ups instead.
            var some = live.Count > 0 ? live[random.Next(live.Count)] : null;
            switch (random.Next(7))
            {
                case 0 or 1:
                    // About half the objects get a parent, so that later switches and moves reach
                    // whole branches.
                    objects.Add(_runtime.CreateObject($"o{i}", random.Next(2) == 0 ? some?.Transform : null));
                    break;
                case 2 when some is not null:
                    // Components added to older objects belong before those of newer ones.
                    if (random.Next(2) == 0) some.AddComponent<Marker>();
                    else some.AddComponent<OtherMarker>();
                    break;
                case 3 when some is not null:
                    _runtime.Destroy(some);
                    break;
                case 4 when some is not null:
                    some.SetActive(!some.ActiveSelf);
                    break;
                case 5 when some is not null && live.Count > 1:
                    var parent = live[random.Next(live.Count)];
                    // Putting an object under itself or under one of its descendants would make a
                    // loop in the hierarchy.
                    if (parent != some && !IsBelow(parent, some))
                        some.Transform.SetParent(parent.Transform);
                    break;
                default:
                    AssertFindsAsAScan();
                    break;
            }
        }
        // The last random change may not have been followed by a check, so one is made here.
        AssertFindsAsAScan();
    }

    private static bool IsBelow(GameObject candidate, GameObject ancestor)
    {
        // Climbs from the candidate's parent to the root. The candidate itself is not compared,
        // which is why the caller tests for the same object separately.
        for (var t = candidate.Transform.Parent; t is not null; t = t.Parent)
            if (t == ancestor.Transform) return true;
        return false;
    }

    [Fact]
    public void A_component_added_to_an_older_object_comes_before_those_of_newer_ones()
    {
        var first = _runtime.CreateObject("first");
        var second = _runtime.CreateObject("second");
        // Asking before a marker exists means that an empty answer kept from this call would show
        // up as stale below.
        Assert.Null(_runtime.FindObjectOfType<Marker>());

        var later = second.AddComponent<Marker>();
        var earlier = first.AddComponent<Marker>();

        // The order follows the creation of the objects and not the adding of components, so the
        // marker added last comes first.
        Assert.Equal([earlier, later], _runtime.FindObjectsOfType<Marker>());
        Assert.Same(earlier, _runtime.FindObjectOfType<Marker>());
    }

    [Fact]
    public void Active_in_hierarchy_follows_parents_switched_and_objects_moved_between_parents()
    {
        var shown = _runtime.CreateObject("shown");
        var hidden = _runtime.CreateObject("hidden");
        var child = _runtime.CreateObject("child", shown.Transform);
        hidden.SetActive(false);
        Assert.True(child.ActiveInHierarchy);

        // The child's own switch is never touched; its state changes only through its parents.
        child.Transform.SetParent(hidden.Transform);
        Assert.False(child.ActiveInHierarchy);

        hidden.SetActive(true);
        Assert.True(child.ActiveInHierarchy);

        shown.SetActive(false);
        // The parent was switched off while the child was elsewhere, so the move itself has to
        // pick up the inactive state.
        child.Transform.SetParent(shown.Transform);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void World_pose_follows_every_move_of_the_object_and_of_its_parents()
    {
        var root = _runtime.CreateObject("root");
        var middle = _runtime.CreateObject("middle", root.Transform);
        var leaf = _runtime.CreateObject("leaf", middle.Transform);
        middle.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        leaf.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // No rotation is involved yet, so the sum (0, 0, -2) + (1, 0, 0) is exact and needs no
        // tolerance.
        Assert.Equal(new Vector3(1f, 0f, -2f), leaf.Transform.Position);

        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // A quarter turn about Y takes (x, z) to (z, -x), so (1, -2) becomes (-2, -1). The leaf
        // was read before the turn, so its earlier pose must not be given again.
        AssertNear(new Vector3(-2f, 0f, -1f), leaf.Transform.Position);
        AssertNear(root.Transform.Rotation, leaf.Transform.Rotation);

        root.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        AssertNear(new Vector3(8f, 0f, -1f), leaf.Transform.Position);

        var other = _runtime.CreateObject("other");
        other.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        // The move keeps the local pose and not the world pose: the leaf lands at (0, 5, 0) + (0,
        // 0, -2) + (1, 0, 0) and loses the old root's turn.
        middle.Transform.SetParent(other.Transform);
        AssertNear(new Vector3(1f, 5f, -2f), leaf.Transform.Position);
        AssertNear(Quaternion.Identity, leaf.Transform.Rotation);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{actual} is not {expected}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value; a dot product
    /// near 1 means nearly the same orientation.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-6f, $"{actual} is not {expected}");
}

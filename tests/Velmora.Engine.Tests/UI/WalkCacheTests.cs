/*
 * Checks the walk over the UI tree that UiSystem keeps in Nodes and uses to find what lies under a
 * point. Lookups within a frame share one walk, a new frame makes a new one, and a change in
 * between must be seen at once. The later tests therefore look something up, change the scene
 * without stepping the host, and look again.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.UI;

public sealed class WalkCacheTests
{
    [Fact]
    public void One_walk_serves_a_frame_and_the_next_frame_walks_again()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        UiHarness.Button(canvas, "a", 100, 100, 200, 100);
        ui.Host.Step();

        var walk = ui.Ui.Nodes;
        ui.Ui.HitTest(new Vector2(150, 150));
        ui.Ui.ButtonAt(new Vector2(900, 600));
        // The same instance after two lookups, one on the button and one on an empty spot, means
        // that neither walked the tree again.
        Assert.Same(walk, ui.Ui.Nodes);

        ui.Host.Step();
        Assert.NotSame(walk, ui.Ui.Nodes);
    }

    /// <summary>Between two frames something changes; a hit test right after it must see the change. "" is no button.</summary>
    public static TheoryData<string, Action<GameRuntime, GameObject>, Vector2, string> Changes => new()
    {
        { "a button shown", (_, hidden) => hidden.SetActive(true), new(650, 150), "hidden" },
        { "a button created", (_, hidden) => UiHarness.Button(hidden.Transform.Parent!.GameObject, "new", 900, 100, 100, 100), new(950, 150), "new" },
        { "a button hidden", (_, hidden) => hidden.Transform.Parent!.Find("a")!.GameObject.SetActive(false), new(150, 150), "" },
        { "a button destroyed", (runtime, hidden) => runtime.Destroy(hidden.Transform.Parent!.Find("a")!.GameObject), new(150, 150), "" },
        { "a canvas created on top", (runtime, _) => UiHarness.Button(Engine.Ui.Canvas(runtime, "Top", sortOrder: 3), "over", 100, 100, 50, 50), new(120, 120), "over" },
        { "the window made twice as large", (runtime, _) => runtime.Input.ScreenSize = new Vector2(2560, 1440), new(500, 250), "a" },
    };

    /// <summary>
    /// In the last case the button first ends at x 300, so (500, 250) misses it. At twice the
    /// window size it spans x 200 to 600 and y 200 to 400, and the same point hits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_is_seen_at_once(string what, Action<GameRuntime, GameObject> change, Vector2 at, string expected)
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        UiHarness.Button(canvas, "a", 100, 100, 200, 100);
        var hidden = UiHarness.Button(canvas, "hidden", 600, 100, 100, 100);
        hidden.SetActive(false);
        ui.Host.Step();
        // Looks once before the change so that a walk already exists; otherwise the later lookup
        // would build a fresh one and prove nothing.
        ui.Ui.ButtonAt(at);

        change(ui.Runtime, hidden);

        Assert.True(expected == (ui.Ui.ButtonAt(at)?.Name ?? ""), $"{what}: reached '{ui.Ui.ButtonAt(at)?.Name}'");
    }

    [Fact]
    public void What_a_click_handler_moves_is_where_the_next_touch_of_the_same_frame_lands()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var clicks = new List<string>();
        var target = UiHarness.Button(canvas, "target", 800, 400, 200, 100, () => clicks.Add("target"));
        // Declared before it is assigned because the click handler refers to mover itself; the
        // handler runs after the assignment.
        GameObject mover = null!;
        mover = UiHarness.Button(canvas, "mover", 100, 100, 200, 100, () =>
        {
            clicks.Add("mover");
            // The mover was created after the target and would lie on top of it, so it has to go
            // for the second finger to reach the target.
            mover.SetActive(false);
            target.RectTransform.AnchoredPosition = new Vector2(100, 100);
        });
        ui.Host.Step();
        var spot = new Vector2(150, 150);
        ui.Ui.HandleTouches([new Touch(0, spot, Vector2.Zero, TouchPhase.Began)]);

        // The first finger's release clicks the mover; the second finger, put down in the same frame, finds the target there.
        ui.Ui.HandleTouches([new Touch(0, spot, Vector2.Zero, TouchPhase.Ended), new Touch(1, spot, Vector2.Zero, TouchPhase.Began)]);
        // The target's click comes with this release, so its entry in the list proves that finger
        // 1 went down on it.
        ui.Ui.HandleTouches([new Touch(1, spot, Vector2.Zero, TouchPhase.Ended)]);

        Assert.Equal(["mover", "target"], clicks);
    }

    [Fact]
    public void Canvases_follow_creation_destruction_and_moves_under_another_canvas()
    {
        using var ui = new UiHarness();
        var first = ui.Canvas("First", sortOrder: 2);
        var second = ui.Canvas("Second");
        ui.Host.Step();
        // Canvases come in rising sort order, 0 before 2, and equal orders keep the order of
        // creation, as Third after First shows below.
        Assert.Equal(["Second", "First"], ui.Ui.Canvases().Select(c => c.Name));

        var third = ui.Canvas("Third", sortOrder: 2);
        Assert.Equal(["Second", "First", "Third"], ui.Ui.Canvases().Select(c => c.Name));

        // A canvas under another is one of its elements, walked once as part of it.
        second.Transform.SetParent(first.Transform);
        Assert.Equal(["First", "Third"], ui.Ui.Canvases().Select(c => c.Name));
        Assert.Single(ui.Ui.Collect(), n => n.Object == second);

        // Destroying First takes Second, now its child, along with it, and the inactive Third is
        // not listed, so nothing remains.
        ui.Runtime.Destroy(first);
        third.SetActive(false);
        Assert.Empty(ui.Ui.Canvases());
    }
}

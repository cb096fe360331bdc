/*
 * Tests the Animator frame by frame: clips are added as named states, Play starts one, and
 * stepping the UI harness moves time on by a fixed 1/8 second. Expected values follow from the
 * number of frames stepped since Play, so changing a step count or a key time changes the numbers
 * asserted after it. The camera tests share one setup and cover playing, looping, pausing, stopped
 * time and unknown names. The rest check the interpolation curves directly on a track, and then
 * tracks that drive UI children by path.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Tests.UI;
using Xunit;

namespace Velmora.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    // Frames of 1/8 s add up exactly in binary, so times after n frames are exact.
    private const float Frame = 0.125f;

    /// <summary>
    /// StartGame lasts 2 s (16 frames) and does not loop; Spin lasts 1 s (8 frames) and does. The
    /// empty path makes a track move the animator's own object. The caller must dispose the
    /// returned harness.
    /// </summary>
    private static (UiHarness Ui, Animator Animator, GameObject Camera) Camera()
    {
        var ui = new UiHarness(Frame);
        var camera = ui.Runtime.CreateObject("menuCamera");
        var animator = camera.AddComponent<Animator>()
            .AddState("StartGame", new AnimationClip().Position("", (0, Vector3.Zero), (2, new Vector3(8, 4, 0))))
            .AddState("Spin", new AnimationClip { Loop = true }.Position("", (0, Vector3.Zero), (1, new Vector3(1, 0, 0))))
            .AddState("DefaultState", new AnimationClip());
        return (ui, animator, camera);
    }

    [Fact]
    public void A_state_plays_by_name_from_its_start_and_holds_its_end()
    {
        var (ui, animator, camera) = Camera();
        using var _ = ui;
        var finished = new List<string>();
        animator.StateFinished += (_, state) => finished.Add(state);
        ui.Host.Step();

        animator.Play("StartGame");
        Assert.True(animator.IsPlaying("StartGame"));
        // Checked before any step: Play puts the first key's pose on the object at once.
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);

        // 4 frames are 0.5 s of 2 s, a quarter of the way: (8, 4, 0) / 4 = (2, 1, 0).
        ui.Host.Step(4);
        Assert.Equal(new Vector3(2, 1, 0), camera.Transform.LocalPosition);
        Assert.Equal(0.25f, animator.NormalizedTime);

        // 16 frames in all bring the time to exactly 2 s. The state stops playing and reports its
        // finish once, yet remains CurrentState and leaves the object at the last key.
        ui.Host.Step(12);
        Assert.Equal(new Vector3(8, 4, 0), camera.Transform.LocalPosition);
        Assert.False(animator.IsPlaying("StartGame"));
        Assert.Equal("StartGame", animator.CurrentState);
        Assert.Equal(["StartGame"], finished);

        // Playing again starts over.
        animator.Play("StartGame");
        // 8 frames are 1 s counted from the second Play, so half of the way.
        ui.Host.Step(8);
        Assert.Equal(new Vector3(4, 2, 0), camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_looping_state_starts_again_at_its_end()
    {
        var (ui, animator, camera) = Camera();
        using var _ = ui;
        ui.Host.Step();
        animator.Play("Spin");
        // 10 frames are 1.25 s; one full loop of 1 s is taken off, which leaves 0.25 s and so X =
        // 0.25.
        ui.Host.Step(10);
        Assert.Equal(0.25f, camera.Transform.LocalPosition.X, 5);
        Assert.True(animator.IsPlaying("Spin"));
    }

    [Fact]
    public void Switched_off_it_freezes_and_switched_on_it_goes_on()
    {
        var (ui, animator, camera) = Camera();
        using var _ = ui;
        ui.Host.Step();
        animator.Play("StartGame");
        ui.Host.Step(4);
        animator.Enabled = false;
        // A position the clip would not produce here, so a disabled animator that still wrote to
        // the object would be noticed.
        camera.Transform.LocalPosition = new Vector3(-1, -1, -1);
        ui.Host.Step(8);
        Assert.Equal(new Vector3(-1, -1, -1), camera.Transform.LocalPosition);

        animator.Enabled = true;
        // The 8 frames spent switched off do not count: 4 + 4 frames are 1 s, half way. Had they
        // counted, the clip would be at its end, (8, 4, 0).
        ui.Host.Step(4);
        Assert.Equal(new Vector3(4, 2, 0), camera.Transform.LocalPosition);
    }

    /// <summary>
    /// With a time scale of 0 the scaled animator stays at its first key. The unscaled one gets 4
    /// real frames, 0.5 s of 2 s, so X = 8 / 4 = 2.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 2f)]
    public void With_time_stopped_only_an_unscaled_animator_moves(bool unscaled, float expectedX)
    {
        var (ui, animator, camera) = Camera();
        using var _ = ui;
        ui.Host.Step();
        animator.UnscaledTime = unscaled;
        ui.Runtime.Time.TimeScale = 0f;
        animator.Play("StartGame");
        ui.Host.Step(4);
        Assert.Equal(expectedX, camera.Transform.LocalPosition.X);
    }

    [Fact]
    public void An_unknown_state_writes_one_line_and_changes_nothing()
    {
        var (ui, animator, camera) = Camera();
        using var _ = ui;
        ui.Host.Step();
        animator.Play("StartGame");
        ui.Host.Step(4);
        // Drops whatever was logged so far, so the comparison below sees only what the failed Play
        // writes.
        ui.Lines.Clear();

        animator.Play("EndGameEnduranceCanvasAppear");
        Assert.Equal(["Warning: the animator on 'menuCamera' has no state 'EndGameEnduranceCanvasAppear'"], ui.Lines);
        Assert.True(animator.IsPlaying("StartGame"));
        // The running state kept its time through the failed Play: 4 + 4 frames reach the half-way
        // point.
        ui.Host.Step(4);
        Assert.Equal(new Vector3(4, 2, 0), camera.Transform.LocalPosition);
    }

    /// <summary>
    /// Worked at t = 0.25: smooth-step is 3t² - 2t³ = 0.1875 - 0.03125 = 0.15625, and Catmull-Rom
    /// is (0.25 + 0.15625) / 2 = 0.203125.
    /// </summary>
    public static TheoryData<string, Interpolation, float, float> Curves => new()
    {
        { "linear", Interpolation.Linear, 0.25f, 0.25f },
        { "smooth-step eases in", Interpolation.SmoothStep, 0.25f, 0.15625f },
        { "smooth-step is half way at the middle", Interpolation.SmoothStep, 0.5f, 0.5f },
        { "step holds the first key", Interpolation.Step, 0.75f, 0f },
        { "Catmull-Rom through two keys (ends repeated): (t + 3t² - 2t³) / 2", Interpolation.CatmullRom, 0.25f, 0.203125f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Tracks_interpolate_between_keys(string what, Interpolation interpolation, float time, float expected)
    {
        // Keys at 0 s and 1 s with values 0 and 1 make the time equal to the fraction between
        // them. Alpha is a single number, read from X.
        var track = new AnimationTrack("", AnimatedProperty.Alpha, [new Keyframe(0, Vector4.Zero), new Keyframe(1, Vector4.One)], interpolation);
        Assert.True(MathF.Abs(expected - track.Evaluate(time).X) < 1e-5f, $"{what}: {track.Evaluate(time).X}");
        // Times before the first key and after the last one give that key's value; nothing is
        // extrapolated.
        Assert.Equal(0f, track.Evaluate(-1).X);
        Assert.Equal(1f, track.Evaluate(5).X);
    }

    [Fact]
    public void Ui_tracks_drive_alpha_size_colour_and_the_shown_flag_of_named_children()
    {
        using var ui = new UiHarness(Frame);
        var canvas = ui.Canvas("inGameCanvas");
        var panel = Engine.Ui.Image(canvas, "timePanel").At(TextAnchor.TopLeft, 0, 0, 0, 0);
        var label = Engine.Ui.Text(panel, "timeTxt", "00:00:00");
        var banner = Engine.Ui.Element(canvas, "dnfCanvas");
        // Hidden before the animator is added: a track must find and show a child that is
        // inactive.
        banner.SetActive(false);
        var events = new List<string>();
        var animator = canvas.AddComponent<Animator>().AddState("InGameCanvasAppear", new AnimationClip()
            .Alpha("", (0, 0f), (1, 1f))
            .Size("timePanel", (0, Vector2.Zero), (1, new Vector2(400, 80)))
            .TextColor("timePanel/timeTxt", (0, Color.Clear), (1, Color.White))
            .Active("dnfCanvas", (0, false), (0.5f, true))
            .AddEvent(0.5f, "half"));
        animator.EventRaised += (_, name) => events.Add(name);
        ui.Host.Step();

        animator.Play("InGameCanvasAppear");
        Assert.Equal(0f, canvas.GetComponent<CanvasGroup>()!.Alpha);
        // 2 frames are 0.25 s of 1 s, so alpha, size and text colour are each a quarter of the
        // way, while the banner and the event wait for 0.5 s.
        ui.Host.Step(2);
        Assert.Equal(0.25f, canvas.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(new Vector2(100, 20), panel.RectTransform.Size);
        Assert.Equal(0.25f, label.GetComponent<UIText>()!.Color.A);
        // The drawn alpha is the text's own times the canvas group's, 0.25 × 0.25 = 0.0625; times
        // 4 that is 0.25 again.
        Assert.Equal(0.25f, label.GetComponent<UIText>()!.DrawColor.A * 4, 4);
        Assert.False(banner.ActiveSelf);
        Assert.Empty(events);

        // 4 frames land exactly on 0.5 s, so a flag key and an event take effect on the frame that
        // reaches their time, and the event is raised once.
        ui.Host.Step(2);
        Assert.True(banner.ActiveSelf);
        Assert.Equal(["half"], events);
    }
}

/*
 * Pins down the order of events in a frame: waking, starting, physics steps, updates, coroutine
 * resumption, rendering and scene changes. Most tests call SceneWith, which gives a headless host
 * and a journal that Recorder components write to, then advance the host with Step and compare the
 * entries. Its scenes are only registered, so their objects appear when a test loads one; other
 * tests add objects straight to the runtime. Loop supplies the endless coroutine used to count
 * resumptions.
 */
using System.Collections;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Runtime;

public sealed class FrameLoopTests
{
    private static (HeadlessHost Host, List<string> Journal) SceneWith(params string[] labels)
    {
        var journal = new List<string>();
        // The builders run when a scene loads and share one journal, so entries from both scenes
        // stay in true order. Only the recorders of "Scene" ask for fixed updates to be recorded.
        var scenes = new SceneRegistry()
            .Add("Scene", runtime =>
            {
                foreach (var label in labels)
                    runtime.CreateObject(label).AddComponent(new Recorder { Journal = journal, Label = label, RecordFixedUpdate = true });
            })
            .Add("Other", runtime => runtime.CreateObject("other").AddComponent(new Recorder { Journal = journal, Label = "other" }));
        return (HeadlessHost.CreateForTests(scenes), journal);
    }

    [Fact]
    public void A_scene_wakes_all_its_objects_before_any_starts_and_starts_them_before_their_first_update()
    {
        var (host, journal) = SceneWith("a", "b");
        host.LoadScene("Scene");
        // Loading through the host wakes the objects at once, without a step; Start waits for the
        // first frame.
        Assert.Equal(["a:Awake", "b:Awake"], journal);

        host.Step();
        // 1/60 s is less than one physics step, so the first frame has none.
        Assert.Equal(["a:Awake", "b:Awake", "a:Start", "b:Start", "a:Update", "b:Update"], journal);
    }

    [Theory]
    [InlineData(30, 50)]
    [InlineData(60, 50)]
    [InlineData(144, 50)]
    [InlineData(20, 50)]
    public void Physics_steps_follow_game_time_not_the_frame_rate(int framesPerSecond, int expectedSteps)
    {
        // Built by hand so that the frame length can be chosen. At 20 frames a second a frame
        // covers 2.5 physics steps, and at 144 only about a third of one.
        var host = new HeadlessHost(Services(), 1f / framesPerSecond);
        host.Step(framesPerSecond);
        // One step fewer is allowed, because the summed frame times may end just short of a full
        // second.
        Assert.InRange(host.Runtime.Time.FixedStepCount, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_steps_and_second_waits_but_not_frame_or_end_of_frame_waits()
    {
        var (host, _) = SceneWith();
        var marks = new List<string>();
        // Set before the first step, so game time must still read exactly zero at the end.
        host.Runtime.Time.TimeScale = 0f;
        var runner = host.Runtime.CreateObject("runner").AddComponent(new Recorder());
        runner.StartCoroutine(Loop(marks, "frame", () => null));
        runner.StartCoroutine(Loop(marks, "end", () => Wait.EndOfFrame));
        // The wait is shorter than one frame, so at normal speed it would end quickly; only the
        // stopped clock holds it back.
        runner.StartCoroutine(Loop(marks, "second", () => Wait.Seconds(0.01f)));
        var steps = host.Runtime.Time.FixedStepCount;

        host.Step(10);

        Assert.Equal(steps, host.Runtime.Time.FixedStepCount);
        Assert.Equal(0.0, host.Runtime.Time.TimeSinceStart);
        // Ten frames of 1/60 s come to about 0.167 s of real time, which goes on while game time
        // stands still.
        Assert.True(host.Runtime.Time.RealtimeSinceStartup > 0.16);
        Assert.Equal(10, marks.Count(m => m == "frame"));
        Assert.Equal(10, marks.Count(m => m == "end"));
        Assert.DoesNotContain("second", marks);
    }

    [Fact]
    public void Sequences_resume_at_the_points_of_the_frame_they_asked_for()
    {
        var (host, _) = SceneWith();
        var marks = new List<string>();
        var runner = host.Runtime.CreateObject("runner").AddComponent(new Recorder
        {
            OnUpdate = _ => marks.Add("update"),
        });
        host.Runtime.Rendering += () => marks.Add("render");
        // The first frame gets the runner's start out of the way, and its marks are then dropped.
        host.Step();
        marks.Clear();

        // The coroutine runs to its first yield inside this call, so "started" comes before the
        // next update.
        runner.StartCoroutine(Sequence());
        host.Step(2);

        // In the first frame the null wait resumes after the update and the end-of-frame wait
        // after rendering. The second frame adds only its update and render, as the sequence is
        // over.
        Assert.Equal(["started", "update", "next frame", "render", "end of frame", "update", "render"], marks);

        IEnumerator Sequence()
        {
            marks.Add("started");
            yield return null;
            marks.Add("next frame");
            yield return Wait.EndOfFrame;
            marks.Add("end of frame");
        }
    }

    [Fact]
    public void Nested_sequences_seconds_and_conditions_run_in_order_on_game_time()
    {
        var (host, _) = SceneWith();
        var marks = new List<(string, double)>();
        var gate = false;
        var runner = host.Runtime.CreateObject("runner").AddComponent(new Recorder());

        var outer = runner.StartCoroutine(Outer());
        // The limit of 5 keeps a sequence that never finishes from hanging the test.
        Assert.True(host.RunUntil(() => outer.IsFinished, 5));

        Assert.Equal(["inner start", "inner done", "gate open", "outer done"], marks.Select(m => m.Item1));
        // A wait ends on the first frame at or past its time, so it may run up to one frame late.
        // The gate mark follows two such waits and is allowed two frames; 1e-9 covers rounding.
        Assert.InRange(marks[1].Item2, 0.5, 0.5 + 1.0 / 60 + 1e-9);
        Assert.InRange(marks[2].Item2, 1.0, 1.0 + 2.0 / 60 + 1e-9);

        IEnumerator Outer()
        {
            // Yielding another sequence holds the outer one until the inner is done, whereas the
            // gate coroutine on the next line is started without a yield and runs alongside.
            yield return Inner();
            runner.StartCoroutine(OpenGateAfter(0.5f));
            yield return Wait.Until(() => gate);
            marks.Add(("gate open", host.GameSeconds));
            marks.Add(("outer done", host.GameSeconds));
        }

        IEnumerator Inner()
        {
            marks.Add(("inner start", host.GameSeconds));
            yield return Wait.Seconds(0.5f);
            marks.Add(("inner done", host.GameSeconds));
        }

        IEnumerator OpenGateAfter(float seconds)
        {
            yield return Wait.Seconds(seconds);
            gate = true;
        }
    }

    [Fact]
    public void A_sequence_ends_with_its_object()
    {
        var (host, _) = SceneWith();
        var ticks = 0;
        var runner = host.Runtime.CreateObject("runner").AddComponent(new Recorder());
        // The counter sits in the wait function, so no marks list is needed. This loop never ends
        // by itself, so IsFinished can become true only through the destruction of its object.
        var coroutine = runner.StartCoroutine(Loop(null, "", () => { ticks++; return null; }));
        host.Step(3);
        host.Runtime.Destroy(runner.GameObject);
        var before = ticks;
        host.Step(3);
        Assert.Equal(before, ticks);
        Assert.True(coroutine.IsFinished);
    }

    [Fact]
    public void Loading_a_scene_waits_for_the_end_of_the_frame_and_keeps_survivors()
    {
        var (host, journal) = SceneWith("a");
        host.LoadScene("Scene");
        var keeper = host.Runtime.CreateObject("keeper");
        var child = host.Runtime.CreateObject("child", keeper.Transform);
        // Only the parent is marked, yet the child must survive with it.
        host.Runtime.DontDestroyOnLoad(keeper);
        host.Step();
        journal.Clear();

        var a = host.Runtime.Find("a")!;
        // The request comes in the middle of a frame, from inside the update of an object that the
        // change will destroy.
        a.GetComponent<Recorder>()!.OnUpdate = r => r.Runtime.LoadScene("Other");
        host.Step();

        // Two frames of 1/60 s add up to about 0.033 s, enough for the one fixed update seen here.
        // The new scene wakes within the same step, but its Start is left for the next frame.
        Assert.Equal(["a:FixedUpdate", "a:Update", "a:OnDestroy", "other:Awake"], journal);
        Assert.True(a.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Equal("Other", host.Runtime.CurrentScene);
    }

    [Fact]
    public void An_unknown_scene_is_reported_and_the_current_scene_stays()
    {
        var (host, _) = SceneWith("a");
        var lines = new List<string>();
        host.Runtime.Log.AddSink((_, line) => lines.Add(line));
        host.LoadScene("Scene");
        host.Runtime.LoadScene("Nowhere");
        // The request is handled during this step, which must log the unknown name and not throw.
        host.Step();
        Assert.Equal("Scene", host.Runtime.CurrentScene);
        Assert.NotNull(host.Runtime.Find("a"));
        Assert.Contains(lines, l => l.Contains("Nowhere"));
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_are_not_found()
    {
        var (host, journal) = SceneWith();
        var hidden = host.Runtime.CreateObject("hidden");
        hidden.Tag = "marker";
        // Switched off before the component is added; on an active object the component would wake
        // without waiting for SetActive.
        hidden.SetActive(false);
        hidden.AddComponent(new Recorder { Journal = journal, Label = "h" });
        host.Step();
        Assert.Empty(journal);
        Assert.Null(host.Runtime.Find("hidden"));
        Assert.Null(host.Runtime.FindWithTag("marker"));

        hidden.SetActive(true);
        host.Step();
        Assert.Equal(["h:Awake", "h:Start", "h:Update"], journal);
        Assert.Same(hidden, host.Runtime.FindWithTag("marker"));
        Assert.Single(host.Runtime.FindObjectsOfType<Recorder>());
    }

    [Fact]
    public void An_object_made_during_update_first_updates_in_the_next_frame()
    {
        var (host, journal) = SceneWith();
        var spawned = false;
        host.Runtime.CreateObject("spawner").AddComponent(new Recorder
        {
            OnUpdate = r =>
            {
                // The spawner updates in both frames, and this flag keeps it from making a second
                // object.
                if (spawned) return;
                spawned = true;
                r.Runtime.CreateObject("late").AddComponent(new Recorder { Journal = journal, Label = "late" });
            },
        });
        host.Step();
        // The new object wakes in the frame that made it, but is not started or updated until the
        // next.
        Assert.Equal(["late:Awake"], journal);
        host.Step();
        Assert.Equal(["late:Awake", "late:Start", "late:Update"], journal);
    }

    [Fact]
    public void Game_code_exceptions_fail_the_headless_frame()
    {
        var (host, _) = SceneWith();
        host.Runtime.CreateObject("faulty").AddComponent(new Recorder { OnUpdate = _ => throw new InvalidOperationException("boom") });
        // The exception must leave Step so that faulty game code fails a test; a log entry alone
        // would go unnoticed.
        var error = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Contains("boom", error.Message);
    }

    [Fact]
    public void World_pose_follows_the_parent()
    {
        var (host, _) = SceneWith();
        var parent = host.Runtime.CreateObject("parent");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2);
        var child = host.Runtime.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new(0, 0, -2); // two metres ahead of the parent

        // The quarter turn takes the child's offset from (0, 0, -2) to (-2, 0, 0), and 10 - 2
        // gives 8.
        var position = child.Transform.Position;
        // A quarter turn left makes the parent face −X.
        Assert.Equal(8f, position.X, 4);
        Assert.Equal(0f, position.Z, 4);
        Assert.Equal(-1f, child.Transform.Forward.X, 4);

        // Setting a world position under a turned parent must work back to a local one: the offset
        // (0, 0, 5) becomes (-5, 0, 0) in the parent's axes.
        child.Transform.Position = new(10, 0, 5);
        Assert.Equal(new System.Numerics.Vector3(10, 0, 5).X, child.Transform.Position.X, 4);
        Assert.Equal(5f, child.Transform.Position.Z, 4);
    }

    /// <summary>
    /// Memory-only storage and a fixed random seed keep the run apart from saved data and chance.
    /// </summary>
    private static RuntimeServices Services() => new(new SceneRegistry(), LocalStore.InMemory(), new HttpWebTransport(), new GameLog(), new RandomSource(1),
        new ManualClock(DateTime.Now), Settings.Empty);

    private static IEnumerator Loop(List<string>? marks, string mark, Func<object?> wait)
    {
        while (true)
        {
            // Asks for a wait on each round, and the mark is added only after resumption. A count
            // of marks is thus a count of resumptions and leaves out the start.
            var next = wait();
            yield return next;
            marks?.Add(mark);
        }
    }
}

using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// Runs the game without a window on a fixed-step fake clock, as fast as the machine allows.
/// Deterministic: before each frame it waits (in real time) for the answers of web requests in flight,
/// so an answer arrives after the same number of frames however slow the server is.
/// Exceptions thrown by game code fail the frame they were thrown in.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    private readonly List<Exception> _failures = new();

    public HeadlessHost(RuntimeServices services, float frameSeconds = DefaultFrameSeconds)
    {
        FrameSeconds = frameSeconds;
        Runtime = new GameRuntime(services)
        {
            ExceptionHandler = (e, where) => _failures.Add(new InvalidOperationException($"{where}: {e.Message}", e)),
        };
    }

    /// <summary>A host with an in-memory store, no web service and a fixed seed and calendar.</summary>
    public static HeadlessHost CreateForTests(SceneRegistry? scenes = null, ILocalStore? store = null, IWebTransport? web = null, int seed = 1, IClock? clock = null,
        string? dataFolder = null) =>
        new(new RuntimeServices(
            scenes ?? new SceneRegistry(),
            store ?? LocalStore.InMemory(),
            web ?? new HttpWebTransport(),
            new GameLog(),
            new RandomSource(seed),
            clock ?? new ManualClock(new DateTime(2026, 6, 15, 12, 0, 0)),
            Settings.Empty,
            DataFolder: dataFolder));

    public GameRuntime Runtime { get; }
    public float FrameSeconds { get; }

    /// <summary>How long a frame may wait for the web answers in flight before it goes on without them.</summary>
    public TimeSpan WebWaitLimit { get; set; } = TimeSpan.FromSeconds(60);

    public double GameSeconds => Runtime.Time.TimeSinceStart;

    public void LoadScene(string name)
    {
        if (!Runtime.LoadSceneNow(name)) throw new ArgumentException($"There is no scene named '{name}'.", nameof(name));
        ThrowFailures();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Web.WaitForAnswers(WebWaitLimit);
            Runtime.Frame(FrameSeconds);
            ThrowFailures();
        }
    }

    /// <summary>Steps frames until the condition holds; false when the game-time limit passes first.</summary>
    public bool RunUntil(Func<bool> condition, double gameSecondsLimit)
    {
        var start = Runtime.Time.RealtimeSinceStartup;
        while (!condition())
        {
            if (Runtime.Time.RealtimeSinceStartup - start >= gameSecondsLimit) return false;
            Step();
        }
        return true;
    }

    /// <summary>Runs a sequence on a host object of its own until it ends; false when the limit passes first.</summary>
    public bool RunSequence(IEnumerator sequence, double gameSecondsLimit = 120)
    {
        var runner = Runtime.CreateObject("sequence runner").AddComponent<SequenceRunner>();
        var coroutine = runner.StartCoroutine(sequence);
        ThrowFailures();
        var finished = RunUntil(() => coroutine.IsFinished, gameSecondsLimit);
        Runtime.Destroy(runner.GameObject);
        return finished;
    }

    private void ThrowFailures()
    {
        if (_failures.Count == 0) return;
        var failures = _failures.ToArray();
        _failures.Clear();
        throw failures.Length == 1 ? failures[0] : new AggregateException(failures);
    }

    public void Dispose() => Runtime.Shutdown();

    private sealed class SequenceRunner : Behaviour { }
}

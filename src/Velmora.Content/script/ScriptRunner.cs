using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>A step that did not hold; the message says what was expected and what was there.</summary>
public sealed class ScriptFailure(string message) : Exception(message);

/// <summary>
/// Plays a script inside the frame loop, so a window and the headless host run it alike: a sequence that
/// takes the steps one after the other, reports each, and stops at the first that does not hold. It lives
/// on an object kept across scene loads. Create it before the first scene: its Update puts the script's
/// touches on the screen, and that must come before the canvases handle the frame's touches.
/// Exceptions thrown by game code while a step runs fail that step.
/// </summary>
public sealed partial class ScriptRunner : Behaviour
{
    public const string ObjectName = "ScriptRunner";
    public const int AllHeld = 0;
    public const int StepFailed = 1;

    // A finger of its own, so the script's touch is never taken for the mouse's.
    private const int ScriptFinger = 7;

    private readonly Queue<Touch> _touches = new();
    private readonly List<string> _gameFailures = new();
    private IReadOnlyList<ScriptLine> _lines = [];
    private ScriptServices _services = new();
    private Action<StepReport> _report = _ => { };
    private Touch? _lastTouch;
    private ScriptLine? _current;

    public bool Finished { get; private set; }

    /// <summary><see cref="AllHeld"/> or <see cref="StepFailed"/>, once <see cref="Finished"/>.</summary>
    public int ExitCode { get; private set; }

    public static ScriptRunner Create(GameRuntime runtime, IReadOnlyList<ScriptLine> lines, ScriptServices services, Action<StepReport> report)
    {
        var o = runtime.CreateObject(ObjectName);
        runtime.DontDestroyOnLoad(o);
        var runner = o.AddComponent(new ScriptRunner { _lines = lines, _services = services, _report = report });
        var previous = runtime.ExceptionHandler;
        runtime.ExceptionHandler = (e, where) =>
        {
            runner._gameFailures.Add($"{where}: {e.Message}");
            if (previous is not null) previous(e, where);
            else runtime.Log.Error($"{where}: {e}");
        };
        return runner;
    }

    /// <summary>Ends the script now: the step that is running fails with the reason.</summary>
    public void Abandon(string why)
    {
        if (Finished) return;
        StopAllCoroutines();
        if (_current is { } line) Report(line, false, why);
        Finish(StepFailed);
    }

    protected override void Start() => StartCoroutine(Play());

    protected override void Update()
    {
        if (_touches.TryDequeue(out var touch))
        {
            Runtime.Input.SetTouches([touch]);
            _lastTouch = touch;
        }
        else if (_lastTouch is { } last)
        {
            // The headless host leaves touches as they were set; a window has put its own there already.
            if (Runtime.Input.TouchCount == 1 && Runtime.Input.GetTouch(0) == last) Runtime.Input.SetTouches([]);
            _lastTouch = null;
        }
    }

    private IEnumerator Play()
    {
        // The first scene starts before the first step looks at it.
        yield return null;
        foreach (var line in _lines)
        {
            _current = line;
            var tried = line.Step is TryStep;
            var step = line.Step;
            while (step is TryStep t) step = t.Inner;
            var outcome = new Outcome();
            var body = Run(step, outcome);
            while (true)
            {
                object? wait;
                try
                {
                    if (TakeGameFailures() is { } thrown) throw new ScriptFailure(thrown);
                    if (!body.MoveNext())
                    {
                        if (TakeGameFailures() is { } late) throw new ScriptFailure(late);
                        break;
                    }
                    wait = body.Current;
                }
                catch (ScriptFailure failure)
                {
                    outcome.Fail(failure.Message);
                    break;
                }
                catch (Exception e)
                {
                    outcome.Fail($"the step broke: {e.GetType().Name}: {e.Message}");
                    break;
                }
                yield return wait;
            }
            // Leaves what the step holds (a click counter, an autopilot) when it stopped half-way.
            (body as IDisposable)?.Dispose();

            Report(line, outcome.Ok || tried, tried && !outcome.Ok ? $"failed, carried on: {outcome.Detail}" : outcome.Detail);
            if (!outcome.Ok && !tried)
            {
                Finish(StepFailed);
                yield break;
            }
        }
        Finish(AllHeld);
    }

    private void Report(ScriptLine line, bool ok, string detail) =>
        _report(new StepReport(line.Number, line.Text, ok, SceneNames.ShownScreens(Runtime), detail));

    /// <summary>Raised once when the script has ended, held or not (the window closes on it).</summary>
    public event Action? Ended;

    private void Finish(int exitCode)
    {
        _current = null;
        ExitCode = exitCode;
        Finished = true;
        Ended?.Invoke();
    }

    private string? TakeGameFailures()
    {
        if (_gameFailures.Count == 0) return null;
        var text = $"the game threw: {string.Join("; ", _gameFailures)}";
        _gameFailures.Clear();
        return text;
    }

    private IEnumerator Run(ScriptStep step, Outcome outcome) => step switch
    {
        PressStep press => Press(press, outcome),
        TypeStep type => TypeInto(type, outcome),
        KeyStep key => PressKey(key, outcome),
        WaitStep wait => LetRun(wait, outcome),
        UntilStep until => RunUntil(until, outcome),
        ExpectShownStep shown => Immediately(() => ExpectShown(shown, outcome)),
        ExpectTextStep text => Immediately(() => ExpectText(text, outcome)),
        ExpectStoreStep store => Immediately(() => ExpectStore(store, outcome)),
        DriveStep drive => Drive(drive, outcome),
        ClockStep clock => Immediately(() => MoveClock(clock, outcome)),
        ServiceStep service => Immediately(() => SwitchService(service, outcome)),
        ScreenshotStep screenshot => Screenshot(screenshot, outcome),
        _ => throw new ArgumentOutOfRangeException(nameof(step), step, "a step the runner does not know"),
    };

    /// <summary>A step that takes no frames, run when the sequence first moves.</summary>
    private static IEnumerator Immediately(Action step)
    {
        step();
        yield break;
    }

    /// <summary>A finger put down at the control's centre for one frame and lifted the next.</summary>
    private IEnumerator Tap(UISelectable control, Vector2 centre)
    {
        _touches.Enqueue(new Touch(ScriptFinger, centre, Vector2.Zero, TouchPhase.Began));
        _touches.Enqueue(new Touch(ScriptFinger, centre, Vector2.Zero, TouchPhase.Ended));
        // A runner that updates after the canvases puts the finger down a frame later than one before them.
        for (var frame = 0; frame < 2 && !control.IsPressed; frame++) yield return null;
        if (!control.IsPressed)
        {
            // Lift the finger without a release, so nothing under it is clicked by accident.
            _touches.Clear();
            _touches.Enqueue(new Touch(ScriptFinger, centre, Vector2.Zero, TouchPhase.Canceled));
            var now = ScriptUi.WhyNotClickable(control, out _);
            throw new ScriptFailure($"the touch at {ScriptUi.At(centre)} did not press '{UiTestDriver.PathOf(control.GameObject)}'" +
                (now is null ? "" : $"; it is now {now}"));
        }
        yield return null;
    }

    private NamedElement Require(string name)
    {
        var lookup = SceneNames.Find(Runtime, name);
        return lookup.Element ?? throw new ScriptFailure(lookup.Problem!);
    }

    private static string Label(string name, NamedElement element) =>
        element.Via == name ? $"'{name}'" : $"'{name}' ({element.Via})";

    private sealed class Outcome
    {
        public bool Ok { get; private set; } = true;
        public string Detail { get; set; } = "";

        public void Fail(string detail)
        {
            Ok = false;
            Detail = detail;
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using Velmora.Content;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// How long a player waits at launch, in one run: from the process start to the first frames of an
/// empty window, then from loading the first scene to a main menu that takes clicks (on a very first
/// start, to the welcome's registration panel, which comes first), the opening flight skipped as soon as
/// it can be; on the way, when the first scene's first frame was shown.
/// </summary>
internal sealed class LaunchBenchmark(string firstScene)
{
    private const int EmptyFrames = 3;
    private const double GiveUpSeconds = 60;

    /// <summary>What a player can first click at launch: the main menu, the welcome, or a reward or the day's check-in over the menu.</summary>
    private static readonly string[] FirstScreens = ["Play_Click", "ContinueOffline_Click", "CollectReward_Click", "CollectDailyReward_Click"];

    private readonly Stopwatch _sinceLoad = new();
    private int _frame;
    private double _emptyWindowAt;
    private double? _firstSceneFrameAt;
    private bool _sceneDrawn;
    private double? _interactiveAfter;

    public bool Finished => _interactiveAfter is not null || (_sinceLoad.IsRunning && _sinceLoad.Elapsed.TotalSeconds > GiveUpSeconds);

    /// <summary>Until the scene loads the window only clears, as an empty MonoGame window does.</summary>
    public bool DrawsScene => _sinceLoad.IsRunning;

    /// <summary>Called when a frame seen through one of the scene's cameras was drawn; it is shown by the time the next frame starts.</summary>
    public void SceneFrameDrawn() => _sceneDrawn = _sinceLoad.IsRunning;

    public void BeforeFrame(GameRuntime runtime)
    {
        if (++_frame == EmptyFrames)
        {
            _emptyWindowAt = SinceProcessStart();
            _sinceLoad.Start();
            runtime.LoadSceneNow(firstScene);
            return;
        }
        if (!_sinceLoad.IsRunning) return;
        if (_sceneDrawn) _firstSceneFrameAt ??= SinceProcessStart();
        foreach (var button in Clickable(runtime, "SkipStartGameAnimation_Click")) button.PerformClick();
        if (FirstScreens.Any(handler => Clickable(runtime, handler).Any())) _interactiveAfter = _sinceLoad.Elapsed.TotalSeconds;
    }

    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var menu = _interactiveAfter is { } after ? string.Format(inv, "{0:0} ms", after * 1000) : $"not reached within {GiveUpSeconds} s";
        return string.Format(inv, "launch: empty window shown {0:0} ms after the process started; the first scene's first frame shown {1:0} ms after it; first screen ready for clicks {2} after the first scene began to load ({3:0} ms in all)\n",
            _emptyWindowAt * 1000, ((_firstSceneFrameAt ?? double.NaN) - _emptyWindowAt) * 1000, menu, (_emptyWindowAt + (_interactiveAfter ?? double.NaN)) * 1000);
    }

    private static IEnumerable<UIButton> Clickable(GameRuntime runtime, string handler) =>
        ScriptUi.WiredTo(runtime, handler).Where(b => ScriptUi.WhyNotClickable(b, out _) is null).ToList();

    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
}

using System.Globalization;
using System.Text;
using Microsoft.Xna.Framework.Graphics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Frame times of a scene against an empty window in one run: first the window only clearing, then
/// the scene, then the scene's floor (the same view's triangles in one buffer, unlit: see
/// <see cref="RenderFloor"/>), then the scene again without static batching. Each phase warms up before it is measured.
/// The report gives each phase's milliseconds and frames a second (median with the slowest and fastest
/// frame), the triangles drawn, and how many times the empty window's median frame the scene's is,
/// against the goal of at least <see cref="GoalFps"/> frames a second and at most <see cref="GoalRatio"/>
/// times the empty window, and where a frame's time goes (<see cref="FramePart"/>).
/// </summary>
internal sealed class Benchmark
{
    /// <summary>The parts of a frame on the game thread, timed apart.</summary>
    public enum FramePart
    {
        /// <summary>The runtime's whole frame, the drawing inside it included; its game code is what the drawing leaves.</summary>
        Frame,
        /// <summary>Gathering the scene and handing its draws to the driver (a software driver processes the geometry here).</summary>
        Scene,
        /// <summary>The screen-space overlay and the UI layer.</summary>
        Interface,
        /// <summary>Presenting: waiting for the rasterizer to finish and the copy to the screen.</summary>
        Present,
    }

    private const int WarmUpFrames = 60;
    public const double GoalFps = 60;
    public const double GoalRatio = 3;
    public const double GoalFloorRatio = 1.25;

    private enum Phase { Empty, Batched, Floor, Unbatched, Done }

    private readonly int _frames;
    private readonly string _scene;
    private readonly SceneRenderer _renderer;
    private readonly Dictionary<Phase, List<double>> _samples = new();
    private readonly Dictionary<(Phase, FramePart), List<double>> _parts = new();
    private readonly Dictionary<Phase, List<double>> _triangles = new();
    private readonly Dictionary<Phase, List<double>> _draws = new();
    private Phase _phase = Phase.Empty;
    private RenderFloor? _floor;
    private int _index;
    private double? _last;

    public Benchmark(int frames, string scene, SceneRenderer renderer)
    {
        _frames = frames;
        _scene = scene;
        _renderer = renderer;
        foreach (var p in Enum.GetValues<Phase>())
        {
            _samples[p] = new List<double>(frames);
            foreach (var part in Enum.GetValues<FramePart>()) _parts[(p, part)] = new List<double>(frames);
            _triangles[p] = new List<double>(frames);
            _draws[p] = new List<double>(frames);
        }
    }

    public bool Finished => _phase == Phase.Done;
    public bool DrawsScene => _phase is Phase.Batched or Phase.Floor or Phase.Unbatched;

    /// <summary>While the floor is measured, what to draw in place of the scene.</summary>
    public RenderFloor? Floor => _phase == Phase.Floor ? _floor : null;

    /// <summary>Time one part of the current frame took on the game thread.</summary>
    public void Record(FramePart part, double seconds)
    {
        if (_index > WarmUpFrames && _phase != Phase.Done) _parts[(_phase, part)].Add(seconds);
    }

    /// <summary>Called at the start of each frame; the time since the last call is the previous frame's.</summary>
    public void BeforeFrame(GameRuntime runtime, double now)
    {
        if (_last is { } last && _index > WarmUpFrames)
        {
            _samples[_phase].Add(now - last);
            _triangles[_phase].Add(Floor is { } floor ? floor.Triangles : DrawsScene ? _renderer.Stats.Triangles : 0);
            _draws[_phase].Add(Floor is not null ? 1 : DrawsScene ? _renderer.Stats.DrawCalls : 0);
        }
        if (_index >= WarmUpFrames + _frames)
        {
            _phase++;
            _index = 0;
            if (_phase == Phase.Batched)
            {
                runtime.LoadSceneNow(_scene);
                _renderer.BatchStatic = true;
            }
            else if (_phase == Phase.Floor) _floor = _renderer.CaptureFloor();
            else if (_phase == Phase.Unbatched)
            {
                _floor?.Dispose();
                _floor = null;
                _renderer.BatchStatic = false;
            }
        }
        _last = now;
        _index++;
    }

    public string Report(GraphicsDevice device)
    {
        var pp = device.PresentationParameters;
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine(inv, $"benchmark: scene '{_scene}' at {pp.BackBufferWidth}x{pp.BackBufferHeight} on {device.Adapter.Description}; {_frames} frames per phase after {WarmUpFrames} warm-up frames, vsync off");
        text.AppendLine("  phase                       ms/frame: mean  median     p95     max |  fps: median    min    max |  x empty | triangles: median     min     max | draws | renderer CPU ms");
        var empty = Percentile(_samples[Phase.Empty], 0.5);
        foreach (var phase in Measured)
        {
            var s = _samples[phase];
            var name = NameOf(phase);
            var median = Percentile(s, 0.5);
            text.Append(inv, $"  {name,-26} {Mean(s) * 1000,13:0.00} {median * 1000,7:0.00} {Percentile(s, 0.95) * 1000,7:0.00} {Percentile(s, 1) * 1000,7:0.00} |");
            text.Append(inv, $" {1 / median,12:0} {1 / Percentile(s, 1),6:0} {1 / Percentile(s, 0),6:0} | {median / empty,7:0.00}x |");
            text.Append(inv, $" {Percentile(_triangles[phase], 0.5),17:0} {Percentile(_triangles[phase], 0),7:0} {Percentile(_triangles[phase], 1),7:0} | {Percentile(_draws[phase], 0.5),5:0} | {(phase == Phase.Empty ? "-" : (Mean(_parts[(phase, FramePart.Scene)]) * 1000).ToString("0.00", inv))}");
            text.AppendLine();
        }
        text.AppendLine("  where a frame's time goes on the game thread (mean ms): game code | scene to the driver | overlay and UI | present | the rest (waiting for the next frame, input, sound)");
        foreach (var phase in Measured)
        {
            // The empty window draws nothing, so its scene and interface parts are nothing.
            double Part(FramePart part) => _parts[(phase, part)] is { Count: > 0 } times ? times.Average() * 1000 : 0;
            var name = NameOf(phase);
            var game = Part(FramePart.Frame) - Part(FramePart.Scene) - Part(FramePart.Interface);
            var rest = Mean(_samples[phase]) * 1000 - Part(FramePart.Frame) - Part(FramePart.Present);
            text.AppendLine(inv, $"  {name,-26} {game,9:0.00} | {Part(FramePart.Scene),19:0.00} | {Part(FramePart.Interface),14:0.00} | {Part(FramePart.Present),7:0.00} | {rest,8:0.00}");
        }
        var scene = Percentile(_samples[Phase.Batched], 0.5);
        var fps = 1 / scene;
        var ratio = scene / empty;
        var met = fps >= GoalFps && ratio <= GoalRatio;
        text.AppendLine(inv, $"  goal: at least {GoalFps:0} fps and at most {GoalRatio:0}x the empty window (medians): {fps:0} fps, {ratio:0.00}x, {(met ? "met" : "not met")}");
        var floorRatio = scene / Percentile(_samples[Phase.Floor], 0.5);
        text.AppendLine(inv, $"  goal: at most {GoalFloorRatio:0.00}x the floor (medians): {floorRatio:0.00}x, {(floorRatio <= GoalFloorRatio ? "met" : "not met")}");
        return text.ToString();
    }

    private static readonly Phase[] Measured = [Phase.Empty, Phase.Batched, Phase.Floor, Phase.Unbatched];

    private static string NameOf(Phase phase) => phase switch
    {
        Phase.Empty => "empty window",
        Phase.Batched => "scene",
        Phase.Floor => "floor: one buffer, unlit",
        _ => "scene, no static batching",
    };

    private static double Mean(List<double> samples) => samples.Count == 0 ? double.NaN : samples.Average();

    /// <summary>The sample at fraction <paramref name="p"/> of the sorted samples: 0 the least, 1 the greatest.</summary>
    private static double Percentile(List<double> samples, double p)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.OrderBy(x => x).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}

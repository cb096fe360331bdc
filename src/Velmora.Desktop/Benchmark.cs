using System.Globalization;
using System.Text;
using Microsoft.Xna.Framework.Graphics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Frame times of a scene against an empty window in one run: first the window only clearing, then
/// the scene, then the scene again without static batching. Each phase warms up before it is measured.
/// </summary>
internal sealed class Benchmark
{
    private const int WarmUpFrames = 60;

    private enum Phase { Empty, Batched, Unbatched, Done }

    private readonly int _frames;
    private readonly string _scene;
    private readonly SceneRenderer _renderer;
    private readonly Dictionary<Phase, List<double>> _samples = new();
    private readonly Dictionary<Phase, List<double>> _submit = new();
    private readonly Dictionary<Phase, (int Draws, int Triangles, int Batches)> _figures = new();
    private Phase _phase = Phase.Empty;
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
            _submit[p] = new List<double>(frames);
        }
    }

    public bool Finished => _phase == Phase.Done;
    public bool DrawsScene => _phase is Phase.Batched or Phase.Unbatched;

    /// <summary>The time the renderer's own code took to hand a frame to the driver (our CPU cost, not the GPU's).</summary>
    public void RecordSubmit(double seconds)
    {
        if (_index > WarmUpFrames) _submit[_phase].Add(seconds);
    }

    /// <summary>Called at the start of each frame; the time since the last call is the previous frame's.</summary>
    public void BeforeFrame(GameRuntime runtime, double now)
    {
        if (_last is { } last && _index > WarmUpFrames) _samples[_phase].Add(now - last);
        if (_index >= WarmUpFrames + _frames)
        {
            var s = _renderer.Stats;
            _figures[_phase] = (s.DrawCalls, s.Triangles, s.StaticBatches);
            _phase++;
            _index = 0;
            if (_phase == Phase.Batched)
            {
                runtime.LoadSceneNow(_scene);
                _renderer.BatchStatic = true;
            }
            else if (_phase == Phase.Unbatched) _renderer.BatchStatic = false;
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
        var empty = Mean(_samples[Phase.Empty]);
        foreach (var phase in new[] { Phase.Empty, Phase.Batched, Phase.Unbatched })
        {
            var samples = _samples[phase];
            var mean = Mean(samples);
            var name = phase switch { Phase.Empty => "empty window", Phase.Batched => "scene", _ => "scene, no static batching" };
            text.Append(inv, $"  {name,-26} mean {mean * 1000,7:0.000} ms  median {Percentile(samples, 0.5) * 1000,7:0.000} ms  p95 {Percentile(samples, 0.95) * 1000,7:0.000} ms  {1 / mean,7:0} fps");
            if (phase != Phase.Empty)
            {
                var f = _figures.GetValueOrDefault(phase);
                text.Append(inv, $"  {mean / empty,6:0.00}x empty  {f.Draws} draws  {f.Triangles} triangles  renderer CPU {Mean(_submit[phase]) * 1000:0.000} ms");
            }
            text.AppendLine();
        }
        return text.ToString();
    }

    private static double Mean(List<double> samples) => samples.Count == 0 ? double.NaN : samples.Average();

    private static double Percentile(List<double> samples, double p)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.OrderBy(x => x).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}

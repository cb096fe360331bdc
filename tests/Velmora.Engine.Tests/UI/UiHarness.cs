using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.UI;

/// <summary>A headless run with a log that can be read back, and short ways to make UI and touch it.</summary>
internal sealed class UiHarness : IDisposable
{
    public UiHarness(float frameSeconds = 0.125f, int width = 1280, int height = 720)
    {
        Log = new GameLog();
        Log.AddSink((level, line) => Lines.Add($"{level}: {line}"));
        Host = new HeadlessHost(new RuntimeServices(
            new SceneRegistry(), LocalStore.InMemory(), new HttpWebTransport(), Log, new RandomSource(1),
            new ManualClock(new DateTime(2026, 6, 15, 12, 0, 0)), Settings.Empty), frameSeconds);
        Screen(width, height);
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public GameLog Log { get; }
    public List<string> Lines { get; } = new();
    public UiSystem Ui => UiSystem.Of(Runtime);

    public void Screen(int width, int height) => Runtime.Input.ScreenSize = new Vector2(width, height);

    public GameObject Canvas(string name = "Canvas", int sortOrder = 0) => Engine.Ui.Canvas(Runtime, name, sortOrder);

    /// <summary>A button at a place of the canvas (top-left corner and size in canvas units).</summary>
    public static GameObject Button(GameObject parent, string name, float x, float y, float w, float h, Action? onClick = null) =>
        Engine.Ui.Button(parent, name, name, onClick).At(TextAnchor.TopLeft, x, y, w, h);

    /// <summary>One frame with these touches.</summary>
    public void Touch(params Touch[] touches)
    {
        Runtime.Input.SetTouches(touches);
        Host.Step();
        Runtime.Input.SetTouches([]);
    }

    /// <summary>A finger put down, held for a frame and lifted at the same place.</summary>
    public void Tap(Vector2 at)
    {
        Touch(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
        Touch(new Touch(0, at, Vector2.Zero, TouchPhase.Stationary));
        Touch(new Touch(0, at, Vector2.Zero, TouchPhase.Ended));
    }

    public void Dispose() => Host.Dispose();
}

using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Velmora.Engine;
using Key = Microsoft.Xna.Framework.Input.Keys;
using XnaGameTime = Microsoft.Xna.Framework.GameTime;

namespace Velmora.Desktop;

/// <summary>
/// The MonoGame window around a game run. Each MonoGame update runs one frame of the runtime with the
/// real frame time (a fixed 1/60 s for screenshots and benchmarks); the scene is drawn at the runtime's
/// render point inside that frame, so what is on screen is what end-of-frame code sees.
/// </summary>
public sealed class VelmoraGame : Microsoft.Xna.Framework.Game
{
    private const double FrameSeconds = 1.0 / 60.0;

    private readonly GraphicsDeviceManager _graphics;
    private readonly GameRuntime _runtime;
    private readonly DesktopOptions _options;
    private readonly string _firstScene;
    private readonly GameLog _log;
    private readonly ShutdownSignals? _signals;
    private readonly DesktopInput _input = new();
    private readonly SceneSnapshot _scene = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private SceneRenderer? _renderer;
    private Camera? _lastCamera;
    private Overlay? _overlay;
    private readonly MyraUiLayer _ui = new();
    private DesktopAudio? _audio;
    private Benchmark? _benchmark;
    private LaunchBenchmark? _launch;
    private long _frames;
    private long _captureFrame;
    private double _lastFrameStart;
    private double _fps;
    private Point _windowedSize;
    private bool _resizing;

    public VelmoraGame(GameRuntime runtime, DesktopOptions options, string firstScene, GameLog log, ShutdownSignals? signals = null)
    {
        _signals = signals;
        _runtime = runtime;
        _options = options;
        _firstScene = firstScene;
        _log = log;
        _windowedSize = new Point(options.Width, options.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = !options.FixedFrames,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            HardwareModeSwitch = false,
            IsFullScreen = options.Fullscreen,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Velmora Racing";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += (_, e) => _input.Keys.KeyDown(e.Key);
        Window.KeyUp += (_, e) => _input.Keys.KeyUp(e.Key);
        // Said in the log because a race pauses when the window loses the focus.
        Activated += (_, _) => _log.Info("the window has the focus");
        Deactivated += (_, _) => _log.Info("the window lost the focus");
    }

    /// <summary>The exit code the host should return: non-zero when a screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    private (string Path, Action<bool, string> Done)? _requestedShot;

    /// <summary>Saves the next drawn frame as a PNG and reports where, or why not; the game goes on.</summary>
    public void RequestScreenshot(string path, Action<bool, string> done) => _requestedShot = (path, done);

    protected override void Initialize()
    {
        base.Initialize();
        _renderer = new SceneRenderer(GraphicsDevice);
        _overlay = new Overlay(GraphicsDevice);
        _ui.Initialize(this, _runtime, _input);
        _input.WatchMouseButtons(_log);
        _audio = DesktopAudio.TryCreate(_log);
        _runtime.Rendering += OnRendering;
        if (_options.BenchmarkFrames is { } frames) _benchmark = new Benchmark(frames, _firstScene, _renderer);
        else if (_options.BenchmarkLaunch) _launch = new LaunchBenchmark(_firstScene);
        else _runtime.LoadSceneNow(_firstScene);
        _captureFrame = Math.Max(1, (long)Math.Round((_options.AfterSeconds ?? 1.0) / FrameSeconds));
        _log.Info($"window {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}, {GraphicsDevice.Adapter.Description}");
    }

    protected override void Update(XnaGameTime gameTime)
    {
        if (_signals?.Received is { } signal)
        {
            _log.Info($"{signal} received: closing the game");
            Exit();
            return;
        }
        var seconds = NextFrameTime();
        _frames++;
        var viewport = GraphicsDevice.Viewport;
        _input.Update(_runtime.Input, IsActive, new System.Numerics.Vector2(viewport.Width, viewport.Height));
        if (_input.WasPressed(Key.F11)) ToggleFullscreen();
        if (_input.WasPressed(Key.F3) && _overlay is not null) _overlay.ShowFigures = !_overlay.ShowFigures;
        _input.DriveFocus(UiSystem.Of(_runtime), (float)seconds);

        if (_benchmark is not null)
        {
            _benchmark.BeforeFrame(_runtime, _clock.Elapsed.TotalSeconds);
            if (_benchmark.Finished)
            {
                Console.Out.Write(_benchmark.Report(GraphicsDevice));
                Exit();
                return;
            }
        }

        if (_launch is not null)
        {
            _launch.BeforeFrame(_runtime);
            if (_launch.Finished)
            {
                Console.Out.Write(_launch.Report());
                Exit();
                return;
            }
        }

        _ui.Update(gameTime);
        var frameStarted = _clock.Elapsed.TotalSeconds;
        _runtime.Frame((float)seconds);
        _benchmark?.Record(Benchmark.FramePart.Frame, _clock.Elapsed.TotalSeconds - frameStarted);
        PumpAudio();
        if (_runtime.QuitRequested)
        {
            Exit();
            return;
        }

        if (_options.ScreenshotPath is null && _options.AfterSeconds is { } limit && _benchmark is null && _runtime.Time.RealtimeSinceStartup >= limit)
            Exit();
        base.Update(gameTime);
    }

    protected override void Draw(XnaGameTime gameTime)
    {
        // The scene was drawn at the runtime's render point; only presenting is left.
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        var started = _clock.Elapsed.TotalSeconds;
        base.EndDraw();
        _benchmark?.Record(Benchmark.FramePart.Present, _clock.Elapsed.TotalSeconds - started);
    }

    private void PumpAudio()
    {
        if (_audio is null) return;
        try
        {
            _audio.Pump(_runtime);
        }
        catch (Exception e)
        {
            // A device that goes away mid-game (a headset unplugged) leaves the game silent, not stopped.
            _log.Warning($"the sound device failed ({e.GetType().Name}: {e.Message}); the game runs silent");
            _audio.Dispose();
            _audio = null;
            _runtime.Audio.MixedByHost = false;
        }
    }

    /// <summary>Seconds since the previous frame; in play, waits first so frames come at most 60 times a second.</summary>
    private double NextFrameTime()
    {
        if (_options.FixedFrames) return FrameSeconds;
        var now = _clock.Elapsed.TotalSeconds;
        while (now - _lastFrameStart < FrameSeconds - 0.0005)
        {
            var remaining = FrameSeconds - (now - _lastFrameStart);
            if (remaining > 0.002) Thread.Sleep(1);
            else Thread.Yield();
            now = _clock.Elapsed.TotalSeconds;
        }
        var seconds = _lastFrameStart == 0 ? FrameSeconds : now - _lastFrameStart;
        _lastFrameStart = now;
        _fps = _fps == 0 ? 1 / seconds : _fps * 0.95 + 0.05 / seconds;
        return seconds;
    }

    private void OnRendering()
    {
        if (_renderer is null || _overlay is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (_benchmark is { DrawsScene: false } || _launch is { DrawsScene: false })
        {
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
            return;
        }
        if (_options.ScreenshotPath is { } path && _frames == _captureFrame)
        {
            if (!Capture(path, pp.BackBufferWidth, pp.BackBufferHeight, out _)) ExitCode = 1;
            Exit();
        }
        if (_requestedShot is { } shot)
        {
            _requestedShot = null;
            shot.Done(Capture(shot.Path, pp.BackBufferWidth, pp.BackBufferHeight, out var where), where);
        }
        DrawFrame(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private void DrawFrame(int width, int height)
    {
        var started = _clock.Elapsed.TotalSeconds;
        _scene.Collect(_runtime);
        // A new camera's first frame under an interface that hides the whole window (the loading screen
        // over a scene just loaded) is shown without the scene: its first drawing, the slow one (uploads,
        // the driver's shader variants), is left to the next frames, still under the cover.
        var camera = _scene.ActiveCamera();
        if (camera != _lastCamera && InterfaceCover.HidesWindow(UiSystem.Of(_runtime).Nodes, width, height))
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        else if (_benchmark?.Floor is { } floor) floor.Draw();
        else _renderer!.Draw(_scene, width, height);
        _lastCamera = camera;
        if (camera is not null) _launch?.SceneFrameDrawn();
        var drawn = _clock.Elapsed.TotalSeconds;
        _benchmark?.Record(Benchmark.FramePart.Scene, drawn - started);
        var s = _renderer!.Stats;
        var figures = $"{_fps:0} fps  {s.DrawCalls} draws  {s.Triangles} triangles  {s.StaticBatches} batches  {s.DynamicObjects} dynamic  {s.Culled} culled";
        _overlay!.Draw(_scene, width, height, figures, camera is not null);
        _ui.Draw();
        _benchmark?.Record(Benchmark.FramePart.Interface, _clock.Elapsed.TotalSeconds - drawn);
    }

    /// <summary>Draws the frame into a picture and saves it; <paramref name="message"/> says where, or why it failed.</summary>
    private bool Capture(string path, int width, int height, out string message)
    {
        try
        {
            using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            GraphicsDevice.SetRenderTarget(target);
            DrawFrame(width, height);
            GraphicsDevice.SetRenderTarget(null);
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var file = File.Create(full)) target.SaveAsPng(file, width, height);
            message = full;
            _log.Info($"screenshot of frame {_frames} ({_runtime.Time.TimeSinceStart:0.###} s of game time) saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            GraphicsDevice.SetRenderTarget(null);
            message = e.Message;
            _log.Error($"the screenshot could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    private void ToggleFullscreen()
    {
        if (_graphics.IsFullScreen)
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        else
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        _resizing = true;
        _graphics.ApplyChanges();
        _resizing = false;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing || _graphics.IsFullScreen) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
        _resizing = false;
    }

    /// <summary>
    /// Waits until the driver has drawn everything it was given. The game exits inside its last frame, which
    /// is drawn but never presented: closing the window with that drawing still under way could deadlock
    /// Mesa's software rasterizer as it ended its threads, and the process hung until the watchdog ended it.
    /// </summary>
    private static void FinishDrawing() => GlCommands.Finish();

    protected override void UnloadContent()
    {
        FinishDrawing();
        _runtime.Rendering -= OnRendering;
        _audio?.Dispose();
        _input.Dispose();
        _ui.Dispose();
        _overlay?.Dispose();
        _renderer?.Dispose();
        base.UnloadContent();
    }
}

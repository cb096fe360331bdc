/*
 * Builds a demonstration screen in code and runs it in a real window until a chosen frame, which
 * it writes to a PNG. Run composes a runtime with an in-memory store, registers Build as a scene
 * and hands the runtime and scene name to CheckGame. There Update counts the frame, feeds the
 * window size and scripted input to the runtime, then calls Frame, which raises Rendering;
 * OnRendering paints through the Myra layer and, on the last frame, captures and exits. The _frame
 * counter drives both the script and the capture, so their frame numbers must be kept in step.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Velmora.Engine;
using EngineColor = Velmora.Engine.Color;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using XnaGameTime = Microsoft.Xna.Framework.GameTime;

namespace Velmora.Desktop;

/// <summary>
/// A sample screen that shows what the UI binding draws: a title, buttons in their states, a list made
/// from a template in a scroll view, input fields (one typed through the Myra text box), Hungarian
/// letters, a faded group and a sliding, animated panel. <see cref="Run"/> opens a window, plays a few
/// scripted frames and saves a screenshot ("--out file.png", "--size 1280x720", "--frames 90"). Given
/// the game's scenes and "--scene Name", it shows that scene's screens instead (no 3D, no script).
/// </summary>
public static class UiCheck
{
    public const string SceneName = "UiCheck";

    /// <summary>
    /// The result is CheckGame's exit code: 0 once the picture is written, otherwise 1. The size
    /// must be two whole numbers joined by a lower-case x, so 1280x720 splits into 1280 and 720;
    /// text that is no number makes int.Parse throw before a window opens.
    /// </summary>
    public static int Run(string[] args, SceneRegistry? scenes = null)
    {
        var output = Arg(args, "--out") ?? "ui-check.png";
        var size = (Arg(args, "--size") ?? "1280x720").Split('x');
        var frames = int.Parse(Arg(args, "--frames") ?? "90");
        var scene = Arg(args, "--scene") ?? SceneName;
        scenes ??= new SceneRegistry();
        if (!scenes.Contains(SceneName)) scenes.Add(SceneName, Build);
        using var composition = GameComposition.Create(new CompositionOptions { InMemoryStore = true, HostService = false }, scenes);
        // A seeded run draws the same screens every time.
        var runtime = new GameRuntime(composition.Services with { Random = new RandomSource(1) });
        using var game = new CheckGame(runtime, scene, output, int.Parse(size[0]), int.Parse(size[1]), frames);
        game.Run();
        runtime.Shutdown();
        return game.ExitCode;
    }

    /// <summary>
    /// Takes the argument after the first match: --frames 30 gives 30. A missing name, or one that
    /// stands last with nothing after it, gives null, and Run falls back to its default.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static void Build(GameRuntime runtime)
    {
        var canvas = Ui.Canvas(runtime, "CheckCanvas");
        Ui.Panel(canvas, "background", new EngineColor(0.05f, 0.06f, 0.09f, 0.6f));
        Ui.Text(canvas, "title", "Velmora Racing — felület próba: ő ű é á", 44).RectTransform.StretchWidth(24, 64);

        var menu = Ui.Image(canvas, "menu", null, Ui.PanelColor).At(TextAnchor.TopLeft, 40, 110, 360, 420);
        menu.AddComponent(new UIVerticalLayoutGroup { Padding = UiPadding.All(20), Spacing = 12, StretchChildren = true });
        // The six children just fit the 420-high menu: four buttons of 58, the 34 text and the 50
        // picture make 316, five gaps of 12 add 60 and the padding 40, 416 in all. Another row
        // needs a taller panel.
        foreach (var (name, label) in new[] { ("playBtn", "Play"), ("hoverBtn", "Hovered"), ("pressBtn", "Pressed"), ("lockedBtn", "Not interactable") })
            Ui.Button(menu, name, label).RectTransform.SizeDelta = new Vector2(0, 58);
        menu.Transform.Find("lockedBtn")!.GameObject.GetComponent<UIButton>()!.Interactable = false;
        var faded = Ui.Text(menu, "fadedTxt", "Half-faded group: Győző Ünnep", 22);
        faded.RectTransform.SizeDelta = new Vector2(0, 34);
        faded.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var picture = Ui.Image(menu, "picture", Velmora.Engine.Texture.Checker(64, 8, EngineColor.White, new EngineColor(0.9f, 0.4f, 0.1f)));
        picture.RectTransform.SizeDelta = new Vector2(0, 50);
        picture.GetComponent<UIImage>()!.PreserveAspect = true;

        var list = Ui.ScrollView(canvas, "leaderboard", out var rows, "quickSkidpadPanel").At(TextAnchor.TopLeft, 440, 110, 420, 420);
        var template = Ui.Image(canvas, "leaderboardElementUI", null, new EngineColor(0.2f, 0.22f, 0.28f)).At(TextAnchor.TopLeft, 0, 0, 400, 48);
        Ui.Text(template, "place", "0", 22, TextAnchor.MiddleLeft).RectTransform.Stretch(new UiPadding(14, 0, 0, 0));
        Ui.Text(template, "user", "", 22, TextAnchor.MiddleCenter).RectTransform.Stretch();
        Ui.Text(template, "time", "", 22, TextAnchor.MiddleRight).RectTransform.Stretch(new UiPadding(0, 0, 14, 0));
        template.SetActive(false);
        // Ten rows of 48 come to 480, more than the 420-high view, so the list has something to
        // scroll.
        var names = new[] { "Kovács Ődön", "Szűcs Réka", "Tóth Ármin", "Nagy Éva", "Horváth Zsófia", "Kiss Ürmös", "Varga Lőrinc", "Molnár Ábel", "Fekete Őz", "Balogh Új" };
        var places = new[] { new EngineColor(0.85f, 0.65f, 0.1f), new EngineColor(0.7f, 0.7f, 0.75f), new EngineColor(0.7f, 0.42f, 0.2f) };
        for (var i = 0; i < names.Length; i++)
        {
            var row = UiTemplates.Copy(template, rows);
            row.Name = $"row{i + 1}";
            row.GetComponent<UIImage>()!.Color = i < 3 ? places[i] : new EngineColor(0.2f, 0.22f, 0.28f);
            // Children are found by position, in the order they were added to the template: 0
            // place, 1 user, 2 time. Reordering those Ui.Text calls would put the values in the
            // wrong columns.
            row.Transform.GetChild(0).GameObject.GetComponent<UIText>()!.Text = $"{i + 1}.";
            row.Transform.GetChild(1).GameObject.GetComponent<UIText>()!.Text = names[i];
            // Invented times that grow down the list: the first row reads 01:05:43, the tenth
            // 01:14:34.
            row.Transform.GetChild(2).GameObject.GetComponent<UIText>()!.Text = $"01:{5 + i:00}:{43 - i}";
        }
        list.GetComponent<UIScrollView>()!.VerticalNormalizedPosition = 1f;

        var form = Ui.Image(canvas, "registerCanvas", null, Ui.PanelColor).At(TextAnchor.TopRight, -40, 110, 360, 420);
        Ui.Text(form, "registrationTitleTxt", "Regisztráció", 30).At(TextAnchor.TopCenter, 0, 16, 320, 44);
        Ui.InputField(form, "addUsernameInput", "Felhasználónév", "addUsernameInputPlaceholderTxt", "addUsernameInputTxt").At(TextAnchor.TopCenter, 0, 80, 320, 56);
        Ui.InputField(form, "addCarNameInput", "Autó neve", "addCarNameInputPlaceholderTxt", "addCarNameInputTxt").At(TextAnchor.TopCenter, 0, 150, 320, 56);
        Ui.InputField(form, "addPasswordInput", "Jelszó", "addPasswordInputPlaceholderTxt", "addPasswordInputTxt", password: true).At(TextAnchor.TopCenter, 0, 220, 320, 56);
        Ui.Text(form, "passwordTippTxt", "A jelszó legalább 6 karakter, ékezetes betűkkel is jó: ő, ű.", 18).At(TextAnchor.TopCenter, 0, 284, 320, 50);
        Ui.Button(form, "checkBtn", "Regisztrálok").At(TextAnchor.BottomCenter, 0, -20, 320, 60);

        // Typed names are drawn as typed, commands and all.
        Ui.Text(canvas, "typedName", "Typed name: /c[red]Ödön/cd [b]", 20, TextAnchor.MiddleLeft).At(TextAnchor.BottomLeft, 40, -150, 500, 30);

        var banner = Ui.Image(canvas, "dnfCanvas", null, new EngineColor(0.75f, 0.1f, 0.12f, 0.9f)).At(TextAnchor.BottomCenter, 0, -40, 700, 90);
        Ui.Text(banner, "dnfText", "DNF: wrong way — rossz irány", 34).RectTransform.Stretch();
        // The last keys lie at 0.6 s, which is 36 frames of 1/60 s, so the default capture at
        // frame 90 comes well after the slide and fade.
        banner.AddComponent<Animator>().AddState("DNFCanvasAppear", new AnimationClip { Interpolation = Interpolation.SmoothStep }
            .Position("", (0, new Vector3(0, 160, 0)), (0.6f, Vector3.Zero))
            .Alpha("", (0, 0f), (0.6f, 1f)));
        banner.AddComponent(new StartAnimation { State = "DNFCanvasAppear" });
    }

    /// <summary>
    /// Puts off Play until the runtime calls Start, by which time the initializer has set State.
    /// Without an Animator on the same object nothing happens.
    /// </summary>
    private sealed class StartAnimation : Behaviour
    {
        public string State { get; set; } = "";
        protected override void Start() => GetComponent<Animator>()?.Play(State);
    }

    private sealed class CheckGame : Microsoft.Xna.Framework.Game
    {
        private readonly GameRuntime _runtime;
        private readonly string _scene;
        private readonly string _output;
        private readonly int _frames;
        private readonly MyraUiLayer _ui = new();
        private readonly MouseTouch _touch = new();
        /// <summary>
        /// Raised at the top of Update, so the script and the first painted frame see 1, not 0.
        /// </summary>
        private int _frame;

        public CheckGame(GameRuntime runtime, string scene, string output, int width, int height, int frames)
        {
            _runtime = runtime;
            _scene = scene;
            _output = output;
            _frames = frames;
            // The manager registers itself with the game in its constructor, so no reference needs
            // keeping.
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
            // With a fixed step MonoGame may run several updates to catch up; here one tick gives
            // one update, and so one counted frame.
            IsFixedTimeStep = false;
        }

        public int ExitCode { get; private set; } = 1;

        protected override void Initialize()
        {
            base.Initialize();
            _ui.Initialize(this, _runtime);
            _runtime.Rendering += OnRendering;
            _runtime.LoadSceneNow(_scene);
        }

        protected override void Update(XnaGameTime gameTime)
        {
            _frame++;
            var viewport = GraphicsDevice.Viewport;
            _runtime.Input.ScreenSize = new Vector2(viewport.Width, viewport.Height);
            _ui.Update(gameTime);
            if (_scene == SceneName) Script();
            // A constant step ties frame numbers to game time: frame 90 is 1.5 s on, however fast
            // the machine runs. Input is set before this call so that the same frame handles it.
            _runtime.Frame(1f / 60f);
            base.Update(gameTime);
        }

        /// <summary>What a player would do, frame by frame: hover, hold a button, type, scroll a little.</summary>
        private void Script()
        {
            var ui = UiSystem.Of(_runtime);
            ui.PointerPosition = Centre("hoverBtn");
            // Held from frame 60 and not let go, so the button is still pressed in a capture at
            // frame 90. A null result becomes an empty touch list.
            var press = _touch.Next(_frame >= 60, Centre("pressBtn") ?? Vector2.Zero);
            _runtime.Input.SetTouches(press is { } t ? [t] : []);
            if (_frame == 20) UiTestDriver.Type(_runtime, "addCarNameInput", "Villám ő-ű");
            if (_frame == 21) UiTestDriver.Type(_runtime, "addPasswordInput", "titok123");
            // After the press began (which takes the focus away from fields), as a player would click into it.
            if (_frame == 64) UiTestDriver.Find<UIInputField>(_runtime, "addUsernameInput").Focus();
            // Frames 65 to 71 each type one of the seven characters: 65 takes index 0, the G, and
            // 71 takes index 6, the 1. The 7 must match the string's length, and a run with
            // --frames 70 would lack the last character.
            if (_frame is >= 65 and < 65 + 7) _ui.TypeCharacter("Győző_1"[_frame - 65]);
            if (_frame == 40) UiTestDriver.Find<UIScrollView>(_runtime, "leaderboard").ScrollBy(new Vector2(0, -30));
        }

        private Vector2? Centre(string name) =>
            UiTestDriver.IsShown(_runtime, name) ? UiTestDriver.Find(_runtime, name).RectTransform.ScreenRect.Center : null;

        private void OnRendering()
        {
            if (_frame < _frames)
            {
                Paint();
                return;
            }
            var pp = GraphicsDevice.PresentationParameters;
            using var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            GraphicsDevice.SetRenderTarget(target);
            Paint();
            // The target must be unbound before its pixels are read back for the PNG.
            GraphicsDevice.SetRenderTarget(null);
            var path = Path.GetFullPath(_output);
            using (var file = File.Create(path)) target.SaveAsPng(file, pp.BackBufferWidth, pp.BackBufferHeight);
            Console.WriteLine(_scene == SceneName
                ? $"saved {path}: field '{UiTestDriver.Find<UIInputField>(_runtime, "addUsernameInput").ShownText}'"
                : $"saved {path}: scene '{_runtime.CurrentScene}'");
            ExitCode = 0;
            Exit();
        }

        private void Paint()
        {
            // A stand-in for the 3D scene, so transparency shows.
            GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(40, 90, 60));
            _ui.Draw();
        }

        protected override void Dispose(bool disposing)
        {
            // The layer goes first, while the graphics device that base.Dispose tears down still
            // exists.
            if (disposing) _ui.Dispose();
            base.Dispose(disposing);
        }
    }
}

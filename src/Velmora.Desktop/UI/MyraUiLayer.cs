using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.Styles;
using Velmora.Engine;
using XnaGame = Microsoft.Xna.Framework.Game;
using XnaGameTime = Microsoft.Xna.Framework.GameTime;
using Vector2 = System.Numerics.Vector2;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Velmora.Desktop;

/// <summary>
/// Draws the game's UI model over the 3D scene with Myra. Every shown element gets a widget at the
/// pixel rectangle the model lays out; the model stays the truth for layout, clicks and values, so the
/// game behaves as it does headless. Input fields are edited in Myra text boxes fed by the window's
/// text input. Call <see cref="Update"/> before the runtime's frame and <see cref="Draw"/> after the
/// scene is drawn at the runtime's render point.
/// </summary>
public sealed class MyraUiLayer : IDisposable
{
    /// <summary>How a field without a text element of its own shows what is typed.</summary>
    private static readonly UIText FallbackText = new() { Color = new Velmora.Engine.Color(0.08f, 0.08f, 0.1f), Alignment = TextAnchor.MiddleLeft };

    private readonly Dictionary<GameObject, ElementWidget> _widgets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ElementWidget, List<Widget>> _wanted = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UIText, UIInputField> _fieldTexts = new(ReferenceEqualityComparer.Instance);
    /// <summary>Keys whose Ctrl shortcut is the clipboard's, taken here rather than by Myra.</summary>
    private static readonly Keys[] ClipboardKeys = [Keys.C, Keys.V, Keys.X];

    /// <summary>The keys as the text boxes were last shown them, press by press.</summary>
    private readonly bool[] _shownKeys = new bool[256];

    private XnaGame? _game;
    private GameRuntime? _runtime;
    private DesktopInput? _input;
    private MyraDesktop? _desktop;
    private ElementWidget? _root;
    private UiResources? _resources;
    private int _previousWheel;
    private bool _wheelKnown;
    private long _frame;

    /// <summary>With the window's input, the text boxes see quick taps and clicks as the game does.</summary>
    public void Initialize(XnaGame game, GameRuntime runtime, DesktopInput? input = null)
    {
        _game = game;
        _runtime = runtime;
        _input = input;
        MyraEnvironment.Game = game;
        if (input is not null)
        {
            MyraEnvironment.DownKeysGetter = keys =>
            {
                Array.Copy(_shownKeys, keys, Math.Min(keys.Length, _shownKeys.Length));
                // Copy and paste are the layer's own, through the system clipboard.
                if (!ShownControl()) return;
                foreach (var key in ClipboardKeys) keys[(int)key] = false;
            };
            MyraEnvironment.MouseInfoGetter = () =>
            {
                var mouse = Mouse.GetState();
                return new MouseInfo { Position = new Point(mouse.X, mouse.Y), IsLeftButtonDown = input.MouseDown, Wheel = mouse.ScrollWheelValue };
            };
        }
        // Myra's own stylesheet (markup, an atlas on the card, fonts) takes a good part of the launch, and only text
        // boxes use it: the desktop starts without it and the first text box loads it.
        Stylesheet.Current = new Stylesheet();
        _resources = new UiResources(game.GraphicsDevice);
        _root = new ElementWidget(_resources, null);
        _desktop = new MyraDesktop { Root = _root };
        // Typed characters come from the window (with the keyboard layout applied), not from key states.
        _desktop.HasExternalTextInput = true;
        game.Window.TextInput += OnTextInput;
    }

    /// <summary>Mouse hover and wheel into the model, typing into the focused text box. Before the runtime's frame.</summary>
    public void Update(XnaGameTime gameTime)
    {
        if (_game is null || _runtime is null || _desktop is null) return;
        var ui = UiSystem.Of(_runtime);
        var mouse = Mouse.GetState();
        var viewport = _game.GraphicsDevice.Viewport;
        var inside = _game.IsActive && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < viewport.Width && mouse.Y < viewport.Height;
        var pointer = new Vector2(mouse.X, mouse.Y);
        ui.PointerPosition = inside ? pointer : null;

        var wheel = mouse.ScrollWheelValue;
        if (_wheelKnown && inside && wheel != _previousWheel) ui.Wheel(pointer, (wheel - _previousWheel) / 120f);
        _previousWheel = wheel;
        _wheelKnown = true;

        // Each press reaches the focused box on its own and in order, so that Left, Left, Backspace or Ctrl+A, Ctrl+C
        // typed within one slow frame stay those edits, not one look at the keys held at the frame's end.
        if (!_game.IsActive) Array.Clear(_shownKeys);
        if (_input is not null)
            foreach (var (key, down) in _input.Keys.Changes)
            {
                if ((int)key >= _shownKeys.Length) continue;
                _shownKeys[(int)key] = down;
                // An up is shown too, or a key tapped twice would be one press.
                if (!down || !ShownControl() || !ClipboardKeys.Contains(key)) _desktop.UpdateInput();
                else if (FocusedBox() is { } box) Clipboard(box, key);
            }

        // Editing keys held (Myra repeats them) and the pointer reach the focused box here, before the frame runs.
        _desktop.UpdateInput();
    }

    private bool ShownControl() => _shownKeys[(int)Keys.LeftControl] || _shownKeys[(int)Keys.RightControl];

    private static void Clipboard(InputBox box, Keys key)
    {
        if (key == Keys.V)
        {
            box.Paste(SdlClipboard.Text);
            return;
        }
        var selected = box.SelectedText;
        if (selected.Length == 0) return;
        SdlClipboard.Text = selected;
        if (key == Keys.X) box.DeleteSelected();
    }

    /// <summary>The box being typed in, if it is on screen.</summary>
    private InputBox? FocusedBox()
    {
        if (_desktop?.FocusedKeyboardWidget is not { } focused) return null;
        foreach (var widget in _widgets.Values)
            if (widget.Box is { } box && box.TextBox == focused) return box;
        return null;
    }

    /// <summary>Lays the widgets out from the model and draws them. At the end of the frame's drawing.</summary>
    public void Draw()
    {
        if (_game is null || _runtime is null || _desktop is null || _root is null || _resources is null) return;
        _frame++;
        var viewport = _game.GraphicsDevice.Viewport;
        _root.Place(new Rectangle(0, 0, viewport.Width, viewport.Height));
        Reconcile(UiSystem.Of(_runtime));
        _desktop.UpdateLayout();
        _desktop.RenderVisual();
        _resources.EndFrame();
    }

    private void Reconcile(UiSystem ui)
    {
        var nodes = ui.Nodes;
        _fieldTexts.Clear();
        foreach (var node in nodes)
            if (node.Object.GetComponent<UIInputField>() is { } f && (f.TextComponent ?? node.Object.GetComponent<UIText>()) is { } shown)
                _fieldTexts[shown] = f;

        foreach (var list in _wanted.Values) list.Clear();
        Want(_root!);
        var widgets = new ElementWidget[nodes.Count];
        var corners = new Point[nodes.Count];
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (!_widgets.TryGetValue(node.Object, out var widget))
            {
                widget = new ElementWidget(_resources!, node.Object);
                _widgets[node.Object] = widget;
            }
            widget.SeenInFrame = _frame;
            widgets[i] = widget;

            // Whole pixels from the rounded corners, so neighbouring elements meet without gaps.
            var s = node.Screen;
            var x0 = (int)MathF.Round(s.X);
            var y0 = (int)MathF.Round(s.Y);
            var x1 = (int)MathF.Round(s.Right);
            var y1 = (int)MathF.Round(s.Bottom);
            corners[i] = new Point(x0, y0);
            var parentCorner = node.Parent >= 0 ? corners[node.Parent] : Point.Zero;
            widget.Place(new Rectangle(x0 - parentCorner.X, y0 - parentCorner.Y, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
            widget.ClipToBounds = UiSystem.ClipsChildren(node.Object);
            widget.Alpha = node.Alpha;
            widget.PixelScale = node.Layout.Height > 0 ? node.Screen.Height / node.Layout.Height
                : node.Layout.Width > 0 ? node.Screen.Width / node.Layout.Width
                : node.Canvas.ScaleFactor;
            SyncBox(widget, node);
            if (widget.Box is not null) Want(widget);

            Want(node.Parent >= 0 ? widgets[node.Parent] : _root!).Add(widget);
        }

        foreach (var (parent, wanted) in _wanted)
        {
            if (parent.Box is { } box) wanted.Insert(0, box.TextBox);
            if (!SameChildren(parent.Widgets, wanted))
            {
                parent.Widgets.Clear();
                foreach (var w in wanted) parent.Widgets.Add(w);
            }
        }

        SyncFocus(ui);
        Forget();
    }

    private List<Widget> Want(ElementWidget parent)
    {
        if (!_wanted.TryGetValue(parent, out var list)) _wanted[parent] = list = new List<Widget>();
        return list;
    }

    private void SyncBox(ElementWidget widget, UiNode node)
    {
        var text = node.Object.GetComponent<UIText>();
        UIInputField? field = null;
        if (text is not null) _fieldTexts.TryGetValue(text, out field);
        if (field is null && node.Object.GetComponent<UIInputField>() is { TextComponent: null } own) field = own;
        if (field is null)
        {
            widget.Box = null;
            return;
        }
        if (widget.Box?.Field != field) widget.Box = new InputBox(_resources!, field);
        widget.Box.Sync(text ?? FallbackText, widget.PixelScale);
    }

    private void SyncFocus(UiSystem ui)
    {
        var focused = ui.FocusedField;
        TextBox? wanted = null;
        if (focused is not null)
            foreach (var widget in _widgets.Values)
                if (widget.Box?.Field == focused && widget.SeenInFrame == _frame) { wanted = widget.Box.TextBox; break; }
        var current = _desktop!.FocusedKeyboardWidget;
        if (current == wanted) return;
        if (wanted is not null || IsOurBox(current)) _desktop.FocusedKeyboardWidget = wanted;
    }

    private bool IsOurBox(Widget? widget)
    {
        if (widget is null) return false;
        foreach (var w in _widgets.Values)
            if (w.Box?.TextBox == widget) return true;
        return false;
    }

    private void Forget()
    {
        List<GameObject>? gone = null;
        foreach (var (o, widget) in _widgets)
        {
            if (widget.SeenInFrame == _frame) continue;
            // Hidden elements leave the tree now; their widgets are kept a while in case they come back.
            if (o.IsDestroyed || _frame - widget.SeenInFrame > 600) (gone ??= new()).Add(o);
            if (widget.Parent is Container parent) parent.Widgets.Remove(widget);
            _wanted.Remove(widget);
        }
        if (gone is null) return;
        foreach (var o in gone) _widgets.Remove(o);
    }

    private static bool SameChildren(IList<Widget> current, List<Widget> wanted)
    {
        if (current.Count != wanted.Count) return false;
        for (var i = 0; i < wanted.Count; i++)
            if (!ReferenceEquals(current[i], wanted[i])) return false;
        return true;
    }

    private void OnTextInput(object? sender, TextInputEventArgs e) => TypeCharacter(e.Character);

    /// <summary>One typed character for the focused text box, as the window delivers it.</summary>
    internal void TypeCharacter(char c)
    {
        // Backspace, Enter and Tab arrive as characters too; the box already handles them as keys.
        if (_desktop is null || char.IsControl(c)) return;
        _desktop.OnChar(c);
    }

    public void Dispose()
    {
        if (_game is not null) _game.Window.TextInput -= OnTextInput;
        _desktop?.Dispose();
        _resources?.Dispose();
        _desktop = null;
    }
}

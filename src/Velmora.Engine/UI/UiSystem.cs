using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>One element as drawn this frame: where it is on the window and what it inherits.</summary>
public readonly record struct UiNode(
    GameObject Object,
    Canvas Canvas,
    int Parent,
    int Depth,
    UiRect Layout,
    UiRect Screen,
    UiRect Clip,
    float Alpha,
    bool BlocksRaycasts);

/// <summary>What a pointer is over: the element hit, and the control and scroll view it belongs to.</summary>
public sealed record UiHit(GameObject Target, UISelectable? Selectable, UIScrollView? ScrollView);

/// <summary>
/// The UI of one run: the walk over the canvases in drawing order, hit-testing, the handling of
/// touches (press, release over the same control to click, drag to scroll, focus of input fields) and
/// the keyboard and pad focus (<see cref="Navigate"/>, <see cref="Next"/>, <see cref="Submit"/>).
/// Hit-testing goes from the top-most element down; the first element that catches pointers decides,
/// except that a control that is not interactable lets the pointer through to what lies below.
/// The walk is taken once per frame and reused until the scene shows something new
/// (<see cref="GameRuntime.ShownVersion"/>) or a click, scroll or focus change here may have altered it.
/// </summary>
public sealed partial class UiSystem
{
    private static readonly ConditionalWeakTable<GameRuntime, UiSystem> Systems = new();
    private static readonly UiRect Unclipped = new(-1e9f, -1e9f, 2e9f, 2e9f);

    private readonly GameRuntime _runtime;
    private readonly Dictionary<int, Press> _presses = new();
    private readonly List<Canvas> _allCanvases = new();
    private readonly List<Canvas> _canvases = new();
    private readonly HashSet<UISelectable> _flagged = new();
    private readonly HashSet<int> _seen = new();
    private long _canvasSetVersion = -1;
    private List<UiNode> _walk = new();
    private WalkKey _walkKey;
    private bool _walkTaken;
    private long _ownChanges;
    private long _lastTick = -1;

    private UiSystem(GameRuntime runtime) => _runtime = runtime;

    public static UiSystem Of(GameRuntime runtime) => Systems.GetValue(runtime, static r => new UiSystem(r));

    /// <summary>Where a mouse hovers, in window pixels, or null; the desktop sets it every frame.</summary>
    public Vector2? PointerPosition { get; set; }

    /// <summary>How far (pixels) a finger moves before a press becomes a drag that scrolls instead of clicking.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The input field that takes typed text, if any.</summary>
    public UIInputField? FocusedField { get; private set; }

    /// <summary>The root canvases that are drawn, lowest sort order first (scene order among equals).</summary>
    public IReadOnlyList<Canvas> Canvases()
    {
        if (_canvasSetVersion != _runtime.BehaviourSetVersion)
        {
            _allCanvases.Clear();
            _allCanvases.AddRange(_runtime.FindObjectsOfType<Canvas>(includeInactive: true));
            _canvasSetVersion = _runtime.BehaviourSetVersion;
        }
        _canvases.Clear();
        foreach (var canvas in _allCanvases)
        {
            if (!canvas.Enabled || canvas.GameObject.IsDestroyed || !canvas.GameObject.ActiveInHierarchy) continue;
            if (UiLayout.RootCanvasOf(canvas.Transform) != canvas) continue;
            // Insertion keeps scene order among equal sort orders (List.Sort is not stable).
            var at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].SortOrder > canvas.SortOrder) at--;
            _canvases.Insert(at, canvas);
        }
        return _canvases;
    }

    /// <summary>
    /// This frame's walk: all shown elements in drawing order (later ones over earlier ones). The list is
    /// not changed afterwards; a later walk is a new list.
    /// </summary>
    public IReadOnlyList<UiNode> Nodes => _walkTaken && _walkKey == CurrentKey() ? _walk : Collect();

    /// <summary>Walks the UI now, for code that has moved or hidden elements since the frame's walk; the walk is kept as <see cref="Nodes"/>.</summary>
    public IReadOnlyList<UiNode> Collect()
    {
        var key = CurrentKey();
        var nodes = new List<UiNode>(Math.Max(16, _walk.Count));
        foreach (var canvas in Canvases())
        {
            var rect = UiLayout.CanvasRect(canvas);
            var mapping = UiLayout.CanvasMapping(canvas);
            Visit(nodes, canvas, canvas.Transform, -1, 0, rect, mapping, Unclipped, 1f, true);
        }
        _walk = nodes;
        _walkKey = key;
        _walkTaken = true;
        return nodes;
    }

    private WalkKey CurrentKey() => new(_runtime.ShownVersion, _ownChanges, _runtime.Input.ScreenSize);

    /// <summary>A click, scroll or focus change here may have run handlers that changed what is shown.</summary>
    private void Changed() => _ownChanges++;

    private static void Visit(List<UiNode> nodes, Canvas canvas, Transform t, int parent, int depth, UiRect layout, UiMapping mapping, UiRect clip, float alpha, bool blocks)
    {
        var o = t.GameObject;
        if (o.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        var screen = mapping.Apply(layout);
        var index = nodes.Count;
        nodes.Add(new UiNode(o, canvas, parent, depth, layout, screen, clip, alpha, blocks));

        var childClip = ClipsChildren(o) ? clip.Intersect(screen) : clip;
        var children = t.Children;
        // A layout group places all its children in one pass rather than once per child.
        var arranged = UiLayout.LayoutGroupOf(t)?.Arrange(layout);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf || child.GameObject.IsDestroyed) continue;
            var childLayout = UiLayout.ChildRect(child, layout, arranged);
            var childMapping = mapping.Child(UiLayout.PivotOf(child, childLayout), UiLayout.ScaleOf(child));
            Visit(nodes, canvas, child, index, depth + 1, childLayout, childMapping, childClip, alpha, blocks);
        }
    }

    /// <summary>Whether the element shows its children only inside itself (a scroll view's viewport).</summary>
    public static bool ClipsChildren(GameObject o) =>
        o.GetComponent<RectTransform>() is { ClipChildren: true } || o.GetComponent<UIScrollView>() is { Viewport: null };

    // ---- hit-testing -------------------------------------------------------------------------------

    public UiHit? HitTest(Vector2 pixel) => HitTest(pixel, Nodes);

    /// <summary>The top-most interactable button under the pointer, or null.</summary>
    public UIButton? ButtonAt(Vector2 pixel) => HitTest(pixel)?.Selectable as UIButton;

    private static UiHit? HitTest(Vector2 pixel, IReadOnlyList<UiNode> nodes)
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (!node.BlocksRaycasts || !node.Screen.Contains(pixel) || !node.Clip.Contains(pixel)) continue;
            // Hidden since the walk (a handler earlier in this frame): not there any more.
            if (!CatchesPointer(node.Object) || node.Object.IsDestroyed || !node.Object.ActiveInHierarchy) continue;
            var selectable = Nearest<UISelectable>(node.Object);
            if (selectable is not null && !selectable.IsInteractable) continue;
            return new UiHit(node.Object, selectable, Nearest<UIScrollView>(node.Object));
        }
        return null;
    }

    private static bool CatchesPointer(GameObject o)
    {
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case UIGraphic { Enabled: true, RaycastTarget: true }:
                case UISelectable:
                case UIScrollView:
                    return true;
            }
        }
        return false;
    }

    private static T? Nearest<T>(GameObject o) where T : class
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    // ---- typing focus --------------------------------------------------------------------------------

    /// <summary>Gives the keyboard to an input field (null: to none). The field that loses it ends its edit.</summary>
    public void Focus(UIInputField? field)
    {
        if (field is not null && !field.IsInteractable) field = null;
        if (field == FocusedField) return;
        var old = FocusedField;
        FocusedField = field;
        if (field is not null) MoveFocus(field);
        if (old is not null)
        {
            old.IsFocused = false;
            Changed();
            old.RaiseEndEdit();
        }
        if (field is not null) field.IsFocused = true;
    }

    // ---- the wheel -------------------------------------------------------------------------------------

    /// <summary>Scrolls the scroll view under the pointer by wheel notches (positive: towards the top). False when there is none.</summary>
    public bool Wheel(Vector2 pixel, float notches)
    {
        if (HitTest(pixel)?.ScrollView is not { } view) return false;
        var step = notches * view.WheelStep;
        view.ScrollBy(view.Vertical ? new Vector2(0, step) : new Vector2(step, 0));
        Changed();
        return true;
    }

    // ---- touches ---------------------------------------------------------------------------------------

    /// <summary>Handles this frame's touches once, whichever canvas asks first.</summary>
    public void Tick()
    {
        var frame = _runtime.Time.FrameCount;
        if (frame == _lastTick) return;
        _lastTick = frame;
        HandleTouches(_runtime.Input.Touches);
    }

    /// <summary>Handles one set of touches now (the frame's, or a test's).</summary>
    public void HandleTouches(IReadOnlyList<Touch> touches)
    {
        if (FocusedField is { IsInteractable: false }) Focus(null);
        DropFocusIfUnreachable();

        _seen.Clear();
        foreach (var touch in touches)
        {
            _seen.Add(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Begin(touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (!_presses.ContainsKey(touch.FingerId)) Begin(touch);
                    else Move(touch);
                    break;
                case TouchPhase.Ended:
                    if (_presses.TryGetValue(touch.FingerId, out var press))
                    {
                        _presses.Remove(touch.FingerId);
                        Release(press, touch.Position);
                    }
                    break;
                case TouchPhase.Canceled:
                    _presses.Remove(touch.FingerId);
                    break;
            }
        }
        foreach (var finger in _presses.Keys.Where(f => !_seen.Contains(f)).ToList()) _presses.Remove(finger);

        UpdateFlags(touches);
    }

    private void Begin(Touch touch)
    {
        var hit = HitTest(touch.Position);
        _presses[touch.FingerId] = new Press(hit?.Selectable, hit?.ScrollView, touch.Position);
        Focus(hit?.Selectable as UIInputField);
    }

    private void Move(Touch touch)
    {
        var press = _presses[touch.FingerId];
        if (!press.Dragging && press.ScrollView is not null && Vector2.Distance(touch.Position, press.Start) > DragThreshold)
        {
            press.Dragging = true;
            press.Last = press.Start;
        }
        if (press.Dragging && press.ScrollView is { } view && !view.GameObject.IsDestroyed)
        {
            var scale = UiLayout.Resolve(view.Transform).Mapping.Scale;
            var delta = touch.Position - press.Last;
            if (scale.X > 0 && scale.Y > 0 && delta != Vector2.Zero)
            {
                view.ScrollBy(new Vector2(view.Horizontal ? delta.X / scale.X : 0, view.Vertical ? delta.Y / scale.Y : 0));
                Changed();
            }
        }
        press.Last = touch.Position;
    }

    private void Release(Press press, Vector2 position)
    {
        if (press.Dragging || press.Selectable is not UIButton button) return;
        if (HitTest(position)?.Selectable == button) Click(button);
    }

    private void Click(UIButton button)
    {
        button.PerformClick();
        Changed();
    }

    private void UpdateFlags(IReadOnlyList<Touch> touches)
    {
        foreach (var s in _flagged)
        {
            s.IsHovered = false;
            s.IsPressed = false;
        }
        _flagged.Clear();

        // A mouse is both pointer and finger; without one, a finger down hovers where it is.
        var hover = PointerPosition;
        if (hover is null)
            foreach (var touch in touches)
                if (touch.IsDown) hover = touch.Position;
        if (hover is { } at && HitTest(at)?.Selectable is { } hovered)
        {
            hovered.IsHovered = true;
            _flagged.Add(hovered);
        }

        foreach (var (finger, press) in _presses)
        {
            if (press.Dragging || press.Selectable is null) continue;
            var position = touches.FirstOrDefault(t => t.FingerId == finger).Position;
            if (HitTest(position)?.Selectable == press.Selectable)
            {
                press.Selectable.IsPressed = true;
                _flagged.Add(press.Selectable);
            }
        }
    }

    private sealed class Press(UISelectable? selectable, UIScrollView? scrollView, Vector2 start)
    {
        public UISelectable? Selectable { get; } = selectable;
        public UIScrollView? ScrollView { get; } = scrollView;
        public Vector2 Start { get; } = start;
        public Vector2 Last { get; set; } = start;
        public bool Dragging { get; set; }
    }

    private readonly record struct WalkKey(long Shown, long Own, Vector2 Screen);
}

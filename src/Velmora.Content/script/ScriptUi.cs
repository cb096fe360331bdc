using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>What a player could touch and read: clickable controls, the buttons wired to a handler, an element's text.</summary>
public static class ScriptUi
{
    /// <summary>Null when a finger at the control's centre would reach it, else why not; the centre in window pixels.</summary>
    public static string? WhyNotClickable(UISelectable control, out Vector2 centre)
    {
        centre = default;
        var o = control.GameObject;
        if (o.IsDestroyed || !o.ActiveInHierarchy) return $"hidden: {SceneNames.InactiveReason(o)}";
        if (!control.Interactable) return "not interactable";
        if (!CanvasGroup.InteractableAt(o)) return "locked by a canvas group that is not interactable";
        if (!CanvasGroup.ReadableAt(o)) return FormattableString.Invariant($"still fading in (alpha {CanvasGroup.AlphaOf(o):0.##})");
        if (o.GetComponent<RectTransform>()?.Canvas is not { } canvas) return "not on a canvas";
        if (!canvas.Enabled) return $"on the canvas '{canvas.Name}', which is switched off";

        var system = UiSystem.Of(o.Runtime);
        var node = system.Collect().FirstOrDefault(n => n.Object == o);
        var visible = node.Screen.Intersect(node.Clip);
        if (node.Object is null || visible.Width <= 0 || visible.Height <= 0) return $"of no visible area (on screen {node.Screen}, clipped to {node.Clip})";
        centre = visible.Center;
        var hit = system.HitTest(centre);
        if (hit?.Selectable == control) return null;
        return hit is null
            ? $"not catching the pointer at its centre {At(centre)}"
            : $"covered at its centre {At(centre)} by '{UiTestDriver.PathOf(hit.Target)}'";
    }

    /// <summary>The buttons wired to the handler: "Handler" matches the bare name, "Owner.Handler" the qualified one.</summary>
    public static List<UIButton> WiredTo(GameRuntime runtime, string handler)
    {
        var qualified = handler.Contains('.');
        return runtime.FindObjectsOfType<UIButton>(includeInactive: true)
            .Where(b => !b.GameObject.IsDestroyed && (qualified ? b.QualifiedHandler : b.Handler) == handler)
            .ToList();
    }

    /// <summary>
    /// Scrolls each button's list so that the button's whole entry is in view; true when a list moved. The layout
    /// shows the move from the next frame.
    /// </summary>
    public static bool ScrollIntoView(IEnumerable<UIButton> buttons)
    {
        var moved = false;
        foreach (var button in buttons)
        {
            if (ScrollViewOf(button.GameObject) is not { } scroll) continue;
            var view = (scroll.Viewport ?? scroll.GameObject.RectTransform).Rect;
            var entry = EntryOf(button).RectTransform.Rect;
            var drag = entry.Bottom > view.Bottom ? view.Bottom - entry.Bottom : entry.Top < view.Top ? view.Top - entry.Top : 0f;
            if (drag == 0f) continue;
            var before = scroll.NormalizedPosition;
            scroll.ScrollBy(new Vector2(0, drag));
            moved |= scroll.NormalizedPosition != before;
        }
        return moved;
    }

    private static UIScrollView? ScrollViewOf(GameObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UIScrollView>() is { } scroll) return scroll;
        return null;
    }

    /// <summary>
    /// The list entry a button belongs to (a shop card, an inventory row): its largest ancestor that holds no other
    /// button calling the same handler.
    /// </summary>
    public static GameObject EntryOf(UIButton button)
    {
        var entry = button.GameObject;
        for (var t = entry.Transform.Parent; t is not null; t = t.Parent)
        {
            var alone = t.GameObject.GetComponentsInChildren<UIButton>(includeInactive: true)
                .All(b => b == button || b.QualifiedHandler != button.QualifiedHandler);
            if (!alone) break;
            entry = t.GameObject;
        }
        return entry;
    }

    /// <summary>Whether the button's entry is the item's: named after it, or holding a text (shown, or kept hidden for the game) that reads it.</summary>
    public static bool EntryShows(UIButton button, string item)
    {
        var entry = EntryOf(button);
        return entry.Name == item || entry.GetComponentsInChildren<UIText>(includeInactive: true).Any(t => t.Text == item);
    }

    /// <summary>What names a button's entry in a script: the entry's object name, which the lists set to their item's.</summary>
    public static string EntryName(UIButton button) => EntryOf(button).Name;

    /// <summary>"'path' (Owner.Handler 'argument')".</summary>
    public static string Describe(UIButton button) =>
        $"'{UiTestDriver.PathOf(button.GameObject)}' ({button.QualifiedHandler}{(button.HandlerArgument is { } a ? $" '{a}'" : "")})";

    /// <summary>The handlers of the buttons a player could press now, for failures that list what was there.</summary>
    public static string ClickableHandlers(GameRuntime runtime)
    {
        var names = runtime.FindObjectsOfType<UIButton>()
            .Where(b => b.Handler is not null && WhyNotClickable(b, out _) is null)
            .Select(b => b.HandlerArgument is { } a ? $"{b.Handler} {Quote(a)}" : b.Handler!)
            .Distinct()
            .ToList();
        return names.Count == 0 ? "no named button can be pressed now" : $"pressable now: {string.Join(", ", names)}";
    }

    /// <summary>What the element shows as text: a held text, an input field's value, its own text, or a button's label.</summary>
    public static string? TextOf(NamedElement element)
    {
        if (element.Held is UIText held) return held.Text;
        var o = element.Object;
        if (o.GetComponent<UIInputField>() is { } field) return field.Value;
        if (o.GetComponent<UIText>() is { } text) return text.Text;
        if (o.GetComponent<UIButton>() is not null) return o.GetComponentInChildren<UIText>(includeInactive: true)?.Text;
        return null;
    }

    /// <summary>An argument as a script would write it: quoted when it has spaces.</summary>
    public static string Quote(string argument) => argument.Length > 0 && !argument.Any(char.IsWhiteSpace) && !argument.Contains('"')
        ? argument
        : $"\"{argument.Replace("\\", "\\\\").Replace("\"", "\\\"")}\"";

    public static string At(Vector2 pixel) => FormattableString.Invariant($"({pixel.X:0.#}, {pixel.Y:0.#})");
}

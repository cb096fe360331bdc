using System.Text;

namespace Velmora.Engine;

/// <summary>A UI action a test asked for that the player could not do; the message says why.</summary>
public sealed class UiDriverException(string message) : InvalidOperationException(message);

/// <summary>
/// Drives screens by object name, as a player would, and fails clearly when the player could not:
/// the element is missing, hidden, not interactable, of no size, or covered by another element. A name
/// may be a path "parent/child/…": the first part is any shown object, each further part a descendant
/// of the one before. Handler exceptions surface at once.
/// </summary>
public static class UiTestDriver
{
    public static UIButton Click(GameRuntime runtime, string nameOrPath)
    {
        var target = FindShown(runtime, nameOrPath);
        var button = target.GetComponent<UIButton>()
            ?? throw new UiDriverException($"'{nameOrPath}' is not a button (its components: {string.Join(", ", target.Components.Select(c => c.GetType().Name))}).");
        Click(button, nameOrPath);
        return button;
    }

    public static void Click(UIButton button) => Click(button, button.GameObject.Name);

    /// <summary>Replaces an input field's value with the text, as if the player typed it.</summary>
    public static UIInputField Type(GameRuntime runtime, string nameOrPath, string text)
    {
        var target = FindShown(runtime, nameOrPath);
        var field = target.GetComponent<UIInputField>()
            ?? throw new UiDriverException($"'{nameOrPath}' is not an input field.");
        EnsureReachable(field, nameOrPath);
        UiSystem.Of(runtime).Focus(field);
        field.Value = "";
        field.Type(text);
        return field;
    }

    /// <summary>The shown object at the name or path.</summary>
    public static GameObject Find(GameRuntime runtime, string nameOrPath) => FindShown(runtime, nameOrPath);

    public static T Find<T>(GameRuntime runtime, string nameOrPath) where T : class =>
        FindShown(runtime, nameOrPath).GetComponent<T>()
        ?? throw new UiDriverException($"'{nameOrPath}' has no {typeof(T).Name}.");

    /// <summary>The text of the shown text element at the name or path.</summary>
    public static string TextOf(GameRuntime runtime, string nameOrPath) => Find<UIText>(runtime, nameOrPath).Text;

    /// <summary>Whether an object of that name or path is shown (active with all its parents).</summary>
    public static bool IsShown(GameRuntime runtime, string nameOrPath) => Resolve(runtime, nameOrPath, out _) is not null;

    private static void Click(UIButton button, string what)
    {
        EnsureReachable(button, what);
        button.RaiseClick(rethrow: true);
    }

    private static void EnsureReachable(UISelectable control, string what)
    {
        var o = control.GameObject;
        if (o.IsDestroyed) throw new UiDriverException($"'{what}' has been destroyed.");
        if (!o.ActiveInHierarchy) throw new UiDriverException($"'{what}' is hidden: {InactiveReason(o)}.");
        if (!control.Interactable) throw new UiDriverException($"'{what}' is not interactable.");
        if (!CanvasGroup.InteractableAt(o)) throw new UiDriverException($"'{what}' is locked by a canvas group that is not interactable.");
        if (!CanvasGroup.ReadableAt(o)) throw new UiDriverException(FormattableString.Invariant($"'{what}' is still fading in (alpha {CanvasGroup.AlphaOf(o):0.##})."));
        var canvas = UiLayout.RootCanvasOf(o.Transform);
        if (canvas is null) throw new UiDriverException($"'{what}' is not on a canvas.");
        if (!canvas.Enabled) throw new UiDriverException($"'{what}' is on the canvas '{canvas.Name}', which is switched off.");

        var system = UiSystem.Of(o.Runtime);
        var nodes = system.Collect();
        var node = nodes.FirstOrDefault(n => n.Object == o);
        var visible = node.Screen.Intersect(node.Clip);
        if (visible.Width <= 0 || visible.Height <= 0)
            throw new UiDriverException($"'{what}' has no visible area (screen rectangle {node.Screen}, clipped to {node.Clip}).");
        var centre = visible.Center;
        var at = FormattableString.Invariant($"({centre.X:0.#}, {centre.Y:0.#})");
        var hit = system.HitTest(centre);
        if (hit?.Selectable != control)
            throw new UiDriverException(hit is null
                ? $"'{what}' does not catch the pointer at its centre {at}."
                : $"'{what}' is covered at its centre {at} by '{PathOf(hit.Target)}'.");
    }

    private static GameObject FindShown(GameRuntime runtime, string nameOrPath)
    {
        var found = Resolve(runtime, nameOrPath, out var problem);
        return found ?? throw new UiDriverException(problem!);
    }

    private static GameObject? Resolve(GameRuntime runtime, string nameOrPath, out string? problem)
    {
        problem = null;
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) { problem = "An empty name was given."; return null; }

        var candidates = runtime.AllObjects.Where(o => o.Name == parts[0]).ToList();
        for (var i = 1; i < parts.Length; i++)
        {
            var name = parts[i];
            candidates = candidates
                .SelectMany(c => c.Transform.SelfAndDescendants().Skip(1).Select(t => t.GameObject).Where(g => g.Name == name))
                .Distinct()
                .ToList();
        }
        var shown = candidates.Where(c => c.ActiveInHierarchy && !c.IsDestroyed).ToList();
        if (shown.Count == 1) return shown[0];
        if (shown.Count > 1)
        {
            problem = $"'{nameOrPath}' names {shown.Count} shown objects: {string.Join(", ", shown.Select(PathOf))}; give a path.";
            return null;
        }
        problem = candidates.Count == 0
            ? $"There is no object named '{nameOrPath}'."
            : $"'{nameOrPath}' is hidden: {InactiveReason(candidates[0])}.";
        return null;
    }

    private static string InactiveReason(GameObject o)
    {
        if (!o.ActiveSelf) return "it is inactive itself";
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return $"its parent '{t.GameObject.Name}' is inactive";
        return "it is not shown";
    }

    /// <summary>"root/…/name" of an object.</summary>
    public static string PathOf(GameObject o)
    {
        var names = new Stack<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Push(t.GameObject.Name);
        var sb = new StringBuilder();
        foreach (var n in names) sb.Append(sb.Length == 0 ? "" : "/").Append(n);
        return sb.ToString();
    }
}

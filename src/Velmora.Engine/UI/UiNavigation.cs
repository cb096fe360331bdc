using System.Numerics;

namespace Velmora.Engine;

public enum NavigationDirection { Up, Down, Left, Right }

/// <summary>
/// The keyboard and pad focus: one control (button or input field) at a time, moved by direction to the
/// nearest reachable control that way, or through reading order by <see cref="Next"/> and
/// <see cref="Previous"/>. Reachable means shown, interactable, <see cref="UISelectable.Navigable"/> and
/// not covered at its centre, so a dialog over a screen keeps the focus inside the dialog. The focus
/// starts on nothing, appears with the first navigation (on the first main action in reading order, else
/// the top-left-most control) and goes when its control can no longer be reached or a new screen shows. An
/// input field that gets the focus takes typed text at once. While <see cref="FocusHeld"/> the menu keys
/// leave it alone.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>The control with the keyboard and pad focus, or null.</summary>
    public UISelectable? Focused { get; private set; }

    /// <summary>Whether the focus is shown (the ring); the mouse hides it, the next navigation shows it again.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>
    /// Set while a control takes the next key press for itself (a binding waiting for its key): then the
    /// arrows, Tab and Enter neither move nor press the focus, so the key the player binds (or is refused) leaves
    /// the focus where it was.
    /// </summary>
    public bool FocusHeld { get; set; }

    /// <summary>A new screen shows: the focus goes, and the next key puts it on that screen's main action.</summary>
    public void StartFocusOver()
    {
        if (FocusedField is null) SetFocus(null, visible: false);
    }

    /// <summary>Moves the focus to the nearest reachable control in the direction; false when there is none.</summary>
    public bool Navigate(NavigationDirection direction)
    {
        if (FocusHeld) return false;
        // Left and Right move the caret of the field being typed in.
        if (FocusedField is not null && direction is NavigationDirection.Left or NavigationDirection.Right) return false;
        var candidates = Reachable();
        if (ShowFocus(candidates) is { } shown) return shown;
        var from = candidates.Find(c => c.Control == Focused).Rect;
        var towards = direction switch
        {
            NavigationDirection.Up => -Vector2.UnitY,
            NavigationDirection.Down => Vector2.UnitY,
            NavigationDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        UISelectable? best = null;
        var bestScore = (OutOfLine: true, Distance: float.MaxValue);
        foreach (var (control, rect) in candidates)
        {
            if (control == Focused || DirectionalScore(from, rect, towards) is not { } score) continue;
            if (score.OutOfLine.CompareTo(bestScore.OutOfLine) is var line && (line < 0 || (line == 0 && score.Distance < bestScore.Distance)))
            {
                best = control;
                bestScore = score;
            }
        }
        if (best is null) return false;
        MoveFocus(best, typeIntoField: true);
        return true;
    }

    /// <summary>The next reachable control in reading order (rows top to bottom, left to right in a row), wrapping round.</summary>
    public bool Next() => Step(1);

    /// <summary>The previous reachable control in reading order, wrapping round.</summary>
    public bool Previous() => Step(-1);

    /// <summary>
    /// Ends the edit of the field being typed in; otherwise presses the focused button through the same
    /// path as a click, or lets the focused field take typed text. False when there was nothing to do, as
    /// when the focus is not shown: Enter never presses what the player cannot see, unless there is one
    /// control to reach (a dialog with one button), which Enter then presses without aiming first.
    /// </summary>
    public bool Submit()
    {
        if (FocusHeld) return false;
        if (FocusedField is { } editing)
        {
            editing.Submit();
            return true;
        }
        DropFocusIfUnreachable();
        if (!FocusVisible && Reachable() is [var only]) MoveFocus(only.Control, typeIntoField: true);
        if (!FocusVisible) return false;
        switch (Focused)
        {
            case UIButton button:
                Click(button);
                return true;
            case UIInputField field:
                Focus(field);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Hides the focus ring, as the mouse moving does; the focus stays where it was.</summary>
    public void HideFocus() => SetFocus(Focused, visible: false);

    /// <summary>
    /// A hidden focus shows where it is, a missing one on the top-left-most control: that is the whole
    /// effect of the key (true, or false with nothing to focus). Null when the focus is shown and can move.
    /// </summary>
    private bool? ShowFocus(List<(UISelectable Control, UiRect Rect)> candidates)
    {
        if (Focused is not null && !candidates.Exists(c => c.Control == Focused)) SetFocus(null, visible: false);
        // From a field the player is typing in, the keys move on straight away (Tab in a form).
        if (Focused is not null && (FocusVisible || Focused == FocusedField)) return null;
        if (Focused is not null)
        {
            SetFocus(Focused, visible: true);
            return true;
        }
        var order = ReadingOrder(candidates);
        if (order.Count == 0) return false;
        MoveFocus(order.Find(c => c.MainAction) ?? order[0], typeIntoField: true);
        return true;
    }

    private bool Step(int by)
    {
        if (FocusHeld) return false;
        var candidates = Reachable();
        if (ShowFocus(candidates) is { } shown) return shown;
        var order = ReadingOrder(candidates);
        var at = order.IndexOf(Focused!);
        MoveFocus(order[((at + by) % order.Count + order.Count) % order.Count], typeIntoField: true);
        return true;
    }

    /// <summary>Puts the focus on a control; a field reached by keyboard or pad takes typed text, and leaving a field ends its edit.</summary>
    private void MoveFocus(UISelectable control, bool typeIntoField = false)
    {
        SetFocus(control, visible: typeIntoField || FocusVisible);
        if (!typeIntoField) return;
        Focus(control as UIInputField);
    }

    private void SetFocus(UISelectable? control, bool visible)
    {
        if (Focused is not null && Focused != control) Focused.HasFocus = false;
        Focused = control;
        FocusVisible = visible && control is not null;
        if (control is not null) control.HasFocus = FocusVisible;
    }

    /// <summary>The focus goes when its control is hidden, locked, taken out of navigation or covered.</summary>
    private void DropFocusIfUnreachable()
    {
        if (Focused is null) return;
        var nodes = Nodes;
        foreach (var node in nodes)
            if (node.Object == Focused.GameObject && VisibleRect(Focused, node, nodes) is not null) return;
        SetFocus(null, visible: false);
    }

    /// <summary>The controls the focus can go to, with their visible rectangles in window pixels.</summary>
    private List<(UISelectable Control, UiRect Rect)> Reachable()
    {
        var nodes = Nodes;
        var found = new List<(UISelectable, UiRect)>();
        foreach (var node in nodes)
            if (node.Object.GetComponent<UISelectable>() is { } control && VisibleRect(control, node, nodes) is { } rect)
                found.Add((control, rect));
        return found;
    }

    /// <summary>Where the control shows, when it can take the focus: navigable, interactable and not covered at its centre.</summary>
    private static UiRect? VisibleRect(UISelectable control, UiNode node, IReadOnlyList<UiNode> nodes)
    {
        if (!control.Navigable || !control.IsInteractable || !node.BlocksRaycasts) return null;
        var visible = node.Screen.Intersect(node.Clip);
        if (visible.Width <= 0 || visible.Height <= 0) return null;
        return HitTest(visible.Center, nodes)?.Selectable == control ? visible : null;
    }

    /// <summary>
    /// How far a control lies in the direction, or null when it does not lie that way. Controls in line
    /// (overlapping across the direction, as in a row or a column) come before all others; among those
    /// out of line the sideways gap counts double.
    /// </summary>
    private static (bool OutOfLine, float Distance)? DirectionalScore(UiRect from, UiRect to, Vector2 towards)
    {
        var offset = to.Center - from.Center;
        var along = Vector2.Dot(offset, towards);
        if (along < 1f) return null;
        var across = new Vector2(towards.Y, towards.X);
        var fromSpan = Span(from, across);
        var toSpan = Span(to, across);
        var gap = MathF.Max(0, MathF.Max(toSpan.Start - fromSpan.End, fromSpan.Start - toSpan.End));
        return (gap > 0, along + 2f * gap + 0.1f * MathF.Abs(Vector2.Dot(offset, across)));
    }

    private static (float Start, float End) Span(UiRect rect, Vector2 axis) =>
        axis.X != 0 ? (rect.Left, rect.Right) : (rect.Top, rect.Bottom);

    /// <summary>Rows from top to bottom (controls whose centres lie within half a height of each other share a row), left to right.</summary>
    private static List<UISelectable> ReadingOrder(List<(UISelectable Control, UiRect Rect)> candidates)
    {
        var byHeight = candidates.OrderBy(c => c.Rect.Center.Y).ToList();
        var order = new List<UISelectable>(byHeight.Count);
        var row = new List<(UISelectable Control, UiRect Rect)>();
        foreach (var candidate in byHeight)
        {
            if (row.Count > 0 && candidate.Rect.Center.Y - row[0].Rect.Center.Y > MathF.Min(row[0].Rect.Height, candidate.Rect.Height) / 2)
            {
                order.AddRange(row.OrderBy(c => c.Rect.Center.X).Select(c => c.Control));
                row.Clear();
            }
            row.Add(candidate);
        }
        order.AddRange(row.OrderBy(c => c.Rect.Center.X).Select(c => c.Control));
        return order;
    }
}

namespace Velmora.Content;

/// <summary>One thing a script does. Steps are plain data; <see cref="ScriptRunner"/> plays them.</summary>
public abstract record ScriptStep;

/// <summary>
/// Presses the shown, clickable button that calls the handler ("Play_Click" or "PlayMenuManager.Play_Click"), with that
/// argument when given, and, when <paramref name="Entry"/> is given, the one in the list entry that shows that item.
/// </summary>
public sealed record PressStep(string Handler, string? Argument, string? Entry = null) : ScriptStep;

/// <summary>Taps the input field held by the field name and types the text in place of what it held.</summary>
public sealed record TypeStep(string Field, string Text) : ScriptStep;

/// <summary>A menu key as the keyboard gives it: the arrows, Tab and Shift+Tab move the focus, Enter presses what has it, Esc goes back.</summary>
public enum MenuKey { Up, Down, Left, Right, Tab, ShiftTab, Enter, Esc }

/// <summary>Presses and releases a menu key.</summary>
public sealed record KeyStep(MenuKey Key) : ScriptStep
{
    /// <summary>The keys by the names a script gives them.</summary>
    public static readonly IReadOnlyDictionary<string, MenuKey> Names = new Dictionary<string, MenuKey>(StringComparer.OrdinalIgnoreCase)
    {
        ["Up"] = MenuKey.Up, ["Down"] = MenuKey.Down, ["Left"] = MenuKey.Left, ["Right"] = MenuKey.Right,
        ["Tab"] = MenuKey.Tab, ["Shift+Tab"] = MenuKey.ShiftTab, ["Enter"] = MenuKey.Enter, ["Esc"] = MenuKey.Esc,
    };
}

/// <summary>Lets the game run this many seconds of its clock.</summary>
public sealed record WaitStep(double Seconds) : ScriptStep;

/// <summary>Runs until the screen or element is shown, or a button calling the handler of that name is clickable.</summary>
public sealed record UntilStep(string Name, double Seconds) : ScriptStep
{
    public const double DefaultSeconds = 30;
}

/// <summary>expect-visible (Shown true) or expect-hidden (Shown false).</summary>
public sealed record ExpectShownStep(string Name, bool Shown) : ScriptStep;

/// <summary>expect-text (Equal true) or expect-text-not (Equal false): the element's text compared exactly.</summary>
public sealed record ExpectTextStep(string Name, string Text, bool Equal) : ScriptStep;

/// <summary>The local store holds this value under the key, compared as invariant text.</summary>
public sealed record ExpectStoreStep(string Key, string Value) : ScriptStep;

/// <summary>Runs the inner step and carries on whatever happened.</summary>
public sealed record TryStep(ScriptStep Inner) : ScriptStep;

/// <summary>The autopilot drives the current race to its end screen.</summary>
public sealed record DriveStep(DrivingMistake Mistake) : ScriptStep;

/// <summary>Moves the wall clock by this many days (fractions and negative days allowed).</summary>
public sealed record ClockStep(double Days) : ScriptStep
{
    /// <summary>Beyond a century either way the calendar stops meaning anything to the game.</summary>
    public const double MostDays = 36500;
}

/// <summary>Makes the game's web service reachable or not.</summary>
public sealed record ServiceStep(bool Reachable) : ScriptStep;

/// <summary>Saves a picture of the window; without a window it does nothing and says so.</summary>
public sealed record ScreenshotStep(string Path) : ScriptStep;

/// <summary>A step with the line it came from, as written.</summary>
public sealed record ScriptLine(int Number, string Text, ScriptStep Step);

/// <summary>Why a line of a script could not be read.</summary>
public sealed record ScriptError(int Line, string Message)
{
    public override string ToString() => $"line {Line}: {Message}";
}

/// <summary>The steps of a script, or what is wrong with it; a script with errors is not played.</summary>
public sealed record ParsedScript(IReadOnlyList<ScriptLine> Lines, IReadOnlyList<ScriptError> Errors)
{
    public bool IsValid => Errors.Count == 0;
}

/*
 * Plays the body of each script step against the running game: presses, keys, typing, waits,
 * checks, an autopilot race, service changes and screenshots. Steps that need frames are iterators
 * that Play advances between yields, while the others are plain methods wrapped by Immediately.
 * Play makes one Outcome per step; a step writes its detail there last, and a ScriptFailure thrown
 * on the way becomes the failure text. Touch steps share one path: wait out a fade, ask ScriptUi
 * whether the control can be reached, then let Tap queue touches that Update puts on the screen.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>The steps themselves. Each fails by throwing <see cref="ScriptFailure"/> and otherwise leaves its detail in the outcome.</summary>
public sealed partial class ScriptRunner
{
    /// <summary>
    /// Counted on GameClock from the moment Screenshot asks the window for the picture; past it the
    /// step fails instead of waiting for a callback that may not come.
    /// </summary>
    private const double ScreenshotSeconds = 30;

    private double GameClock => Time.RealtimeSinceStartup;

    /// <summary>How long a press waits for a screen that is still fading in, as a player waits until they can read it.</summary>
    private const double FadeInSeconds = 2;

    /// <summary>
    /// The order matters: wait for the fade, scroll, let a frame pass, and only then choose the
    /// button, because the choice hit-tests the layout as it stands and the tap uses the centre
    /// found there.
    /// </summary>
    private IEnumerator Press(PressStep step, Outcome outcome)
    {
        // The query is passed as a function so that it runs again each frame and sees buttons that
        // appear or vanish during the wait.
        var fade = UntilFadedIn(() => ScriptUi.WiredTo(Runtime, step.Handler).Where(b => step.Argument is null || b.HandlerArgument == step.Argument));
        while (fade.MoveNext()) yield return fade.Current;
        // A named entry further down a list is scrolled to first, as a player drags the list to reach it.
        var scrolled = step.Entry is { } entry && ScriptUi.ScrollIntoView(ScriptUi.WiredTo(Runtime, step.Handler)
            .Where(b => (step.Argument is null || b.HandlerArgument == step.Argument) && b.GameObject.ActiveInHierarchy && ScriptUi.EntryShows(b, entry)));
        // The layout shows a scroll only from the next frame, so without this yield the hit test
        // would use the entry's old position.
        if (scrolled) yield return null;
        var (button, centre) = PressableButton(step);
        // Counts the button's own Click events, which proves that the tap arrived; a control can
        // go down under the finger and still not click on release.
        var clicks = 0;
        void Count() => clicks++;
        button.Click += Count;
        // Play disposes a step that stopped half-way, which runs the finally block, so the counter
        // is unhooked also when the game throws or Tap fails.
        try
        {
            var tap = Tap(button, centre);
            while (tap.MoveNext()) yield return tap.Current;
            if (clicks == 0)
                throw new ScriptFailure($"{ScriptUi.Describe(button)} was pressed and released at {ScriptUi.At(centre)} but did not click; " +
                    $"it is now {ScriptUi.WhyNotClickable(button, out _) ?? "clickable"}");
        }
        finally
        {
            button.Click -= Count;
        }
        // A scene the click asked for opens at the end of its frame; the report shows the screens after it.
        yield return null;
        outcome.Detail = (scrolled ? "scrolled its list to the entry; " : "") + $"pressed {ScriptUi.Describe(button)} at {ScriptUi.At(centre)}";
    }

    /// <summary>Lets the game run while a control the step could mean is on a screen still fading in, as a player waits until they can read it.</summary>
    private IEnumerator UntilFadedIn(Func<IEnumerable<UISelectable>> controls)
    {
        // Running out of time is not a failure here: the caller goes on, and its own clickability
        // check then reports the control as still fading in. Controls that are not enabled do not
        // hold up the wait.
        var giveUp = GameClock + FadeInSeconds;
        while (GameClock < giveUp && controls().Any(c => c.IsEnabled && !CanvasGroup.ReadableAt(c.GameObject))) yield return null;
    }

    /// <summary>
    /// Narrows the handler's buttons by argument, then by entry, then by what a finger could reach,
    /// and insists that exactly one is left. Each stage that comes up empty fails with what was
    /// there instead, so the script's writer can correct the step.
    /// </summary>
    private (UIButton Button, Vector2 Centre) PressableButton(PressStep step)
    {
        var wired = ScriptUi.WiredTo(Runtime, step.Handler);
        if (wired.Count == 0) throw new ScriptFailure($"no button calls {step.Handler}; {ScriptUi.ClickableHandlers(Runtime)}");
        var matching = step.Argument is null ? wired : wired.Where(b => b.HandlerArgument == step.Argument).ToList();
        if (matching.Count == 0)
            throw new ScriptFailure($"no button calls {step.Handler} with {ScriptUi.Quote(step.Argument!)}; its buttons pass: " +
                string.Join(", ", wired.Select(b => b.HandlerArgument is { } a ? ScriptUi.Quote(a) : "(nothing)").Distinct()));

        // Entries are compared after the argument filter, so the names listed on failure belong
        // only to buttons that also pass the wanted argument. That list leaves out inactive
        // buttons and stops at twelve.
        if (step.Entry is { } entry)
        {
            var inEntry = matching.Where(b => ScriptUi.EntryShows(b, entry)).ToList();
            if (inEntry.Count == 0)
                throw new ScriptFailure($"no button calling {step.Handler} is in an entry that shows {ScriptUi.Quote(entry)}; " +
                    $"its entries show: {string.Join(", ", matching.Where(b => b.GameObject.ActiveInHierarchy).Select(ScriptUi.EntryName).Distinct().Take(12).Select(ScriptUi.Quote))}");
            matching = inEntry;
        }

        // Tuple elements are evaluated left to right, so WhyNotClickable has set centre before it
        // is stored. The centre is a usable touch point only where Why is null.
        var checkedButtons = matching.Select(b => (Button: b, Why: ScriptUi.WhyNotClickable(b, out var centre), Centre: centre)).ToList();
        var pressable = checkedButtons.Where(c => c.Why is null).ToList();
        var wanted = (step.Argument is null ? step.Handler : $"{step.Handler} {ScriptUi.Quote(step.Argument)}") +
            (step.Entry is null ? "" : $" in {ScriptUi.Quote(step.Entry)}");
        // Hidden or covered twins do not make a press ambiguous: with three wired buttons of which
        // one can be reached, that one is taken.
        if (pressable.Count == 1) return (pressable[0].Button, pressable[0].Centre);
        if (pressable.Count == 0)
            throw new ScriptFailure($"no button calling {wanted} can be pressed: " +
                string.Join("; ", checkedButtons.Take(6).Select(c => $"{ScriptUi.Describe(c.Button)} is {c.Why}")));

        // Several can be pressed, so the message offers the narrowest way to tell them apart.
        // Arguments help only if each button has one and no two agree: "a" and "b" are offered,
        // "a" and "a" fall through to the entry names.
        var arguments = pressable.Select(c => c.Button.HandlerArgument).ToList();
        if (step.Argument is null && arguments.All(a => a is not null) && arguments.Distinct().Count() == arguments.Count)
            throw new ScriptFailure($"{pressable.Count} buttons calling {step.Handler} can be pressed; name one by its argument: " +
                string.Join(", ", arguments.Select(a => ScriptUi.Quote(a!))));
        // Entry names are suggested only when they are all different, since a repeated name would
        // leave the step just as ambiguous.
        var entries = pressable.Select(c => ScriptUi.EntryName(c.Button)).ToList();
        if (step.Entry is null && entries.Distinct().Count() == entries.Count)
            throw new ScriptFailure($"{pressable.Count} buttons calling {wanted} can be pressed, one in each entry of a list; name the entry by its item: " +
                string.Join(", ", entries.Take(12).Select(e => $"{wanted} in {ScriptUi.Quote(e)}")));
        throw new ScriptFailure($"{pressable.Count} buttons calling {wanted} can be pressed: " +
            string.Join(", ", pressable.Select(c => ScriptUi.Describe(c.Button))) + "; qualify the handler with its owner");
    }

    /// <summary>
    /// Esc takes its own path through the input state and holds whether or not a screen reacts; the
    /// other keys go straight to the UI system, and fail when it reports that nothing happened.
    /// </summary>
    private IEnumerator PressKey(KeyStep step, Outcome outcome)
    {
        var ui = UiSystem.Of(Runtime);
        if (step.Key == MenuKey.Esc)
        {
            // Held over two frames, so the screens see it go down whether they update before or after this runner.
            Runtime.Input.SetButton(InputState.CancelButton, true);
            yield return null;
            yield return null;
            Runtime.Input.SetButton(InputState.CancelButton, false);
            outcome.Detail = "pressed Esc";
            yield break;
        }
        // The arrows and Enter act on what the player sees, so they wait for a screen that is still appearing.
        var fade = UntilFadedIn(() => Runtime.FindObjectsOfType<UISelectable>());
        while (fade.MoveNext()) yield return fade.Current;
        // Read before the key acts, because Enter may move the focus or close the screen, and the
        // detail must name the control that was pressed.
        var focused = ui.Focused;
        // Esc has already left the method, so the default arm stands for Enter alone.
        var done = step.Key switch
        {
            MenuKey.Up => ui.Navigate(NavigationDirection.Up),
            MenuKey.Down => ui.Navigate(NavigationDirection.Down),
            MenuKey.Left => ui.Navigate(NavigationDirection.Left),
            MenuKey.Right => ui.Navigate(NavigationDirection.Right),
            MenuKey.Tab => ui.Next(),
            MenuKey.ShiftTab => ui.Previous(),
            _ => ui.Submit(),
        };
        if (!done)
            throw new ScriptFailure(step.Key == MenuKey.Enter
                ? "Enter pressed nothing: no control has a shown focus (a key that moves the focus shows it first)"
                : $"{step.Key} moved the focus nowhere; it stays on {FocusName(ui.Focused)}");
        // A scene the key asked for opens at the end of its frame; the report shows the screens after it.
        yield return null;
        outcome.Detail = step.Key == MenuKey.Enter ? $"pressed {FocusName(focused)}" : $"the focus is on {FocusName(ui.Focused)}";
    }

    private static string FocusName(UISelectable? control) => control switch
    {
        null => "nothing",
        UIButton button => ScriptUi.Describe(button),
        _ => $"'{UiTestDriver.PathOf(control.GameObject)}'",
    };

    /// <summary>
    /// Taps the field as a player would, so that it takes the keyboard, and only then replaces its
    /// value.
    /// </summary>
    private IEnumerator TypeInto(TypeStep step, Outcome outcome)
    {
        var element = Require(step.Field);
        var label = Label(step.Field, element);
        // A name can stand for the field component itself or for an object that carries one; the
        // held component is preferred.
        var field = element.Held as UIInputField ?? element.Object.GetComponent<UIInputField>()
            ?? throw new ScriptFailure($"{label} is not an input field (its components: {string.Join(", ", element.Object.Components.Select(c => c.GetType().Name))})");
        var fade = UntilFadedIn(() => [field]);
        while (fade.MoveNext()) yield return fade.Current;
        if (ScriptUi.WhyNotClickable(field, out var centre) is { } why) throw new ScriptFailure($"cannot type into {label}: it is {why}");

        var tap = Tap(field, centre);
        while (tap.MoveNext()) yield return tap.Current;
        // A tap can press the field without focusing it, so the focus is checked before any text
        // is changed.
        if (UiSystem.Of(Runtime).FocusedField != field) throw new ScriptFailure($"tapping {label} did not give it the keyboard");
        field.Value = "";
        field.Type(step.Text);
        // A field that keeps something other than the typed text does not fail the step; the
        // detail shows what it kept, and a script that needs the exact text must check it with an
        // expect step.
        outcome.Detail = field.Value == step.Text
            ? $"typed into {label}: it holds '{field.Value}'"
            : $"typed into {label}, which kept '{field.Value}'" + (field.MaxLength > 0 ? $" (at most {field.MaxLength} characters)" : "");
    }

    /// <summary>
    /// The small tolerance keeps rounding from costing a frame: for a wait of 1 s, a clock
    /// 0.9999999 s further on is enough. A wait of 0 ends without yielding.
    /// </summary>
    private IEnumerator LetRun(WaitStep step, Outcome outcome)
    {
        // The game's own clock, unscaled, so a paused race does not stall the script.
        var end = GameClock + step.Seconds - 1e-6;
        while (GameClock < end) yield return null;
        outcome.Detail = FormattableString.Invariant($"waited {step.Seconds:0.###} s");
    }

    /// <summary>
    /// The state is looked at before the time, so a limit of 0 still gets one look, and a state
    /// reached in the very frame the limit runs out counts as reached.
    /// </summary>
    private IEnumerator RunUntil(UntilStep step, Outcome outcome)
    {
        var start = GameClock;
        while (true)
        {
            var (reached, state) = UntilState(step.Name);
            var waited = GameClock - start;
            if (reached)
            {
                outcome.Detail = FormattableString.Invariant($"{state} after {waited:0.##} s");
                yield break;
            }
            if (waited >= step.Seconds - 1e-6) throw new ScriptFailure(FormattableString.Invariant($"not within {step.Seconds:0.##} s: {state}"));
            yield return null;
        }
    }

    /// <summary>Whether the name is shown now, or (for a handler's name) one of its buttons can be pressed; and what there is.</summary>
    private (bool Reached, string State) UntilState(string name)
    {
        // An element of that name wins over a handler: if it exists but is hidden, the buttons are
        // not consulted. An ambiguous name fails at once, as waiting is no answer to it, while an
        // unknown one may still appear in a later scene and only counts as not reached.
        var lookup = SceneNames.Find(Runtime, name);
        if (lookup.Ambiguous) throw new ScriptFailure(lookup.Problem!);
        if (lookup.Element is { } element)
            return element.IsShown
                ? (true, $"{Label(name, element)} is shown")
                : (false, $"{Label(name, element)} is hidden: {SceneNames.InactiveReason(element.Object)}");

        var wired = ScriptUi.WiredTo(Runtime, name);
        if (wired.Count == 0) return (false, $"{lookup.Problem}, and no button calls a handler of that name");
        var reasons = new List<string>();
        foreach (var button in wired)
        {
            // One clickable button is enough here, whereas a press needs exactly one, so a press
            // after this wait can still fail as ambiguous.
            if (ScriptUi.WhyNotClickable(button, out _) is not { } why) return (true, $"{ScriptUi.Describe(button)} can be pressed");
            reasons.Add($"{ScriptUi.Describe(button)} is {why}");
        }
        return (false, $"no button calling {name} can be pressed: {string.Join("; ", reasons.Take(6))}");
    }

    /// <summary>
    /// Looks once, without waiting. The name must resolve even when the element is expected to be
    /// hidden, so a misspelt name cannot pass as hidden.
    /// </summary>
    private void ExpectShown(ExpectShownStep step, Outcome outcome)
    {
        var element = Require(step.Name);
        var label = Label(step.Name, element);
        if (element.IsShown != step.Shown)
            throw new ScriptFailure(step.Shown ? $"{label} is hidden: {SceneNames.InactiveReason(element.Object)}" : $"{label} is shown");
        outcome.Detail = step.Shown ? $"{label} is shown" : $"{label} is hidden: {SceneNames.InactiveReason(element.Object)}";
    }

    /// <summary>
    /// An element that is hidden or has no text fails both forms of the check, so "should not read
    /// X" never holds merely because nothing can be read.
    /// </summary>
    private void ExpectText(ExpectTextStep step, Outcome outcome)
    {
        var element = Require(step.Name);
        var label = Label(step.Name, element);
        var text = ScriptUi.TextOf(element)
            ?? throw new ScriptFailure($"{label} shows no text (its components: {string.Join(", ", element.Object.Components.Select(c => c.GetType().Name))})");
        // A player reads only what is on the screen.
        if (!element.IsShown) throw new ScriptFailure($"{label} is hidden ({SceneNames.InactiveReason(element.Object)}); it holds '{text}'");
        // The comparison is exact, including case and spaces. The step holds when the two flags
        // agree: reading 'A' against 'B' gives same false, which is right for Equal false.
        var same = text == step.Text;
        if (same != step.Equal)
            throw new ScriptFailure(step.Equal ? $"{label} reads '{text}', expected '{step.Text}'" : $"{label} reads '{text}', which it should not");
        outcome.Detail = $"{label} reads '{text}'";
    }

    private void ExpectStore(ExpectStoreStep step, Outcome outcome)
    {
        var store = Runtime.Store;
        // Checked first, because an absent key could otherwise not be told from one that holds 0.
        if (!store.HasKey(step.Key)) throw new ScriptFailure("missing");
        // The store gives the other kind's empty value for a key, so a text or a number other than 0 tells what it holds.
        var text = store.GetString(step.Key);
        var number = store.GetInt(step.Key);
        // Text is tried before the number. A stored 7 has no text, so it is compared as "7"; a
        // stored 0 cannot be told from an empty text, so either spelling in the script is
        // accepted.
        var (holds, same) = text.Length > 0 ? ($"'{text}'", text == step.Value)
            : number != 0 ? ($"{number.ToString(CultureInfo.InvariantCulture)}", number.ToString(CultureInfo.InvariantCulture) == step.Value)
            : ("0 or an empty text", step.Value is "0" or "");
        if (!same) throw new ScriptFailure($"{step.Key} holds {holds}, expected '{step.Value}'");
        outcome.Detail = $"{step.Key} holds {holds}";
    }

    /// <summary>
    /// Checks that the open scene is the race that is selected, hands the car to an autopilot, and
    /// yields until the race is over or its time limit has passed.
    /// </summary>
    private IEnumerator Drive(DriveStep step, Outcome outcome)
    {
        var scene = Runtime.CurrentScene;
        var custom = GameManager.Instance?.SelectedCustomTrack;
        var sceneEvent = SelectedDynamicEventName;
        // A custom track has one fixed scene, so sceneEvent keeps the selected event and the
        // comparison below has nothing to object to. Otherwise TryParse overwrites it from the
        // scene's name; IsDefined is needed because TryParse also accepts a number that no event
        // has.
        var isRace = custom is not null ? scene == CustomTrackChoice.SceneName : Enum.TryParse(scene, out sceneEvent) && Enum.IsDefined(sceneEvent);
        if (!isRace || Runtime.FindObjectOfType<RaceManager>() is not { } race)
            throw new ScriptFailure($"the scene '{scene}' is not a race");
        var selected = SelectedDynamicEventName;
        if (selected != sceneEvent) throw new ScriptFailure($"the race scene is {sceneEvent} but the selected event is {selected}");

        var flow = Runtime.FindObjectOfType<RaceCanvasManager>();
        var limit = new RaceRunOptions(selected, GameManager.Instance?.SelectedCar ?? 0).GameSecondsLimit;
        var pilot = Autopilot.Drive(Runtime, custom is not null ? CustomTracks.LayoutOf(custom) : TrackLayouts.For(selected), step.Mistake, 1f);
        var start = GameClock;
        try
        {
            // Comparing with false lets a missing canvas through: null is not false, so without an
            // end screen a settled race is enough, while an existing one must also be showing.
            while (!(race.Settled && flow?.endGameCanvas?.ActiveInHierarchy != false))
            {
                // Tested before the time limit and before another frame, so leaving the scene is
                // reported as such and not as a timeout.
                if (race.GameObject.IsDestroyed) throw new ScriptFailure("the race scene was left before the race ended");
                if (GameClock - start >= limit)
                    throw new ScriptFailure(FormattableString.Invariant($"the race did not end within {limit} s: {RaceSummary(race)}; ") +
                        $"end screen shown: {(flow?.endGameCanvas?.ActiveInHierarchy == true ? "yes" : "no")}, rewards paid: {(race.RewardsPaid ? "yes" : "no")}");
                yield return null;
            }
        }
        finally
        {
            // The player lets go of the controls at the end screen.
            if (!pilot.GameObject.IsDestroyed) Runtime.Destroy(pilot.GameObject);
        }
        outcome.Detail = FormattableString.Invariant($"{selected} ended after {GameClock - start:0.#} s: {RaceSummary(race)}");
    }


    private static string RaceSummary(RaceManager race)
    {
        // The finished race's time is preferred over the running one. 83.4 seconds reads 1:23.400.
        var time = (race.FinishedRace?.Time ?? race.RaceTime).ToString(@"m\:ss\.fff", CultureInfo.InvariantCulture);
        var summary = $"time {time}, laps {race.Laps}, cones {race.KnockedConesCount}, track leaves {race.TrackLeavesCount}";
        if (race.DNF) summary += $", did not finish: {race.dnfText?.Text}";
        if (race.Paid is { } paid) summary += $", paid {paid.Money} money and {paid.Experience} XP";
        return summary;
    }

    private void MoveClock(ClockStep step, Outcome outcome)
    {
        // The run supplies this delegate only if its clock can be moved; without it the step
        // fails. The shift is relative: 1.5 days moves 36 hours on, and a negative number moves
        // back.
        var move = _services.MoveClock ?? throw new ScriptFailure("this run's clock cannot be moved");
        move(TimeSpan.FromDays(step.Days));
        outcome.Detail = $"the clock reads {Runtime.Clock.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}";
    }

    private void SwitchService(ServiceStep step, Outcome outcome)
    {
        // As with the clock, a run that supplies no switch fails the step instead of passing over
        // it.
        var set = _services.SetServiceReachable ?? throw new ScriptFailure("this run's web service cannot be switched");
        set(step.Reachable);
        outcome.Detail = step.Reachable ? "the web service is reachable" : "the web service is unreachable";
    }

    private IEnumerator Screenshot(ScreenshotStep step, Outcome outcome)
    {
        // A run without a window holds this step and says so, so the same script plays on the
        // headless host.
        if (_services.Window is not { } window)
        {
            outcome.Detail = "no window";
            yield break;
        }
        // Null means that the window has not answered yet; the callback sets it, and the loop
        // below polls it once a frame. A callback that answers at once costs no frame.
        bool? saved = null;
        var said = "";
        window.Screenshot(step.Path, (ok, detail) =>
        {
            saved = ok;
            said = detail;
        });
        var start = GameClock;
        while (saved is null)
        {
            if (GameClock - start >= ScreenshotSeconds)
                throw new ScriptFailure(FormattableString.Invariant($"the window did not save {step.Path} within {ScreenshotSeconds} s"));
            yield return null;
        }
        // The window's own message becomes the failure; on success it is the detail, with the path
        // as a fallback when the window said nothing.
        if (saved == false) throw new ScriptFailure(said);
        outcome.Detail = said.Length > 0 ? said : $"saved {step.Path}";
    }
}

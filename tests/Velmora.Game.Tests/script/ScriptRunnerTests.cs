/*
 * Plays short text scripts against a fixture menu and checks what the script player reports.
 * ScriptFixture.Play takes a script and returns a run with one JSON line per step played, an exit
 * code, the error text and the runtime, which the tests read afterwards. Two data tables cover the
 * steps: rows whose steps hold must exit with 0, rows whose last step fails must exit with 1 and
 * give the reason. The remaining tests cover the output format, scene changes, parse errors with
 * exit code 2, touches, the services handed in and the limit on game time.
 */
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>Scripts played on the fixture menu through the real frame loop, hit test and touches.</summary>
public sealed class ScriptRunnerTests
{
    /// <summary>
    /// Scripts in which each line is a step that must hold. Some rows depend on timing or exact
    /// matching: after Delayed_Click the panel is still hidden at 0.5 s and shown at 1.1 s (0.5 +
    /// 0.6), and "Welcome" does not match "Welcome home" because the whole text is compared. The
    /// screenshot row holds although the run is given no window.
    /// </summary>
    public static TheoryData<string> Holding => new()
    {
        "press Play_Click\nexpect-visible ShopScreen\nexpect-hidden HomeScreen",
        "press FixtureMenu.Choose_Click blue\nexpect-text titleTxt blue",
        "press Choose_Click red\nexpect-text titleTxt red",
        "press Play_Click\npress FixtureShop.Back_Click\nexpect-visible HomeScreen",
        "type nameField Ada Lovelace\nexpect-text nameField Ada Lovelace\npress Greet_Click\nexpect-text titleTxt Hello Ada Lovelace",
        "expect-text titleTxt Welcome home\nexpect-text-not titleTxt Welcome\nexpect-text playBtn Play",
        "expect-hidden FixtureShop.backBtn\nexpect-visible FixtureMenu.backBtn\nexpect-hidden HiddenTab",
        "expect-visible Title",
        "press Delayed_Click\nwait 0.5\nexpect-hidden delayedPanel\nwait 0.6\nexpect-visible delayedPanel",
        "press Delayed_Click\nuntil delayedPanel 3",
        "press Delayed_Click\nuntil Later_Click 3\npress Later_Click",
        "expect-store money 120\nexpect-store name Ada\nexpect-store zero 0",
        "try press Hidden_Click\ntry try expect-text titleTxt nope\nexpect-visible HomeScreen",
        "screenshot /tmp/never.png",
        "key Down\nkey Enter\nexpect-visible ShopScreen\nexpect-hidden HomeScreen",
    };

    /// <summary>
    /// Every row is played in a run of its own, so a press in one script cannot change the menu
    /// another script starts from.
    /// </summary>
    [Theory]
    [MemberData(nameof(Holding))]
    public void A_script_whose_steps_hold_exits_with_0(string script)
    {
        var run = ScriptFixture.Play(script);
        // The expected number of report lines is the number of script lines, so a row here must
        // not contain blank lines or # comments, which are not reported.
        var steps = script.Split('\n').Length;
        Assert.Equal(steps, run.Lines.Count);
        // The step's detail is the assertion message, so a failing row shows the player's own
        // reason and not just a false value.
        Assert.All(Enumerable.Range(0, steps), i => Assert.True(run.Ok(i), run.Detail(i)));
        Assert.Equal(0, run.ExitCode);
    }

    /// <summary>
    /// Each row pairs a script with a piece of the detail its last step must give; the steps before
    /// it must hold. The wording is part of the test: it names the object by path or field, gives
    /// the cause, and lists choices when a name is ambiguous. "key Enter" fails alone, while the
    /// holding table first sends "key Down", which brings up a focus to press.
    /// </summary>
    public static TheoryData<string, string> Failing => new()
    {
        { "press Hidden_Click", "no button calling Hidden_Click can be pressed: 'FixtureCanvas/HomeScreen/hiddenBtn' (FixtureMenu.Hidden_Click) is hidden: it is inactive itself" },
        { "press Covered_Click", "'FixtureCanvas/HomeScreen/coveredBtn' (FixtureMenu.Covered_Click) is covered at its centre (340, 270) by 'FixtureCanvas/HomeScreen/Cover'" },
        { "press Locked_Click", "(FixtureMenu.Locked_Click) is not interactable" },
        { "press Nothing_Click", "no button calls Nothing_Click; pressable now: Play_Click, Choose_Click red, Choose_Click blue, Greet_Click, Delayed_Click, Back_Click, Broken_Click, Leave_Click" },
        { "press Choose_Click", "2 buttons calling Choose_Click can be pressed; name one by its argument: red, blue" },
        { "press Choose_Click green", "no button calls Choose_Click with green; its buttons pass: red, blue" },
        { "press FixtureShop.Back_Click", "'FixtureCanvas/ShopScreen/shopBackBtn' (FixtureShop.Back_Click) is hidden: its parent 'ShopScreen' is inactive" },
        { "press Broken_Click", "the game threw: click on 'brokenBtn': broken on purpose" },
        { "expect-visible backBtn", "'backBtn' names 2 different objects: FixtureMenu.backBtn, FixtureShop.backBtn; qualify it" },
        { "expect-visible ShopScreen", "'ShopScreen' (FixtureMenu.ShopScreen) is hidden: it is inactive itself" },
        { "expect-hidden HomeScreen", "'HomeScreen' (FixtureMenu.HomeScreen) is shown" },
        { "expect-hidden nowhere", "there is no field or object named 'nowhere'" },
        { "expect-visible titletxt", "there is no field or object named 'titletxt' (similar: FixtureMenu.titleTxt)" },
        { "expect-text titleTxt Welcome", "'titleTxt' (FixtureMenu.titleTxt) reads 'Welcome home', expected 'Welcome'" },
        { "expect-text-not titleTxt Welcome home", "reads 'Welcome home', which it should not" },
        { "expect-text laterBtn Now", "'laterBtn' (object 'FixtureCanvas/HomeScreen/DelayedPanel/laterBtn') is hidden (its parent 'DelayedPanel' is inactive); it holds 'Now'" },
        { "expect-text HomeScreen Home", "'HomeScreen' (FixtureMenu.HomeScreen) shows no text (its components: RectTransform, UIScreen)" },
        { "type titleTxt Ada", "'titleTxt' (FixtureMenu.titleTxt) is not an input field" },
        { "expect-store money 121", "money holds 120, expected '121'" },
        { "expect-store name Bob", "name holds 'Ada', expected 'Bob'" },
        { "expect-store nothing 1", "missing" },
        { "press Delayed_Click\nuntil delayedPanel 0.5", "not within 0.5 s: 'delayedPanel' (FixtureMenu.delayedPanel) is hidden: it is inactive itself" },
        { "until Never_Click 0.2", "not within 0.2 s: there is no field or object named 'Never_Click', and no button calls a handler of that name" },
        { "until Later_Click 0.2", "not within 0.2 s: no button calling Later_Click can be pressed: 'FixtureCanvas/HomeScreen/DelayedPanel/laterBtn' (FixtureMenu.Later_Click) is hidden: its parent 'DelayedPanel' is inactive" },
        { "drive", "the scene 'Fixture' is not a race" },
        { "clock 1", "this run's clock cannot be moved" },
        { "service off", "this run's web service cannot be switched" },
        { "key Enter", "Enter pressed nothing: no control has a shown focus" },
    };

    /// <summary>
    /// A further step is added behind the row's script, which makes it visible whether the player
    /// really stopped at the failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failing))]
    public void A_step_that_does_not_hold_stops_the_script_with_1_and_says_why(string script, string detail)
    {
        var run = ScriptFixture.Play(script + "\nexpect-visible HomeScreen");
        Assert.Equal(1, run.ExitCode);
        Assert.False(run.Ok(run.Lines.Count - 1));
        // Only a part of the detail has to match, so rows may leave out the start of a long
        // message, as the one for Locked_Click does.
        Assert.Contains(detail, run.Detail(run.Lines.Count - 1));
        // Stopped there: the last line of the script never ran.
        Assert.Equal(script.Split('\n').Length, run.Lines.Count);
        // The press on the covered button must be refused before its handler runs, not merely
        // reported as failed, so the menu's record of calls must not contain it.
        Assert.DoesNotContain("covered", ScriptFixture.Menu(run.Runtime).Calls);
    }

    /// <summary>
    /// With "try" the step counts as ok and the exit code stays 0, so the failure can be seen only
    /// in the detail, behind the prefix "failed, carried on:".
    /// </summary>
    [Fact]
    public void Try_carries_on_past_a_failure_and_says_what_failed()
    {
        var run = ScriptFixture.Play("try press Hidden_Click\nexpect-visible HomeScreen");
        Assert.Equal(0, run.ExitCode);
        Assert.True(run.Ok(0));
        Assert.StartsWith("failed, carried on: no button calling Hidden_Click can be pressed", run.Detail(0));
    }

    [Fact]
    public void Each_line_is_one_json_object_with_the_step_and_the_screens_shown_in_scene_order()
    {
        var run = ScriptFixture.Play("# start\nexpect-visible HomeTabs\n\npress   Play_Click");
        // The names are compared as a sequence, so moving a property within the JSON line breaks
        // this test as well as renaming one.
        Assert.Equal(["line", "step", "ok", "screens", "detail"], run.Lines[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, run.Lines[0].GetProperty("line").GetInt32());
        Assert.Equal("expect-visible HomeTabs", run.Lines[0].GetProperty("step").GetString());
        Assert.Equal(["HomeScreen", "HomeTabs"], run.Screens(0));
        Assert.Equal(4, run.Lines[1].GetProperty("line").GetInt32());
        // The step is echoed as written, with its three spaces, although the parser accepts them
        // as one separator.
        Assert.Equal("press   Play_Click", run.Lines[1].GetProperty("step").GetString());
        Assert.Equal(["ShopScreen"], run.Screens(1));
        Assert.Equal("pressed 'FixtureCanvas/HomeScreen/playBtn' (FixtureMenu.Play_Click) at (120, 190)", run.Detail(1));
    }

    /// <summary>
    /// The line of the press already lists the new scene's screens. The last step fails on purpose:
    /// expect-hidden needs an object that exists, and HomeScreen went away with the first scene, so
    /// the exit code is 1.
    /// </summary>
    [Fact]
    public void The_script_goes_on_in_the_scene_a_press_opens()
    {
        var run = ScriptFixture.Play("press Leave_Click\nexpect-visible ElsewhereScreen\nexpect-hidden HomeScreen");
        Assert.Equal(["ElsewhereScreen"], run.Screens(0));
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("there is no field or object named 'HomeScreen'", run.Detail(2));
    }

    [Fact]
    public void A_script_that_does_not_parse_plays_nothing_and_exits_with_2()
    {
        var run = ScriptFixture.Play("press Play_Click\npres Play_Click\nwait later");
        Assert.Equal(2, run.ExitCode);
        Assert.Empty(run.Lines);
        // Only the text before the first semicolon of each error is compared, so whatever follows
        // it may change freely.
        Assert.Equal(["fixture.script:2: unknown step 'pres'", "fixture.script:3: SECONDS must be a number like 2 or 0.5, not 'later'"],
            run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(';')[0].TrimEnd()));
        Assert.Null(run.Runtime.CurrentScene);
    }

    [Fact]
    public void The_press_goes_through_the_touches_a_finger_makes()
    {
        var phases = new List<TouchPhase>();
        // The watch reads the touches a frame late, and the wait shows that the finger stays lifted.
        var run = ScriptFixture.Play("press Back_Click\nwait 0.1", prepare: host =>
        {
            var watch = host.Runtime.CreateObject("watch");
            // The watch is created before the script plays, so it has to outlive the loading of a
            // scene to see the press.
            host.Runtime.DontDestroyOnLoad(watch);
            watch.AddComponent(new TouchWatch(phases));
        });
        Assert.Equal(0, run.ExitCode);
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], phases);
        Assert.Equal(["home back"], ScriptFixture.Menu(run.Runtime).Calls);
    }

    /// <summary>
    /// The clock steps count in days and add up: 1.5 - 0.25 = 1.25. The last check plays a
    /// screenshot without a window and expects the detail "no window".
    /// </summary>
    [Fact]
    public void Clock_service_and_screenshot_act_through_the_services_given()
    {
        var moved = TimeSpan.Zero;
        var reachable = new List<bool>();
        var window = new PictureWindow();
        var run = ScriptFixture.Play("clock 1.5\nclock -0.25\nservice off\nservice on\nscreenshot /tmp/menu.png", new ScriptServices
        {
            MoveClock = by => moved += by,
            SetServiceReachable = reachable.Add,
            Window = window,
        });
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(TimeSpan.FromDays(1.25), moved);
        Assert.Equal([false, true], reachable);
        Assert.Equal(["/tmp/menu.png"], window.Paths);
        Assert.Equal("saved /tmp/menu.png (1280x720)", run.Detail(4));
        Assert.Equal("no window", ScriptFixture.Play("screenshot /tmp/menu.png").Detail(0));
    }

    /// <summary>
    /// The first wait uses 1 s of the 5 s allowed, so the limit falls inside "wait 100". The scene
    /// creates nothing, which is why the list of screens is empty.
    /// </summary>
    [Fact]
    public void A_script_past_the_overall_limit_fails_the_step_that_was_running()
    {
        var store = LocalStore.InMemory();
        using var host = new HeadlessHost(new RuntimeServices(new SceneRegistry().Add("Empty", _ => { }), store, new HttpWebTransport(), new GameLog(),
            new RandomSource(1), new ManualClock(ScriptFixture.Start), Settings.Empty));
        using var output = new StringWriter();
        // PlayHeadless is called directly here in order to pass a limit of 5 s.
        var exit = ScriptPlayer.PlayHeadless(host, "wait 1\nwait 100", "limit.script", "Empty", new ScriptServices(), output, TextWriter.Null, gameSecondsLimit: 5);
        Assert.Equal(1, exit);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"step\":\"wait 100\",\"ok\":false,\"screens\":[],\"detail\":\"the script did not end within 5 s of game time\"", lines[1]);
    }

    /// <summary>
    /// Adds the phase of each current touch to the caller's list once per frame. A finger that
    /// stayed down would add further entries between Began and Ended.
    /// </summary>
    private sealed class TouchWatch(List<TouchPhase> phases) : Behaviour
    {
        protected override void Update()
        {
            foreach (var touch in Runtime.Input.Touches) phases.Add(touch.Phase);
        }
    }

    /// <summary>
    /// Stands in for a window: it keeps the path and calls done at once, so no picture is written
    /// and the text passed to done becomes the step's detail.
    /// </summary>
    private sealed class PictureWindow : IScriptWindow
    {
        public List<string> Paths { get; } = new();

        public void Screenshot(string path, Action<bool, string> done)
        {
            Paths.Add(path);
            done(true, $"saved {path} (1280x720)");
        }
    }
}

/*
 * Provides the menu scenes and the runner that the script tests share. Play seeds a store, builds
 * a host with a fixed clock and random seed, lets the caller prepare it, and runs the script
 * through ScriptPlayer. The printed JSON lines, the error text and the exit code come back as a
 * ScriptRun. Build wires each button to a handler on FixtureMenu or FixtureShop, and those
 * handlers change a screen or text, add to Calls, throw or load another scene.
 */
using System.Collections;
using System.Text.Json;
using Velmora.Content;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// A small menu to play scripts on: a home screen with a tab screen inside it, a text, an input field,
/// buttons wired to its manager's handlers (one of them taking an argument), a button under a cover,
/// a hidden one, a locked one and one whose handler throws; and a shop screen with a manager of its own.
/// </summary>
internal sealed class FixtureMenu : Behaviour
{
    public GameObject? HomeScreen;
    public GameObject? ShopScreen;
    public GameObject? delayedPanel;
    public UIText? titleTxt;
    public UIInputField? nameField;
    public UIButton? backBtn;
    /// <summary>
    /// Handlers without a visible effect write here, in call order, so a test can tell whether a
    /// press really reached them.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void Play_Click()
    {
        HomeScreen!.SetActive(false);
        ShopScreen!.SetActive(true);
    }

    public void Choose_Click(string colour) => titleTxt!.Text = colour;

    public void Greet_Click() => titleTxt!.Text = $"Hello {nameField!.Value}";

    public void Delayed_Click() => StartCoroutine(ShowLater());

    public void Back_Click() => Calls.Add("home back");

    public void Covered_Click() => Calls.Add("covered");

    public void Hidden_Click() => Calls.Add("hidden");

    public void Locked_Click() => Calls.Add("locked");

    public void Later_Click() => Calls.Add("later");

    public void Broken_Click() => throw new InvalidOperationException("broken on purpose");

    public void Leave_Click() => Runtime.LoadScene(ScriptFixture.OtherScene);

    private IEnumerator ShowLater()
    {
        // The panel appears one second of game time after the press, so a script has to wait for
        // it before pressing the button inside.
        yield return Wait.Seconds(1f);
        delayedPanel!.SetActive(true);
    }
}

/// <summary>
/// Shares the field name backBtn and the handler name Back_Click with FixtureMenu, so the bare name
/// alone does not tell which manager is meant.
/// </summary>
internal sealed class FixtureShop : Behaviour
{
    public GameObject? HomeScreen;
    public GameObject? ShopScreen;
    public UIButton? backBtn;

    public void Back_Click()
    {
        ShopScreen!.SetActive(false);
        HomeScreen!.SetActive(true);
    }
}

/// <summary>A script played on the fixture menu: the exit code, the JSON lines as printed and what went to standard error.</summary>
internal sealed record ScriptRun(int ExitCode, IReadOnlyList<JsonElement> Lines, string Errors, GameRuntime Runtime)
{
    /// <summary>
    /// Throws when the script printed no line at all.
    /// </summary>
    public JsonElement Last => Lines[^1];
    public string Detail(int index) => Lines[index].GetProperty("detail").GetString()!;
    public bool Ok(int index) => Lines[index].GetProperty("ok").GetBoolean();
    public IEnumerable<string> Screens(int index) => Lines[index].GetProperty("screens").EnumerateArray().Select(s => s.GetString()!);
}

internal static class ScriptFixture
{
    public const string Scene = "Fixture";
    public const string OtherScene = "Elsewhere";
    /// <summary>
    /// A fixed date and time, so results that depend on the clock are the same on each run.
    /// </summary>
    public static readonly DateTime Start = new(2026, 6, 15, 12, 0, 0);

    public static FixtureMenu Menu(GameRuntime runtime) => runtime.FindObjectOfType<FixtureMenu>(includeInactive: true)!;

    /// <summary>Plays the script from the fixture scene on a fresh headless run; <paramref name="prepare"/> runs before the scene opens.</summary>
    public static ScriptRun Play(string script, ScriptServices? services = null, Action<HeadlessHost>? prepare = null, SceneRegistry? scenes = null,
        string firstScene = Scene, float frameSeconds = HeadlessHost.DefaultFrameSeconds)
    {
        var store = LocalStore.InMemory();
        store.SetInt("money", 120);
        store.SetString("name", "Ada");
        // Holds a stored 0, which differs from a key that was never written.
        store.SetInt("zero", 0);
        // Scenes passed by the caller replace the fixture's two instead of joining them, so
        // firstScene must then name one of the caller's, as the drive tests do with
        // QuickAcceleration.
        var host = new HeadlessHost(new RuntimeServices(scenes ?? new SceneRegistry().Add(Scene, Build).Add(OtherScene, BuildOther), store, new HttpWebTransport(), new GameLog(),
            new RandomSource(1), new ManualClock(Start), Settings.Empty), frameSeconds);
        // Runs after the store is seeded and before the scene opens, so it can overwrite the
        // values above and create objects the scene expects to find.
        prepare?.Invoke(host);
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var exit = ScriptPlayer.PlayHeadless(host, script, "fixture.script", firstScene, services ?? new ScriptServices(), output, errors);
        // Each output line is a JSON document of its own. Clone detaches the element from its
        // document, so it stays readable for as long as the ScriptRun is kept.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        host.Dispose();
        // The runtime is handed out after its host is disposed, so that tests can still search the
        // objects left at the end.
        return new ScriptRun(exit, lines, errors.ToString(), host.Runtime);
    }

    private static void Build(GameRuntime runtime)
    {
        var canvas = Ui.Canvas(runtime, "FixtureCanvas");
        var home = Screen(canvas, "HomeScreen");
        var tabs = Screen(home, "HomeTabs");
        var hiddenTab = Screen(home, "HiddenTab");
        hiddenTab.SetActive(false);
        var shop = Screen(canvas, "ShopScreen");
        shop.SetActive(false);

        // The menu comes before its controls because the buttons need its handlers to be wired.
        // Its remaining fields are filled in as the controls are made.
        var menu = runtime.CreateObject("FixtureMenu").AddComponent(new FixtureMenu { HomeScreen = home, ShopScreen = shop });
        menu.titleTxt = Ui.Text(home, "Title", "Welcome home").At(TextAnchor.TopLeft, 20, 20, 400, 50).GetComponent<UIText>();
        menu.nameField = Ui.InputField(home, "NameInput", "your name").At(TextAnchor.TopLeft, 20, 90, 400, 50).GetComponent<UIInputField>();
        // The home screen's main action, where the keyboard's focus appears first.
        Button(home, "playBtn", "Play", 20, 160).OnClick(menu.Play_Click).MainAction = true;
        Button(tabs, "redBtn", "Red", 240, 160).OnClick(menu.Choose_Click, "red");
        Button(tabs, "blueBtn", "Blue", 460, 160).OnClick(menu.Choose_Click, "blue");
        Button(home, "greetBtn", "Greet", 680, 160).OnClick(menu.Greet_Click);
        Button(home, "delayBtn", "Later", 900, 160).OnClick(menu.Delayed_Click);
        menu.backBtn = Button(home, "homeBackBtn", "Back", 20, 240).OnClick(menu.Back_Click);
        Button(home, "coveredBtn", "Covered", 240, 240).OnClick(menu.Covered_Click);
        // The covered button spans 240 to 440 across and 240 to 300 down. The cover spans 230 to
        // 450 and 230 to 310, so it hides that button with 10 to spare on each side and ends
        // before the hidden button's place at 460.
        Ui.Image(home, "Cover", color: new Color(0, 0, 0, 0.5f)).At(TextAnchor.TopLeft, 230, 230, 220, 80);
        // This button's object is inactive, while the locked one below stays visible and only
        // refuses input.
        Button(home, "hiddenBtn", "Hidden", 460, 240).OnClick(menu.Hidden_Click).GameObject.SetActive(false);
        Button(home, "lockedBtn", "Locked", 680, 240).OnClick(menu.Locked_Click).Interactable = false;
        Button(home, "brokenBtn", "Broken", 900, 240).OnClick(menu.Broken_Click);
        Button(home, "leaveBtn", "Leave", 1060, 400).OnClick(menu.Leave_Click);
        menu.delayedPanel = Ui.Element(home, "DelayedPanel");
        Button(menu.delayedPanel, "laterBtn", "Now", 20, 400).OnClick(menu.Later_Click);
        // Switched off only after its button is in place; Delayed_Click switches it on again.
        menu.delayedPanel.SetActive(false);

        var shopMenu = runtime.CreateObject("FixtureShop").AddComponent(new FixtureShop { HomeScreen = home, ShopScreen = shop });
        shopMenu.backBtn = Button(shop, "shopBackBtn", "Back", 20, 20).OnClick(shopMenu.Back_Click);
    }

    private static void BuildOther(GameRuntime runtime) => Screen(Ui.Canvas(runtime, "OtherCanvas"), "ElsewhereScreen");

    /// <summary>
    /// Adds the UIScreen component that sets a screen apart from a plain element such as
    /// DelayedPanel.
    /// </summary>
    private static GameObject Screen(GameObject parent, string name)
    {
        var screen = Ui.Element(parent, name);
        screen.AddComponent<UIScreen>();
        return screen;
    }

    /// <summary>
    /// Buttons are all 200 by 60, measured from the top left corner, which the cover's size relies
    /// on.
    /// </summary>
    private static UIButton Button(GameObject parent, string name, string label, float x, float y) =>
        Ui.Button(parent, name, label).At(TextAnchor.TopLeft, x, y, 200, 60).GetComponent<UIButton>()!;
}

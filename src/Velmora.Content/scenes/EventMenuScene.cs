/*
 * Builds the menu screen: a table of race buttons with one column for quick play and one for each
 * competition, and a car picker below it. A button's place in the table is its event number,
 * column times four plus discipline, and EventMenu turns that number back into a mode and a
 * competition when the button is clicked. EventMenu keeps its state in the shared GameManager, not
 * in itself, so the race scene it opens reads the same car, mode and story.
 */
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>
/// The scene "Menu" for now: every event in a table of quick play and the four competitions, and the
/// car to drive. Picking an event chooses its mode and competition and opens its race.
/// </summary>
public static class EventMenuScene
{
    public const string Name = RaceCanvasManager.MenuScene;

    public static SceneRegistry Register(SceneRegistry scenes) => scenes.Add(Name, Build);

    public static void Build(GameRuntime runtime)
    {
        // Comes first, because EventMenu reads GameManager.Instance, and without it the race and
        // car buttons would do nothing.
        LastingObjects.Ensure(runtime);
        runtime.CreateObject("Environment").AddComponent(new SceneEnvironment());
        var camera = runtime.CreateObject("MenuCamera");
        camera.Transform.Position = new System.Numerics.Vector3(0, 2, 6);
        camera.AddComponent(new Camera());
        runtime.CreateObject("MenuClick").AddComponent(new MenuClickPlayer { clip = GameSounds.MenuClick });

        var canvas = Ui.Canvas(runtime, "MenuCanvas");
        var panel = Ui.Panel(canvas, "EventMenu", new Color(0.05f, 0.07f, 0.1f, 0.92f));
        Ui.Text(panel, "Title", "Velmora Racing", 48, TextAnchor.MiddleCenter, new Color(1f, 0.78f, 0.1f)).At(TextAnchor.TopCenter, 0, 24, 800, 64);

        var menu = panel.AddComponent(new EventMenu());
        // Column 0 is quick play, so competition i sits in column i + 1; Race_Click relies on that
        // shift.
        var columns = new[] { "Quick play" }.Concat(StoryManager.Competitions.Select(c => c.Name)).ToArray();
        for (var column = 0; column < columns.Length; column++)
        {
            // Columns are 250 apart and 240 wide, so five of them run from -500 to 500 around the
            // centre.
            var x = -500f + column * 250f;
            Ui.Text(panel, $"Column{column}", columns[column], 26, TextAnchor.MiddleCenter).At(TextAnchor.TopCenter, x, 110, 240, 40);
            for (var discipline = 0; discipline < 4; discipline++)
            {
                // Declared inside the loop so that each button's handler captures its own event.
                // Column 2, discipline 3 gives event 11.
                var eventName = (DynamicEventName)(column * 4 + discipline);
                Ui.Button(panel, eventName.ToString(), ((DynamicEvent)discipline).ToString(), () => menu.Race_Click(eventName), fontSize: 24)
                    .At(TextAnchor.TopCenter, x, 160 + discipline * 70, 220, 56);
            }
        }

        Ui.Text(panel, "CarLabel", "Car", 26, TextAnchor.MiddleCenter).At(TextAnchor.TopCenter, 0, 470, 200, 40);
        Ui.Button(panel, "PreviousCar", "<", menu.PreviousCar_Click, fontSize: 30).At(TextAnchor.TopCenter, -200, 520, 70, 56);
        // ShowCar skips a text that is null, so both texts must be set before Start runs for the
        // first car to show.
        menu.carText = Ui.Text(panel, "CarName", "", 30, TextAnchor.MiddleCenter).At(TextAnchor.TopCenter, 0, 520, 300, 56).GetComponent<UIText>();
        Ui.Button(panel, "NextCar", ">", menu.NextCar_Click, fontSize: 30).At(TextAnchor.TopCenter, 200, 520, 70, 56);
        menu.characterText = Ui.Text(panel, "CarCharacter", "", 22, TextAnchor.MiddleCenter, new Color(0.8f, 0.85f, 0.9f)).At(TextAnchor.TopCenter, 0, 585, 900, 40).GetComponent<UIText>();
    }
}

/// <summary>The event table's buttons.</summary>
public sealed class EventMenu : Behaviour
{
    public UIText? carText;
    public UIText? characterText;

    private static GameManager? Game => GameManager.Instance;

    protected override void Start() => ShowCar();

    public void NextCar_Click() => ChangeCar(+1);

    public void PreviousCar_Click() => ChangeCar(-1);

    public void Race_Click(DynamicEventName eventName)
    {
        if (Game is not { } game) return;
        Select(eventName);
        game.SelectedGameMode = (int)eventName < 4 ? GameMode.Quick : GameMode.Story;
        // Event 11 gives 11 / 4 - 1 = 1, the second competition. A quick event, 0 to 3, would give
        // -1, so it leaves the story as it was.
        game.SelectedStory = (int)eventName < 4 ? game.SelectedStory : StoryManager.Competitions[(int)eventName / 4 - 1].Name;
        game.SelectedCar = game.ActiveCarIndex;
        MenuSound.Click(Runtime);
        // The enum's name doubles as the scene's name, so renaming an event means renaming its
        // scene too.
        Runtime.LoadScene(eventName.ToString());
    }

    private void ChangeCar(int step)
    {
        if (Game is not { } game) return;
        game.PrevCarIndex = game.ActiveCarIndex;
        // Adding the count before the remainder keeps the index from going negative: a step back
        // from 0 lands on the last car.
        game.ActiveCarIndex = (game.ActiveCarIndex + step + CarSetup.All.Count) % CarSetup.All.Count;
        ShowCar();
        MenuSound.Click(Runtime);
    }

    private void ShowCar()
    {
        var index = Game?.ActiveCarIndex ?? 0;
        var setup = CarSetup.All[index];
        if (carText is not null) carText.Text = index == 0 ? "Your car" : setup.Name;
        if (characterText is not null) characterText.Text = setup.Character;
    }
}

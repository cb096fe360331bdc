using System.Collections;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>What the command line chose: the car to drive and, if any, an event to race straight away.</summary>
public sealed record LaunchChoice(DynamicEventName? Event, int Car, GameMode? Mode)
{
    /// <summary>A custom track to race in quick play instead of an event.</summary>
    public CustomTrack? Track { get; init; }

    /// <summary>A choice to race a custom track from a file (read by the caller).</summary>
    public static LaunchChoice For(CustomTrack track, int car) => new(DisciplineEvent(track), car, GameMode.Quick) { Track = track };

    private static DynamicEventName DisciplineEvent(CustomTrack track) => EventOf(-1, track.Discipline);

    /// <summary>Quick events are quick play and competition events the story, unless the mode says otherwise.</summary>
    public GameMode ModeFor(DynamicEventName eventName) => Mode ?? (CompetitionOf(eventName) < 0 ? GameMode.Quick : GameMode.Story);

    /// <summary>Reads an event name as the scenes spell it ("FSGAutocross"); case-insensitive for typing convenience.</summary>
    public static bool TryParseEvent(string text, out DynamicEventName eventName) =>
        Enum.TryParse(text, ignoreCase: true, out eventName) && Enum.IsDefined(eventName) && !int.TryParse(text, out _);
}

/// <summary>
/// Takes a choice from the command line through the menu as a player would: skips the opening flight,
/// opens quick play or the competition, picks the discipline and the car and presses choose, so the
/// race starts with exactly what the menus set (personal bests loaded, event, mode, story, car).
/// Without an event it only makes the car the active one as the game state comes to be.
/// </summary>
public sealed class LaunchRoute : Behaviour
{
    public required LaunchChoice Choice { get; init; }

    private bool _started;

    /// <summary>A route that survives the scene loads until its race has opened.</summary>
    public static LaunchRoute Add(GameRuntime runtime, LaunchChoice choice)
    {
        // The menus on the way are built within the first frames: what they share is made meanwhile.
        ContentAhead.Start();
        // So is the layout of the race at the end of the route, the longest part of building its scene.
        if (choice.Track is null && choice.Event is { } eventName) Task.Run(() => TrackLayouts.For(eventName));
        var holder = runtime.CreateObject("LaunchRoute");
        runtime.DontDestroyOnLoad(holder);
        return holder.AddComponent(new LaunchRoute { Choice = choice });
    }

    public bool Arrived => Choice.Track is not null ? Runtime.CurrentScene == CustomTrackChoice.SceneName
        : Choice.Event is { } eventName && Runtime.CurrentScene == eventName.ToString();

    /// <summary>The chosen car in a new game state, before any scene reads it.</summary>
    public void ApplyCar(GameManager game) => game.ActiveCarIndex = game.PrevCarIndex = game.SelectedCar = Math.Clamp(Choice.Car, 0, CarSetup.All.Count - 1);

    /// <summary>
    /// The handlers of the buttons in the way of the main menu: a first start's welcome (its no-connection
    /// message closed, then gone through offline, so the race runs on the local store) and the rewards
    /// shown before the menu.
    /// </summary>
    public static readonly IReadOnlyList<string> OnTheWayHandlers = ["HideRegistrationErrorMessage_Click", "ContinueOffline_Click", "CollectReward_Click", "CollectDailyReward_Click"];

    /// <summary>
    /// True once the main menu's Play button can be pressed; until then presses whatever button in the way
    /// (continue offline on the welcome, collect on a reward) can be pressed.
    /// </summary>
    public static bool MainMenuReached(GameRuntime runtime)
    {
        // Asked every frame until the menu is reached: the scene's buttons are gathered once, and again only after a press.
        var buttons = Buttons(runtime);
        if (Pressable(buttons, "Play_Click").Count > 0) return true;
        foreach (var handler in OnTheWayHandlers)
        {
            var pressable = Pressable(buttons, handler);
            foreach (var button in pressable) button.PerformClick();
            if (pressable.Count > 0) buttons = Buttons(runtime);
        }
        return false;
    }

    private static List<UIButton> Buttons(GameRuntime runtime) => runtime.FindObjectsOfType<UIButton>(includeInactive: true).ToList();

    private static List<UIButton> Pressable(List<UIButton> buttons, string handler) =>
        buttons.Where(b => !b.GameObject.IsDestroyed && b.Handler == handler && ScriptUi.WhyNotClickable(b, out _) is null).ToList();

    protected override void Update()
    {
        if (_started || Choice.Event is null || Runtime.CurrentScene != MenuScene.Name || Runtime.FindObjectOfType<MenuManager>() is null) return;
        _started = true;
        StartCoroutine(Route());
    }

    private IEnumerator Route()
    {
        yield return null;
        var find = Runtime.FindObjectOfType<StartGame>()!;
        if (find.skipAnimationCanvas?.ActiveSelf == true) find.SkipStartGameAnimation_Click();
        // A first start's welcome, rewards waiting and the daily reward come before the main menu: gone through on the way, as a player would.
        yield return Wait.Until(() => MainMenuReached(Runtime));

        var play = Runtime.FindObjectOfType<PlayMenuManager>()!;
        play.Play_Click();
        var eventName = Choice.Event!.Value;
        var discipline = DisciplineOf(eventName);
        var competition = CompetitionOf(eventName);
        if (Choice.Track is { } track)
        {
            play.QuickPlay_Click();
            var custom = Runtime.FindObjectOfType<CustomTrackMenuManager>()!;
            custom.ShowCustomTracks_Click();
            custom.Race(track);
        }
        else if (competition < 0)
        {
            play.QuickPlay_Click();
            var quick = Runtime.FindObjectOfType<QuickPlayMenuManager>()!;
            Action open = discipline switch
            {
                DynamicEvent.Skidpad => quick.QuickSkidpad_Click,
                DynamicEvent.Acceleration => quick.QuickAcceleration_Click,
                DynamicEvent.Autocross => quick.QuickAutocross_Click,
                _ => quick.QuickEndurance_Click,
            };
            open();
        }
        else
        {
            play.Story_Click();
            var story = Runtime.FindObjectOfType<StoryMenuManager>()!;
            story.ChooseStory_Click(StoryManager.Competitions[competition].Name);
            story.ChooseDynamicEvent_Click(discipline.ToString().ToLowerInvariant());
        }
        if (Choice.Mode is { } mode && GameManager.Instance is { } game) game.SelectedGameMode = mode;
        if (GameManager.Instance is { } state) ApplyCar(state);
        Runtime.FindObjectOfType<ChooseCarMenuManager>()!.ChooseCar_Click();
        yield return Wait.Until(() => Arrived);
        Runtime.Destroy(GameObject);
    }
}

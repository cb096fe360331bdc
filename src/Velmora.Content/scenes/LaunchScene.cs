using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>What the command line chose: an event to race straight away and the car to drive.</summary>
public sealed record LaunchChoice(DynamicEventName? Event, int Car, GameMode? Mode)
{
    /// <summary>Quick events are quick play and competition events the story, unless the mode says otherwise.</summary>
    public GameMode ModeFor(DynamicEventName eventName) => Mode ?? ((int)eventName < 4 ? GameMode.Quick : GameMode.Story);

    /// <summary>Reads an event name as the scenes spell it ("FSGAutocross"); case-insensitive for typing convenience.</summary>
    public static bool TryParseEvent(string text, out DynamicEventName eventName) =>
        Enum.TryParse(text, ignoreCase: true, out eventName) && Enum.IsDefined(eventName) && !int.TryParse(text, out _);
}

/// <summary>A first scene that sets up the game state as the menus would, then opens the chosen scene.</summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    public static string Register(SceneRegistry scenes, LaunchChoice choice, string next)
    {
        scenes.Add(Name, runtime =>
        {
            LastingObjects.Ensure(runtime);
            runtime.CreateObject("Launcher").AddComponent(new Launcher { Choice = choice, Next = next });
        });
        return Name;
    }

    /// <summary>Applies a choice to the game state and the selected event.</summary>
    public static void Apply(LaunchChoice choice)
    {
        if (GameManager.Instance is not { } game) return;
        game.ActiveCarIndex = game.SelectedCar = Math.Clamp(choice.Car, 0, CarSetup.All.Count - 1);
        if (choice.Event is not { } eventName) return;
        Select(eventName);
        game.SelectedGameMode = choice.ModeFor(eventName);
        if ((int)eventName >= 4) game.SelectedStory = StoryManager.Competitions[(int)eventName / 4 - 1].Name;
    }

    private sealed class Launcher : Behaviour
    {
        public required LaunchChoice Choice { get; init; }
        public required string Next { get; init; }

        protected override void Start()
        {
            // As the menu does before any race: the bests a new run must beat.
            GameManager.Instance?.PersonalBests.Load(Runtime.Store, Runtime.Log);
            Apply(Choice);
            Runtime.LoadScene(Next);
        }
    }
}

using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// What a story run of a discipline must do to complete it, in the words both the discipline's screen
/// (before the run) and the end screen (after it) use.
/// </summary>
public static class StoryGoals
{
    /// <summary>The car the discipline must be driven with, by its display name.</summary>
    public static string Drive(DynamicEvent discipline) => "Drive " + DisplayNames.Car(RaceManager.StoryCar[discipline]);

    /// <summary>The time to beat (equal counts too): the skidpad's mean circle, the autocross's corrected time, the others' time.</summary>
    public static string Time(DynamicEvent discipline) =>
        (discipline == DynamicEvent.Skidpad ? "Average circle under " : "Finish under ") + RaceTimeText.Format(RaceManager.StoryTime[discipline]);

    public static string Cones(DynamicEvent discipline) =>
        discipline == DynamicEvent.Endurance ? $"Fewer than {RaceManager.EnduranceConeLimit} cones" : "No cones";

    /// <summary>Only the autocross and the endurance count track leaves.</summary>
    public static bool CountsTrackLeaves(DynamicEvent discipline) => discipline is DynamicEvent.Autocross or DynamicEvent.Endurance;

    public const string TrackLeaves = "No track leaves";

    /// <summary>The catalogue name of the discipline's car, whose price or ownership the screen shows beside it.</summary>
    public static string CarItemName(DynamicEvent discipline) => MenuCameraStates.CarName(RaceManager.StoryCar[discipline]);
}

using Velmora.Protocol;

namespace Velmora.Server;

/// <summary>The fixed texts of the wire: script names, field names, answers the game compares against.</summary>
public static class Protocol
{
    public const string NoData = "no_data";

    /// <summary>Answer of a writing operation that worked; the game only tells it apart from the problem text.</summary>
    public const string Ok = "ok";

    public const int TrackCount = 20;
    public const int PasswordHashMaxLength = 256;
    public const int ItemNameMaxLength = 100;

    public static class Problems
    {
        public const string Registration = "There was a problem with the registration";
        public const string ChangeName = "There was a problem with changing the names";
        public const string Item = "There was a problem with updating the item";
        public const string Level = "There was a problem with updating the level";
        public const string Money = "There was a problem with updating money";
        public const string StoryDone = "There was a problem with updating StoryDone";
        public const string UploadRace = "There was a problem with uploading the race";
        public const string UpdateRace = "There was a problem with updating the race";
        public const string InitStories = "There was a problem with the initialization";
        public const string Story = "There was a problem with updating the story";
        public const string SignIn = Sessions.SignInProblem;
        public const string SignOut = Sessions.SignOutProblem;
        public const string Ghost = "There was a problem with uploading the ghost";
    }

    /// <summary>Competition words in story order; each owns four consecutive tracks starting at 4.</summary>
    public static readonly IReadOnlyList<string> Competitions = ["East", "Germany", "Austria", "Czech"];

    public static readonly IReadOnlyList<string> Disciplines = ["Skidpad", "Acceleration", "Autocross", "Endurance"];

    /// <summary>The sixteen story race names in the order of the story line of GetUserData.</summary>
    public static readonly IReadOnlyList<string> StoryRaces =
        Competitions.SelectMany(c => Disciplines.Select(d => c + d)).ToArray();

    private static readonly HashSet<string> StoryRaceSet = new(StoryRaces, StringComparer.Ordinal);

    public static bool IsStoryRace(string name) => StoryRaceSet.Contains(name);

    /// <summary>First track of a leaderboard group, or -1 for an unknown group; each group has four tracks.</summary>
    public static int FirstTrackOfGameMode(string gameMode) => gameMode switch
    {
        "quick" => 0,
        "east" => 4,
        "germany" => 8,
        "austria" => 12,
        "czech" => 16,
        _ => -1,
    };
}

namespace Velmora.Game;

/// <summary>The four competitions for the whole run; the store holds the lasting copy of their progress.</summary>
public sealed class StoryManager : PersistentSingleton<StoryManager>
{
    /// <summary>Name, country, circuit and the word that begins the competition's story uploads.</summary>
    public static readonly IReadOnlyList<(string Name, string Location, string Track, string UploadPrefix)> Competitions =
    [
        ("FS East", "Hungary", "Zala Zone", "East"),
        ("FS Germany", "Germany", "Hockenheimring", "Germany"),
        ("FS Austria", "Austria", "Red Bull Ring", "Austria"),
        ("FS Czech Republic", "Czech Republic", "Autodrom Most", "Czech"),
    ];

    public static readonly IReadOnlyList<string> DisciplineWords = ["Skidpad", "Acceleration", "Autocross", "Endurance"];

    public List<Story> Stories { get; } = new();

    protected override void Start()
    {
        if (IsInstance) InitStories();
    }

    public void InitStories()
    {
        Stories.Clear();
        foreach (var (name, location, track, _) in Competitions)
        {
            var story = new Story(name, location, track);
            for (var d = 0; d < DisciplineWords.Count; d++)
                story.DynamicEventsProgress[d] = Runtime.Store.GetInt(Key(name, d)) != 0;
            Stories.Add(story);
        }
    }

    public Story? GetStory(string? name) => Stories.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    /// <summary>Writes the four flags of a story as 1 or 0 and flushes.</summary>
    public void SaveStory(string name)
    {
        var story = GetStory(name);
        if (story is null)
        {
            Runtime.Log.Error($"there is no story named '{name}' to save");
            return;
        }
        for (var d = 0; d < DisciplineWords.Count; d++)
            Runtime.Store.SetInt(Key(name, d), story.DynamicEventsProgress[d] ? 1 : 0);
        Runtime.Store.Save();
    }

    /// <summary>Clears all sixteen keys; the stories in memory stay until the next <see cref="InitStories"/>.</summary>
    public void ResetAllStories()
    {
        foreach (var (name, _, _, _) in Competitions)
            for (var d = 0; d < DisciplineWords.Count; d++)
                Runtime.Store.SetInt(Key(name, d), 0);
        Runtime.Store.Save();
    }

    /// <summary>"FS Czech Republic" and Skidpad give "FSCzechRepublicSkidpad".</summary>
    public static string Key(string storyName, int discipline) => storyName.Replace(" ", "", StringComparison.Ordinal) + DisciplineWords[discipline];
}

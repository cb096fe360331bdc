namespace Velmora.Game;

/// <summary>One competition of the story mode and which of its four disciplines are done.</summary>
public sealed class Story
{
    public Story(string name, string location, string track)
    {
        Name = name;
        Location = location;
        Track = track;
    }

    public string Name { get; }
    public string Location { get; }
    public string Track { get; }

    /// <summary>Done flags indexed by discipline: Skidpad, Acceleration, Autocross, Endurance.</summary>
    public bool[] DynamicEventsProgress { get; } = new bool[4];

    /// <summary>0, 25, 50, 75 or 100.</summary>
    public int Progress => (int)(DynamicEventsProgress.Count(done => done) * 0.25f * 100f);
}

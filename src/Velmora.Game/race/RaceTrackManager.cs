namespace Velmora.Game;

/// <summary>The event identifiers and the event chosen last, which every race scene reads.</summary>
public static class RaceTrackManager
{
    public enum DynamicEvent
    {
        Skidpad = 0,
        Acceleration = 1,
        Autocross = 2,
        Endurance = 3,
    }

    /// <summary>The playable events; the numbers are stored and sent to the web service as track ids.</summary>
    public enum DynamicEventName
    {
        QuickSkidpad = 0,
        QuickAcceleration = 1,
        QuickAutocross = 2,
        QuickEndurance = 3,
        FSEastSkidpad = 4,
        FSEastAcceleration = 5,
        FSEastAutocross = 6,
        FSEastEndurance = 7,
        FSGSkidpad = 8,
        FSGAcceleration = 9,
        FSGAutocross = 10,
        FSGEndurance = 11,
        FSASkidpad = 12,
        FSAAcceleration = 13,
        FSAAutocross = 14,
        FSAEndurance = 15,
        FSCzSkidpad = 16,
        FSCzAcceleration = 17,
        FSCzAutocross = 18,
        FSCzEndurance = 19,
    }

    public const int EventCount = 20;

    public static DynamicEventName SelectedDynamicEventName { get; set; } = DynamicEventName.QuickSkidpad;
    public static DynamicEvent SelectedDynamicEvent { get; set; } = DynamicEvent.Skidpad;

    public static IEnumerable<DynamicEventName> AllEvents => Enum.GetValues<DynamicEventName>();

    /// <summary>Events come in blocks of four, one per discipline in discipline order.</summary>
    public static DynamicEvent DisciplineOf(DynamicEventName name) => (DynamicEvent)((int)name % 4);

    /// <summary>The competition an event belongs to (0 FS East … 3 FS Czech Republic), or −1 for quick play.</summary>
    public static int CompetitionOf(DynamicEventName name) => (int)name / 4 - 1;

    /// <summary>A competition's event of a discipline; −1 stands for quick play.</summary>
    public static DynamicEventName EventOf(int competition, DynamicEvent discipline) => (DynamicEventName)((competition + 1) * 4 + (int)discipline);

    /// <summary>Sets the chosen event and its discipline together.</summary>
    public static void Select(DynamicEventName name)
    {
        SelectedDynamicEventName = name;
        SelectedDynamicEvent = DisciplineOf(name);
    }
}

namespace Velmora.Server;

/// <summary>
/// The shortest time each event can be driven in, per track: half the fastest clean run of the game's autopilot
/// over all eight cars (bench/Velmora.Race.Bench), rounded down to a tenth of a second. A player may beat the
/// autopilot, but not by half.
/// </summary>
internal static class RaceTimeFloors
{
    // Tracks 0-3 quick play, then East, Germany, Austria, Czech; each Skidpad, Acceleration, Autocross, Endurance.
    private static readonly double[] Seconds =
    [
        8.9, 2.4, 37.1, 326.0,
        8.9, 2.4, 35.4, 243.3,
        8.9, 2.4, 37.1, 233.8,
        8.9, 2.4, 34.4, 250.1,
        8.9, 2.4, 38.8, 232.9,
    ];

    public static long TicksOf(int trackId) => TimeSpan.FromSeconds(Seconds[trackId]).Ticks;
}

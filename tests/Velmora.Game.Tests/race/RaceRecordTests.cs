/*
 * Pins the plain calculations around a race, without a scene or a host: penalties in the corrected
 * time, the track id, the text form of a time, and the discipline that comes with a selected
 * event. The tables hold the rules as rows of input and expected result. Only the selection test
 * touches static state, and it selects QuickSkidpad again at its end.
 */
using Velmora.Game;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class RaceRecordTests
{
    /// <summary>
    /// Hours come last and are optional, since nearly all rows stay below one hour.
    /// </summary>
    private static TimeSpan Span(int minutes, int seconds, int milliseconds, int hours = 0) => new(0, hours, minutes, seconds, milliseconds);

    /// <summary>
    /// A cone costs 20 ms in skidpad (45 + 2 * 20 = 85) and 2 s elsewhere. A leave costs 10 s in
    /// autocross and endurance and nothing in skidpad and acceleration: 1:05 with one of each gives
    /// 1:17. The last row expects the hour to be dropped, so 1:02:03 with one cone becomes 2:05.
    /// </summary>
    public static TheoryData<DynamicEvent, TimeSpan, int, int, TimeSpan> CorrectedTimes => new()
    {
        { DynamicEvent.Skidpad, Span(0, 21, 45), 2, 0, Span(0, 21, 85) },
        { DynamicEvent.Skidpad, Span(0, 21, 30), 5, 0, Span(0, 21, 130) },
        { DynamicEvent.Skidpad, Span(0, 21, 30), 0, 3, Span(0, 21, 30) },
        { DynamicEvent.Acceleration, Span(0, 4, 80), 1, 0, Span(0, 6, 80) },
        { DynamicEvent.Acceleration, Span(0, 4, 80), 0, 1, Span(0, 4, 80) },
        { DynamicEvent.Autocross, Span(1, 5, 30), 1, 1, Span(1, 17, 30) },
        { DynamicEvent.Endurance, Span(0, 58, 0), 0, 1, Span(1, 8, 0) },
        { DynamicEvent.Endurance, Span(2, 3, 0, hours: 1), 1, 0, Span(2, 5, 0) },
    };

    [Theory]
    [MemberData(nameof(CorrectedTimes))]
    public void Corrected_time_adds_the_penalties_of_the_discipline(DynamicEvent discipline, TimeSpan time, int cones, int leaves, TimeSpan expected)
    {
        // Adding the discipline to the first quick event yields the quick event of that
        // discipline, which relies on both enums having the same order.
        var race = new Race(DynamicEventName.QuickSkidpad + (int)discipline, discipline, time, TimeSpan.Zero, cones, leaves);
        Assert.Equal(expected, race.CorrectedTime);
    }

    /// <summary>
    /// 9999 ticks is the largest remainder below a millisecond, which has 10,000 ticks, so rounding
    /// up would show here.
    /// </summary>
    [Fact]
    public void Corrected_time_drops_ticks_below_a_millisecond()
    {
        var race = new Race(DynamicEventName.QuickAutocross, DynamicEvent.Autocross, Span(1, 2, 3) + TimeSpan.FromTicks(9999), TimeSpan.Zero, 0, 0);
        Assert.Equal(Span(1, 2, 3), race.CorrectedTime);
    }

    [Fact]
    public void The_event_becomes_the_track_id_and_the_discipline_stays_fixed()
    {
        var race = new Race(DynamicEventName.FSCzEndurance, DynamicEvent.Endurance, TimeSpan.Zero, TimeSpan.Zero, 0, 0);
        Assert.Equal(19, race.TrackID);
        Assert.Equal(DynamicEvent.Endurance, race.DynamicEvent);
    }

    /// <summary>
    /// The last pair of digits is the milliseconds divided by ten and cut, not rounded: 25 gives
    /// 02, 5 gives 00 and 130 gives 13.
    /// </summary>
    public static TheoryData<TimeSpan, string> Texts => new()
    {
        { Span(1, 1, 25), "01:01:02" },
        { Span(1, 1, 0), "01:01:00" },
        { Span(0, 9, 5), "00:09:00" },
        { TimeSpan.Zero, "00:00:00" },
        { Span(0, 21, 130), "00:21:13" },
        { Span(0, 24, 540), "00:24:54" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Race_time_text(TimeSpan time, string expected) => Assert.Equal(expected, RaceTimeText.Format(time));

    [Theory]
    [InlineData(DynamicEventName.QuickSkidpad, DynamicEvent.Skidpad)]
    [InlineData(DynamicEventName.FSEastAcceleration, DynamicEvent.Acceleration)]
    [InlineData(DynamicEventName.FSAAutocross, DynamicEvent.Autocross)]
    [InlineData(DynamicEventName.FSCzEndurance, DynamicEvent.Endurance)]
    public void Selecting_an_event_sets_its_discipline_with_it(DynamicEventName name, DynamicEvent discipline)
    {
        Select(name);
        Assert.Equal((name, discipline), (SelectedDynamicEventName, SelectedDynamicEvent));
        Select(DynamicEventName.QuickSkidpad);
    }
}

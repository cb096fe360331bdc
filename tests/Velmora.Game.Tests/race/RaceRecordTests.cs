/*
 * Pins the arithmetic of race times: penalties, text, order and the skidpad mean. These times keep
 * hundredths of a second in the milliseconds of a TimeSpan, so 21.45 s is stored as 21 s and 45
 * ms, and plain tick arithmetic gives other answers than the ones expected here. Tables of rows
 * feed the theories, which build a Race or call RaceTimeText and RaceTimes directly. The last
 * theory changes the static event selection and sets it back after its check.
 */
using Velmora.Game;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class RaceRecordTests
{
    /// <summary>
    /// Hours come last and are optional, so the usual row reads as minutes, seconds, hundredths.
    /// </summary>
    private static TimeSpan Span(int minutes, int seconds, int milliseconds, int hours = 0) => new(0, hours, minutes, seconds, milliseconds);

    /// <summary>
    /// A skidpad cone adds 20 hundredths with a carry: 59.95 s and one cone make 115 hundredths, so
    /// 1:00.15. Elsewhere a cone adds 2 s, and in autocross and endurance a leaf adds 10 s: 1:05.30
    /// with one of each becomes 1:17.30. Leaves change nothing in skidpad and acceleration. The
    /// last row expects minutes and seconds only, without the hour of its input.
    /// </summary>
    public static TheoryData<DynamicEvent, TimeSpan, int, int, TimeSpan> CorrectedTimes => new()
    {
        { DynamicEvent.Skidpad, Span(0, 21, 45), 2, 0, Span(0, 21, 85) },
        { DynamicEvent.Skidpad, Span(0, 21, 30), 5, 0, Span(0, 22, 30) },
        { DynamicEvent.Skidpad, Span(0, 59, 95), 1, 0, Span(1, 0, 15) },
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
        // Works because the quick-play names start at QuickSkidpad and follow the order of the
        // DynamicEvent values.
        var race = new Race(DynamicEventName.QuickSkidpad + (int)discipline, discipline, time, TimeSpan.Zero, cones, leaves);
        Assert.Equal(expected, race.CorrectedTime);
    }

    [Fact]
    public void Corrected_time_drops_ticks_below_a_millisecond()
    {
        // A millisecond is 10,000 ticks, so 9999 is the largest remainder that must still be
        // dropped.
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
    /// Half of one millisecond, which is half a hundredth in this encoding; a mean of two times can
    /// end on it.
    /// </summary>
    private static readonly TimeSpan HalfHundredth = TimeSpan.FromTicks(5000);

    /// <summary>
    /// Minutes are not folded into hours, so one hour and five seconds reads 60:05:00, and a half
    /// hundredth is cut off, not rounded up.
    /// </summary>
    public static TheoryData<TimeSpan, string> Texts => new()
    {
        { Span(1, 1, 25), "01:01:25" },
        { Span(1, 1, 0), "01:01:00" },
        { Span(0, 9, 5), "00:09:05" },
        { Span(0, 2, 90), "00:02:90" },
        { TimeSpan.Zero, "00:00:00" },
        // hundredths past 99 add on, as a skidpad's penalties used to leave them
        { Span(0, 21, 130), "00:22:30" },
        { Span(0, 5, 0, hours: 1), "60:05:00" },
        { Span(0, 24, 50) + HalfHundredth, "00:24:50" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Race_time_text(TimeSpan time, string expected) => Assert.Equal(expected, RaceTimeText.Format(time));

    /// <summary>
    /// Comparing raw ticks would fail the third row: 21 s with 130 hundredths and 22 s with 30 both
    /// hold 2230 hundredths, so they are equal. The half hundredth still counts here, though the
    /// text drops it.
    /// </summary>
    public static TheoryData<TimeSpan, TimeSpan, int> Orders => new()
    {
        { Span(0, 21, 130), Span(0, 21, 95), 1 },
        { Span(0, 21, 130), Span(0, 22, 31), -1 },
        { Span(0, 21, 130), Span(0, 22, 30), 0 },
        { Span(0, 24, 50) + HalfHundredth, Span(0, 24, 50), 1 },
        { Span(0, 24, 50) + HalfHundredth, Span(0, 24, 51), -1 },
        { Span(1, 0, 0), Span(0, 59, 99), 1 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Race_times_compare_by_the_hundredths_they_hold(TimeSpan a, TimeSpan b, int order) =>
        Assert.Equal(order, Math.Sign(RaceTimes.Compare(a, b)));

    [Fact]
    public void A_skidpad_with_cones_is_slower_than_a_clean_run_its_seconds_beat()
    {
        // Five cones add 100 hundredths: 2130 becomes 2230, which loses to the clean 2195.
        var penalised = new Race(DynamicEventName.QuickSkidpad, DynamicEvent.Skidpad, Span(0, 21, 30), TimeSpan.Zero, 5, 0);
        var clean = new Race(DynamicEventName.QuickSkidpad, DynamicEvent.Skidpad, Span(0, 21, 95), TimeSpan.Zero, 0, 0);
        Assert.Equal("00:22:30", RaceTimeText.Format(penalised.CorrectedTime));
        Assert.True(RaceTimes.Faster(clean.CorrectedTime, penalised.CorrectedTime));
        Assert.False(RaceTimes.Faster(penalised.CorrectedTime, clean.CorrectedTime));
    }

    /// <summary>
    /// The first row is (1050 + 1160) / 2 = 1105 hundredths, or 11.05 s. An odd sum such as 1050 +
    /// 1161 leaves the half hundredth, and it must be kept: 2 * 1105.5 - 1161 gives 1050 back,
    /// while a rounded mean would not.
    /// </summary>
    public static TheoryData<TimeSpan, TimeSpan, TimeSpan> Means => new()
    {
        { Span(0, 10, 50), Span(0, 11, 60), Span(0, 11, 5) },
        { Span(0, 25, 0), Span(0, 24, 0), Span(0, 24, 50) },
        { Span(0, 10, 50), Span(0, 11, 61), Span(0, 11, 5) + HalfHundredth },
        { Span(0, 59, 99), Span(1, 0, 1), Span(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Means))]
    public void The_skidpad_mean_is_taken_on_hundredths_and_gives_its_right_circle_back(TimeSpan right, TimeSpan left, TimeSpan mean)
    {
        Assert.Equal(mean, RaceTimes.Mean(right, left));
        Assert.Equal(right, RaceTimes.RightCircle(mean, left));
    }

    [Fact]
    public void A_mean_the_service_holds_as_halved_ticks_still_gives_its_right_circle_back()
    {
        var (right, left) = (Span(0, 10, 50), Span(0, 11, 60));
        // Halving ticks gives 10 s and 555 ms. Read as hundredths that is 1555, and 2 * 1555 -
        // 1160 would yield 19.50 s, so RightCircle has to handle this form differently to return
        // 10.50 s.
        var halvedTicks = new TimeSpan((right.Ticks + left.Ticks) / 2);
        Assert.Equal(right, RaceTimes.RightCircle(halvedTicks, left));
    }

    [Theory]
    [InlineData(DynamicEventName.QuickSkidpad, DynamicEvent.Skidpad)]
    [InlineData(DynamicEventName.FSEastAcceleration, DynamicEvent.Acceleration)]
    [InlineData(DynamicEventName.FSAAutocross, DynamicEvent.Autocross)]
    [InlineData(DynamicEventName.FSCzEndurance, DynamicEvent.Endurance)]
    public void Selecting_an_event_sets_its_discipline_with_it(DynamicEventName name, DynamicEvent discipline)
    {
        Select(name);
        Assert.Equal((name, discipline), (SelectedDynamicEventName, SelectedDynamicEvent));
        // The selection is static and outlives the test, so it goes back to the value that RaceRig
        // also leaves behind.
        Select(DynamicEventName.QuickSkidpad);
    }
}

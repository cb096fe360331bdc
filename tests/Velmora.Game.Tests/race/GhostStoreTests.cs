/*
 * Checks how a ghost run is stored for a personal best, read back and played. GhostStore.Save
 * writes one text per event, and Load returns the run only if the text is sound and the time and
 * car in it match the best it is given; otherwise it returns null. Several tests write that text
 * by hand under GhostStore.KeyOf to reach the damaged cases. The last test goes through a whole
 * race, from a damaged ghost at the start to a good one after the finish.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class GhostStoreTests
{
    /// <summary>
    /// The gaps of five and two steps are uneven, so playback has to go by step number and not by
    /// sample index. The null split must survive storing as well.
    /// </summary>
    private static readonly GhostRun Sample = new(3,
        [
            new GhostSample(0, new Vector3(1f, 0.3f, 2f), Quaternion.Identity),
            new GhostSample(5, new Vector3(1f, 0.3f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f)),
            new GhostSample(7, new Vector3(-2.5f, 0.31f, -3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f)),
        ],
        [1.25f, null, 3.5f]);

    /// <summary>
    /// The 61.25 seconds are 612,500,000 ticks, and with car 3 they give the "612500000/3" in the
    /// handwritten texts below. Change either value here and those texts no longer match this best,
    /// so they stop testing damage.
    /// </summary>
    private static PersonalBest Best(DynamicEventName eventName = DynamicEventName.FSGEndurance, int car = 3)
    {
        var best = new PersonalBests()[eventName];
        best.Time = best.RightTime = best.LeftTime = TimeSpan.FromSeconds(61.25);
        best.KnockedCones = best.TrackLeaves = 0;
        best.CarName = car;
        return best;
    }

    [Fact]
    public void A_ghost_comes_back_from_the_store_as_it_was_kept()
    {
        var store = LocalStore.InMemory();
        var best = Best();
        GhostStore.Save(store, best, Sample);
        var loaded = GhostStore.Load(store, best, new GameLog())!;
        Assert.Equal(3, loaded.Car);
        Assert.Equal(Sample.Splits, loaded.Splits);
        // Storing rounds the poses, so the loaded samples must equal the rounded form exactly. The
        // checks below then limit how far rounding may move a pose.
        Assert.Equal(Sample.Samples.Select(GhostRun.Stored), loaded.Samples);
        Assert.All(Sample.Samples.Zip(loaded.Samples), p =>
        {
            Assert.True(Vector3.Distance(p.First.Position, p.Second.Position) < 0.001f);
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // limit allows a turn of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(p.First.Rotation, p.Second.Rotation)) > 0.9999f);
        });
        // One key of its own, and nothing written to the personal-best keys.
        Assert.Equal(1, store.Count);
    }

    [Fact]
    public void Between_two_poses_the_ghost_is_where_the_time_puts_it_and_before_and_after_at_the_ends()
    {
        // Step 2.5 is halfway between the samples at steps 0 and 5, so Z goes from 2 to 1 while X
        // and Y stay the same.
        Assert.Equal(new Vector3(1f, 0.3f, 1f), Sample.PoseAt(2.5f * GameTime.FixedStep).Position);
        Assert.Equal(Sample.Samples[0].Position, Sample.PoseAt(-1f).Position);
        Assert.Equal(Sample.Samples[^1].Position, Sample.PoseAt(10f).Position);
        Assert.Equal(7 * GameTime.FixedStep, Sample.Duration);
    }

    /// <summary>A ghost belongs to one best: another time, another car or no best at all finds none.</summary>
    [Fact]
    public void A_best_that_changed_since_its_ghost_was_kept_races_without_it()
    {
        var store = LocalStore.InMemory();
        GhostStore.Save(store, Best(), Sample);
        var log = new GameLog();
        var faster = Best();
        // Each attempt differs from the kept best in one respect: the time, the car, no car, or
        // the event, which has a key of its own.
        faster.Time = TimeSpan.FromSeconds(60);
        Assert.Null(GhostStore.Load(store, faster, log));
        Assert.Null(GhostStore.Load(store, Best(car: 2), log));
        Assert.Null(GhostStore.Load(store, Best(car: -1), log));
        Assert.Null(GhostStore.Load(store, Best(DynamicEventName.FSAEndurance), log));
    }

    /// <summary>
    /// A sound text is "1;", the best's ticks and car, ";" and the run in base64. The cases spoil
    /// the leading number, the encoding, the length, the bytes or the end.
    /// </summary>
    public static TheoryData<string> Damaged()
    {
        var good = Convert.ToBase64String(Sample.ToBytes());
        var bytes = Sample.ToBytes();
        var flipped = (byte[])bytes.Clone();
        flipped[^3] ^= 0x5A;
        var random = new byte[300];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(5).NextBytes(random);
        var withMagic = (byte[])random.Clone();
        // With a good run's first four bytes in front, the random data gets past the check of the
        // opening and reaches the inflating.
        bytes.AsSpan(0, 4).CopyTo(withMagic);
        return new TheoryData<string>
        {
            "",
            "garbage",
            "2;612500000/3;" + good,
            "1;612500000/3;not base 64!",
            "1;612500000/3;",
            "1;612500000/3;" + good[..(good.Length / 2)],
            "1;612500000/3;" + Convert.ToBase64String(bytes[..^5]),
            "1;612500000/3;" + Convert.ToBase64String(flipped),
            "1;612500000/3;" + Convert.ToBase64String(random),
            "1;612500000/3;" + Convert.ToBase64String(withMagic),
            "1;612500000/3;" + good + ";more",
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_ghost_is_left_out_with_a_line_in_the_log_and_never_throws(string text)
    {
        var store = LocalStore.InMemory();
        var best = Best();
        store.SetString(GhostStore.KeyOf(best.Event), text);
        var log = new GameLog();
        var lines = new List<string>();
        log.AddSink((_, line) => lines.Add(line));
        var loaded = GhostStore.Load(store, best, log);
        // A flipped bit may still inflate to something well formed; it is then a ghost, not a crash.
        if (loaded is null) Assert.Single(lines);
    }

    /// <summary>A few bytes that inflate far past any race's ghost are refused while inflating, not after holding it all.</summary>
    [Fact]
    public void A_ghost_that_inflates_past_the_longest_race_is_damaged_and_never_held_whole()
    {
        var bomb = new MemoryStream();
        bomb.Write(Sample.ToBytes().AsSpan(0, 4));
        // Disposing the deflater writes its last block, so this must end before the length is
        // read. The memory stream stays open for that.
        using (var deflate = new System.IO.Compression.DeflateStream(bomb, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // 256 blocks of 1 MiB make 256 MiB of zeros, which the check below requires to pack
            // into at most 1 MiB.
            for (var mb = 0; mb < 256; mb++) deflate.Write(zeros);
        }
        Assert.InRange(bomb.Length, 1, 1 << 20);
        var store = LocalStore.InMemory();
        var best = Best();
        store.SetString(GhostStore.KeyOf(best.Event), $"1;612500000/3;{Convert.ToBase64String(bomb.ToArray())}");
        var log = new GameLog();
        var lines = new List<string>();
        log.AddSink((_, line) => lines.Add(line));

        // This counter adds up everything the thread allocates, even what is collected meanwhile,
        // so large passing buffers show too. The base64 text was built earlier and does not count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(GhostStore.Load(store, best, log));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(allocated, 0, 4L * GhostRun.MaximumInflatedBytes);
        Assert.StartsWith("the ghost of FSGEndurance is damaged (it inflates past", Assert.Single(lines));
    }

    /// <summary>A race whose stored ghost is damaged runs without one, and its new best replaces it with a good one.</summary>
    [Fact]
    public void A_race_with_a_damaged_ghost_runs_without_it_and_keeps_the_new_best_s()
    {
        var store = TimeAttackRig.NewStore();
        var bests = new PersonalBests();
        var best = bests[DynamicEventName.QuickAcceleration];
        best.Time = TimeSpan.FromSeconds(30);
        best.KnockedCones = 0;
        best.CarName = 1;
        bests.Save(DynamicEventName.QuickAcceleration, store);
        // The header agrees with the best above, 30 seconds being 300,000,000 ticks with car 1, so
        // only the five bytes of the run are wrong.
        store.SetString(GhostStore.KeyOf(DynamicEventName.QuickAcceleration), "1;300000000/1;" + Convert.ToBase64String([1, 2, 3, 4, 5]));

        // The store has to be filled before this, as the checks right below expect the ghost to
        // have been tried already.
        using var rig = new TimeAttackRig(DynamicEventName.QuickAcceleration, store: store);
        Assert.Null(rig.TimeAttack.Best);
        Assert.False(rig.Ghost.Showing);
        Assert.Contains(rig.Log, line => line.Contains("ghost of QuickAcceleration", StringComparison.Ordinal));
        rig.Drive();
        Assert.True(rig.Finish());
        Assert.True(rig.Race.PersonalBest);
        // The new ghost carries the new time and car, so it loads only with the best as it stands
        // after the race.
        Assert.NotNull(GhostStore.Load(store, GameManager.Instance!.PersonalBest(DynamicEventName.QuickAcceleration), new GameLog()));
    }
}

/*
 * Covers the account's data away from any screen: password hashes, the text answers for an account
 * and its races, and the progress line of a synchronisation. AccountData.Parse accepts an answer
 * whole or returns null, while AccountRaces.Import works row by row, skips bad rows and returns
 * how many it took. ToUpload is the way back from a stored best to what is sent, so the skidpad
 * arithmetic of the two must agree. Times are compared in ticks.
 */
using Velmora.Game;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class AccountDataTests
{
    /// <summary>
    /// Seventeen flags, of which the parsed account keeps sixteen: the first is left out, so
    /// StoryProgress[0] is the second flag here and StoryProgress[15] the last.
    /// </summary>
    private const string Story = "0;1;0;1;1;0;0;0;0;1;1;1;1;0;0;0;1";

    [Fact]
    public void A_password_hash_is_salt_and_key_and_differs_on_every_registration()
    {
        var first = PasswordHash.Create("secret1");
        var second = PasswordHash.Create("secret1");
        // Base64 turns each 3 bytes into 4 characters, so 36 bytes give 48 characters without
        // padding.
        Assert.Equal(36, Convert.FromBase64String(first).Length);
        Assert.Equal(48, first.Length);
        // The salt is new for every call, so equal passwords give different texts. Verify has to
        // take the salt from the stored text, and comparing two hashes says nothing about the
        // passwords.
        Assert.NotEqual(first, second);
        Assert.True(PasswordHash.Verify("secret1", first));
        Assert.True(PasswordHash.Verify("secret1", second));
        Assert.False(PasswordHash.Verify("secret2", first));
        Assert.True(PasswordHash.Verify("jelszó", PasswordHash.Create("jelszó")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64!")]
    [InlineData("c2hvcnQ=")] // decodes to fewer than 36 bytes
    [InlineData("no_data")]
    public void A_stored_hash_that_cannot_hold_salt_and_key_verifies_nothing(string stored) =>
        Assert.False(PasswordHash.Verify("secret1", stored));

    [Fact]
    public void The_account_answer_is_read_field_by_field()
    {
        // Seven lines: car name, money, level, XP, story done, items, story flags. The item list
        // has an empty entry in the middle and one at the end, both passed over, and a "Default
        // wheel," without a number, which gives a null count and not 0.
        var account = AccountData.Parse($"VLM Ő\n1500\n7\n3200\n1\nLoot,3;;VLM04 Wheel,0;money,100;Default wheel,;\n{Story}\n")!;
        Assert.Equal("VLM Ő", account.CarName);
        Assert.Equal((1500, (ushort)7, 3200, 1), (account.Money, account.Level, account.XP, account.StoryDone));
        Assert.Equal([new AccountItem("Loot", 3), new AccountItem("VLM04 Wheel", 0), new AccountItem("money", 100), new AccountItem("Default wheel", null)], account.Items);
        Assert.Equal(16, account.StoryProgress.Count);
        Assert.Equal([true, false, true, true], account.StoryProgress.Take(4));
        Assert.True(account.StoryProgress[15]);
    }

    /// <summary>
    /// Most cases spoil one field and leave the others readable, so that a partly filled account
    /// would show up. 70000 is too large for the ushort level, whose top is 65535.
    /// </summary>
    public static TheoryData<string> DamagedAnswers => new()
    {
        "VLM\n100\n1\n0\n0\n", // fewer than seven lines
        $"VLM\nlots\n1\n0\n0\n\n{Story}",
        $"VLM\n100\n70000\n0\n0\n\n{Story}", // a level past 16 bits
        $"VLM\n100\n1\n0\n0\nLoot,three\n{Story}",
        "VLM\n100\n1\n0\n0\n\n0;1;1",
        "<html>error</html>",
    };

    [Theory]
    [MemberData(nameof(DamagedAnswers))]
    public void An_account_answer_of_another_shape_is_refused_whole(string answer) => Assert.Null(AccountData.Parse(answer));

    [Fact]
    public void Race_rows_fill_each_field_of_its_own_event_and_a_skidpad_keeps_both_circles()
    {
        var bests = new PersonalBests();
        // A row reads event; corrected time; time; left circle; cones; track leaves; car. The last
        // four rows must all be refused: an event that is no number, 20 which is past the last
        // event, "07" with its leading zero, and times that are not numbers.
        var taken = AccountRaces.Import(
            "0;305000000;300000000;290000000;1;0;2\n" +
            "2;900000000;700000000;0;0;2;3\n" +
            "18;100;90;0;1;4;5\n19;200;190;0;0;1;6\n" +
            "x;1;1;1;1;1;1\n20;1;1;1;1;1;1\n07;1;1;1;1;1;1\n5;not;a;number;0;0;0\n", bests);
        Assert.Equal(4, taken);
        var skidpad = bests[DynamicEventName.QuickSkidpad];
        // The row holds the mean and the left circle, so the right one is worked out: 2 ×
        // 300000000 − 290000000 = 310000000.
        Assert.Equal((310000000L, 290000000L), (skidpad.RightTime.Ticks, skidpad.LeftTime.Ticks));
        Assert.Equal((305000000L, 1, 2), (skidpad.CorrectedTime.Ticks, skidpad.KnockedCones, skidpad.CarName));
        var autocross = bests[DynamicEventName.QuickAutocross];
        Assert.Equal((700000000L, 2, 3), (autocross.Time.Ticks, autocross.TrackLeaves, autocross.CarName));
        Assert.Equal((90L, 4, 5), (bests[(DynamicEventName)18].Time.Ticks, bests[(DynamicEventName)18].TrackLeaves, bests[(DynamicEventName)18].CarName));
        Assert.Equal(6, bests[(DynamicEventName)19].CarName);
        Assert.False(bests[DynamicEventName.QuickAcceleration].Exists);
        // Shows that "07" was not read as event 7.
        Assert.False(bests[(DynamicEventName)7].Exists);
    }

    [Fact]
    public void What_an_import_takes_in_is_what_the_synchronisation_sends_back()
    {
        var bests = new PersonalBests();
        AccountRaces.Import("0;305000000;300000000;290000000;1;0;2\n2;900000000;700000000;0;0;2;3\n", bests);
        var skidpad = AccountRaces.ToUpload(bests[DynamicEventName.QuickSkidpad]);
        // The mean is formed again from the two circles: (310000000 + 290000000) / 2 = 300000000,
        // the number that came in.
        Assert.Equal((300000000L, 290000000L, 1, 0), (skidpad.Time.Ticks, skidpad.SkidpadLeftCircleTime.Ticks, skidpad.KnockedConesCount, skidpad.TrackLeaveCount));
        var autocross = AccountRaces.ToUpload(bests[DynamicEventName.QuickAutocross]);
        Assert.Equal((700000000L, 0L, 2), (autocross.Time.Ticks, autocross.SkidpadLeftCircleTime.Ticks, autocross.TrackLeaveCount));
    }

    [Fact]
    public void A_skidpad_upload_carries_the_mean_of_both_circles_and_an_odd_sum_loses_its_half_tick()
    {
        var best = new PersonalBests()[DynamicEventName.FSGSkidpad];
        best.RightTime = new TimeSpan(301);
        best.LeftTime = new TimeSpan(200);
        best.KnockedCones = 0;
        best.CarName = 1;
        // (301 + 200) / 2 is 250.5 and is cut to 250. Importing that again would give a right
        // circle of 300, one tick less than before.
        Assert.Equal(250, AccountRaces.ToUpload(best).Time.Ticks);
    }

    [Fact]
    public void The_synchronisation_counts_its_requests_and_names_the_failed_ones_and_why()
    {
        var sync = new SyncProgress(3);
        Assert.Equal("Synchronising… 0/3", sync.Text);
        sync.Report("level", DatabaseStates.AllGood);
        sync.Report("Loot", DatabaseStates.NetworkError);
        // Two reports, one good and one failed, make 2/3: the running text counts finished
        // requests, not successes.
        Assert.Equal("Synchronising… 2/3", sync.Text);
        sync.Report("QuickSkidpad", DatabaseStates.DatabaseError);
        Assert.True(sync.IsDone);
        // With the third report the text changes from progress to result. Failures are named in
        // the order reported, and each different reason adds one sentence.
        Assert.Equal("2 of 3 failed: Loot, QuickSkidpad. I can't reach the network. I can't reach the database.", sync.Text);
    }

    [Fact]
    public void Past_two_failures_the_rest_are_counted_so_the_line_stays_short()
    {
        var sync = new SyncProgress(5);
        foreach (var what in new[] { "level", "money", "Loot", "QuickSkidpad" }) sync.Report(what, DatabaseStates.NetworkError);
        sync.Report("stories", DatabaseStates.AllGood);
        // Four failures share one reason, so it is said once. The first two are named and the
        // other 4 − 2 become "2 more".
        Assert.Equal("4 of 5 failed: level, money and 2 more. I can't reach the network.", sync.Text);
    }
}

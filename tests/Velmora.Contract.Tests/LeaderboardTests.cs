/*
 * Checks the path from an uploaded race to the text on the menu's leaderboard. The test registers
 * two players and uploads their runs through GameClient, then loads the menu scene in a host of
 * its own and reads the rows out of its panels. It goes on to a category without runs and finally
 * to a stopped service, which must show different status texts. The static Database.webPage links
 * both halves and has to be set before either starts. The sealed classes run the case on each
 * engine, in the same collection as the other users of that address.
 */
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Server;
using Velmora.Server.Tests.Infrastructure;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Contract.Tests;

/// <summary>
/// The real menu scene's leaderboard against the real service, after two players' uploads: the service
/// ranks, the board sorts the rows into their tables, numbers and formats them.
/// </summary>
public abstract class LeaderboardTests
{
    /// <summary>
    /// Only passed to registration; nothing here reads it back or signs in with it.
    /// </summary>
    private const string Hash = "c2FsdHNhbHRzYWx0c2FsdGhhc2hoYXNoaGFzaGhhc2hoYQ==";

    protected abstract Task<TestDatabase> CreateDatabaseAsync();

    protected virtual bool OpenProtocol => false;

    [Fact]
    public async Task Two_players_uploads_show_ranked_in_their_tables_and_an_empty_category_says_so()
    {
        await using var database = await CreateDatabaseAsync();
        // Declared after the database and so disposed before it, which keeps the database alive
        // for as long as the service runs.
        await using var server = await VelmoraServer.StartAsync("http://127.0.0.1:0", GameClient.ServiceSettings(database, OpenProtocol), null, TestContext.Current.CancellationToken);
        Database.webPage = server.BaseAddress;
        // The block ends the uploader before the menu starts: disposing it clears the static
        // session and its host, so the board loads without a signed-in player.
        using (var client = new GameClient())
        {
            foreach (var user in new[] { "alice", "bob" })
                Assert.Equal(DatabaseStates.AllGood, client.Register(user, "VLM", Hash));
            Upload(client, "alice", GameClient.Race(DynamicEventName.QuickSkidpad, RaceTimes.FromHundredths(6505)));
            // 6550 hundredths are 1:05.50. The cone adds 20 hundredths, so the board shows
            // 01:05:70 as the result beside the driven 01:05:50.
            Upload(client, "bob", GameClient.Race(DynamicEventName.QuickSkidpad, RaceTimes.FromHundredths(6550), cones: 1));
            Upload(client, "bob", GameClient.Race(DynamicEventName.QuickAutocross, RaceTimes.FromHundredths(9520), cones: 1, leaves: 2));
            Upload(client, "alice", GameClient.Race(DynamicEventName.FSEastAcceleration, RaceTimes.FromHundredths(412)));
        }

        using var host = HeadlessHost.CreateForTests(GameScenes.Register(new SceneRegistry()), ReturningPlayer());
        host.LoadScene(MenuScene.Name);
        var board = host.Runtime.FindObjectOfType<LeaderboardManager>()!;
        // Rows arrive over HTTP some frames after the scene starts, so the host runs until the
        // expected counts are there. Two panels from different categories are watched, since both
        // have to be filled.
        Assert.True(host.RunUntil(() => board.eastAccelerationPanel!.Transform.ChildCount == 1 && board.quickSkidpadPanel!.Transform.ChildCount == 2, 30),
            "the scene start's rows did not arrive");

        // Times as the game keeps them (hundredths in the millisecond place). Alice leads on the service's ranking;
        // her 1:05.05 and Bob's 1:05.50 read apart by their padded hundredths.
        Assert.Equal(["1 alice 01:05:05 01:05:05 0", "2 bob 01:05:70 01:05:50 1"], Rows(board.quickSkidpadPanel!, trackLeave: false));
        // One cone and two leaves add 22 seconds here, from 01:35:20 to 01:57:20. Places are
        // counted per table, so bob is first in this one.
        Assert.Equal(["1 bob 01:57:20 01:35:20 1 2"], Rows(board.quickAutocrossPanel!, trackLeave: true));
        Assert.Equal(["1 alice 00:04:12 00:04:12 0"], Rows(board.eastAccelerationPanel!, trackLeave: false));
        Assert.All([board.quickAccelerationPanel, board.quickEndurancePanel, board.eastSkidpadPanel], p => Assert.Equal(0, p!.Transform.ChildCount));

        board.ChangeToGermany_Click();
        var status = board.categoryStatusTxt[(int)LeaderboardCategory.Germany]!;
        // The loading text stands until the answer is in, so waiting for it to go away avoids
        // reading the status too early.
        Assert.True(host.RunUntil(() => status.Text != LeaderboardManager.LoadingText, 30));
        Assert.Equal(LeaderboardManager.EmptyText, status.Text);
        // Changing the category also clears the rows of the one shown before.
        Assert.Equal(0, board.quickSkidpadPanel!.Transform.ChildCount);

        // Stops the service in the middle of the test; the await using above disposes it again at
        // the end.
        await server.DisposeAsync();
        board.ChangeToQuickPlay_Click();
        var quickStatus = board.categoryStatusTxt[(int)LeaderboardCategory.Quick]!;
        Assert.True(host.RunUntil(() => quickStatus.Text != LeaderboardManager.LoadingText, 60));
        // A failed request must not be shown as an empty category, and it must leave no old rows
        // behind.
        Assert.Equal(LeaderboardManager.OfflineText, quickStatus.Text);
        Assert.Equal(0, board.quickSkidpadPanel.Transform.ChildCount);
    }

    /// <summary>
    /// Switches the session to the user first, because the upload is made in that user's name. The
    /// car index is 1 throughout, as the board's rows are not checked for it.
    /// </summary>
    private static void Upload(GameClient client, string user, Race race)
    {
        client.As(user);
        Assert.Equal(DatabaseStates.AllGood, client.Write(done => Database.UploadRace(race, 1, user, done)));
    }

    /// <summary>
    /// The store is handed to the host when it is created, so both markers are in place before the
    /// menu scene loads and reads them.
    /// </summary>
    private static LocalStore ReturningPlayer()
    {
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        store.SetInt(MenuManager.WelcomeOnceKey, 1);
        return store;
    }

    /// <summary>"place name result time cones [leaves]" of each row, by the cells' positions.</summary>
    private static string[] Rows(GameObject panel, bool trackLeave) =>
    [
        .. panel.Transform.Children.Select(row =>
        {
            // The cells sit two levels below the row, so a change to the row's nesting in the
            // scene breaks the reading here.
            var cells = row.GetChild(0).GetChild(0);
            string Text(Transform cell) => cell.GameObject.GetComponent<UIText>()!.Text;
            // The place text is one level deeper than the other cells' text, and its cell has
            // another index in tables with track leaves.
            var place = Text(cells.GetChild(trackLeave ? LeaderboardManager.TrackLeavePlaceCell : LeaderboardManager.PlaceCell).GetChild(0));
            var shown = $"{place} {Text(cells.GetChild(LeaderboardManager.UserNameCell))} {Text(cells.GetChild(LeaderboardManager.CorrectedTimeCell))} "
                + $"{Text(cells.GetChild(LeaderboardManager.TimeCell))} {Text(cells.GetChild(LeaderboardManager.KnockedConesCell))}";
            // Only tables with track leaves have that last cell, so the caller must pass the flag
            // that fits the panel.
            return trackLeave ? $"{shown} {Text(cells.GetChild(LeaderboardManager.TrackLeavesCell))}" : shown;
        }),
    ];
}

[Collection(nameof(GameClientAddress))]
public sealed class SqliteLeaderboardTests : LeaderboardTests
{
    protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult<TestDatabase>(new SqliteTestDatabase());
}

[Collection(nameof(GameClientAddress))]
public sealed class PostgresLeaderboardTests : LeaderboardTests
{
    protected override async Task<TestDatabase> CreateDatabaseAsync() =>
        await PostgresTestDatabase.CreateAsync(TestContext.Current.CancellationToken);
}

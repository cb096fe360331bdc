/*
 * Checks the menu scene's leaderboard from the service's answer text to the rows, colours and
 * status lines on screen, and on to racing a ghost picked from a row. Board.Open launches the menu
 * with a BoardTransport in place of the web service and steps some frames, so the answers
 * requested at scene start are already in when a test begins. Tests then press menu handlers
 * through scripts, or call Fill directly, and read the tables back with Rows. BoardTransport
 * records what was asked and can hold its answers back, which lets a test look at the time between
 * request and answer.
 */
using System.Collections.Concurrent;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.LeaderboardManager;

namespace Velmora.Game.Tests;

/// <summary>The leaderboard of the real menu scene, fed by a service that answers each category's request with a given text.</summary>
public sealed class LeaderboardTests
{
    // 1 min 5.43 s corrected, 1 min 5.04 s driven (hundredths in the millisecond place, as the game sends them).
    private const string AliceSkidpad = "650430000;650040000;0;2;0;alice;0";

    /// <summary>
    /// Builds one answer line in the order the service uses: corrected time, driven time, a zero,
    /// cones, leaves, user, track. Both times get the same value, so a test that has to tell them
    /// apart needs a line of its own, as AliceSkidpad is.
    /// </summary>
    private static string Line(long correctedTicks, string user, int track, int cones = 0, int leaves = 0) =>
        $"{correctedTicks};{correctedTicks};0;{cones};{leaves};{user};{track}";

    /// <summary>
    /// Track numbers run on across the categories, with four to a category: quick play has 0 to 3
    /// and the east begins at 4. So eva's track 5 belongs in the second east table, while bob's
    /// track 2 in the east answer fits none of the east tables and must vanish without a row.
    /// </summary>
    [Fact]
    public void Rows_go_to_the_table_of_their_track_and_a_track_outside_the_category_is_dropped()
    {
        var autocross = Line(952000000, "bob", 2, cones: 1, leaves: 3);
        using var board = Board.Open(new() { ["quick"] = $"{AliceSkidpad}\n{autocross}\n", ["east"] = $"{autocross}\n{Line(45000000, "eva", 5)}\n" });
        var quick = board.Manager.PanelsOf(LeaderboardCategory.Quick);
        Assert.Equal(["alice"], Rows(quick[0]).Select(r => r.Name));
        Assert.Empty(Rows(quick[1]));
        var row = Assert.Single(Rows(quick[2]));
        Assert.Equal(("bob", "1", "3"), (row.Name, row.Cones, row.Leaves));
        Assert.Empty(Rows(quick[3]));

        var east = board.Manager.PanelsOf(LeaderboardCategory.East);
        Assert.Equal(["", "eva", "", ""], east.Select(p => string.Join(",", Rows(p).Select(r => r.Name))));
        // The row has no cell for leaves, which Rows reports as null. A row that has the cell
        // gives its text, as bob's "3" does above.
        Assert.Null(Assert.Single(Rows(east[1])).Leaves);
    }

    /// <summary>
    /// A second has 10,000,000 ticks, so 650430000 is 65.043 s. The three millisecond digits 043
    /// stand for 43 hundredths, which gives 01:05:43, and 650500000, or 65.050 s, gives 50. Reading
    /// them as real milliseconds would show 04 and 05 instead.
    /// </summary>
    [Theory]
    [InlineData(650430000, "01:05:43")]
    [InlineData(650040000, "01:05:04")]
    [InlineData(650050000, "01:05:05")] // the two read apart only with padded hundredths
    [InlineData(650500000, "01:05:50")]
    [InlineData(6120000000, "10:12:00")]
    [InlineData(36050000000, "60:05:00")] // an hour's run keeps its minutes
    public void Both_times_show_minutes_seconds_and_padded_hundredths(long ticks, string shown)
    {
        using var board = Board.Open(new() { ["quick"] = $"{ticks};{ticks};0;0;0;alice;1\n" });
        var row = Assert.Single(Rows(board.Manager.quickAccelerationPanel));
        Assert.Equal((shown, shown), (row.Corrected, row.Time));
    }

    /// <summary>
    /// The line of x is second in the answer but first in its own table, so it gets place 1 and
    /// does not push b down to 3. Places follow the order of the lines; they are counted separately
    /// for each panel.
    /// </summary>
    [Fact]
    public void Places_count_per_table_in_the_answers_order_and_the_first_three_are_coloured()
    {
        var answer = string.Join("\n", Line(5, "a", 0), Line(9, "x", 1), Line(6, "b", 0), Line(7, "c", 0), Line(8, "d", 0), Line(9, "e", 0));
        using var board = Board.Open(new() { ["quick"] = answer + "\n" });
        var colors = ColorManager.Instance!;
        var skidpad = Rows(board.Manager.quickSkidpadPanel);
        Assert.Equal(["1 a", "2 b", "3 c", "4 d", "5 e"], skidpad.Select(r => $"{r.Place} {r.Name}"));
        Assert.Equal([colors.FirstPlaceColor, colors.SecondPlaceColor, colors.ThirdPlaceColor, colors.RestPlaceColor, colors.RestPlaceColor],
            skidpad.Select(r => r.Color));
        Assert.Equal("1", Assert.Single(Rows(board.Manager.quickAccelerationPanel)).Place);
    }

    /// <summary>
    /// The bad lines fail in different ways: too few fields, or a time that is no number. The empty
    /// piece after the last line break is harmless too. Carla still gets place 1 although three
    /// lines were dropped before her, and with rows on show the status line stays hidden.
    /// </summary>
    [Fact]
    public void A_line_that_cannot_be_shown_is_skipped_and_takes_no_place()
    {
        var answer = string.Join("\n", "garbage", "12;alice;0", "soon;5;0;0;0;bob;0", Line(5, "carla", 0), "1;2;0;0;0", Line(6, "dan", 0), "");
        using var board = Board.Open(new() { ["quick"] = answer });
        Assert.Equal(["1 carla", "2 dan"], Rows(board.Manager.quickSkidpadPanel).Select(r => $"{r.Place} {r.Name}"));
        Assert.Null(board.Status(LeaderboardCategory.Quick));
    }

    [Theory]
    [InlineData(3, LeaderboardManager.SceneTableSize)]
    [InlineData(4, 5 * LeaderboardManager.RowSize)]
    [InlineData(9, 10 * LeaderboardManager.RowSize)]
    public void A_table_grows_past_its_scene_height_only_to_hold_one_row_more_than_it_has(int rows, float units)
    {
        var answer = string.Concat(Enumerable.Range(1, rows).Select(i => Line(i, "p" + i, 0) + "\n"));
        using var board = Board.Open(new() { ["quick"] = answer });
        var panel = board.Manager.quickSkidpadPanel!;
        // With three rows the height from the scene is kept. Beyond that it is (rows + 1) times
        // the row size, so 4 rows take 5 and 9 rows take 10, scaled by the table's unit. The width
        // must stay equal to that of the empty table beside it.
        Assert.Equal(units * board.Manager.tableSizeUnit, panel.RectTransform.Size.Y, 0.01f);
        Assert.Equal(board.Manager.quickAccelerationPanel!.RectTransform.Size.X, panel.RectTransform.Size.X, 0.01f);
    }

    [Fact]
    public void Switching_clears_every_category_and_asks_only_for_the_chosen_one()
    {
        using var board = Board.Open(new() { ["quick"] = AliceSkidpad + "\n", ["east"] = Line(5, "eva", 4) + "\n", ["germany"] = Line(5, "gus", 8) + "\n" });
        // The scene start has already asked for quick play and the east, so these two are the
        // baseline. Any later request shows up as an extra entry, a repeated one too, because
        // Asked does not remove duplicates.
        Assert.Equal(["east", "quick"], board.Web.Asked);

        board.Rig.Play("""
            press MainMenuToLeaderboard_Click
            press ChangeToGermany_Click
            """);
        board.Rig.Host.Step(5);
        // Germany is the one addition: opening the board and switching must not ask again for the
        // categories that are not shown, even though their tables were emptied.
        Assert.Equal(["east", "germany", "quick"], board.Web.Asked);
        Assert.Empty(Rows(board.Manager.quickSkidpadPanel));
        Assert.Empty(Rows(board.Manager.eastSkidpadPanel));
        Assert.Equal(["gus"], Rows(board.Manager.germanySkidpadPanel).Select(r => r.Name));
        Assert.True(board.Manager.germanyContents!.ActiveSelf);
        Assert.False(board.Manager.quickContents!.ActiveSelf);
        Assert.Equal(board.Manager.germanyBtnColor, board.Manager.germanyBtn!.Target!.Color);
        Assert.Equal(board.Manager.menuGrayColor, board.Manager.quickBtn!.Target!.Color);

        // Pressing the shown category again asks again; the rows are its answer once more, not twice.
        board.Rig.Play("press ChangeToGermany_Click");
        board.Rig.Host.Step(5);
        Assert.Single(Rows(board.Manager.germanySkidpadPanel));
    }

    /// <summary>
    /// The east has no entry in the answers, so the transport fails its request and the status
    /// tells of it. Fill is then called by hand with a network error on a filled table: alice's row
    /// has to survive, with the offline text shown along with it.
    /// </summary>
    [Fact]
    public void An_unreachable_service_says_so_and_leaves_the_tables_as_they_are()
    {
        using var board = Board.Open(new() { ["quick"] = AliceSkidpad + "\n" });
        Assert.Equal(OfflineText, board.Status(LeaderboardCategory.East));
        Assert.Null(board.Status(LeaderboardCategory.Quick));

        board.Manager.Fill(LeaderboardCategory.Quick, "", DatabaseStates.NetworkError);
        Assert.Single(Rows(board.Manager.quickSkidpadPanel));
        Assert.Equal(OfflineText, board.Status(LeaderboardCategory.Quick));
    }

    /// <summary>
    /// The same empty answer has two outcomes. A category without rows says that it is empty, while
    /// one that already has rows keeps them and shows no message, since the text would contradict
    /// the table.
    /// </summary>
    [Fact]
    public void An_empty_answer_adds_nothing_and_keeps_the_rows_there_are()
    {
        using var board = Board.Open(new() { ["quick"] = AliceSkidpad + "\n", ["east"] = "" });
        Assert.Equal(EmptyText, board.Status(LeaderboardCategory.East));

        board.Manager.Fill(LeaderboardCategory.Quick, "", DatabaseStates.AllGood);
        Assert.Single(Rows(board.Manager.quickSkidpadPanel));
        Assert.Null(board.Status(LeaderboardCategory.Quick));
    }

    [Fact]
    public void While_the_answer_is_on_its_way_the_category_says_it_is_loading_and_the_game_runs_on()
    {
        using var board = Board.Open(new() { ["quick"] = AliceSkidpad + "\n" });
        // With no waiting allowed, the frames go on while the request is open. Hold is set only
        // now, after Board.Open, so the answers of the scene start were not held back.
        board.Rig.Host.WebWaitLimit = TimeSpan.Zero;
        board.Web.Hold = true;
        var frames = board.Rig.Runtime.Time.FrameCount;
        board.Rig.Play("""
            press MainMenuToLeaderboard_Click
            press ChangeToQuickPlay_Click
            """);
        board.Rig.Host.Step(10);
        // The frame count proves that the loop was not blocked by the open request. The table is
        // already empty here, because choosing the category clears it before the new answer
        // arrives.
        Assert.True(board.Rig.Runtime.Time.FrameCount >= frames + 10);
        Assert.Equal(LoadingText, board.Status(LeaderboardCategory.Quick));
        Assert.Empty(Rows(board.Manager.quickSkidpadPanel));

        board.Web.Release();
        // The answer now comes from another thread: frames wait for it, in wall time.
        board.Rig.Host.WebWaitLimit = TimeSpan.FromSeconds(60);
        Assert.True(board.Rig.Host.RunUntil(() => Rows(board.Manager.quickSkidpadPanel).Length == 1, 5));
        Assert.Null(board.Status(LeaderboardCategory.Quick));
    }

    /// <summary>A ghost of the quick skidpad with its splits: a few poses along a straight line.</summary>
    private static GhostRun SkidpadGhost() => new(3,
        Enumerable.Range(0, 40).Select(i => new GhostSample(i * 5, new System.Numerics.Vector3(i, 0.3f, 0), System.Numerics.Quaternion.Identity)).ToArray(),
        SplitPlan.For(RaceTrackManager.DynamicEvent.Skidpad).Select((_, i) => (float?)(i + 1f)).ToArray());

    /// <summary>
    /// The last two rows fail at different steps: one text is not valid Base64, the other decodes
    /// but is no complete ghost. Both must end in the same note, and the race starts without a
    /// rival in either case.
    /// </summary>
    public static TheoryData<string, string?, string?> GhostAnswers => new()
    {
        // what GetGhost answers (null: the service cannot be reached), the ghost raced, the line the race shows
        { Convert.ToBase64String(SkidpadGhost().ToBytes()), "alice", null },
        { "no_data", null, "alice's best has no ghost on the leaderboard: racing without it." },
        { null!, null, "The leaderboard cannot be reached: racing without alice's ghost." },
        { "not//base64!", null, "alice's ghost came back damaged: racing without it." },
        { Convert.ToBase64String("VGH1 but nothing after"u8.ToArray()), null, "alice's ghost came back damaged: racing without it." },
    };

    /// <summary>
    /// Runs the whole way from a picked row to the race scene. The argument "0;alice" carries track
    /// and user, which return as the two form fields of the ghost request. Whatever the service
    /// answers, the skidpad scene must load in quick play mode; only the rival and the note depend
    /// on the answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(GhostAnswers))]
    public void A_row_s_ghost_is_raced_in_its_event_and_without_it_the_race_says_why(string? answer, string? raced, string? note)
    {
        using var board = Board.Open(new() { ["quick"] = AliceSkidpad + "\n" });
        board.Web.Ghost = answer;
        board.Rig.Play("""
            press MainMenuToLeaderboard_Click
            expect-text pickedGhostTxt Pick a row to race its ghost.
            press ChooseGhost_Click 0;alice
            expect-text pickedGhostTxt alice's ghost in Quick play Skidpad
            press RaceThisGhost_Click
            until RaceCanvasManager.skipAnimationCanvas 10
            """);
        Assert.Equal("TrackID=0&Username=alice", board.Web.GhostAsked);
        Assert.Equal(nameof(RaceTrackManager.DynamicEventName.QuickSkidpad), board.Rig.Runtime.CurrentScene);
        var timeAttack = board.Rig.Find<TimeAttack>();
        Assert.Equal(raced, timeAttack.RivalName);
        Assert.Equal(raced is not null, timeAttack.rivalCar!.Showing || timeAttack.rivalCar.Run is not null);
        // A hidden note canvas counts as no note, so old text in a canvas that is not shown cannot
        // fail the row with a valid ghost.
        Assert.Equal(note, timeAttack.ghostNoteCanvas!.ActiveSelf ? timeAttack.ghostNoteTxt!.Text : null);
        Assert.Equal(GameMode.Quick, GameManager.Instance!.SelectedGameMode);
    }

    [Fact]
    public void A_category_chosen_again_before_its_answer_came_shows_the_rows_once()
    {
        using var board = Board.Open(new() { ["quick"] = AliceSkidpad + "\n" });
        // Both presses send a request while answers are held, so two identical answers are
        // released together. Adding each one to the table would show alice twice.
        board.Rig.Host.WebWaitLimit = TimeSpan.Zero;
        board.Web.Hold = true;
        board.Rig.Play("""
            press MainMenuToLeaderboard_Click
            press ChangeToQuickPlay_Click
            press ChangeToQuickPlay_Click
            """);
        board.Web.Release();
        board.Rig.Host.WebWaitLimit = TimeSpan.FromSeconds(60);
        Assert.True(board.Rig.Host.RunUntil(() => board.Status(LeaderboardCategory.Quick) is null, 5));
        // The extra frames give the second answer time to arrive. Checking as soon as the status
        // disappears could miss a duplicate row added a moment later.
        board.Rig.Host.Step(10);
        Assert.Single(Rows(board.Manager.quickSkidpadPanel));
    }

    [Fact]
    public void The_board_opens_from_the_main_menu_with_the_cameras_flight_and_closes_back_to_it()
    {
        using var board = Board.Open(new() { ["quick"] = AliceSkidpad + "\n" });
        var camera = board.Manager.mainCamera!;
        board.Rig.Play("""
            press MainMenuToLeaderboard_Click
            expect-visible leaderboardCanvas
            expect-hidden MainMenuCanvas
            """);
        Assert.Equal(MenuCameraStates.MenuToLeaderboard, camera.CurrentState);
        Assert.Single(Rows(board.Manager.quickSkidpadPanel)); // opening does not ask again
        Assert.Equal(["east", "quick"], board.Web.Asked);
        board.Rig.Play("""
            press LeaderboardToMainMenu_Click
            expect-hidden leaderboardCanvas
            until Play_Click 5
            """);
        Assert.Equal(MenuCameraStates.LeaderboardToMenu, camera.CurrentState);
    }

    /// <summary>
    /// One table row as text, so that tests compare values instead of walking the scene. Leaves is
    /// null where the table has no such cell, which differs from a shown "0".
    /// </summary>
    private sealed record Row(string Place, string Corrected, string Name, string Time, string Cones, string? Leaves, Color Color);

    /// <summary>The rows of a table as shown, read by the cells' positions.</summary>
    private static Row[] Rows(GameObject? panel) =>
    [
        .. panel!.Transform.Children.Select(row =>
        {
            var background = row.GetChild(0);
            var cells = background.GetChild(0);
            // Rows come in two layouts. The longer one has the leaves cell, and its place cell
            // sits at another index, so the number of children decides which index to read. The
            // place text lies one level deeper than the other texts, hence the additional
            // GetChild(0).
            var trackLeave = cells.ChildCount > TrackLeavePlaceCell;
            string Text(Transform cell) => cell.GameObject.GetComponent<UIText>()!.Text;
            return new Row(Text(cells.GetChild(trackLeave ? TrackLeavePlaceCell : PlaceCell).GetChild(0)),
                Text(cells.GetChild(CorrectedTimeCell)), Text(cells.GetChild(UserNameCell)), Text(cells.GetChild(TimeCell)),
                Text(cells.GetChild(KnockedConesCell)), trackLeave ? Text(cells.GetChild(TrackLeavesCell)) : null,
                background.GameObject.GetComponent<UIImage>()!.Color);
        }),
    ];

    private sealed class Board(MenuRig rig, BoardTransport web) : IDisposable
    {
        public MenuRig Rig => rig;
        public BoardTransport Web => web;
        public LeaderboardManager Manager => rig.Find<LeaderboardManager>();

        /// <summary>The main menu of a returning player, with the scene start's answers in.</summary>
        public static Board Open(Dictionary<string, string> answers)
        {
            var web = new BoardTransport(answers);
            var rig = MenuRig.Launch(MenuRig.ReturningPlayer(), web);
            // The order matters: the requests go out with the main menu's scene, and the frames
            // stepped afterwards let their answers reach the tables before the test reads them.
            rig.OpenMainMenu();
            rig.Host.Step(5);
            return new Board(rig, web);
        }

        /// <summary>The category's status line, or null when it is hidden.</summary>
        public string? Status(LeaderboardCategory category) =>
            Manager.categoryStatusTxt[(int)category] is { GameObject.ActiveSelf: true } status ? status.Text : null;

        public void Dispose() => rig.Dispose();
    }

    /// <summary>Answers the leaderboard's request of a category with its text (unknown ones and every other script fail as offline).</summary>
    private sealed class BoardTransport(Dictionary<string, string> answers) : IWebTransport
    {
        /// <summary>
        /// Requests may be recorded from other threads than the one that runs the test, so the
        /// queue has to be a concurrent one.
        /// </summary>
        private readonly ConcurrentQueue<string> _asked = new();
        /// <summary>
        /// The option keeps the held requests from continuing inside the call to Release, on the
        /// caller's own stack. They resume on their own, as real answers would.
        /// </summary>
        private TaskCompletionSource _held = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>The categories asked for, in name order (answers arrive in any order).</summary>
        public string[] Asked => [.. _asked.Order(StringComparer.Ordinal)];

        /// <summary>While set, leaderboard answers wait until <see cref="Release"/>.</summary>
        public bool Hold { get; set; }

        /// <summary>
        /// Hold is cleared first so that later requests pass straight through, then the waiting
        /// ones are let go. This works once per transport: the completed task is not replaced, so
        /// setting Hold again would no longer delay anything.
        /// </summary>
        public void Release()
        {
            Hold = false;
            _held.TrySetResult();
        }

        /// <summary>What GetGhost answers; null: it cannot be reached.</summary>
        public string? Ghost { get; set; }

        /// <summary>The form of the last GetGhost request.</summary>
        public string? GhostAsked { get; private set; }

        public async Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation)
        {
            if (request.Url.EndsWith("/GetGhost.php", StringComparison.Ordinal))
            {
                // The form is recorded before the answer is chosen, so a test can check the
                // request even where the service counts as unreachable.
                GhostAsked = string.Join('&', request.Form!.Select(f => $"{f.Key}={f.Value}"));
                return Ghost is null ? WebResponse.Failed("offline in this test") : new WebResponse(false, 200, Ghost, null);
            }
            if (!request.Url.EndsWith("/GetRaces.php", StringComparison.Ordinal)) return WebResponse.Failed("offline in this test");
            var mode = request.Form!.Single(f => f.Key == "gameMode").Value;
            // The category is noted before the wait, so a held request already counts as asked.
            // Cancelling the request ends the wait as well.
            _asked.Enqueue(mode);
            if (Hold) await _held.Task.WaitAsync(cancellation);
            return answers.TryGetValue(mode, out var text) ? new WebResponse(false, 200, text, null) : WebResponse.Failed("no such board here");
        }
    }
}

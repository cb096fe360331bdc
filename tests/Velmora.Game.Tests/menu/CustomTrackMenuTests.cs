/*
 * Drives quick play's custom track list with menu scripts, on a real temporary data folder the
 * tests fill with cone files. Each test launches the game on that folder, opens the list with the
 * shared OpenList script and then checks what a choice leaves behind: rows, stored bests, the
 * selected track or the rival ghost. Files have to be written before the list is opened, or the
 * list left and opened again, for their rows to be expected. The rig is disposed at the end of
 * each test method, before Dispose deletes the folder.
 */
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>Quick play's custom tracks: the files of the data folder's tracks folder listed, raced and their bests kept by layout.</summary>
public sealed class CustomTrackMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own empty
    /// folder and no file or layout carries over.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("velmora-custom-").FullName;

    /// <summary>
    /// Only the path: reading it creates nothing. Tests that write files first make the folder
    /// themselves; one leaves that to the menu.
    /// </summary>
    private string Tracks => Path.Combine(_data, CustomTracks.FolderName);

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static readonly string Oval = ConeLayouts.SevenColumns(ConeLayouts.Oval());

    /// <summary>
    /// Starts from the open main menu and ends with the list showing. A raw string has no line
    /// break after its last line, so callers add one before joining more steps.
    /// </summary>
    private const string OpenList = """
        press Play_Click
        press QuickPlay_Click
        press ShowCustomTracks_Click
        expect-visible customTracksCanvas
        """;

    /// <summary>
    /// Follows one layout from the list through a race and back to the list, with a broken file
    /// beside it to show that one bad file does not hide the good one.
    /// </summary>
    [Fact]
    public void A_custom_track_is_picked_in_quick_play_driven_by_the_autopilot_and_its_best_shown_afterwards_without_pay_or_uploads()
    {
        Directory.CreateDirectory(Tracks);
        File.WriteAllText(Path.Combine(Tracks, "oval.csv"), Oval);
        var broken = Oval.Split('\n');
        broken[2] = "purple,1,2,0,0,0,0";
        File.WriteAllText(Path.Combine(Tracks, "broken.csv"), string.Join('\n', broken));
        // Records what the game posts, so the number of posts before and after the drive can be
        // compared.
        var web = new RecordingTransport();
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer(), web, _data);
        rig.OpenMainMenu();

        rig.Play(OpenList + "\n" + """
            expect-text Track_oval oval  ·  Autocross  ·  no best yet
            expect-text Track_broken broken  ·  cannot be raced
            expect-text TrackProblem_broken line 3: unknown tag 'purple' (blue, yellow, orange, big_orange or car_start)
            press ChooseCustomTrack_Click oval.csv
            until ChooseCarMenuManager.ChooseCar_Click 5
            press ChooseCarMenuManager.ChooseCar_Click
            until InGameCanvas 10
            """);
        Assert.Equal(CustomTrackChoice.SceneName, rig.Runtime.CurrentScene);
        var game = GameManager.Instance!;
        // Taken once the race scene is up but before the car is driven, so a difference afterwards
        // can only come from the race and its end screen.
        var (money, xp, level, loot) = (game.Money, game.XP, game.Level, game.AddLoots);
        var posts = web.Posts.Count;

        // The wait at the end gives a late upload or payment time to happen before the counts are
        // compared.
        rig.Play("""
            drive
            expect-visible endGameCanvas
            expect-text RaceManager.endGameXPTxt No rewards
            expect-hidden EndGameMoneyRow
            expect-hidden RaceManager.endGameLootImage
            expect-visible RaceManager.personalBestGoodImage
            expect-hidden RaceManager.trackRecordBadImage
            wait 5
            """);
        Assert.Equal(posts, web.Posts.Count);
        Assert.Equal((money, xp, level, loot), (game.Money, game.XP, game.Level, game.AddLoots));
        // The hash stands for the layout, not the file name, and both stored keys are built from
        // it: the best's as prefix, hash and "Time", the ghost's as the ghost prefix in front of
        // the same prefix and hash.
        var hash = game.SelectedCustomTrack!.Hash;
        Assert.True(rig.Store.HasKey($"{CustomTrackChoice.KeyPrefix}{hash}Time"), "the best is kept under the layout's hash");
        Assert.True(rig.Store.HasKey($"{GhostStore.KeyPrefix}{CustomTrackChoice.KeyPrefix}{hash}"), "so is its ghost");
        var best = game.SelectedRaceBest();
        // Formatted with the race's own formatter, so the row's text can be compared exactly.
        var time = RaceTimeText.Format(best.CorrectedTime);

        // The same layout under another name keeps the best; a layout with a cone moved starts afresh.
        File.Copy(Path.Combine(Tracks, "oval.csv"), Path.Combine(Tracks, "club oval.csv"));
        // One cone shifted by 0.3 in X, its tag and Y kept, is enough to count as another layout.
        var moved = ConeLayouts.Oval();
        moved[5] = (moved[5].Tag, moved[5].X + 0.3, moved[5].Y);
        File.WriteAllText(Path.Combine(Tracks, "oval-moved.csv"), ConeLayouts.SevenColumns(moved));
        // The list is opened anew after the files were added. The space in "club oval" becomes an
        // underscore in the row's object name but stays in the text shown.
        rig.Play($"""
            press RaceCanvasManager.BackToMenu_Click
            until Play_Click 60
            {OpenList}
            expect-text Track_oval oval  ·  Autocross  ·  {time}
            expect-text Track_club_oval club oval  ·  Autocross  ·  {time}
            expect-text Track_oval-moved oval-moved  ·  Autocross  ·  no best yet
            """);
    }

    [Fact]
    public void An_unusable_file_is_greyed_and_cannot_be_chosen_and_an_empty_folder_says_how_to_fill_it()
    {
        // The tracks folder is deliberately not created here, so that its existence further down
        // proves the game made it.
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer(), dataFolder: _data);
        rig.OpenMainMenu();
        rig.Play(OpenList + "\n" + $"""
            expect-visible NoTracks
            expect-text folderTxt Cone files (.csv) in {Tracks}
            """);
        Assert.True(Directory.Exists(Tracks), "the folder is made for the player to fill");

        // Written while the list is already open, hence the script goes back to quick play and
        // opens the list again to have the folder read once more.
        File.WriteAllText(Path.Combine(Tracks, "empty.csv"), "");
        rig.Play("""
            press CustomTracksToQuickPlay_Click
            press ShowCustomTracks_Click
            expect-text TrackProblem_empty the file holds no cones
            """);
        // Single also fails if the file got two live rows; destroyed objects are filtered out
        // because AllObjects may still hold them.
        var button = rig.Runtime.AllObjects.Single(o => o.Name == "Track_empty" && !o.IsDestroyed).GetComponent<UIButton>()!;
        Assert.False(button.IsInteractable);
    }

    [Fact]
    public void A_built_in_event_chosen_after_a_custom_track_is_raced_as_itself()
    {
        Directory.CreateDirectory(Tracks);
        File.WriteAllText(Path.Combine(Tracks, "oval.csv"), Oval);
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer(), dataFolder: _data);
        rig.OpenMainMenu();
        // Backing out of the car choice returns to the custom list with oval.csv picked, so the
        // built-in event is chosen while a custom track is still the last choice.
        rig.Play(OpenList + "\n" + """
            press ChooseCustomTrack_Click oval.csv
            until ChooseCarMenuManager.BackToMenu_Click 5
            press ChooseCarMenuManager.BackToMenu_Click
            until customTracksCanvas 5
            press CustomTracksToQuickPlay_Click
            press QuickAcceleration_Click
            press QuickPlayMenuManager.ChooseCar_Click
            until ChooseCarMenuManager.ChooseCar_Click 5
            press ChooseCarMenuManager.ChooseCar_Click
            until InGameCanvas 10
            """);
        // Both are needed: the right scene alone would not show that the earlier custom choice was
        // cleared.
        Assert.Equal("QuickAcceleration", rig.Runtime.CurrentScene);
        Assert.Null(GameManager.Instance!.SelectedCustomTrack);
    }

    [Fact]
    public void A_rival_ghost_picked_for_the_built_in_event_does_not_ride_on_a_custom_track_of_its_discipline()
    {
        Directory.CreateDirectory(Tracks);
        File.WriteAllText(Path.Combine(Tracks, "oval.csv"), Oval);
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer(), dataFolder: _data);
        rig.OpenMainMenu();
        rig.Play(OpenList + "\n" + """
            press ChooseCustomTrack_Click oval.csv
            until ChooseCarMenuManager.ChooseCar_Click 5
            press ChooseCarMenuManager.ChooseCar_Click
            until InGameCanvas 10
            """);
        // Kept so that the race after the retry can be told from this one.
        var first = rig.Find<TimeAttack>();
        // One split for each entry of this layout's plan, so a wrong number of splits cannot be
        // why the ghost stays away.
        var splits = Enumerable.Repeat<float?>(1f, first.Splits!.Plan.Count).ToList();
        // The ghost is filed under QuickAutocross, the built-in event of the oval's own
        // discipline, so matching by discipline alone would let it in.
        GameManager.Instance!.ChosenGhost = new ChosenGhost(RaceTrackManager.DynamicEventName.QuickAutocross, "rival",
            new GhostRun(0, [new GhostSample(0, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)], splits));
        rig.Find<RaceCanvasManager>().RetryGame_Click();
        // Waits for a different TimeAttack whose splits are set. Without the comparison the old
        // race would satisfy the wait at once and the check below would say nothing about the
        // retry.
        Assert.True(rig.Host.RunUntil(() => rig.Runtime.FindObjectOfType<TimeAttack>() is { } again && again != first && again.Splits is not null, 10));

        Assert.Null(rig.Find<TimeAttack>().Rival);
    }
}

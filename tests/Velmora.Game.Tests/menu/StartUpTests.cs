/*
 * Checks what lies between launching the game and a usable main menu: the full opening flight of a
 * first start, skipping that flight, a second load of the menu in the same run, and leaving
 * through the screen stack. The tests play timed scripts and then inspect objects found in the
 * running scene. Start-up choices depend on the store handed to the rig before launch, so a test
 * writes its entries first. One test also passes in a transport that fails its requests and counts
 * them, which shows how often start-up asked the server.
 */
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class StartUpTests
{
    [Fact]
    public void A_very_first_start_plays_the_whole_opening_flight_then_the_welcome_and_goes_on_offline_to_the_main_menu()
    {
        using var rig = MenuRig.Launch();
        // The waits pin down the flight: the loading screen is gone after 1.2 seconds, yet 14
        // seconds later the main menu is still hidden. WelcomeOnce is checked as soon as the
        // welcome shows and again at the end, so it is stored on showing, not on finishing.
        rig.Play("""
            until MenuManagers 2
            expect-visible LoadingScreen
            expect-visible skipAnimationCanvas
            expect-hidden carInfos
            wait 1.2
            expect-hidden LoadingScreen
            expect-hidden MainMenuCanvas
            wait 14
            expect-hidden MainMenuCanvas
            until welcomeCanvas 3
            expect-hidden skipAnimationCanvas
            expect-store WelcomeOnce 1
            until HideRegistrationErrorMessage_Click 12
            expect-text UserManager.inputErrorMessageTxt It seems, that there is no internet connection. You can register your account later, but you can name your customizable car ;)
            press HideRegistrationErrorMessage_Click
            until ContinueOffline_Click 5
            expect-hidden MainMenuCanvas
            press ContinueOffline_Click
            until CollectDailyReward_Click 3
            press CollectDailyReward_Click
            expect-visible MainMenuCanvas
            expect-visible carInfos
            expect-store WelcomeOnce 1
            expect-text MainMenuUserNameTxt user
            expect-text MainMenuMoneyTxt 100
            expect-text customCarNameTxt Custom car
            """);
    }

    [Fact]
    public void Skipping_at_second_three_decides_once_and_the_end_of_the_flight_does_not_decide_again()
    {
        var web = new CountingTransport();
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer(), web);
        // The 14 second wait after the skip leaves time for the flight to reach its own end, where
        // a second decision would bring the skip button back or hide the menu.
        rig.Play("""
            until skipAnimationCanvas 2
            wait 3
            press SkipStartGameAnimation_Click
            expect-hidden skipAnimationCanvas
            until CollectDailyReward_Click 3
            press CollectDailyReward_Click
            wait 14
            expect-hidden skipAnimationCanvas
            expect-visible MainMenuCanvas
            """);
        // One request for the names means that start-up decided once. A second decision at the end
        // of the flight would make this 2.
        Assert.Equal(1, web.Count("GetNames.php"));
        var camera = rig.Find<StartGame>().menuCamera!;
        Assert.Equal(StartGame.DefaultState, camera.CurrentState);
    }

    [Fact]
    public void The_second_menu_load_of_a_run_has_no_opening_flight_and_loads_the_stored_bests()
    {
        // The best is written as raw entries before launch, because the first menu load reads
        // them: the time as ticks in a string, the cones and the car number as integers.
        var store = MenuRig.ReturningPlayer();
        // A stored best that a slower first run must not overwrite.
        store.SetString("AccelerationPersonalBestTime", new TimeSpan(0, 0, 0, 4, 10).Ticks.ToString());
        store.SetInt("AccelerationPersonalBestKnockedCones", 0);
        store.SetInt("AccelerationPersonalBestCarName", 3);
        using var rig = MenuRig.Launch(store);
        rig.OpenMainMenu();
        Assert.Equal(3, GameManager.Instance!.PersonalBest(RaceTrackManager.DynamicEventName.QuickAcceleration).CarName);
        // The door's place is taken once the first load has settled, to compare with the door
        // after the reload.
        var door = rig.Find<StartGame>().garageDoor!;
        var doorAt = door.Transform.Position;

        rig.Runtime.LoadScene(MenuScene.Name);
        // The stored 4 and 10 read as 00:04:10, and car number 3 reads as VLM_05.
        rig.Play("""
            until MainMenuCanvas 3
            expect-hidden skipAnimationCanvas
            until Play_Click 2
            press Play_Click
            press QuickPlay_Click
            press QuickAcceleration_Click
            expect-text QuickPlayMenuManager.accelerationTimeTxt 00:04:10
            expect-text QuickPlayMenuManager.accelerationCarNameTxt VLM_05
            """);
        // The door is looked up again after the reload. With no flight to move it, it must be put
        // straight into its end position and switched off.
        Assert.False(rig.Find<StartGame>().garageDoor!.Enabled);
        Assert.Equal(doorAt, rig.Find<StartGame>().garageDoor!.Transform.Position);
    }

    [Fact]
    public void Esc_goes_back_one_screen_and_on_the_main_menu_asks_before_quitting()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        rig.Play("""
            press Play_Click
            press QuickPlay_Click
            expect-visible quickPlayCanvas
            """);
        var stack = rig.Find<ScreenStack>();
        // Three steps back lead from quick play to play, to the main menu, and to the quit dialog.
        // No frame runs between the second and third, so the stack must have moved by the time
        // Back returns.
        Assert.True(stack.Back());
        rig.Host.Step();
        Assert.True(rig.Find<MenuManager>().playCanvas!.ActiveSelf);
        Assert.True(stack.Back());
        Assert.True(stack.Back());
        rig.Host.Step();
        // Opening the dialog must not quit by itself; QuitRequested turns true after Quit_Click is
        // pressed.
        Assert.True(rig.Runtime.Find("QuitDialog") is not null);
        Assert.False(rig.Runtime.QuitRequested);
        rig.Play("press Quit_Click");
        Assert.True(rig.Runtime.QuitRequested);
    }

    /// <summary>Every request fails as a network error, and is counted by its script name.</summary>
    private sealed class CountingTransport : IWebTransport
    {
        /// <summary>
        /// Both uses lock this list, so a request sent from another thread cannot change it during
        /// a count.
        /// </summary>
        private readonly List<string> _asked = new();

        public int Count(string script)
        {
            // The slash makes the whole file name count: GetNames.php does not match an address
            // ending in /ForgetNames.php.
            lock (_asked) return _asked.Count(u => u.EndsWith("/" + script, StringComparison.Ordinal));
        }

        public Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation)
        {
            // The address is noted before the failure is returned, so a failed request still
            // counts.
            lock (_asked) _asked.Add(request.Url);
            return Task.FromResult(WebResponse.Failed("offline in this test"));
        }
    }
}

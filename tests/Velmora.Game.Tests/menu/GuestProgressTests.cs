/*
 * Runs one race as a guest and follows its pay through the return to the menu and a second launch.
 * The two launches share nothing but the store, so what the second one shows must have been saved
 * there by the first.
 */
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>The guest (who continues offline) keeps what it earns on this device, as an account does.</summary>
public sealed class GuestProgressTests
{
    [Fact]
    public void What_a_guest_s_race_pays_is_still_there_at_the_next_menu_and_after_a_restart()
    {
        var store = MenuRig.ReturningPlayer();
        int money, xp, level;
        // The block disposes the first game before the second is launched on the same store.
        using (var rig = MenuRig.Launch(store))
        {
            rig.OpenMainMenu();
            rig.Play("""
                expect-text MainMenuMoneyTxt 100
                press Play_Click
                press QuickPlay_Click
                press QuickAcceleration_Click
                press QuickPlayMenuManager.ChooseCar_Click
                until ChooseCarMenuManager.ChooseCar_Click 5
                press ChooseCarMenuManager.ChooseCar_Click
                until InGameCanvas 10
                drive
                """);
            var race = rig.Find<RaceManager>();
            Assert.NotNull(race.Paid);
            var game = GameManager.Instance!;
            (money, xp, level) = (game.Money, game.XP, game.Level);
            // The guest starts with 100, as the menu's text confirmed before the race.
            Assert.True(money > 100, "the race paid money");
            // Either will do, since a race that lifts the level may leave little or no experience
            // towards the next.
            Assert.True(xp > 0 || level > 1, "the race paid experience");
            rig.Play("""
                press RaceCanvasManager.BackToMenu_Click
                until MainMenuCanvas 10
                """);
            // The canvas being there is not enough; the money text is read only once the main menu
            // counts as reached.
            Assert.True(rig.Host.RunUntil(() => Velmora.Content.LaunchRoute.MainMenuReached(rig.Runtime), 30));
            rig.Play($"expect-text MainMenuMoneyTxt {money}");
            Assert.Equal((money, xp, level), (game.Money, game.XP, (int)game.Level));
        }

        using (var again = MenuRig.Launch(store))
        {
            again.OpenMainMenu();
            again.Play($"expect-text MainMenuMoneyTxt {money}");
            // Fetched again, because this launch has its own game state to compare with the
            // numbers noted from the first.
            var game = GameManager.Instance!;
            Assert.Equal((money, xp, level), (game.Money, game.XP, (int)game.Level));
            // The progress came back without an account: the player is still the guest under the
            // default name.
            Assert.False(game.SignedIn);
            Assert.Equal(UserManager.DefaultUsername, game.Username);
        }
    }
}

/*
 * Drives whole journeys from the main menu to a race by playing text scripts against a launched
 * menu, then checks what the scripts do not show: the selected mode, story, car and scene. A
 * script's lines run in order, and each press relies on the screen that the lines before it
 * opened. The command-line route is observed through a set-up hook that ends the run by throwing.
 * The shipped script files are found by walking up from the test's output folder and played on a
 * fresh rig.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class RaceFromMenuTests
{
    [Fact]
    public void Quick_play_goes_through_car_selection_to_the_race_and_back_to_a_menu_that_shows_the_new_best()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        // The same discipline screen is read twice. Dashes on the first visit prove that no best
        // was stored, so a time on the second visit can come only from the run driven in between.
        rig.Play("""
            press Play_Click
            press QuickPlay_Click
            press QuickAcceleration_Click
            expect-text QuickPlayMenuManager.accelerationTimeTxt --:--:--
            expect-text QuickPlayMenuManager.accelerationCarNameTxt -
            press QuickPlayMenuManager.ChooseCar_Click
            expect-hidden quickAccelerationCanvas
            until chooseCarCanvas 3
            until ChooseCarMenuManager.ChooseCar_Click 2
            expect-text chooseBtnTxt Choose
            press ChooseCarMenuManager.ChooseCar_Click
            until InGameCanvas 10
            drive
            press RaceCanvasManager.BackToMenu_Click
            until MainMenuCanvas 10
            expect-hidden skipAnimationCanvas
            until Play_Click 2
            press Play_Click
            press QuickPlay_Click
            press QuickAcceleration_Click
            expect-text-not QuickPlayMenuManager.accelerationTimeTxt --:--:--
            expect-text QuickPlayMenuManager.accelerationCarNameTxt Custom car
            """);
        Assert.Equal(GameMode.Quick, GameManager.Instance!.SelectedGameMode);
    }

    [Fact]
    public void The_story_selects_the_competitions_event_and_races_it_in_the_story_mode()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        // The skidpad screen is opened and left first, so choosing acceleration has to replace an
        // earlier choice.
        rig.Play("""
            press Play_Click
            press Story_Click
            press ChooseStory_Click "FS Germany"
            expect-text StoryMenuManager.nameTxt FS Germany
            expect-text progressTxt 0 %
            expect-visible autocrossBadImg
            press ChooseDynamicEvent_Click skidpad
            expect-visible skidpadCanvas
            expect-text StoryMenuManager.skidpadAverageTimeTxt --:--:--
            press DynamicEventToStoryDetailsCanvas
            press ChooseDynamicEvent_Click acceleration
            press QuickPlayMenuManager.ChooseCar_Click
            until ChooseCarMenuManager.ChooseCar_Click 4
            press ChooseCarMenuManager.ChooseCar_Click
            until InGameCanvas 10
            """);
        // The scene name carries both picks: FSG for the competition FS Germany and Acceleration
        // for the last discipline chosen.
        Assert.Equal("FSGAcceleration", rig.Runtime.CurrentScene);
        Assert.Equal(GameMode.Story, GameManager.Instance!.SelectedGameMode);
        Assert.Equal("FS Germany", GameManager.Instance.SelectedStory);
    }

    [Fact]
    public void The_command_line_choice_reaches_its_race_through_the_menus()
    {
        // The set-up hook sees the race scene as the menu opened it, and stops the run there.
        Assert.Throws<OperationCanceledException>(() => Velmora.Content.RaceRunner.Run(
            new Velmora.Content.RaceRunOptions(RaceTrackManager.DynamicEventName.FSASkidpad, 7, Autopilot: false),
            new RuntimeServices(Velmora.Content.GameScenes.Register(new SceneRegistry()), MenuRig.ReturningPlayer(), new HttpWebTransport(),
                new GameLog(), new RandomSource(1), new ManualClock(DateTime.Now), Settings.Empty),
            setUp: runtime =>
            {
                // Just the event, the car number and the autopilot flag are passed in. Story mode
                // and FS Austria must therefore follow from FSASkidpad on the way through the
                // menus.
                Assert.Equal("FSASkidpad", runtime.CurrentScene);
                Assert.Equal(7, GameManager.Instance!.SelectedCar);
                Assert.Equal(GameMode.Story, GameManager.Instance.SelectedGameMode);
                Assert.Equal("FS Austria", GameManager.Instance.SelectedStory);
                Assert.Equal(RaceTrackManager.DynamicEventName.FSASkidpad, RaceTrackManager.SelectedDynamicEventName);
                // Assert.Throws accepts exactly this exception type, so a failed assertion above,
                // which throws another type, still fails the test.
                throw new OperationCanceledException("checked");
            }));
    }
}

public sealed class ExampleScriptTests
{
    /// <summary>The scripts shipped in scripts/ (the README's example among them) play to their end.</summary>
    [Theory]
    [InlineData("quick-acceleration.script")]
    [InlineData("menu-by-keyboard.script")]
    public void The_shipped_script_holds(string file)
    {
        // Goes up one folder at a time until one has a scripts child. GetDirectoryName gives null
        // above the root, which ends the loop and lets the next check fail.
        var folder = AppContext.BaseDirectory;
        while (folder is not null && !Directory.Exists(Path.Combine(folder, "scripts"))) folder = Path.GetDirectoryName(folder);
        Assert.NotNull(folder);
        // OpenMainMenu is not called, so the script itself has to get from the launch to the
        // screens it uses.
        using var rig = MenuRig.Launch();
        rig.Play(File.ReadAllText(Path.Combine(folder, "scripts", file)));
    }
}

/*
 * Plays scripts with a drive step on the acceleration scene and reads the outcome from the
 * script's result lines. Race selects the event, hands the race scenes to ScriptFixture.Play and
 * sets up the lasting objects and car before the scene opens.
 */
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>The drive step on the real acceleration scene: the autopilot takes the race to its end screen.</summary>
public sealed class ScriptDriveTests
{
    private static ScriptRun Race(string script, DrivingMistake mistake = DrivingMistake.None)
    {
        Database.webPage = GameWorld.ClosedPort;
        Select(DynamicEventName.QuickAcceleration);
        try
        {
            return ScriptFixture.Play(script, scenes: RaceScenes.Register(new SceneRegistry()), firstScene: nameof(DynamicEventName.QuickAcceleration),
                frameSeconds: GameTime.FixedStep, prepare: host =>
                {
                    host.Runtime.Store.SetString(GameManager.StartupMarkerKey, "yes");
                    // The lasting objects must exist before the GameManager instance is read.
                    LastingObjects.Ensure(host.Runtime);
                    var game = GameManager.Instance!;
                    game.ActiveCarIndex = game.SelectedCar = 1;
                    game.SelectedGameMode = GameMode.Quick;
                });
        }
        finally
        {
            // The selected event is static state, so it is changed again even if the run throws;
            // otherwise later tests would start with the acceleration event.
            Select(DynamicEventName.QuickSkidpad);
        }
    }

    [Fact]
    public void Drive_ends_on_the_end_screen_with_the_race_paid()
    {
        var run = Race("drive\nexpect-visible endGameCanvas\nexpect-hidden RaceCanvasManager.inGameCanvas");
        Assert.True(run.ExitCode == 0, string.Join("\n", run.Lines));
        // The time pattern accepts only runs under ten seconds, such as 0:04.512.
        Assert.Matches(@"^QuickAcceleration ended after \d+(\.\d)? s: time 0:0\d\.\d{3}, laps 1, cones 0, track leaves 0, paid \d+ money and \d+ XP$", run.Detail(0));
        Assert.Empty(run.Runtime.FindObjectsOfType<Autopilot>(includeInactive: true));
    }

    [Fact]
    public void A_drive_off_the_track_ends_on_the_end_screen_with_its_message()
    {
        var run = Race("drive LeaveTrack\nexpect-visible endGameCanvas");
        // Leaving the track is a result of the race, not a failed script, so the exit code is
        // still 0.
        Assert.True(run.ExitCode == 0, string.Join("\n", run.Lines));
        Assert.Contains($"did not finish: {CourseTags.OffTrack}", run.Detail(0));
    }
}

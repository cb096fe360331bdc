/*
 * Plays scripts in a real window on the virtual display and checks that their outcome becomes the
 * game's exit code. The first walks from the opening screen to the play screen, taking a picture
 * on the way, and must end with 0; the second expects a screen that does not exist and must end
 * with 1.
 */
using Xunit;

namespace Velmora.Desktop.Tests;

public sealed class ScriptWindowTests
{
    [Fact]
    public void A_script_plays_in_the_window_takes_pictures_and_the_window_closes_with_its_result()
    {
        var dir = DesktopProcess.TempDir();
        var shot = Path.Combine(dir, "main-menu.png");
        var script = Path.Combine(dir, "walk.script");
        File.WriteAllText(script, $"""
            until SkipStartGameAnimation_Click 5
            press SkipStartGameAnimation_Click
            until registerCanvas 12
            wait 1
            try press HideRegistrationErrorMessage_Click
            until ContinueOffline_Click 5
            press ContinueOffline_Click
            until CollectDailyReward_Click 10
            press CollectDailyReward_Click
            until Play_Click 10
            screenshot {shot}
            press Play_Click
            expect-visible playCanvas
            """);
        // The picture's path was written into the script as an absolute one, so the working
        // directory has no say in where it lands.
        var (exit, output) = DesktopProcess.Run(dir, new Dictionary<string, string>(), "script", script, "--window", "--size", "800x600");
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(shot), output);
        Assert.Contains("\"step\":\"expect-visible playCanvas\",\"ok\":true", output);

        File.WriteAllText(script, "expect-visible NoSuchScreen\n");
        var failed = DesktopProcess.Run(dir, new Dictionary<string, string>(), "script", script, "--window");
        Assert.True(failed.ExitCode == 1, $"exit code {failed.ExitCode}\n{failed.Output}");
    }
}

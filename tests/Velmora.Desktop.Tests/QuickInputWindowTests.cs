using Velmora.Desktop;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Real X clicks and keys from xdotool, whose press and release come microseconds apart, so they
/// fall between two frames: the game must still see each one.
/// </summary>
public class QuickInputWindowTests
{
    [Fact]
    public void Quick_clicks_and_key_taps_reach_buttons_fields_and_the_focus()
    {
        var xdotool = DesktopProcess.ToolOrSkip("xdotool", "apt package xdotool");
        var dir = DesktopProcess.TempDir();
        var log = Path.Combine(dir, "data", GameComposition.LogFileName);
        using var game = DesktopProcess.Start(dir, new Dictionary<string, string>(), "--scene", InputCheckScene.Name, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(game.WaitForWindow(log), $"the window did not open\n{game.Output}");
        // Until the window is mapped, X delivers its clicks nowhere.
        game.RunOnDisplay(xdotool, "search", "--sync", "--onlyvisible", "--name", "Velmora Racing");

        void Expect(string line, params string[] xdotoolArgs) => game.ExpectLogged(log, line, xdotool, xdotoolArgs);

        var button = InputCheckScene.CountButton.Center;
        var first = InputCheckScene.FirstField.Center;
        var second = InputCheckScene.SecondField.Center;
        Expect("clicked 1", "mousemove", $"{button.X}", $"{button.Y}", "click", "1");
        Expect("clicked 3", "click", "1", "sleep", "0.2", "click", "1");
        // A quick click into a field takes the typing away from the field before it.
        Expect("secondInput = abc", "mousemove", $"{second.X}", $"{second.Y}", "click", "1", "type", "abc");
        Expect("firstInput = d", "mousemove", $"{first.X}", $"{first.Y}", "click", "1", "type", "d");
        // Tab moves on from the field typed in; Shift+Tab goes back; Enter presses the focused button.
        Expect("focus on secondInput", "key", "Tab");
        Expect("focus on countBtn", "key", "shift+Tab", "sleep", "0.2", "key", "shift+Tab");
        Expect("clicked 4", "key", "Return");

        game.Signal(ShutdownTests.SigTerm);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
    }
}

using Velmora.Desktop;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Typing as a desktop player does, through real X keys from xdotool: letters of the keyboard's own
/// layout (accented ones too) arrive through the window's text input, the arrows and Backspace edit at
/// the caret, and Ctrl+C / Ctrl+V carry text from one field to another through the system clipboard.
/// </summary>
public class TextInputTests
{
    /// <summary>Milliseconds between editing keys.</summary>
    private const string KeyPace = "300";

    [Fact]
    public void Accented_letters_editing_keys_and_the_clipboard_reach_the_fields()
    {
        var xdotool = DesktopProcess.ToolOrSkip("xdotool", "apt package xdotool");
        var setxkbmap = DesktopProcess.ToolOrSkip("setxkbmap", "apt package x11-xkb-utils");
        var dir = DesktopProcess.TempDir();
        var log = Path.Combine(dir, "data", GameComposition.LogFileName);
        using var game = DesktopProcess.Start(dir, new Dictionary<string, string>(), "--scene", InputCheckScene.Name, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(game.WaitForWindow(log), $"the window did not open\n{game.Output}");
        game.RunOnDisplay(xdotool, "search", "--sync", "--onlyvisible", "--name", "Velmora Racing");
        // A Swedish keyboard: Å, Ä and Ö are keys of their own, as on a Swedish player's desk.
        game.RunOnDisplay(setxkbmap, "se");

        void Expect(string line, params string[] xdotoolArgs) => game.ExpectLogged(log, line, xdotool, xdotoolArgs);

        var first = InputCheckScene.FirstField.Center;
        var second = InputCheckScene.SecondField.Center;
        Expect("firstInput = Åsa Öberg", "mousemove", $"{first.X}", $"{first.Y}", "click", "1", "type", "--delay", "40", "Åsa Öberg");
        // Two to the left, then Backspace takes the letter before the caret and typing goes in there. The editing
        // keys come at a player's pace: a text box reads them once a frame, and a busy machine's frames are long.
        Expect("firstInput = Åsa Öbrg", "key", "--delay", KeyPace, "Left", "Left", "BackSpace");
        Expect("firstInput = Åsa Öbärg", "type", "ä");
        // Nothing is logged of the copy: a second lets the game read those keys before the click moves the focus.
        // The paste waits for the click, which a busy machine can take a few frames to see.
        Expect("typing into secondInput", "key", "--delay", KeyPace, "ctrl+a", "ctrl+c", "sleep", "1", "mousemove", $"{second.X}", $"{second.Y}", "click", "1");
        Expect("secondInput = Åsa Öbärg", "key", "ctrl+v");

        game.Signal(ShutdownTests.SigTerm);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
    }
}

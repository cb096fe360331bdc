/*
 * Drives the real game to its Controls page with a script, then sends a key from outside with
 * xdotool and watches the settings file for the new binding. Progress is followed through the step
 * results the game prints, so the key is sent only once the Drift binding waits for one. The test
 * is skipped where xdotool or xvfb-run is missing, unless the environment demands a display.
 */
using Velmora.Desktop;
using Velmora.Engine;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>A real X key press binding an action on the Controls page of the game window, kept in the data folder's settings file.</summary>
public class ControlsWindowTests
{
    /// <summary>
    /// The closing wait keeps the game running after the binding is armed, leaving time for the key
    /// to arrive.
    /// </summary>
    private const string Script = """
        until SkipStartGameAnimation_Click 5
        press SkipStartGameAnimation_Click
        try until ContinueOffline_Click 12
        try press HideRegistrationErrorMessage_Click
        try press ContinueOffline_Click
        try until CollectDailyReward_Click 6
        try press CollectDailyReward_Click
        until Settings_Click 10
        press Settings_Click
        press SettingsToControls_Click
        press Bind_Click Drift.Key
        wait 60
        """;

    [Fact]
    public void A_key_pressed_in_the_window_binds_the_waiting_action_and_is_saved()
    {
        var xdotool = DesktopProcess.ToolOrSkip("xdotool", "apt package xdotool");
        var dir = DesktopProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "bind.script");
        File.WriteAllText(script, Script);
        using var game = DesktopProcess.Start(dir, new Dictionary<string, string>(), "script", script, "--data-dir", data, "--window");
        // Also stops waiting when the game exits, so an early end is reported at once by the next
        // assertion rather than after two minutes.
        Assert.True(DesktopProcess.WaitUntil(() => game.Output.Contains("\"step\":\"press Bind_Click Drift.Key\",\"ok\":true", StringComparison.Ordinal)
            || game.WaitForExit(TimeSpan.Zero), TimeSpan.FromMinutes(2)), $"the Controls page was not reached\n{game.Output}");
        Assert.False(game.WaitForExit(TimeSpan.Zero), game.Output);

        game.RunOnDisplay(xdotool, "key", "Shift_L");
        var settingsFile = Path.Combine(data, GameComposition.SettingsFileName);
        var setting = ControlBindings.SettingOf(ControlAction.Drift, BindingSlot.Key);
        // The game is still running, so the binding must be saved without a shutdown. ReadShared
        // gives empty text while the file does not exist, which lets the polling begin early. X
        // calls the key Shift_L; the file must say LeftShift.
        Assert.True(DesktopProcess.WaitUntil(() => DesktopProcess.ReadShared(settingsFile).Contains($"\"{setting}\": \"LeftShift\"", StringComparison.Ordinal),
            TimeSpan.FromSeconds(20)), $"no binding saved\n{DesktopProcess.ReadShared(settingsFile)}\n{game.Output}");
    }
}

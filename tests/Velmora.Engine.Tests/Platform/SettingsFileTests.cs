/*
 * Runs settings through load, change, save and reload against a real file in a temporary folder. A
 * second Load stands for a restart of the game, so what it returns must have come from disk. Log
 * lines above Info are gathered in _warnings, which lets the tests tell silent success from a
 * reported problem. Between them the tests cover foreign keys, edits made by hand, environment
 * overrides, unreadable content and a path that cannot be written.
 */
using System.Text.Json;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Platform;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-settings-").FullName;
    private readonly List<string> _warnings = new();

    private string FilePath => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// Without an argument the environment is empty, so the values come from the file alone.
    /// </summary>
    private Settings Load(Func<string, string?>? environment = null)
    {
        var log = new GameLog();
        log.AddSink((level, line) => { if (level != LogLevel.Info) _warnings.Add(line); });
        return Settings.Load(FilePath, log, environment ?? (_ => null));
    }

    [Fact]
    public void A_saved_setting_is_read_back_after_a_restart_and_the_keys_the_game_does_not_know_stay_as_they_were()
    {
        // Mixes a number, a nested object under an unknown key and a number held as text, so that
        // a save which flattened or retyped entries would be noticed.
        File.WriteAllText(FilePath, """{ "web.timeoutSeconds": 12.5, "someone.else": { "nested": [1, 2] }, "camera.fieldOfView": "60" }""");
        var settings = Load();
        settings.Set("camera.fieldOfView", "75");
        settings.Set("controls.drift.key", "LeftShift");
        Assert.True(settings.Save());

        var again = Load();
        Assert.Equal(("75", "LeftShift", 12.5), (again.Get("camera.fieldOfView"), again.Get("controls.drift.key"), again.Get("web.timeoutSeconds", 0.0, 0.0, 100.0)));
        using var file = JsonDocument.Parse(File.ReadAllText(FilePath));
        // Reading the raw JSON shows that the untouched number was not turned into a string, which
        // Get alone could hide.
        Assert.Equal(JsonValueKind.Number, file.RootElement.GetProperty("web.timeoutSeconds").ValueKind);
        Assert.Equal([1, 2], file.RootElement.GetProperty("someone.else").GetProperty("nested").EnumerateArray().Select(e => e.GetInt32()));
        // No file with the .new ending may be left beside the settings after a successful save.
        Assert.False(File.Exists(FilePath + ".new"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Saving_without_a_file_creates_it_and_keys_edited_by_hand_meanwhile_are_kept()
    {
        var settings = Load();
        settings.Set("race.ghost", "off");
        Assert.True(settings.Save());
        // Changes the file behind the loaded object's back. The next Save has to merge its own
        // changes into what is on disk now; writing only what it had loaded would lose
        // links.teamSite.
        File.WriteAllText(FilePath, """{ "race.ghost": "off", "links.teamSite": "https://example.org" }""");
        settings.Set("camera.chaseHeight", "3");
        Assert.True(settings.Save());

        var again = Load();
        Assert.Equal(("off", "3", "https://example.org"), (again.Get("race.ghost"), again.Get("camera.chaseHeight"), again.Get("links.teamSite")));
    }

    [Fact]
    public void A_value_set_in_the_environment_wins_over_one_set_in_the_game()
    {
        // The variable name is the key in capitals with the dot as an underscore, after the prefix
        // VELMORA_.
        var settings = Load(name => name == "VELMORA_CAMERA_FIELDOFVIEW" ? "90" : null);
        var revision = settings.Revision;
        settings.Set("camera.fieldOfView", "70");
        Assert.Equal("90", settings.Get("camera.fieldOfView"));
        // The revision rises even though Get still returns the environment's 90, so code that
        // watches it is told of the change.
        Assert.True(settings.Revision > revision);
        settings.Save();
        // This load has no environment, so it shows that the 70 set in the game was saved and not
        // the overriding 90.
        Assert.Equal("70", Load().Get("camera.fieldOfView"));
    }

    /// <summary>
    /// Covers broken JSON, valid JSON that is not an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_file_that_holds_no_settings_is_kept_aside_and_written_afresh(string content)
    {
        File.WriteAllText(FilePath, content);
        var settings = Load();
        settings.Set("race.ghost", "off");
        Assert.True(settings.Save());
        // The old content must survive unchanged under the .unreadable name, because the save puts
        // a fresh file in its place.
        Assert.Equal(content, File.ReadAllText(FilePath + ".unreadable"));
        Assert.Equal("off", Load().Get("race.ghost"));
        Assert.Contains(_warnings, w => w.Contains(".unreadable"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_warning_and_the_change_lasts_for_the_run()
    {
        // An ordinary file takes the place of the parent folder, so no file can be created below
        // it and Save has to fail.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var log = new GameLog();
        log.AddSink((_, line) => _warnings.Add(line));
        var settings = Settings.Load(Path.Combine(blocker, "settings.json"), log, _ => null);
        settings.Set("race.ghost", "off");
        Assert.False(settings.Save());
        Assert.Equal("off", settings.Get("race.ghost"));
        Assert.Contains(_warnings, w => w.Contains("could not be written"));
    }

    [Fact]
    public void Settings_without_a_file_change_for_the_run_only()
    {
        var settings = Settings.Empty;
        settings.Set("race.ghost", "off");
        // With no file behind the settings there is nothing to write, and Save counts that as
        // success instead of failure.
        Assert.True(settings.Save());
        Assert.Equal("off", settings.Get("race.ghost"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

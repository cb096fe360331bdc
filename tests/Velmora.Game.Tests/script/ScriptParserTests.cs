/*
 * Pins how one line of a menu script becomes a step, and how a whole script becomes numbered lines
 * and errors. ParseStep is driven from two tables: Steps pairs good lines with the step they must
 * equal, and the inline rows pair bad lines with a piece of the exception's message. The last test
 * goes through Parse, which collects errors by line number where ParseStep throws. The tests share
 * no state and start no game, so a new step or message needs only a new row.
 */
using Velmora.Content;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class ScriptParserTests
{
    /// <summary>
    /// The rows fix the spacing and quoting rules. Words are split on runs of spaces and keywords
    /// ignore case, but the text after a type field is kept as written, so 'Ada  Lovelace' keeps
    /// both spaces and a '#' stays text. Quotes are taken off when the value opens with one, not
    /// when they come later, as in 'say "hi"'. A final 'in' with nothing after it is the argument
    /// itself, while 'in' followed by a word names the entry.
    /// </summary>
    public static TheoryData<string, ScriptStep> Steps => new()
    {
        { "press Play_Click", new PressStep("Play_Click", null) },
        { "  PRESS   PlayMenuManager.Play_Click   skidpad  ", new PressStep("PlayMenuManager.Play_Click", "skidpad") },
        { "press Competition_Click \"FS East\"", new PressStep("Competition_Click", "FS East") },
        { "press Say_Click \"a \\\"quoted\\\" \\\\ word\"", new PressStep("Say_Click", "a \"quoted\" \\ word") },
        { "press ShowInfo_Click in \"VLM 02 front wing\"", new PressStep("ShowInfo_Click", null, "VLM 02 front wing") },
        { "press EquipItem_Click true IN \"VLM 06 bullhorn\"", new PressStep("EquipItem_Click", "true", "VLM 06 bullhorn") },
        { "press Choose_Click in", new PressStep("Choose_Click", "in") },
        { "type nameField Ada  Lovelace", new TypeStep("nameField", "Ada  Lovelace") },
        { "type nameField \"  padded \"", new TypeStep("nameField", "  padded ") },
        { "type nameField \"\"", new TypeStep("nameField", "") },
        { "type nameField say \"hi\" # not a comment", new TypeStep("nameField", "say \"hi\" # not a comment") },
        { "key Down", new KeyStep(MenuKey.Down) },
        { "key shift+tab", new KeyStep(MenuKey.ShiftTab) },
        { "KEY esc", new KeyStep(MenuKey.Esc) },
        { "wait 2", new WaitStep(2) },
        { "wait 0.25", new WaitStep(0.25) },
        { "until MainMenuCanvas", new UntilStep("MainMenuCanvas", UntilStep.DefaultSeconds) },
        { "until Play_Click 5", new UntilStep("Play_Click", 5) },
        { "expect-visible quickPlayCanvas", new ExpectShownStep("quickPlayCanvas", true) },
        { "expect-hidden quickPlayCanvas", new ExpectShownStep("quickPlayCanvas", false) },
        { "expect-text QuickPlayMenuManager.skidpadCorrectedTimeTxt 1:02.50 s", new ExpectTextStep("QuickPlayMenuManager.skidpadCorrectedTimeTxt", "1:02.50 s", true) },
        { "expect-text-not chooseBtnTxt Choose", new ExpectTextStep("chooseBtnTxt", "Choose", false) },
        { "expect-store Money 500", new ExpectStoreStep("Money", "500") },
        { "expect-store Username \"Ada L\"", new ExpectStoreStep("Username", "Ada L") },
        { "try press Close_Click", new TryStep(new PressStep("Close_Click", null)) },
        { "try expect-text title Hello there", new TryStep(new ExpectTextStep("title", "Hello there", true)) },
        { "drive", new DriveStep(DrivingMistake.None) },
        { "drive leavetrack", new DriveStep(DrivingMistake.LeaveTrack) },
        { "clock 1", new ClockStep(1) },
        { "clock -0.5", new ClockStep(-0.5) },
        { "service off", new ServiceStep(false) },
        { "service ON", new ServiceStep(true) },
        { "screenshot \"/tmp/a b.png\"", new ScreenshotStep("/tmp/a b.png") },
    };

    /// <summary>
    /// The expected step is a separate object, so the comparison relies on steps being equal by
    /// value, also for the step held inside a TryStep.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void A_line_reads_as_its_step(string line, ScriptStep step) => Assert.Equal(step, ScriptParser.ParseStep(line));

    /// <summary>
    /// Columns count from one: in 'press A_Click "FS East' the open quote is the fifteenth
    /// character. The limits differ by step: wait allows 0, until does not, and clock takes 36500
    /// days either way. A bad step behind try reports that step's own message.
    /// </summary>
    [Theory]
    [InlineData("pres Play_Click", "unknown step 'pres'; the steps are: press, type")]
    [InlineData("press", "press needs HANDLER (press HANDLER [ARG] [in ENTRY])")]
    [InlineData("press A_Click FS East", "too many arguments (press HANDLER [ARG] [in ENTRY]); put an argument with spaces in double quotes")]
    [InlineData("press A_Click x y in z", "too many arguments (press HANDLER [ARG] [in ENTRY])")]
    [InlineData("press A_Click in \"\"", "press ... in needs the ENTRY's item")]
    [InlineData("press A_Click \"FS East", "the quote at column 15 is not closed")]
    [InlineData("press \"A\"_Click", "a space must follow the closing quote of \"A\"")]
    [InlineData("type nameField", "type needs TEXT (type FIELD TEXT)")]
    [InlineData("key Space", "there is no menu key 'Space'; the keys are: Up, Down, Left, Right, Tab, Shift+Tab, Enter, Esc")]
    [InlineData("type nameField \"Ada\" Lovelace", "text follows the closing quote of \"Ada\"")]
    [InlineData("expect-text title", "expect-text needs TEXT")]
    [InlineData("expect-store Money", "expect-store needs VALUE")]
    [InlineData("wait soon", "SECONDS must be a number like 2 or 0.5, not 'soon'")]
    [InlineData("wait -1", "SECONDS must be at least 0, not -1")]
    [InlineData("wait NaN", "SECONDS must be a number")]
    [InlineData("until Menu 0", "SECONDS must be above 0, not 0")]
    [InlineData("clock 99999", "DAYS must be at least -36500 and at most 36500, not 99999")]
    [InlineData("clock 1,5", "DAYS must be a number like 2 or 0.5, not '1,5'")]
    [InlineData("service maybe", "service takes on or off, not 'maybe'")]
    [InlineData("drive badly", "there is no driving mistake 'badly'; the mistakes are: None, TouchCone")]
    [InlineData("try", "try needs a STEP (try STEP)")]
    [InlineData("try wait", "wait needs SECONDS")]
    public void A_bad_line_says_what_is_wrong(string line, string message)
    {
        // Throws wants FormatException itself; a type derived from it would fail the row.
        var e = Assert.Throws<FormatException>(() => ScriptParser.ParseStep(line));
        // A part of the message is enough, so a row can quote just the start of the list of steps.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_every_error_names_its_line()
    {
        var parsed = ScriptParser.Parse("# walk to the shop\n\n  press Play_Click\r\n   # indented comment\nwait\nexpect-visible Shop\npres x\n");
        Assert.Equal([(3, "press Play_Click"), (6, "expect-visible Shop")], parsed.Lines.Select(l => (l.Number, l.Text)));
        Assert.Equal([5, 7], parsed.Errors.Select(e => e.Line));
        Assert.False(parsed.IsValid);
    }
}

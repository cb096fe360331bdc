/*
 * Checks a text field's value, what it shows, and when it takes or loses focus. Form builds one
 * field on a canvas, and the tests change it through Value, Type, the driver or taps. The field
 * keeps three texts apart: Value as entered, ShownText with a trailing zero-width space, and the
 * drawn text, where a password becomes asterisks.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// The harness comes back with the field because the caller has to dispose it.
    /// </summary>
    private static (UiHarness Ui, UIInputField Field) Form(bool password = false)
    {
        var ui = new UiHarness();
        var canvas = ui.Canvas();
        var o = Engine.Ui.InputField(canvas, "addUsernameInput", "User name", "addUsernameInputPlaceholderTxt", "addUsernameInputTxt", password)
            .At(TextAnchor.TopLeft, 100, 100, 400, 60);
        return (ui, o.GetComponent<UIInputField>()!);
    }

    [Theory]
    [InlineData(false, "Bence", "Bence\u200B", "Bence\u200B")]
    [InlineData(false, "", "\u200B", "\u200B")]
    [InlineData(true, "titok1", "titok1\u200B", "******\u200B")]
    public void The_shown_text_carries_one_trailing_character_and_a_password_is_masked(bool password, string value, string shown, string drawn)
    {
        var (ui, field) = Form(password);
        using var _ = ui;
        field.Value = value;
        Assert.Equal(value, field.Value);
        // ShownText keeps a password readable; the masking appears in the drawn text alone. Since
        // the trailing character is there even for an empty value, ShownText is not empty when the
        // field is.
        Assert.Equal(shown, field.ShownText);
        Assert.Equal(drawn, UiTestDriver.TextOf(ui.Runtime, "addUsernameInputTxt"));
        // With rich text off, typed markup is shown as it was entered and cannot restyle the
        // label.
        Assert.False(field.TextComponent!.RichText);
        Assert.Equal(value.Length == 0, field.Placeholder!.Enabled);
    }

    [Fact]
    public void Typing_appends_deletes_and_respects_the_length_limit_and_interactability()
    {
        var (ui, field) = Form();
        using var _ = ui;
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        field.MaxLength = 6;

        Assert.True(field.Type("Győző"));
        // Two backspaces turn "Győző" into "Győ", "ű" makes it "Győű", and the newline adds
        // nothing. With four characters in place and a limit of six, "abcdef" then adds just "ab".
        field.Type("\b\bű\n");
        field.Type("abcdef");
        Assert.Equal("Győűab", field.Value);
        // One change is reported for each call to Type, not for each character.
        Assert.Equal(["Győző", "Győű", "Győűab"], changes);

        field.Interactable = false;
        Assert.False(field.Type("x"));
        Assert.Equal("Győűab", field.Value);
        Assert.Throws<UiDriverException>(() => UiTestDriver.Type(ui.Runtime, "addUsernameInput", "x"));

        field.Interactable = true;
        // The driver replaces the old value, where the field's own Type adds to it.
        UiTestDriver.Type(ui.Runtime, "addUsernameInput", "Anna");
        Assert.Equal("Anna\u200B", UiTestDriver.TextOf(ui.Runtime, "addUsernameInputTxt"));
    }

    [Fact]
    public void A_touch_focuses_the_field_and_a_touch_elsewhere_ends_the_edit()
    {
        var (ui, field) = Form();
        using var _ = ui;
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        ui.Host.Step();

        // Inside the field, which spans 100 to 500 across and 100 to 160 down; the later tap at
        // (900, 600) is outside it.
        ui.Tap(new Vector2(200, 130));
        Assert.True(field.IsFocused);
        Assert.Same(field, ui.Ui.FocusedField);
        field.Type("Réka");

        ui.Tap(new Vector2(900, 600));
        Assert.False(field.IsFocused);
        Assert.Null(ui.Ui.FocusedField);
        // EndEdit fires once, with the finished text, when focus is lost.
        Assert.Equal(["Réka"], ended);

        field.Focus();
        field.Interactable = false;
        // A field that stops being interactable gives up its focus by the next frame.
        ui.Host.Step();
        Assert.False(field.IsFocused);
    }
}

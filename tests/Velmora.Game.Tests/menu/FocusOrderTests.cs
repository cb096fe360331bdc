using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>The menus by keyboard alone: where the focus starts, where the keys take it and where Esc goes back to.</summary>
public sealed class FocusOrderTests
{
    private static string? Focused(MenuRig rig) => UiSystem.Of(rig.Runtime).Focused?.GameObject.Name;

    private static string SlotText(MenuRig rig) => UiSystem.Of(rig.Runtime).Focused!.GameObject.GetComponentsInChildren<UIText>().First().Text;

    [Fact]
    public void Enter_collects_the_daily_reward_at_once_the_dialog_has_one_button()
    {
        using var rig = MenuRig.Launch();
        rig.Play("""
            until SkipStartGameAnimation_Click 5
            press SkipStartGameAnimation_Click
            until registerCanvas 12
            wait 1
            try press HideRegistrationErrorMessage_Click
            until ContinueOffline_Click 5
            press ContinueOffline_Click
            until CollectDailyReward_Click 10
            key Enter
            until Play_Click 5
            expect-hidden dailyRewardCanvas
            """);
    }

    [Fact]
    public void On_the_car_screen_the_first_key_goes_to_Choose_not_on_from_where_the_last_screen_left_the_focus()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        rig.Play("""
            press Play_Click
            press QuickPlay_Click
            press QuickSkidpad_Click
            key Down
            key Up
            """);
        // The player card stays on every screen, and the focus with it.
        Assert.Equal("RulesButton", Focused(rig));
        rig.Play("""
            press QuickPlayMenuManager.ChooseCar_Click
            until ChooseCarMenuManager.ChooseCar_Click 4
            key Down
            """);
        Assert.Equal("ChooseButton", Focused(rig));
        rig.Play("""
            key Left
            """);
        Assert.Equal("NextButton", Focused(rig));
    }

    [Theory]
    [InlineData("MenuToProfile_Click", "MainMenuCanvas")]
    [InlineData("SettingsToProfile_Click", "SettingsCanvas")]
    public void Esc_and_Back_on_the_profile_return_to_the_screen_it_was_opened_from(string open, string from)
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        if (from == "SettingsCanvas") rig.Play("press Settings_Click");
        rig.Play($"""
            press {open}
            expect-visible SettingsProfileCanvas
            key Esc
            expect-hidden SettingsProfileCanvas
            expect-visible {from}
            press {open}
            press SettingsProfileToSettings_Click
            expect-visible {from}
            """);
        // Through the settings and the profile by keyboard and back again lands where it started.
        if (from == "MainMenuCanvas") rig.Play("expect-hidden SettingsCanvas");
    }

    [Theory]
    [InlineData("Up")]
    [InlineData("Down")]
    [InlineData("Tab")]
    public void A_refused_key_for_a_binding_leaves_the_focus_on_the_slot(string key)
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        rig.Play("""
            press Settings_Click
            press SettingsToControls_Click
            key Down
            """);
        for (var i = 0; i < 40 && Focused(rig) is { } name && !name.EndsWith("KeyButton", StringComparison.Ordinal); i++) rig.Play("key Tab");
        var slot = Focused(rig);
        Assert.True(slot is not null && slot.EndsWith("KeyButton", StringComparison.Ordinal), slot);
        rig.Play("key Enter");
        Assert.Equal("...", SlotText(rig));
        // The window hands the key to the menu's focus, then to the frame in which the binding reads it.
        var ui = UiSystem.Of(rig.Runtime);
        rig.Runtime.Input.PressKey(key);
        Assert.False(key == "Tab" ? ui.Next() : ui.Navigate(Enum.Parse<NavigationDirection>(key)));
        rig.Play("wait 0.1");
        Assert.Equal(slot, Focused(rig));
        Assert.True(UiSystem.Of(rig.Runtime).FocusVisible);
        Assert.NotEqual("...", SlotText(rig));
        // Once the answer is in, the keys move the focus again.
        rig.Play("key Down");
        Assert.NotEqual(slot, Focused(rig));
    }
}

/*
 * Opens the menu's side screens by their buttons and checks that each leads back to where it was
 * opened from. The shop and settings are closed through the screen stack, the deeper screens
 * through their own back buttons. It is one continuous walk, so each step relies on the one before
 * having returned to the right screen.
 */
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>The screens whose contents come later are there and lead back where they were opened from.</summary>
public sealed class MenuPanelTests
{
    [Fact]
    public void The_shop_settings_profile_and_about_screens_open_and_lead_back()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        rig.Play("expect-visible ShopPanel");
        var stack = rig.Find<Velmora.Engine.ScreenStack>();
        // Each round has to end on the main menu, because the next one clicks a button there.
        foreach (var (open, screen, back) in new[]
        {
            ("ShopButton", "ShopCanvas", "MainMenuCanvas"),
            ("SettingsButton", "SettingsCanvas", "MainMenuCanvas"),
        })
        {
            Fades.Click(rig.Host, open);
            Assert.True(Velmora.Engine.UiTestDriver.IsShown(rig.Runtime, screen), screen);
            Assert.False(Velmora.Engine.UiTestDriver.IsShown(rig.Runtime, "MenuItemsCanvas"));
            // Back returns true when there was a screen to leave.
            Assert.True(stack.Back());
            Assert.True(Velmora.Engine.UiTestDriver.IsShown(rig.Runtime, back), back);
        }

        // Three levels down, settings, profile and sign-in, then up again one by one, with the
        // about screen visited from settings on the way.
        Fades.Click(rig.Host, "SettingsButton");
        Fades.Click(rig.Host, "SettingsCanvas/Panel/ProfileButton");
        Fades.Click(rig.Host, "SettingsProfileCanvas/Panel/signInObject/SignInButton");
        Assert.True(Velmora.Engine.UiTestDriver.IsShown(rig.Runtime, "SettingsSignInCanvas"));
        Fades.Click(rig.Host, "SettingsSignInCanvas/Form/Buttons/SignInBackButton");
        Fades.Click(rig.Host, "SettingsProfileCanvas/Panel/BackButton");
        Fades.Click(rig.Host, "SettingsCanvas/Panel/AboutTheGameButton");
        Fades.Click(rig.Host, "AboutGameCanvas/Page/Buttons/BackButton");
        Fades.Click(rig.Host, "SettingsCanvas/Panel/BackButton");
        Assert.True(Velmora.Engine.UiTestDriver.IsShown(rig.Runtime, "MenuItemsCanvas"));
    }
}

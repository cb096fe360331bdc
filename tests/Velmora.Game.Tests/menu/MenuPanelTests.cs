/*
 * Opens the side screens from the main menu and returns from each by two routes: the screen
 * stack's Back, then the screens' own back buttons. Clicks go through UiTestDriver by object name
 * or path, so a renamed object in the scene breaks these steps. MenuItemsCanvas serves as the sign
 * of being on the main menu, as it is hidden while a screen covers it.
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
        foreach (var (open, screen, back) in new[]
        {
            ("ShopButton", "ShopCanvas", "MainMenuCanvas"),
            ("SettingsButton", "SettingsCanvas", "MainMenuCanvas"),
        })
        {
            Velmora.Engine.UiTestDriver.Click(rig.Runtime, open);
            Assert.True(Velmora.Engine.UiTestDriver.IsShown(rig.Runtime, screen), screen);
            Assert.False(Velmora.Engine.UiTestDriver.IsShown(rig.Runtime, "MenuItemsCanvas"));
            // Back must report that it closed something, and each pass must end on the main menu,
            // because the next pass clicks a button there.
            Assert.True(stack.Back());
            Assert.True(Velmora.Engine.UiTestDriver.IsShown(rig.Runtime, back), back);
        }

        // Goes three screens deep, settings to profile to sign-in, then unwinds one button at a
        // time. The about screen is opened from settings on the way, which shows that leaving the
        // profile led back to settings and not further.
        Velmora.Engine.UiTestDriver.Click(rig.Runtime, "SettingsButton");
        Velmora.Engine.UiTestDriver.Click(rig.Runtime, "SettingsCanvas/Panel/ProfileButton");
        Velmora.Engine.UiTestDriver.Click(rig.Runtime, "SettingsProfileCanvas/Panel/signInObject/SignInButton");
        Assert.True(Velmora.Engine.UiTestDriver.IsShown(rig.Runtime, "SettingsSignInCanvas"));
        Velmora.Engine.UiTestDriver.Click(rig.Runtime, "SettingsSignInCanvas/Form/Buttons/SignInBackButton");
        Velmora.Engine.UiTestDriver.Click(rig.Runtime, "SettingsProfileCanvas/Panel/BackButton");
        Velmora.Engine.UiTestDriver.Click(rig.Runtime, "SettingsCanvas/Panel/AboutTheGameButton");
        Velmora.Engine.UiTestDriver.Click(rig.Runtime, "AboutGameCanvas/Page/Buttons/BackButton");
        Velmora.Engine.UiTestDriver.Click(rig.Runtime, "SettingsCanvas/Panel/BackButton");
        Assert.True(Velmora.Engine.UiTestDriver.IsShown(rig.Runtime, "MenuItemsCanvas"));
    }
}

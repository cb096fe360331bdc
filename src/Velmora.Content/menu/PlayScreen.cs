/*
 * Builds the screen between the main menu and the two ways to race, with its buttons wired
 * straight to PlayMenuManager.
 */
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>The play screen: quick play or the story.</summary>
public static class PlayScreen
{
    public static GameObject Build(GameObject canvas, MenuManager menu, PlayMenuManager play)
    {
        var screen = Kit.Screen(canvas, "playCanvas");
        // Both managers hold this one object, so hiding it through either hides it for both.
        menu.playCanvas = play.playCanvas = screen;
        var panel = Kit.SidePanel(screen);
        Kit.Title(panel, "Title", "Play");
        Kit.Label(panel, "Hint", "One event against the clock, or a season of four competitions.", TypeScale.Small, Palette.MutedText, height: 56);
        Kit.Button(panel, "QuickPlayButton", "Quick play", play.QuickPlay_Click);
        Kit.Button(panel, "StoryButton", "Story", play.Story_Click);
        Kit.Spacer(panel, 8);
        screen.BackWith(Kit.Button(panel, "BackButton", "Back", play.PlayToMainMenu_Click, ButtonStyle.Secondary));
        return screen;
    }
}

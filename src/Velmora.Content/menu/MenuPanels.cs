using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The screens whose contents come with the shop, reward, settings, profile and welcome screens: each is
/// there, with its title and a way back, so the menu can already reach it.
/// </summary>
public sealed class MenuPanels : Behaviour
{
    private readonly Dictionary<GameObject, GameObject> _cameFrom = new();

    public MenuManager? menuManager;

    /// <summary>A titled screen with only its back button.</summary>
    public GameObject Build(GameObject canvas, string name, string title)
    {
        var screen = Kit.Screen(canvas, name);
        var panel = Kit.SidePanel(screen);
        Kit.Title(panel, "Title", title);
        var back = Kit.Button(panel, "BackButton", "Back", () => Back(screen), ButtonStyle.Secondary);
        screen.BackWith(back);
        return screen;
    }

    public void Open(GameObject? screen, GameObject from)
    {
        if (screen is null) return;
        _cameFrom[screen] = from;
        ScreenStack.Hide(from);
        ScreenStack.Show(screen);
        menuManager?.PlayMenuClickSound();
    }

    private void Back(GameObject screen)
    {
        ScreenStack.Hide(screen);
        ScreenStack.Show(_cameFrom.GetValueOrDefault(screen) ?? menuManager?.MainMenuCanvas);
        menuManager?.PlayMenuClickSound();
    }
}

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

    /// <summary>A titled screen with its back button and, above it, entries that open the screens given (built later).</summary>
    public GameObject Build(GameObject canvas, string name, string title, params (string Label, Func<GameObject?> Screen)[] entries)
    {
        var screen = Kit.Screen(canvas, name);
        var panel = Kit.SidePanel(screen);
        Kit.Title(panel, "Title", title);
        foreach (var (label, target) in entries)
            Kit.Button(panel, ButtonName(label), label, () => Open(target(), screen), ButtonStyle.Secondary);
        var back = Kit.Button(panel, "BackButton", "Back", () => Back(screen), ButtonStyle.Secondary);
        screen.BackWith(back);
        return screen;
    }

    /// <summary>"About the game" gives "AboutTheGameButton".</summary>
    private static string ButtonName(string label) =>
        string.Concat(label.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..])) + "Button";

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

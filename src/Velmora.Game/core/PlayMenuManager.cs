using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Between the main menu, the play screen and the quick-play and story screens; sets the game mode.</summary>
public sealed class PlayMenuManager : Behaviour
{
    public GameObject? menuItemsCanvas;
    public GameObject? playCanvas;
    public GameObject? quickPlayCanvas;
    public GameObject? storyCanvas;
    public MenuManager? menuManager;

    protected override void Start() => menuManager ??= MenuManager.Instance;

    public void Play_Click() => Switch(menuItemsCanvas, playCanvas);

    public void PlayToMainMenu_Click() => Switch(playCanvas, menuItemsCanvas);

    public void QuickPlay_Click()
    {
        SetMode(GameMode.Quick);
        Switch(playCanvas, quickPlayCanvas);
    }

    public void QuickPlayToPlay_Click() => Switch(quickPlayCanvas, playCanvas);

    public void Story_Click()
    {
        SetMode(GameMode.Story);
        Switch(playCanvas, storyCanvas);
    }

    public void StoryToPlay_Click() => Switch(storyCanvas, playCanvas);

    /// <summary>Puts the story screen away for the main menu's entries, without a click (the story reward's way out).</summary>
    public void StoryToMainMenu()
    {
        ScreenStack.Hide(storyCanvas);
        ScreenStack.Show(menuItemsCanvas);
    }

    private static void SetMode(GameMode mode)
    {
        // With no live game state the choice is dropped, yet the caller still switches screens.
        if (GameManager.Instance is { } game) game.SelectedGameMode = mode;
    }

    private void Switch(GameObject? from, GameObject? to)
    {
        ScreenStack.Hide(from);
        ScreenStack.Show(to);
        // Without a menu manager the switch still happens, only silently.
        menuManager?.PlayMenuClickSound();
    }
}

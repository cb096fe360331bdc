using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>"Quit the game?" before the window closes; Esc on the main menu asks it too.</summary>
public sealed class QuitDialog : Behaviour
{
    public GameObject? quitDialog;
    public MenuManager? menuManager;

    /// <summary>The dialog itself; built after the screens so that it draws over them.</summary>
    public void BuildDialog(GameObject canvas)
    {
        var dialog = Kit.Dialog(canvas, "QuitDialog", "quitTitleTxt", out var title, out var buttons);
        title.Text = "Quit Velmora Racing?";
        Kit.Button(buttons, "QuitYesButton", "Quit", Quit_Click, ButtonStyle.Danger, width: 200);
        dialog.BackWith(Kit.Button(buttons, "QuitNoButton", "Stay", Stay_Click, ButtonStyle.Secondary, width: 200));
        dialog.SetActive(false);
        quitDialog = dialog;
    }

    public void Ask_Click()
    {
        ScreenStack.Show(quitDialog);
        menuManager?.PlayMenuClickSound();
    }

    public void Stay_Click()
    {
        ScreenStack.Hide(quitDialog);
        menuManager?.PlayMenuClickSound();
    }

    public void Quit_Click()
    {
        menuManager?.PlayMenuClickSound();
        Runtime.RequestQuit();
    }
}

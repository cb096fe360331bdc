using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The problems of a registration form, each said on the line beside its own field, so the player sees
/// every problem of the form at once. The welcome screen's form and the profile's both check through it.
/// A form built without a field's line says that field's problem in the form's message panel instead.
/// </summary>
public sealed class RegistrationProblems(Action<string> inPanel)
{
    public UIText? UserName { get; set; }
    public UIText? CarName { get; set; }
    public UIText? Password { get; set; }

    public IEnumerable<UIText?> Lines => [UserName, CarName, Password];

    /// <summary>
    /// Runs every check, the name's offline too, and nobody registers as the guest: nothing unchecked may
    /// ever be sent. The names come back without the boxes' trailing character.
    /// </summary>
    public bool Check(ref string username, ref string carName, ref string password)
    {
        Clear();
        var good = InputChecker.IsUserNameGood(ref username, message => Show(UserName, message));
        good &= InputChecker.IsCarNameGood(ref carName, message => Show(CarName, message));
        good &= InputChecker.IsPasswordGood(ref password, message => Show(Password, message));
        if (good && UserManager.IsGuestName(username))
        {
            NameTaken();
            good = false;
        }
        return good;
    }

    public void NameTaken() => Show(UserName, UserManager.NameTakenMessage);

    public void Clear()
    {
        foreach (var line in Lines) Show(line, "");
    }

    /// <summary>A field's line says the message (an empty one hides the line).</summary>
    private void Show(UIText? line, string message)
    {
        if (line is null)
        {
            if (message.Length > 0) inPanel(message);
            return;
        }
        line.Text = message;
        line.GameObject.SetActive(message.Length > 0);
    }
}

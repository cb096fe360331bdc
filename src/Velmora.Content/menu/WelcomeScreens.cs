/*
 * Builds the first-start screens under the menu's welcome canvas: the greeting lines, the
 * registration form with its two alternatives, and an error dialog. The elements are shared:
 * WelcomeMenuAnimator gets the objects and texts, while UserManager gets the input, image and
 * button components of the same form. Slot reserves an element's full height, and Grown gives the
 * element its full size inside it. Build runs the steps in order and leaves the greeting, the
 * registration screen and the dialog inactive, so other code has to activate them.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The very first start, inside the menu's welcome screen: the five welcome lines, then the registration
/// panel with its form and, below it, the ways round it (sign in, go on offline).
/// Everything that grows in sits in a slot of its full height, so the panel keeps its shape while it grows.
/// </summary>
public static class WelcomeScreens
{
    private const float ColumnWidth = 480f;
    /// <summary>
    /// Used for the title labels and again in the height of the row around them, so title, gap and
    /// button slot add up to that row's height.
    /// </summary>
    private const float TitleHeight = 36f;

    /// <summary>
    /// Needs menu.WelcomeCanvas to exist already. The animator's inputFieldWidth and
    /// inputFieldHeight are read during building, so they must have their values before this call;
    /// later changes don't resize the slots.
    /// </summary>
    public static void Build(MenuManager menu, WelcomeMenuAnimator welcome, UserManager user, SettingsMenuManager settings)
    {
        var host = menu.WelcomeCanvas!;
        BuildWelcomeLines(host, welcome);
        var register = Kit.Screen(host, "registerCanvas");
        // The animator and the settings manager share this one screen.
        welcome.registerCanvas = settings.welcomeRegisterCanvas = register;
        welcome.settingsMenuManager = settings;
        // Room for two columns of 480 plus three insets: one at each side and one between them.
        var panel = Kit.CentrePanel(register, "RegisterPanel", 2 * ColumnWidth + 3 * Kit.Inset);
        BuildForm(panel, welcome, user);
        // Below the form, so Tab runs through the form's boxes and its button before it reaches these.
        var waysRound = Kit.Row(panel, "WaysRound", TitleHeight + Kit.Gap + welcome.inputFieldHeight, TextAnchor.TopCenter);
        BuildWayRound(Column(waysRound, "logInColumn"), welcome, "logInTitleTxt", "Already racing with an account?", "logInObject", "Sign in", welcome.SignIn_Click,
            out welcome.logInTitleTxt, out welcome.logInObject);
        BuildWayRound(Column(waysRound, "offlineColumn"), welcome, "offlineTitleTxt", "Just want to drive?", "offlineObject", "Continue offline", welcome.ContinueOffline_Click,
            out welcome.offlineTitleTxt, out welcome.offlineObject);
        BuildErrorPanel(host, user);
        // BuildWelcomeLines has set welcomeCanvas by now, which is why it can be used here without
        // a null check.
        welcome.welcomeCanvas!.SetActive(false);
        register.SetActive(false);
    }

    /// <summary>
    /// Each line is a text of its own in a vertical stack, so the animator can treat the five
    /// separately.
    /// </summary>
    private static void BuildWelcomeLines(GameObject host, WelcomeMenuAnimator welcome)
    {
        var screen = Kit.Screen(host, "welcomeCanvas");
        welcome.welcomeCanvas = screen;
        // The lines float over the garage; a dim behind them keeps them readable over the bright cars.
        Ui.Panel(screen, "Backdrop", Palette.Backdrop);
        var lines = Ui.Element(screen, "Lines").At(TextAnchor.MiddleCenter, 0, 0, 900, 420);
        lines.AddComponent(new UIVerticalLayoutGroup { Spacing = Kit.Gap, StretchChildren = true, ChildAlignment = TextAnchor.MiddleCenter });
        UIText Line(string name, string text, float size, Color color) => Kit.Label(lines, name, text, size, color, TextAnchor.MiddleCenter, height: size * 1.6f);
        welcome.welcomeHelloTxt = Line("welcomeHelloTxt", "Hello!", TypeScale.Title, Palette.Text);
        welcome.welcomeWelcomeToTxt = Line("welcomeWelcomeToTxt", "Welcome to", TypeScale.Heading, Palette.MutedText);
        welcome.welcomeVelmoraRacingTeamsTxt = Line("welcomeVelmoraRacingTeamsTxt", "the Velmora Racing Team's", TypeScale.Logo, Palette.Accent);
        welcome.welcomeRacingTxt = Line("welcomeRacingTxt", "racing", TypeScale.Logo, Palette.Text);
        welcome.welcomeGameTxt = Line("welcomeGameTxt", "game", TypeScale.Logo, Palette.Text);
    }

    private static GameObject Column(GameObject columns, string name)
    {
        var column = Kit.Group(columns, name, Kit.Gap);
        // Fixes the width at ColumnWidth, the figure the panel's own width is calculated from.
        column.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(ColumnWidth, 0));
        return column;
    }

    /// <summary>
    /// Creates the form from top to bottom, each box followed directly by its problem line, then
    /// distributes the parts to the animator and the user manager. The creation order matters,
    /// because it decides the order in the stack.
    /// </summary>
    private static void BuildForm(GameObject form, WelcomeMenuAnimator welcome, UserManager user)
    {
        welcome.registrationTitleTxt = Kit.Title(form, "registrationTitleTxt", "Create your account");
        welcome.registrationTitleTxt.Alignment = TextAnchor.MiddleCenter;
        welcome.passwordTippTxt = Kit.Label(form, "passwordTippTxt",
            "Your password stays on this device; only a salted hash of it is sent.", TypeScale.Small, Palette.MutedText, TextAnchor.MiddleCenter, height: 30);
        welcome.ifYouBecomeOnlineTxt = Kit.Label(form, "ifYouBecomeOnlineTxt",
            "Offline for now: name your car, and register from the profile once you are online.", TypeScale.Small, Palette.Loading, TextAnchor.MiddleCenter, height: 30);

        // The user manager already owns this object; only its three lines are filled in here, so
        // registrationProblems must not be null.
        var problems = user.registrationProblems;
        var userName = Box(form, welcome, "addUsernameInput", "User name", password: false);
        problems.UserName = Kit.ProblemLine(form, "addUsernameProblemTxt", TextAnchor.MiddleCenter);
        var carName = Box(form, welcome, "addCarNameInput", "Car name", password: false);
        problems.CarName = Kit.ProblemLine(form, "addCarNameProblemTxt", TextAnchor.MiddleCenter);
        var password = Box(form, welcome, "addPasswordInput", "Password", password: true);
        problems.Password = Kit.ProblemLine(form, "addPasswordProblemTxt", TextAnchor.MiddleCenter);
        welcome.addUsernameInput = userName;
        welcome.addCarNameInput = carName;
        welcome.addPasswordInput = password;
        (welcome.addUsernameInputPlaceholderTxt, welcome.addUsernameInputTxt) = TextsOf(userName);
        (welcome.addCarNameInputPlaceholderTxt, welcome.addCarNameInputTxt) = TextsOf(carName);
        (welcome.addPasswordInputPlaceholderTxt, welcome.addPasswordInputTxt) = TextsOf(password);
        // The user manager takes the whole objects of these two notes, where the animator holds
        // their text components.
        user.passwordTippTxt = welcome.passwordTippTxt.GameObject;
        user.ifYouBecomeOnlineTxt = welcome.ifYouBecomeOnlineTxt.GameObject;
        // Each box is handed over twice, as the image that can be coloured and, below, as the
        // input field that holds the typed text.
        user.inputUserNameBox = userName.GetComponent<UIImage>();
        user.inputCarNameBox = carName.GetComponent<UIImage>();
        user.inputPasswordBox = password.GetComponent<UIImage>();
        user.inputUserNameTxt = userName.GetComponent<UIInputField>();
        user.inputCarNameTxt = carName.GetComponent<UIInputField>();
        user.inputPasswordInput = password.GetComponent<UIInputField>();

        // The slot is created first and the button inside it, so the stack lays out the slot and
        // the button can change size without moving its neighbours.
        var check = Kit.Button(Slot(form, "checkBtnSlot", welcome), "checkBtn", "Register", user.RegisterUser_Click);
        Grown(check, welcome);
        welcome.checkBtn = check;
        user.registerBtn = check.GetComponent<UIButton>();
        user.registerBtnImage = check.GetComponent<UIImage>();
        // In the colour of its approved state, which it returns to after a message is closed.
        user.registerBtnImage!.Color = Palette.Good;
        // Supplies the colour from the palette, so the user manager needs no colour of its own for
        // disabled inputs.
        user.inputFieldDisableColor = Palette.MutedText;
        // Enter in the password box registers, as a desktop form does.
        password.GetComponent<UIInputField>()!.SubmitButton = check.GetComponent<UIButton>();
    }

    /// <summary>
    /// Makes one alternative to registering: a title with a button below it. The out parameters
    /// write straight into the animator's fields, so both alternatives share this code while the
    /// animator keeps separate references.
    /// </summary>
    private static void BuildWayRound(GameObject column, WelcomeMenuAnimator welcome, string titleName, string title, string buttonName, string label, Action handler,
        out UIText? titleText, out GameObject? button)
    {
        titleText = Kit.Label(column, titleName, title, TypeScale.Body, Palette.Text, TextAnchor.MiddleCenter, height: TitleHeight);
        // Grown returns the element it was given, so the button itself is stored, not its slot.
        button = Grown(Kit.Button(Slot(column, buttonName + "Slot", welcome), buttonName, label, handler, ButtonStyle.Secondary), welcome);
    }

    private static void BuildErrorPanel(GameObject host, UserManager user)
    {
        var dialog = Kit.Dialog(host, "inputSomethingWrongCanvas", "inputErrorMessageTxt", out var message, out var buttons);
        Kit.Button(buttons, "OkButton", "OK", user.HideRegistrationErrorMessage_Click, width: 200);
        // Looks the button up by the name given one line earlier; the two strings must match, or
        // Find has nothing to return and building fails.
        dialog.BackWith(buttons.Transform.Find("OkButton")!.GameObject);
        user.inputSomethingWrongCanvas = dialog;
        user.inputErrorMessageTxt = message;
        // Starts hidden, with its message text kept by the user manager for when there is
        // something to report.
        dialog.SetActive(false);
    }

    /// <summary>An input box of the form, at its full size in its slot.</summary>
    private static GameObject Box(GameObject form, WelcomeMenuAnimator welcome, string name, string placeholder, bool password)
    {
        // All names derive from the one passed in: "addCarNameInput" gives "addCarNameInputSlot",
        // "addCarNameInputPlaceholderTxt" and "addCarNameInputTxt".
        var box = Ui.InputField(Slot(form, name + "Slot", welcome), name, placeholder, name + "PlaceholderTxt", name + "Txt", password, TypeScale.Body);
        return Grown(box, welcome);
    }

    /// <summary>
    /// Reads both texts back from the input field, so the box must come from Ui.InputField; an
    /// object without that component fails here.
    /// </summary>
    private static (UIText Placeholder, UIText Typed) TextsOf(GameObject box)
    {
        var field = box.GetComponent<UIInputField>()!;
        return (field.Placeholder!, field.TextComponent!);
    }

    private static GameObject Slot(GameObject stack, string name, WelcomeMenuAnimator welcome)
    {
        var slot = Ui.Element(stack, name);
        // Only the height is reserved here; the width stays 0, and the element inside brings its
        // own through Grown.
        slot.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, welcome.inputFieldHeight));
        return slot;
    }

    /// <summary>
    /// Sets the finished size at once, centred in the slot; no growing happens here. The height
    /// equals the slot's, so the element fills it exactly.
    /// </summary>
    private static GameObject Grown(GameObject element, WelcomeMenuAnimator welcome)
    {
        element.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(welcome.inputFieldWidth, welcome.inputFieldHeight));
        return element;
    }
}

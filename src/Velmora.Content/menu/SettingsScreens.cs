/*
 * Builds the settings screens and the text pages, and wires them to the managers that run them.
 * Build calls one private method per screen; each creates its widgets, binds the buttons to click
 * methods of the settings, user or controls manager, and stores the widgets those managers need in
 * their fields. Field, ErrorBox, Indicator, LevelBar and Page make the parts the screens are
 * composed of, and the text arrays at the end feed Page. No state is kept here: everything built
 * lives on the canvas and in the managers' fields, so the managers must be created before Build
 * runs.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The settings screen and what it leads to: the controls, the profile with its sign-in, change-name and
/// registration forms, and the about, privacy, rules and team pages.
/// </summary>
public static class SettingsScreens
{
    /// <summary>
    /// Shared by the three forms and by ErrorBox, which derives its message width from it. A form
    /// of another width would need its own message width.
    /// </summary>
    private const float FormWidth = 560f;
    private const float PageWidth = 860f;
    /// <summary>
    /// Height of each input box; the width is left at zero in Field for the surrounding panel to
    /// decide.
    /// </summary>
    private const float FieldHeight = 48f;
    /// <summary>
    /// Space kept free for the player's card on the main menu. It only shifts the entry row down in
    /// MainMenuEntries and does not size the card, so the two must be kept in step.
    /// </summary>
    private const float PlayerCardHeight = 96f;

    /// <summary>
    /// The menu manager's main menu canvas should be set before this call, since the last step adds
    /// buttons to it. The other screens need only the canvas and the managers.
    /// </summary>
    public static void Build(GameObject canvas, MenuManager menu, SettingsMenuManager settings, UserManager user, ControlsMenuManager controls)
    {
        menu.SettingsCanvas = SettingsScreen(canvas, settings, controls);
        // Nothing is returned to store here; the Controls button reaches that screen through the
        // controls manager's click method, bound in SettingsScreen.
        ControlsScreen.Build(canvas, controls);
        menu.SettingsProfileCanvas = ProfileScreen(canvas, settings, user);
        settings.registrationCanvas = RegistrationScreen(canvas, settings, user);
        menu.SettingsChangeNameCanvas = ChangeNameScreen(canvas, settings, user);
        menu.SettingsSignInCanvas = SignInScreen(canvas, settings, user);
        // The back action of each page matches where it is opened: About and Privacy are reached
        // from the settings panel and return there, while Rules and Team are opened from the main
        // menu row and use the handlers that lead to the menu.
        menu.AboutGameCanvas = Page(canvas, "AboutGameCanvas", "About the game", AboutTexts, settings.AboutGameBack_Click,
            ("OpenMyGithubLinkButton", "The developer's page", settings.OpenMyGithubLink_Click));
        settings.privacyCanvas = Page(canvas, "privacyCanvas", "Privacy", PrivacyTexts, settings.PrivacyToSettings_Click);
        settings.rulesCanvas = Page(canvas, "rulesCanvas", "The rules", RulesTexts, settings.RulesToMenu_Click);
        settings.teamCanvas = Page(canvas, "teamCanvas", "The team", TeamTexts, settings.TeamToMenu_Click,
            ("OpenTeamSiteButton", "The team's web site", settings.OpenTeamSite_Click));
        // Adds to the existing main menu instead of making a screen, which is why there is no
        // result to assign.
        MainMenuEntries(menu, settings);
    }

    private static GameObject SettingsScreen(GameObject canvas, SettingsMenuManager settings, ControlsMenuManager controls)
    {
        var screen = Kit.Screen(canvas, "SettingsCanvas");
        var panel = Kit.SidePanel(screen);
        Kit.Title(panel, "Title", "Settings");

        var sound = Kit.Row(panel, "SoundRow");
        Kit.Label(sound, "SoundLabel", "Sound", width: 250);
        // The text "on" is only what the button is created with. The manager receives both the
        // button's image and its label, so it can change colour and wording together when the
        // sound is switched.
        var soundButton = Kit.Button(sound, "SoundOnOffButton", "on", settings.ChangeSoundOnOff_Click, width: 120);
        settings.soundOnOffBtnImage = soundButton.GetComponent<UIImage>();
        settings.soundOnOffTxt = Kit.LabelOf(soundButton);

        var steering = Kit.Row(panel, "SteeringRow");
        Kit.Button(steering, "SteeringCalibrationLessButton", "-", settings.SteeringCalibrationLess_Click, ButtonStyle.Secondary, width: 54);
        // Starts empty and takes its text from the settings manager. The fixed width of 250 keeps
        // the plus button in place however long the value's text is.
        settings.steeringCalibrationTxt = Kit.Label(steering, "steeringCalibrationTxt", "", TypeScale.Body, align: TextAnchor.MiddleCenter, width: 250);
        Kit.Button(steering, "SteeringCalibrationMoreButton", "+", settings.SteeringCalibrationMore_Click, ButtonStyle.Secondary, width: 54);

        Kit.Spacer(panel, 6);
        Kit.Button(panel, "ControlsButton", "Controls", controls.SettingsToControls_Click, ButtonStyle.Secondary);
        Kit.Button(panel, "ProfileButton", "Profile", settings.SettingsToProfile_Click, ButtonStyle.Secondary);
        Kit.Button(panel, "PrivacyButton", "Privacy", settings.SettingsToPrivacy_Click, ButtonStyle.Secondary);
        Kit.Button(panel, "AboutTheGameButton", "About the game", settings.AboutGame_Click, ButtonStyle.Secondary);
        // BackWith ties the Back button to the screen and returns the screen, so the result can be
        // passed straight to the caller.
        return screen.BackWith(Kit.Button(panel, "BackButton", "Back", settings.SettingsToMainMenu_Click, ButtonStyle.Secondary));
    }

    /// <summary>
    /// Nearly all the widgets that show account data go to the user manager, while the two groups
    /// that depend on being signed in go to the settings manager. A change to this screen therefore
    /// often concerns both.
    /// </summary>
    private static GameObject ProfileScreen(GameObject canvas, SettingsMenuManager settings, UserManager user)
    {
        var screen = Kit.Screen(canvas, "SettingsProfileCanvas");
        var panel = Kit.SidePanel(screen, width: 500);
        Kit.Title(panel, "Title", "Profile");

        // The out arguments write directly into the user manager's fields, which works only while
        // those are fields and not properties.
        user.profileSignedInTxt = Indicator(panel, "SignedIn", out user.profileSignedInImg, out user.profileSignedOutImg);
        user.profileOnlineTxt = Indicator(panel, "Online", out user.profileOnlineImg, out user.profileOfflineImg);

        // The three labels take 80 + 110 + 230 = 420 of the panel's 500, leaving 80 for its insets
        // and the two gaps. Widening one label means narrowing another.
        var level = Kit.Row(panel, "LevelRow", 40);
        Kit.Label(level, "LevelLabel", "Level", TypeScale.Body, Palette.MutedText, width: 80);
        // Wide enough for the largest level the service may send (65535) without wrapping.
        user.levelTxt = Kit.Label(level, "levelTxt", "", TypeScale.Heading, Palette.Accent, width: 110);
        user.xpTxt = Kit.Label(level, "xpTxt", "", TypeScale.Body, align: TextAnchor.MiddleRight, width: 230);
        user.levelSlider = LevelBar(panel);
        user.profileOwnedItemsTxt = Kit.Label(panel, "profileOwnedItemsTxt", "", TypeScale.Body, Palette.MutedText, height: 32);

        Kit.Spacer(panel, 4);
        // Everything a guest needs sits under one object, so a single SetActive on it shows or
        // hides the hint and both buttons together.
        var signIn = Kit.Group(panel, "signInObject");
        settings.signInObject = signIn;
        Kit.Label(signIn, "SignInHint", "Playing as a guest. Sign in or register to keep your progress online.", TypeScale.Small, Palette.MutedText, height: 48);
        settings.signInBtn = Kit.Button(signIn, "SignInButton", "Sign in", settings.SettingsToSignIn_Click);
        Kit.Button(signIn, "ShowRegisterButton", "Register", settings.ShowRegister_Click, ButtonStyle.Secondary);

        // The counterpart for a signed-in player. Both groups are created whatever the current
        // state is, and this method does not choose between them; the settings manager holds both
        // references for that.
        var signOut = Kit.Group(panel, "signOutObject");
        settings.signOutObject = signOut;
        user.profileChangeNameBtn = Kit.Button(signOut, "profileChangeNameBtn", "Change name", settings.SettingsChangeName_Click, ButtonStyle.Secondary)
            .GetComponent<UIButton>();
        // The button and the progress text use 140 + 290 = 430 of the 500 available, so a longer
        // progress message has little room to grow.
        var sync = Kit.Row(signOut, "SyncRow");
        Kit.Button(sync, "SyncButton", "Sync", user.SyncData_Click, ButtonStyle.Secondary, width: 140);
        user.syncProgressTxt = Kit.Label(sync, "syncProgressTxt", "", TypeScale.Small, Palette.MutedText, width: 290);
        settings.signOutBtn = Kit.Button(signOut, "SignOutButton", "Sign out", settings.SignOut_Click, ButtonStyle.Danger);

        // The profile can be opened from the settings panel and from the main menu row, yet both
        // ways share this one back handler. Any difference in where Back leads has to be decided
        // inside it.
        return screen.BackWith(Kit.Button(panel, "BackButton", "Back", settings.SettingsProfileToSettings_Click, ButtonStyle.Secondary));
    }

    /// <summary>A state text with its two lights, green when the state holds and red when not; returns the text.</summary>
    private static UIText Indicator(GameObject panel, string name, out GameObject? onLight, out GameObject? offLight)
    {
        // The two lights are stretched over the same 22 by 22 square, so the state is told by
        // which of them is active. Both are returned as created, and the caller's manager has to
        // switch them whenever the state changes.
        var row = Kit.Row(panel, name + "Row", 36);
        var lights = Ui.Element(row, name + "Lights");
        lights.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(22, 22));
        onLight = Ui.Image(lights, name + "Img", color: Palette.Good);
        onLight.RectTransform.Stretch();
        offLight = Ui.Image(lights, name + "OffImg", color: Palette.Bad);
        offLight.RectTransform.Stretch();
        return Kit.Label(row, name + "Txt", "", TypeScale.Body, width: 380);
    }

    /// <summary>
    /// Builds a bar of two images: a dark track 14 high and an accent-coloured fill inside it. The
    /// slider component sits on the track and is given the fill's rectangle to drive.
    /// </summary>
    private static UISlider LevelBar(GameObject panel)
    {
        var bar = Ui.Image(panel, "levelSlider", color: Palette.Secondary);
        bar.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, 14));
        var fill = Ui.Image(bar, "Fill", color: Palette.Accent);
        // The fill starts stretched over the whole track, so it looks full until the slider is
        // given its value.
        fill.RectTransform.Stretch();
        return bar.AddComponent(new UISlider { Fill = fill.RectTransform });
    }

    /// <summary>
    /// Each input is followed by its own problem line, so that a message appears directly under the
    /// box it concerns. Errors that belong to no single box go to the shared error box below them.
    /// </summary>
    private static GameObject RegistrationScreen(GameObject canvas, SettingsMenuManager settings, UserManager user)
    {
        var screen = Kit.Screen(canvas, "registrationCanvas");
        var panel = Kit.CentrePanel(screen, "Form", FormWidth);
        Kit.Title(panel, "Title", "Register");
        Kit.Label(panel, "Hint", "Registering starts your career afresh on this device: progress played as a guest is not kept.",
            TypeScale.Small, Palette.MutedText, height: 44);
        settings.inputUserNameTxt = Field(panel, "UserNameInput", "User name");
        // The problem lines are stored in the existing registrationProblems object, which must
        // already be there; this method fills its members and does not create it.
        settings.registrationProblems.UserName = Kit.ProblemLine(panel, "userNameProblemTxt");
        settings.inputCarNameTxt = Field(panel, "CarNameInput", "Car name");
        settings.registrationProblems.CarName = Kit.ProblemLine(panel, "carNameProblemTxt");
        settings.inputPasswordInput = Field(panel, "PasswordInput", "Password (6 to 30 characters)", password: true);
        settings.registrationProblems.Password = Kit.ProblemLine(panel, "passwordProblemTxt");
        // Both managers keep the same box, but the message text goes only to the settings manager,
        // while the OK button is handled by the user manager.
        settings.inputSomethingWrongCanvas = user.inputSomethingWrongSettingsCanvas = ErrorBox(panel, "inputSomethingWrongSettingsCanvas",
            "inputErrorMessageTxt", user.HideRegistrationErrorMessage_Click, out settings.inputErrorMessageTxt);
        var buttons = Kit.Row(panel, "Buttons", Kit.RowHeight, TextAnchor.MiddleCenter);
        // Back is kept in a variable because the row is filled from left to right and the screen
        // needs the button only at the end.
        var back = Kit.Button(buttons, "RegisterBackButton", "Back", settings.RegisterBack_Click, ButtonStyle.Secondary, width: 200);
        Kit.Button(buttons, "RegisterButton", "Register", settings.Register_Click, width: 200);
        return screen.BackWith(back);
    }

    /// <summary>
    /// Renaming is handled by the user manager and leaving the form by the settings manager, so
    /// both need the input boxes created here.
    /// </summary>
    private static GameObject ChangeNameScreen(GameObject canvas, SettingsMenuManager settings, UserManager user)
    {
        var screen = Kit.Screen(canvas, "SettingsChangeNameCanvas");
        var panel = Kit.CentrePanel(screen, "Form", FormWidth);
        Kit.Title(panel, "Title", "Change name");
        // Three fields refer to one input box, so text typed or cleared through any of them is
        // seen by the others. Replacing the box means reassigning all three.
        settings.changeUsernameInputField = user.changeUsernameInputField = user.changeInputUsernameTxt = Field(panel, "ChangeUsernameInput", "User name");
        // The name's box greys out, as the welcome form's boxes do, while renaming cannot be done.
        user.changeNameMenu = settings.changeUsernameInputField.GameObject.GetComponent<UIImage>();
        settings.changeCarNameInputField = user.changeCarNameInputField = user.changeInputCarNameTxt = Field(panel, "ChangeCarNameInput", "Car name");
        user.changeInputSomethingWrongCanvas = ErrorBox(panel, "changeInputSomethingWrongCanvas", "changeInputErrorMessageTxt",
            user.HideChangeUserErrorMessage_Click, out user.changeInputErrorMessageTxt);
        var buttons = Kit.Row(panel, "Buttons", Kit.RowHeight, TextAnchor.MiddleCenter);
        var back = Kit.Button(buttons, "ChangeNameBackButton", "Back", settings.SettingsChangeNameToProfile_Click, ButtonStyle.Secondary, width: 200);
        var change = Kit.Button(buttons, "ChangeNameButton", "Change", user.ChangeName_Click, width: 200);
        // The button is handed over as two components: the UIButton for its behaviour and the
        // UIImage for its look. Both sit on the same object.
        user.changeNameBtn = change.GetComponent<UIButton>();
        user.changeUsernameBtnImage = change.GetComponent<UIImage>();
        return screen.BackWith(back);
    }

    /// <summary>
    /// Submitting is left to the user manager, which reads the two input boxes and reports failure
    /// in the error box. The settings manager only takes the player back.
    /// </summary>
    private static GameObject SignInScreen(GameObject canvas, SettingsMenuManager settings, UserManager user)
    {
        var screen = Kit.Screen(canvas, "SettingsSignInCanvas");
        var panel = Kit.CentrePanel(screen, "Form", FormWidth);
        Kit.Title(panel, "Title", "Sign in");
        user.signInUsernameInputField = Field(panel, "SignInUsernameInput", "User name");
        user.signInPasswordInputField = Field(panel, "SignInPasswordInput", "Password", password: true);
        user.somethingWrongSignInCanvas = ErrorBox(panel, "somethingWrongSignInCanvas", "somethingWrongSignInTxt",
            user.SignInSomethinWrongOk_Click, out user.somethingWrongSignInTxt);
        var buttons = Kit.Row(panel, "Buttons", Kit.RowHeight, TextAnchor.MiddleCenter);
        var back = Kit.Button(buttons, "SignInBackButton", "Back", settings.SignInBack_Click, ButtonStyle.Secondary, width: 200);
        Kit.Button(buttons, "SignInButton", "Sign in", user.SignIn_Click, width: 200);
        return screen.BackWith(back);
    }

    /// <summary>
    /// Returns the input component and not its object, because the managers work with the text. The
    /// null-forgiving operator relies on Ui.InputField having put that component on the object it
    /// returns.
    /// </summary>
    private static UIInputField Field(GameObject panel, string name, string placeholder, bool password = false)
    {
        var field = Ui.InputField(panel, name, placeholder, password: password, fontSize: TypeScale.Body);
        field.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, FieldHeight));
        return field.GetComponent<UIInputField>()!;
    }

    /// <summary>A red box in a form for what went wrong, with its OK; hidden until there is something to say.</summary>
    private static GameObject ErrorBox(GameObject panel, string name, string textName, Action ok, out UIText? message)
    {
        var box = Ui.Image(panel, name, color: Palette.Danger);
        box.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, 64));
        box.AddComponent(new UIHorizontalLayoutGroup { Padding = UiPadding.All(8), Spacing = Kit.Gap, StretchChildren = true });
        // The message gets what the form leaves over: 560 minus both panel insets, minus 110. Of
        // that 110, the OK button takes 76 and the box's own padding 2 × 8 = 16, which leaves 18
        // for the gap. Changing the button's width or the padding means changing this number.
        message = Kit.Label(box, textName, "", TypeScale.Small, Palette.Text, TextAnchor.MiddleCenter, width: FormWidth - 2 * Kit.Inset - 110);
        Kit.Button(box, "OkButton", "OK", ok, ButtonStyle.Secondary, width: 76, height: 44);
        return box;
    }

    /// <summary>A page of text with its way back and, where it has one, a link out of the game.</summary>
    private static GameObject Page(GameObject canvas, string name, string title, IReadOnlyList<(string Text, float Height)> paragraphs,
        Action back, (string Name, string Label, Action Open)? link = null)
    {
        var screen = Kit.Screen(canvas, name);
        Ui.Panel(screen, "Backdrop", Palette.Backdrop);
        var panel = Kit.CentrePanel(screen, "Page", PageWidth);
        Kit.Title(panel, "Title", title);
        // The index makes each label's name unique within the panel, from Paragraph0 on. Heights
        // come from the array as given and are not measured from the text, so a lengthened
        // paragraph needs its number checked too.
        for (var i = 0; i < paragraphs.Count; i++)
            Kit.Label(panel, "Paragraph" + i, paragraphs[i].Text, TypeScale.Small, Palette.Text, height: paragraphs[i].Height);
        var buttons = Kit.Row(panel, "Buttons", Kit.RowHeight, TextAnchor.MiddleCenter);
        var backButton = Kit.Button(buttons, "BackButton", "Back", back, ButtonStyle.Secondary, width: 200);
        // The positional pattern matches only when a link was passed. With null, as for Privacy
        // and Rules, it fails and the page has just its Back button.
        if (link is var (linkName, label, open)) Kit.Button(buttons, linkName, label, open, width: 300);
        return screen.BackWith(backButton);
    }

    /// <summary>The rules, the team and the profile, reached straight from the main menu, under the player's card.</summary>
    private static void MainMenuEntries(MenuManager menu, SettingsMenuManager settings)
    {
        // Without a main menu canvas the entries are silently left out, while the screens
        // themselves are still built.
        if (menu.MainMenuCanvas is not { } mainMenu) return;
        // Anchored at the top right: the negative x moves the row in from the edge, and the y
        // offset adds the margin, the card's 96 and one gap, so the row begins just below the
        // card. Three buttons of 92 make 276, leaving 24 of the 300 for the two gaps.
        var row = Ui.Element(mainMenu, "InfoEntries").At(TextAnchor.TopRight, -Kit.Margin, Kit.Margin + PlayerCardHeight + Kit.Gap, 300, 44);
        row.AddComponent(new UIHorizontalLayoutGroup { Spacing = Kit.Gap, StretchChildren = true });
        Kit.Button(row, "RulesButton", "Rules", settings.MenuToRules_Click, ButtonStyle.Secondary, width: 92, height: 44);
        Kit.Button(row, "TeamButton", "Team", settings.MenuToTeam_Click, ButtonStyle.Secondary, width: 92, height: 44);
        Kit.Button(row, "ProfileButton", "Profile", settings.MenuToProfile_Click, ButtonStyle.Secondary, width: 92, height: 44);
    }

    /// <summary>
    /// Each entry is a paragraph and the height its label gets. The texts are shown in this order.
    /// </summary>
    private static readonly (string, float)[] AboutTexts =
    [
        ("Velmora Racing is a Formula Student time attack: you build and tune a small single-seater in your garage and take it through the "
            + "four dynamic events of the competition, against the clock and against the cones.", 66),
        ("Quick play runs any event on its own; the story takes you through four competitions, FS East, FS Germany, FS Austria and FS "
            + "Czech Republic, each with its skidpad, acceleration, autocross and endurance.", 66),
        ("Races earn money, experience and loot boxes. Spend them on parts, wheels and colours in the shop, and with an account, compare "
            + "your best times with everyone else's on the leaderboards.", 66),
    ];

    /// <summary>
    /// These paragraphs describe how accounts and stored data behave. They are plain text with no
    /// link to the code that does it, so a change in what is stored or sent has to be repeated here
    /// by hand.
    /// </summary>
    private static readonly (string, float)[] PrivacyTexts =
    [
        ("You can play without an account: everything then stays in the game's data folder on this device.", 44),
        ("With an account the game service stores your user name, your car's name, your money, level and experience, the items you own, "
            + "your story progress and your best time in each event, so you can sign in on another device and appear on the leaderboards.", 88),
        ("Your password never leaves this device. The game turns it into a salted hash here and sends only that; signing in fetches the "
            + "hash and checks your password on the device. The service keeps that hash, never the password itself.", 88),
        ("Signing out wipes the account's progress from this device; it stays with the service for your next sign-in.", 44),
    ];

    /// <summary>
    /// The laps and penalties are written out as text and not read from the scoring code, so they
    /// must be updated along with it. Endurance refers to the autocross for its penalties: changing
    /// that line also changes what this one says.
    /// </summary>
    private static readonly (string, float)[] RulesTexts =
    [
        ("Every event is against the clock, and penalties are added to the time you drove: the corrected time decides your best "
            + "and your place on the leaderboards. Driving the wrong way or cutting the course ends the run as did not finish (DNF).", 66),
        ("Skidpad: four laps of the figure of eight, two to the right, then two to the left. Your time is the mean of the timed right "
            + "and left circles; every knocked cone adds 0.2 s.", 66),
        ("Acceleration: one straight run from a standing start. Every knocked cone adds 2 s.", 44),
        ("Autocross: one lap of a tight course marked with cones. Every knocked cone adds 2 s, every time you leave the track 10 s.", 44),
        ("Endurance: ten laps of a longer course, with the same penalties as the autocross.", 44),
    ];

    /// <summary>
    /// The last paragraph introduces the web site, which the link button on this page opens.
    /// </summary>
    private static readonly (string, float)[] TeamTexts =
    [
        ("Velmora Racing was made by a small group of students who build real Formula Student cars, and wanted a way to drive the "
            + "events between the competitions.", 66),
        ("The cars in the garage are modelled on the team's own designs: light, stiff, and tuned by the people who drive them.", 44),
        ("The team's web site tells the story of the real cars, the competitions they raced and how to join.", 44),
    ];
}

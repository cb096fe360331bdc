/*
 * Handles the clicks of the settings screens by changing the game manager's state, writing it to
 * the device store, and swapping canvases through one shared helper. Registration runs as a chain
 * of callbacks: the form is checked locally, the list of taken names is fetched, the account is
 * requested, and only an answer holding a valid token wipes the device and signs the new player
 * in. Signing out clears the local account at once, without waiting for the service. Start must
 * run before the handlers, because it looks up the managers they call; the back buttons rely on
 * the remembered opener of the profile and of the sign-in screen.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The settings screen and the screens reached from it: sound, steering sensitivity, the profile with its
/// sign-in, sign-out, change-name and registration forms, the about, privacy, rules and team pages, and the
/// two links that open web pages outside the game.
/// </summary>
public sealed class SettingsMenuManager : Behaviour
{
    /// <summary>
    /// Built in the constructor because a field initializer cannot refer to an instance method. A
    /// problem whose field has no line of its own is then shown in this screen's message panel.
    /// </summary>
    public SettingsMenuManager() => registrationProblems = new RegistrationProblems(ShowRegistrationErrorMessage);

    // The two links' addresses are settings: settings.json in the data folder, or VELMORA_LINKS_DEVELOPERPAGE
    // and VELMORA_LINKS_TEAMSITE, replace these defaults.
    public const string DeveloperPageSetting = "links.developerPage";
    public const string TeamSiteSetting = "links.teamSite";
    public const string DefaultDeveloperPage = "https://github.com/velmora-racing";
    public const string DefaultTeamSite = "https://www.formulastudent.de";
    public const string FromSettings = "settings";
    public const string FromWelcome = "welcome";
    public const string SteeringSensitivityPrefix = "steering sensitivity: ";
    /// <summary>
    /// Both bounds are inclusive and must match the length of SteeringWords, which is indexed by
    /// the value minus one.
    /// </summary>
    public const int MinSteeringCalibration = 1;
    public const int MaxSteeringCalibration = 3;

    /// <summary>
    /// Ordered by calibration value: 1 reads "low", 2 "ideal" and 3 "fast". A wider range needs
    /// more words here, or the lookup runs past the end.
    /// </summary>
    private static readonly string[] SteeringWords = ["low", "ideal", "fast"];

    public GameObject? registrationCanvas;
    public UIInputField? inputUserNameTxt;
    public UIInputField? inputCarNameTxt;
    public UIInputField? inputPasswordInput;
    public GameObject? inputSomethingWrongCanvas;
    public UIText? inputErrorMessageTxt;

    /// <summary>The lines under the form's fields that say what is wrong with each (hidden while nothing is).</summary>
    public readonly RegistrationProblems registrationProblems;
    public GameObject? privacyCanvas;
    public GameObject? rulesCanvas;
    public GameObject? teamCanvas;
    public GameObject? welcomeRegisterCanvas;
    public UIImage? soundOnOffBtnImage;
    public UIText? soundOnOffTxt;
    public UIText? steeringCalibrationTxt;
    public GameObject? signInObject;
    public GameObject? signInBtn;
    public GameObject? signOutObject;
    public GameObject? signOutBtn;
    public UIInputField? changeUsernameInputField;
    public UIInputField? changeCarNameInputField;

    public MenuManager? menuManager;
    public UserManager? userManager;
    public ItemManager? itemManager;
    public ShopMenuManager? shopMenuManager;
    public StoryMenuManager? storyMenuManager;

    /// <summary>Which screen opened the sign-in screen: <see cref="FromSettings"/> or <see cref="FromWelcome"/>.</summary>
    public string SignInBackFromWhere = FromSettings;

    private static GameManager? Game => GameManager.Instance;

    protected override void Start()
    {
        // Only references still null are looked up, so those assigned beforehand are kept.
        menuManager ??= MenuManager.Instance;
        userManager ??= Runtime.FindObjectOfType<UserManager>();
        itemManager ??= Runtime.FindObjectOfType<ItemManager>();
        shopMenuManager ??= Runtime.FindObjectOfType<ShopMenuManager>();
        storyMenuManager ??= Runtime.FindObjectOfType<StoryMenuManager>();
        foreach (var page in new[] { registrationCanvas, privacyCanvas, rulesCanvas, teamCanvas }) ScreenStack.Hide(page);
        UpdateSoundOnOff();
        UpdateSteeringWheelCalibrationTxt();
    }

    // ---- sound and steering -----------------------------------------------------------------------

    public void UpdateSoundOnOff()
    {
        // Without a game manager the button shows sound as on.
        var on = Game?.SoundOn ?? true;
        if (soundOnOffBtnImage is not null && ColorManager.Instance is { } colors)
            soundOnOffBtnImage.Color = on ? colors.ApprovedColor : colors.DeclinedColor;
        if (soundOnOffTxt is not null) soundOnOffTxt.Text = on ? "on" : "off";
    }

    public void ChangeSoundOnOff_Click()
    {
        if (Game is not { } game) return;
        game.SoundOn = !game.SoundOn;
        UpdateSoundOnOff();
        // Stored as 1 or 0, after the flag has been flipped, so the saved value is the new one;
        // Save follows.
        Runtime.Store.SetInt(GameManager.SoundKey, game.SoundOn ? 1 : 0);
        Runtime.Store.Save();
        menuManager?.PlayMenuClickSound();
    }

    public void UpdateSteeringWheelCalibrationTxt()
    {
        if (steeringCalibrationTxt is null) return;
        // The fallback 0 lies outside the valid range, so a missing game manager leaves just the
        // prefix with no word, and the array is not indexed with -1.
        var value = Game?.SteeringCalibration ?? 0;
        var word = value is >= MinSteeringCalibration and <= MaxSteeringCalibration ? SteeringWords[value - 1] : "";
        steeringCalibrationTxt.Text = SteeringSensitivityPrefix + word;
    }

    public void SteeringCalibrationMore_Click() => ChangeSteeringCalibration(+1);

    public void SteeringCalibrationLess_Click() => ChangeSteeringCalibration(-1);

    private void ChangeSteeringCalibration(int step)
    {
        if (Game is not { } game) return;
        var value = game.SteeringCalibration + step;
        // A step past either end is dropped, not wrapped or clamped: at 3, "more" gives 4 and
        // returns here, so the value, the text and the saved setting stay as they were.
        if (value is < MinSteeringCalibration or > MaxSteeringCalibration) return;
        game.SteeringCalibration = value;
        UpdateSteeringWheelCalibrationTxt();
        game.SaveSteeringCalibration();
    }

    // ---- profile ----------------------------------------------------------------------------------

    public void SetProfileSingInOrOut() => SetProfileSingIn(!(Game?.SignedIn ?? false));

    /// <summary>True shows the sign-in pair, false the sign-out pair.</summary>
    public void SetProfileSingIn(bool state)
    {
        signInObject?.SetActive(state);
        signInBtn?.SetActive(state);
        signOutObject?.SetActive(!state);
        signOutBtn?.SetActive(!state);
    }

    public void SignOut_Click()
    {
        // Without a game manager nothing is signed out, neither here nor on the service.
        if (Game is not { } game) return;
        game.SignedIn = false;
        // The service ends the session too; offline, it simply expires there.
        if (Database.Session is { } session) StartCoroutine(Database.SignOut(session, _ => { }));
        // Cleared only after the pattern above has taken the session for the sign-out request. The
        // rest of the method goes on whatever the service answers.
        Database.Session = null;
        AccountSession.Forget(Runtime.Store);
        // The reset comes before the default items are marked and saved below; run after them, it
        // could undo what they wrote.
        userManager?.ResetAllSavedData();
        if (AllItemManager.Instance is { } catalogue)
            foreach (var item in catalogue.AllItems.Where(i => i.Name.Contains("default", StringComparison.OrdinalIgnoreCase)))
            {
                // Equips each catalogue item with "default" in its name, in any casing, so
                // renaming such an item changes what a signed-out player starts with. Saving
                // happens per item, before LoadItems is called.
                item.Equipped = true;
                itemManager?.SaveItem(item.Name);
            }
        itemManager?.LoadItems();
        shopMenuManager?.UpdateShop();
        Runtime.Store.SetInt(MenuManager.SignedInKey, 0);
        Runtime.Store.Save();
        userManager?.SetUserDataToDefault();
        storyMenuManager?.UpdateClaimStoryRewardButton();
        userManager?.SetAccountSateIndicator();
        // Reads SignedIn, set to false at the top, and so shows the sign-in pair.
        SetProfileSingInOrOut();
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>Registers from the profile: a new account that starts the player afresh on this device.</summary>
    public void Register_Click()
    {
        // The shown texts end in the field's trailing character, which the checks take off.
        var username = inputUserNameTxt?.ShownText ?? "";
        // A missing input field counts as empty text and still goes through the checks.
        var carName = inputCarNameTxt?.ShownText ?? "";
        // Read from Value, not ShownText, so what is checked is the password itself and not its
        // on-screen form.
        var password = inputPasswordInput?.Value ?? "";
        // Hidden before the checks, because they may open the panel again with a new message;
        // hiding it afterwards would swallow that message.
        ScreenStack.Hide(inputSomethingWrongCanvas);
        // The checks change the three texts through ref, and the callback captures these same
        // variables, so the cleaned names are what gets compared and registered. No request is
        // sent when any check fails.
        if (registrationProblems.Check(ref username, ref carName, ref password)) StartCoroutine(Database.GetNames(names => RegisterIfNameFree(names, username, carName, password)));
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>
    /// Second step of the registration, called with the service's answer: the taken names in one
    /// text, separated by semicolons.
    /// </summary>
    private void RegisterIfNameFree(string names, string username, string carName, string password)
    {
        if (Game is not { } game) return;
        // An empty answer is treated as an unreachable service, not as a list without names, so
        // registration stops and the game goes offline.
        if (names.Length == 0)
        {
            game.OfflineMode = true;
            ShowRegistrationErrorMessage(UserManager.NetworkProblemMessage);
            return;
        }
        // Ordinal comparison respects case: with "Anna;Ben" in the list, "Anna" is refused here
        // while "anna" goes on to the request.
        if (names.Split(';').Contains(username, StringComparer.Ordinal))
        {
            registrationProblems.NameTaken();
            return;
        }
        var hash = userManager?.ConvertPasswordToHash(password) ?? "";
        // A new account starts afresh, on the service as on this device: what the guest earned stays with the guest.
        StartCoroutine(Database.RegisterUser(username, carName, hash, Wallet.StartMoney, AccountSession.DeviceId(Runtime.Store),
            (token, state) => Registered(state, token, username, carName)));
    }

    private void Registered(DatabaseStates state, string token, string username, string carName)
    {
        if (Game is not { } game) return;
        // The player pressed Register and is told why nothing happened, in offline mode too.
        switch (state)
        {
            // Success needs both a good state and an answer shaped like a token. The guard keeps
            // an unreadable answer from reaching StartAfresh, which would erase the device's data
            // for an account it cannot use.
            case DatabaseStates.AllGood when Database.IsToken(token):
                StartAfresh(username, carName, token);
                break;
            case DatabaseStates.AllGood:
                ShowRegistrationErrorMessage(UserManager.UnreadableAnswerMessage);
                break;
            case DatabaseStates.DatabaseError:
                ShowRegistrationErrorMessage(UserManager.DatabaseProblemMessage);
                break;
            case DatabaseStates.NetworkError:
                game.OfflineMode = true;
                ShowRegistrationErrorMessage(UserManager.NetworkProblemMessage);
                break;
        }
    }

    /// <summary>The new account replaces everything this device held: only its own keys are written back.</summary>
    private void StartAfresh(string username, string carName, string token)
    {
        var store = Runtime.Store;
        // Read before the wipe, which would take it along, and written back below, so the device
        // keeps the id it sent with the registration.
        var device = AccountSession.DeviceId(store);
        store.DeleteAll();
        store.SetInt(MenuManager.WelcomeOnceKey, 1);
        store.SetString(GameManager.StartupMarkerKey, "yes");
        store.SetString(AccountSession.DeviceKey, device);
        // Signs in after DeleteAll, so whatever this stores for the new account is not erased with
        // the old data.
        userManager?.SignInNewAccount(username, carName, token);
        itemManager?.AddStartingItems();
        menuManager?.StartGame();
        if (StoryManager.Instance is { } stories)
        {
            // Stories held in memory outlive the store's wipe, so they are reset before being set
            // up again.
            stories.ResetAllStories();
            stories.InitStories();
        }
        storyMenuManager?.LoadStoryMenuPanelImages();
        ScreenStack.Hide(registrationCanvas);
    }

    public void ShowRegistrationErrorMessage(string errorMessage)
    {
        // Serves two callers: the field checks, for a field without its own line, and the
        // registration callbacks, for network and service problems.
        ScreenStack.Show(inputSomethingWrongCanvas);
        if (inputErrorMessageTxt is not null) inputErrorMessageTxt.Text = errorMessage;
    }

    // ---- links ------------------------------------------------------------------------------------

    public void OpenMyGithubLink_Click() => Runtime.Browser.Open(Runtime.Settings.Get(DeveloperPageSetting, DefaultDeveloperPage));

    public void OpenTeamSite_Click() => Runtime.Browser.Open(Runtime.Settings.Get(TeamSiteSetting, DefaultTeamSite));

    // ---- navigation -------------------------------------------------------------------------------

    private GameObject? MainMenu => menuManager?.MainMenuCanvas;
    /// <summary>
    /// Looked up through menuManager at each use, since that reference may be filled only in Start;
    /// null while there is none.
    /// </summary>
    private GameObject? Settings => menuManager?.SettingsCanvas;
    private GameObject? Profile => menuManager?.SettingsProfileCanvas;

    /// <summary>Where the profile's Back (and Esc) goes; the screens opened from the profile come back to it and keep this.</summary>
    private GameObject? _profileOpenedFrom;

    public void Settings_Click() => Switch(MainMenu, Settings);

    public void SettingsToMainMenu_Click() => Switch(Settings, MainMenu);

    public void SettingsToPrivacy_Click() => Switch(Settings, privacyCanvas);

    public void PrivacyToSettings_Click() => Switch(privacyCanvas, Settings);

    public void SettingsToProfile_Click()
    {
        userManager?.ChangeUsernameCheckInternetConnection();
        // Remembered for SettingsProfileToSettings_Click. Visits to the sign-in, change-name or
        // registration screens leave it untouched, so Back from the profile still leads here.
        _profileOpenedFrom = Settings;
        Switch(Settings, Profile);
    }

    /// <summary>Back from the profile to the screen it was opened from: the settings or the main menu.</summary>
    public void SettingsProfileToSettings_Click()
    {
        // A guest leaving the profile plays on without the service until signing in or registering.
        if (Game is { } game && game.Username == UserManager.DefaultUsername) game.OfflineMode = true;
        // Falls back to the settings when neither way into the profile has recorded an opener.
        Switch(Profile, _profileOpenedFrom ?? Settings);
    }

    public void SettingsChangeName_Click()
    {
        // The form opens with the current names filled in, replacing whatever was typed and left
        // there on an earlier visit.
        if (changeUsernameInputField is not null) changeUsernameInputField.Value = Game?.Username ?? "";
        if (changeCarNameInputField is not null) changeCarNameInputField.Value = Game?.CarName ?? "";
        userManager?.ChangeUsernameCheckInternetConnection();
        Switch(Profile, menuManager?.SettingsChangeNameCanvas);
    }

    public void SettingsChangeNameToProfile_Click() => Switch(menuManager?.SettingsChangeNameCanvas, Profile);

    public void SettingsToSignIn_Click()
    {
        // Set on each opening from the profile, because an earlier visit from the welcome screen
        // may have left the other value behind.
        SignInBackFromWhere = FromSettings;
        Switch(Profile, menuManager?.SettingsSignInCanvas);
    }

    /// <summary>
    /// Any value other than FromWelcome leads back to the profile.
    /// </summary>
    public void SignInBack_Click() =>
        Switch(menuManager?.SettingsSignInCanvas, SignInBackFromWhere == FromWelcome ? welcomeRegisterCanvas : Profile);

    public void AboutGame_Click() => Switch(Settings, menuManager?.AboutGameCanvas);

    public void AboutGameBack_Click() => Switch(menuManager?.AboutGameCanvas, Settings);

    public void ShowRegister_Click() => Switch(Profile, registrationCanvas);

    public void RegisterBack_Click() => Switch(registrationCanvas, Profile);

    public void MenuToProfile_Click()
    {
        // Makes the profile's Back return to the main menu instead of the settings.
        _profileOpenedFrom = MainMenu;
        Switch(MainMenu, Profile);
    }

    /// <summary>
    /// The rules and team pages switch without the click sound that the other screens get from
    /// Switch by default.
    /// </summary>
    public void MenuToRules_Click() => Switch(MainMenu, rulesCanvas, click: false);

    public void RulesToMenu_Click() => Switch(rulesCanvas, MainMenu, click: false);

    public void MenuToTeam_Click() => Switch(MainMenu, teamCanvas, click: false);

    public void TeamToMenu_Click() => Switch(teamCanvas, MainMenu, click: false);

    /// <summary>
    /// The shared step behind the navigation handlers: hides the old screen, then shows the new
    /// one. Either may be null when its canvas or the menu manager is not set.
    /// </summary>
    private void Switch(GameObject? from, GameObject? to, bool click = true)
    {
        ScreenStack.Hide(from);
        ScreenStack.Show(to);
        if (click) menuManager?.PlayMenuClickSound();
    }
}

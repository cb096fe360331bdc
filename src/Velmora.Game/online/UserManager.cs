/*
 * Ties the account forms of the menus to the online service. A click handler starts a Database
 * request as a coroutine, and the callback decides by the returned DatabaseStates what to show,
 * store or request next. Registering, renaming, signing in and uploading a race are chains of
 * requests, where the first answer (names, challenge, stored time) decides whether the next is
 * sent. The chains share the game state, Runtime.Store and the static Database.Session, which has
 * to hold the new session before an account's data is read. An empty answer to the names request
 * counts as no connection and turns OfflineMode on in the checks and the rename. Start has to run
 * before the forms are used, since it looks up the other menus and the button colours.
 */
using System.Globalization;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// The player's online account: registration from the welcome screen, signing in with the import of the
/// account and its races, renaming, the manual synchronisation, experience, and the profile texts. The
/// account data itself lives in the game state and the local store.
/// </summary>
public sealed class UserManager : Behaviour
{
    /// <summary>
    /// Set here and not in a field initialiser, because an initialiser can't refer to an instance
    /// method such as ShowRegistrationErrorMessage.
    /// </summary>
    public UserManager() => registrationProblems = new RegistrationProblems(ShowRegistrationErrorMessage);

    /// <summary>
    /// Sent to the service with a registration. It is taken from the wallet's own constant, so the
    /// two can't drift apart.
    /// </summary>
    public const int StartMoney = Wallet.StartMoney;
    /// <summary>
    /// The guest's name, reserved in any casing: IsGuestName refuses "User" and "USER" as well,
    /// both at sign-in and for a rename. It also stands in for the player's name while there is no
    /// game.
    /// </summary>
    public const string DefaultUsername = "user";
    public const string DefaultCarName = "custom car";

    public const string NoConnectionMessage = "It seems, that there is no internet connection. You can register your account later, but you can name your customizable car ;)";
    public const string NameTakenMessage = "Sorry, but this username is already taken! Please choose an other one :)";
    /// <summary>
    /// Shown for a DatabaseError on registering or renaming, and only while the game isn't already
    /// in offline mode.
    /// </summary>
    public const string DatabaseProblemMessage = "There was a problem with the database.";
    public const string NetworkProblemMessage = "There was a problem with the network.";
    /// <summary>
    /// For a refusal of the second sign-in request, the one that carries the proof. A refusal of
    /// the first, or a guest or empty name, shows NoSuchUserMessage instead.
    /// </summary>
    public const string WrongPasswordMessage = "Username or password is wrong.";
    public const string NoSuchUserMessage = "Wrong username or password";
    public const string SignInNetworkMessage = "I can't reach the network";
    public const string LoadingDataMessage = "There was a problem loading your data";
    /// <summary>
    /// This and SyncNetworkMessage are the reasons SyncProgress collects. It joins the distinct
    /// ones with a space behind the failed names, so each has to read as a full sentence.
    /// </summary>
    public const string SyncDatabaseMessage = "I can't reach the database.";
    public const string SyncNetworkMessage = "I can't reach the network.";
    /// <summary>
    /// For a request that succeeded with an answer that can't be used: a token that fails
    /// Database.IsToken, or a sign-in challenge without two parts or without a proof.
    /// </summary>
    public const string UnreadableAnswerMessage = "The service's answer could not be read.";
    public const string SyncSignInAgainMessage = "Sign in again to synchronise: this device's sign-in is older than its session.";

    /// <summary>Fires once when a registration from the welcome screen succeeds.</summary>
    public event Action? RegisterFadeOut_Play;

    // ---- welcome registration form ----------------------------------------------------------------
    public UIImage? inputUserNameBox;
    /// <summary>
    /// Greyed together with the other two boxes when the form finds no service; the colour is
    /// separate from the input's Interactable flag, so both have to be set.
    /// </summary>
    public UIImage? inputCarNameBox;
    public UIImage? inputPasswordBox;
    public UIInputField? inputUserNameTxt;
    public UIInputField? inputCarNameTxt;
    public UIInputField? inputPasswordInput;
    public UIButton? registerBtn;
    public UIImage? registerBtnImage;
    public GameObject? ifYouBecomeOnlineTxt;
    public GameObject? passwordTippTxt;
    public GameObject? inputSomethingWrongCanvas;
    public GameObject? inputSomethingWrongSettingsCanvas;
    public UIText? inputErrorMessageTxt;
    /// <summary>The lines under the form's fields that say what is wrong with each (hidden while nothing is).</summary>
    public readonly RegistrationProblems registrationProblems;

    // ---- change-name form -------------------------------------------------------------------------
    public UIImage? changeNameMenu;
    /// <summary>
    /// The two fields read for a rename, through ShownText. changeUsernameInputField and
    /// changeCarNameInputField are written with the new names once the rename has succeeded.
    /// </summary>
    public UIInputField? changeInputUsernameTxt;
    public UIInputField? changeInputCarNameTxt;
    public UIInputField? changeUsernameInputField;
    public UIInputField? changeCarNameInputField;
    public UIButton? changeNameBtn;
    public UIImage? changeNameBtnIcon;
    public UIButton? profileChangeNameBtn;
    public UIImage? changeUsernameBtnImage;
    public GameObject? changeInputSomethingWrongCanvas;
    public UIText? changeInputErrorMessageTxt;

    // ---- sign-in form and the synchronisation's progress ------------------------------------------
    public UIInputField? signInUsernameInputField;
    public UIInputField? signInPasswordInputField;
    public GameObject? somethingWrongSignInCanvas;
    public UIText? somethingWrongSignInTxt;
    /// <summary>
    /// Holds the running count of a synchronisation, its result, or the request to sign in again
    /// when no matching session exists.
    /// </summary>
    public UIText? syncProgressTxt;

    // ---- main menu and profile --------------------------------------------------------------------
    public UIText? menuUsernameTxt;
    public UIText? profileSignedInTxt;
    public GameObject? profileSignedInImg;
    public GameObject? profileSignedOutImg;
    public UIText? profileOnlineTxt;
    public GameObject? profileOnlineImg;
    public GameObject? profileOfflineImg;
    public UIText? profileOwnedItemsTxt;
    public UISlider? levelSlider;
    public UIText? xpTxt;
    public UIText? levelTxt;

    // ---- button states ----------------------------------------------------------------------------
    public Texture? approveSprite;
    public Texture? loadingSprite;
    public Texture? canceldSprite;
    /// <summary>
    /// White holds only until Start; when a ColorManager exists, its colours replace this one and
    /// the loading and cancelled colours.
    /// </summary>
    public Color approvedColor = Color.White;
    public Color loadingColor = Color.White;
    public Color canceldColor = Color.White;
    public Color inputFieldDisableColor = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Replaced in Start by the colour the username box has then. The change-name menu takes the
    /// same colour when it is enabled again.
    /// </summary>
    public Color inputFieldNormalColor = Color.White;

    /// <summary>
    /// This and the five references below may be assigned beforehand; Start looks up only those
    /// still null. Code that uses them tolerates null, so a missing menu skips its own step and not
    /// the whole operation.
    /// </summary>
    public MenuManager? menuManager;
    public SettingsMenuManager? settingsMenuManager;
    public ItemManager? itemManager;
    public ShopMenuManager? shopMenuManager;
    public StoryMenuManager? storyMenuManager;
    public WelcomeMenuAnimator? welcomeMenuAnimator;

    /// <summary>
    /// The newest run only. Done compares against this reference, so late answers of an earlier run
    /// don't overwrite the text of the current one.
    /// </summary>
    private SyncProgress? _sync;

    /// <summary>
    /// Looked up on each use and not cached. Callbacks run after a wait, so they test it for null
    /// again before they change anything.
    /// </summary>
    private static GameManager? Game => GameManager.Instance;
    private static AllItemManager? Catalogue => AllItemManager.Instance;
    /// <summary>
    /// The name that requests and the per-player store keys go by. A method that waits for an
    /// answer copies it first if later steps must use the same name.
    /// </summary>
    private string CurrentUsername => Game?.PlayerName ?? DefaultUsername;

    /// <summary>The last synchronisation's progress, or null before the first.</summary>
    public SyncProgress? LastSync => _sync;

    /// <summary>
    /// Completes the references, then the colours, then the first texts. The level and owned-items
    /// texts come last and do nothing if the game or the catalogue isn't there yet.
    /// </summary>
    protected override void Start()
    {
        menuManager ??= MenuManager.Instance;
        settingsMenuManager ??= Runtime.FindObjectOfType<SettingsMenuManager>();
        itemManager ??= Runtime.FindObjectOfType<ItemManager>();
        shopMenuManager ??= Runtime.FindObjectOfType<ShopMenuManager>();
        storyMenuManager ??= Runtime.FindObjectOfType<StoryMenuManager>();
        welcomeMenuAnimator ??= Runtime.FindObjectOfType<WelcomeMenuAnimator>();
        // Lets the animator react to a successful registration without Registered knowing about
        // it. With no animator the event has no subscriber from here.
        if (welcomeMenuAnimator is not null) RegisterFadeOut_Play += welcomeMenuAnimator.RegisterFadeOut_Play;
        if (ColorManager.Instance is { } colors)
        {
            approvedColor = colors.ApprovedColor;
            loadingColor = colors.LoadingColor;
            canceldColor = colors.DeclinedColor;
        }
        foreach (var panel in new[] { inputSomethingWrongCanvas, inputSomethingWrongSettingsCanvas, changeInputSomethingWrongCanvas, somethingWrongSignInCanvas })
            ScreenStack.Hide(panel);
        ifYouBecomeOnlineTxt?.SetActive(false);
        // Has to be read before CheckInternetConnection can grey the box; otherwise the disabled
        // colour would be remembered as the normal one.
        if (inputUserNameBox is not null) inputFieldNormalColor = inputUserNameBox.Color;
        UpdateLevelSlider();
        UpdateProfileOwnedItemsTxt();
    }

    // ---- password hash ----------------------------------------------------------------------------

    public string ConvertPasswordToHash(string password) => PasswordHash.Create(password);

    /// <summary>
    /// Takes the plain password and a hash as made by ConvertPasswordToHash. Signing in doesn't use
    /// it: there a proof is computed from the service's challenge.
    /// </summary>
    public bool CheckPasswordHash(string password, string savedPasswordHash) => PasswordHash.Verify(password, savedPasswordHash);

    // ---- registration from the welcome screen -----------------------------------------------------

    public void RegisterUser_Click()
    {
        // A missing field reads as empty text and goes through the same check as an empty entry.
        var username = inputUserNameTxt?.ShownText ?? "";
        var carName = inputCarNameTxt?.ShownText ?? "";
        var password = inputPasswordInput?.Value ?? "";
        // Check gets all three values by reference and may rewrite them, so the request below
        // works with what it left and not with the raw input. If it refuses, no request starts and
        // the button keeps its colour.
        if (registrationProblems.Check(ref username, ref carName, ref password))
        {
            ColourRegisterButton(loadingColor);
            StartCoroutine(Database.GetNames(names => RegisterIfNameFree(names, username, carName, password)));
        }
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>
    /// Second step of a registration, run with the service's names joined by semicolons. An empty
    /// answer isn't treated apart here: it splits into one empty entry, which matches no filled-in
    /// username, so the registration is tried and Registered reports how it went.
    /// </summary>
    private void RegisterIfNameFree(string names, string username, string carName, string password)
    {
        if (Game is null) return;
        if (IsTaken(names, username))
        {
            // The cancelled colour stays until the player closes the error panel, which sets the
            // approved colour again.
            ColourRegisterButton(canceldColor);
            registrationProblems.NameTaken();
            return;
        }
        // A new account starts afresh, on the service as on this device.
        StartCoroutine(Database.RegisterUser(username, carName, ConvertPasswordToHash(password), StartMoney, AccountSession.DeviceId(Runtime.Store),
            (token, state) => Registered(state, token, username, carName)));
    }

    /// <summary>
    /// Last step of a registration. Only an answer with a usable token signs the player in; the
    /// other outcomes leave the account state of this device untouched.
    /// </summary>
    private void Registered(DatabaseStates state, string token, string username, string carName)
    {
        if (Game is not { } game) return;
        switch (state)
        {
            // The guarded case has to stand before the plain AllGood, which catches a success
            // whose token can't be used.
            case DatabaseStates.AllGood when Database.IsToken(token):
                ColourRegisterButton(approvedColor);
                // The account is stored before the event fires, so its subscribers already find
                // the new name and session.
                SignInNewAccount(username, carName, token);
                RegisterFadeOut_Play?.Invoke();
                break;
            case DatabaseStates.AllGood:
                ShowRegistrationErrorMessage(UnreadableAnswerMessage);
                break;
            case DatabaseStates.DatabaseError:
                // Offline mode has been announced when it was switched on, so a further failure
                // adds no second message.
                if (!game.OfflineMode) ShowRegistrationErrorMessage(DatabaseProblemMessage);
                break;
            // Takes a network error and any other state. The flag is set before the message, so
            // the message appears on the change to offline and not on each failed try.
            default:
                if (!game.OfflineMode)
                {
                    game.OfflineMode = true;
                    ShowRegistrationErrorMessage(NetworkProblemMessage);
                }
                break;
        }
    }

    /// <summary>Asked when the registration form appears: without the service the form turns to naming the car only.</summary>
    public void CheckInternetConnection() => StartCoroutine(Database.GetNames(names =>
    {
        // Any names at all mean the service answered; then the form stays as it is and OfflineMode
        // isn't changed here. ChangeUsernameCheckInternetConnection, in contrast, sets the flag
        // both ways.
        if (names.Length != 0 || Game is not { } game) return;
        game.OfflineMode = true;
        ShowRegistrationErrorMessage(NoConnectionMessage);
        foreach (var box in new[] { inputUserNameBox, inputCarNameBox, inputPasswordBox })
            if (box is not null) box.Color = inputFieldDisableColor;
        foreach (var input in new[] { inputUserNameTxt, inputCarNameTxt, inputPasswordInput })
            if (input is not null) input.Interactable = false;
        if (registerBtn is not null) registerBtn.Interactable = false;
        // Swaps the hints: the one about registering later replaces the password tip, which has no
        // use while the password field is locked.
        ifYouBecomeOnlineTxt?.SetActive(true);
        passwordTippTxt?.SetActive(false);
    }));

    // ---- sign-in ----------------------------------------------------------------------------------

    public void SignIn_Click()
    {
        // Both values are taken at the click and kept by the callbacks, so edits made while the
        // requests run have no effect on this attempt.
        var username = signInUsernameInputField?.Value ?? "";
        var password = signInPasswordInputField?.Value ?? "";
        menuManager?.PlayMenuClickSound();
        // The guest name belongs to no account, whatever the service holds under it.
        if (IsGuestName(username) || username.Length == 0)
        {
            SomethingWrong(NoSuchUserMessage);
            return;
        }
        // The first of two requests. The answer should be two parts joined by a semicolon; Prove
        // turns the password and both parts into a proof, and the second part goes back to the
        // service with it. The password itself isn't handed to Database.SignIn.
        StartCoroutine(Database.GetSignInChallenge(username, (answer, state) =>
        {
            var parts = answer.Split(';');
            switch (state)
            {
                // All three conditions must hold: success, exactly two parts, and a proof that
                // isn't null. An answer such as "x" or "x;y;z" splits into one or three parts and
                // falls to the next case.
                case DatabaseStates.AllGood when parts.Length == 2 && PasswordHash.Prove(password, parts[0], parts[1]) is { } proof:
                    StartCoroutine(Database.SignIn(username, parts[1], proof, AccountSession.DeviceId(Runtime.Store),
                        (token, signInState) => SignInAnswered(username, token, signInState)));
                    break;
                case DatabaseStates.AllGood:
                    SomethingWrong(UnreadableAnswerMessage);
                    break;
                // At this stage no password has been tested, so the failure is put down to the
                // name.
                case DatabaseStates.DatabaseError:
                    SomethingWrong(NoSuchUserMessage);
                    break;
                default:
                    SomethingWrong(SignInNetworkMessage);
                    break;
            }
        }));
    }

    /// <summary>
    /// Handles the answer to the proof. A usable token opens a session in memory, with which the
    /// account's data is fetched; the sign-in counts as done only after UserDataArrived has
    /// accepted that data.
    /// </summary>
    private void SignInAnswered(string username, string token, DatabaseStates state)
    {
        switch (state)
        {
            case DatabaseStates.AllGood when Database.IsToken(token):
                // The data is read with the new session; the device keeps it only once the import is done.
                var previous = Database.Session;
                // Set before GetUserData starts, since that request is to run under the new
                // session. The earlier session, or null, is kept in previous for the way back.
                Database.Session = new AccountSession(username, token);
                StartCoroutine(Database.GetUserData(username, (data, dataState) =>
                {
                    // Without an import the device still shows the earlier player, so the earlier
                    // session has to return too; otherwise SyncData_Click would find a session
                    // that doesn't match the player's name.
                    if (!UserDataArrived(username, data, dataState)) Database.Session = previous;
                }));
                break;
            case DatabaseStates.AllGood:
                SomethingWrong(UnreadableAnswerMessage);
                break;
            case DatabaseStates.DatabaseError:
                SomethingWrong(WrongPasswordMessage);
                break;
            default:
                SomethingWrong(SignInNetworkMessage);
                break;
        }
    }

    /// <returns>Whether the account was imported.</returns>
    private bool UserDataArrived(string username, string answer, DatabaseStates state)
    {
        switch (state)
        {
            // Parsing happens before anything is changed, so data of an unexpected shape costs the
            // player no local progress. The session is written to the store only here, once there
            // is an account to go with it.
            case DatabaseStates.AllGood when AccountData.Parse(answer) is { } account:
                Database.Session?.Save(Runtime.Store);
                ImportAccount(username, account);
                return true;
            case DatabaseStates.AllGood:
                Runtime.Log.Warning($"the account data of '{username}' has an unexpected shape; nothing was changed");
                SomethingWrong(LoadingDataMessage);
                return false;
            case DatabaseStates.DatabaseError:
                SomethingWrong(LoadingDataMessage);
                return false;
            default:
                SomethingWrong(SignInNetworkMessage);
                return false;
        }
    }

    /// <summary>Replaces this device's progress with the account's.</summary>
    public void ImportAccount(string username, AccountData account)
    {
        // The caller must have parsed the account completely, because from the reset onwards the
        // old progress is gone. Names, wallet, stories and items are set at once; the races arrive
        // later through a request of their own.
        if (Game is not { } game) return;
        var store = Runtime.Store;
        // Has to come first: the imports below write only what the account lists, so anything it
        // lacks keeps the cleared values in the store.
        ResetAllSavedData();
        game.SignedIn = true;
        store.SetInt(MenuManager.SignedInKey, 1);
        SetAccountSateIndicator();

        game.Username = username;
        game.CarName = account.CarName;
        game.TakeWallet(account.Money, account.Level, account.XP, "the account's");
        UpdateLevelSlider();
        menuManager?.startGame?.UpdateCustomCarNameTxt();
        if (menuUsernameTxt is not null) menuUsernameTxt.Text = username;
        store.SetString(GameManager.UsernameKey, username);
        store.SetString(GameManager.CarNameKey, account.CarName);
        // Money, level and experience are stored from the game and not from the account, so the
        // store matches whatever TakeWallet made of the service's values.
        store.SetInt(GameManager.MoneyKey, game.Money);
        store.SetInt(GameManager.LevelKey, game.Level);
        store.SetInt(GameManager.XPKey, game.XP);
        // The key contains the username, so accounts used on the same device keep separate marks.
        // SyncData_Click reads only the value 1 as done.
        store.SetInt(StoryMenuManager.StoryDoneKeyPrefix + username, account.StoryDone);
        store.Save();

        ImportStories(account.StoryProgress);
        ImportItems(account.Items);
        GetRaceResultsFromDatabase();

        settingsMenuManager?.SetProfileSingInOrOut();
        // Needs SignedIn to be set already: the change-name panel is enabled only for a signed-in
        // player whose service answers.
        ChangeUsernameCheckInternetConnection();
        ScreenStack.Hide(menuManager?.SettingsSignInCanvas);
        // A sign-in begun on the welcome screen goes on into the game; one begun elsewhere, or
        // without a settings menu, ends on the profile.
        if (settingsMenuManager?.SignInBackFromWhere == SettingsMenuManager.FromWelcome) menuManager?.StartGame();
        else ScreenStack.Show(menuManager?.SettingsProfileCanvas);

        // Empties the form, so the password isn't left standing in its field after the sign-in.
        if (signInUsernameInputField is not null) signInUsernameInputField.Value = "";
        if (signInPasswordInputField is not null) signInPasswordInputField.Value = "";
        // The imported items are already saved at this point. Shop and profile count come after
        // the loading, so that they show the account's items and not the earlier ones.
        itemManager?.LoadItems();
        shopMenuManager?.UpdateShop();
        UpdateProfileOwnedItemsTxt();
    }

    /// <summary>
    /// The progress is one flat list: the disciplines of the first competition, then those of the
    /// second, and so on. It must hold at least competitions times disciplines entries, or the
    /// indexing throws.
    /// </summary>
    private void ImportStories(IReadOnlyList<bool> progress)
    {
        if (StoryManager.Instance is not { } stories) return;
        for (var s = 0; s < StoryManager.Competitions.Count; s++)
        {
            var name = StoryManager.Competitions[s].Name;
            // A competition without a story is skipped, but its entries still take up their
            // places, since the index comes from s and not from a running counter.
            if (stories.GetStory(name) is not { } story) continue;
            // With three disciplines, for example, competition 2 and discipline 1 (both counted
            // from 0) read entry 2 * 3 + 1 = 7. Changing the order or number of either list shifts
            // what each entry means.
            for (var d = 0; d < StoryManager.DisciplineWords.Count; d++)
                story.DynamicEventsProgress[d] = progress[s * StoryManager.DisciplineWords.Count + d];
            stories.SaveStory(name);
        }
        storyMenuManager?.LoadStoryMenuPanelImages();
    }

    /// <summary>
    /// A count of 0 is what a sale leaves behind, so it reads as not owned; names the catalogue does not
    /// hold (the reward queue's money, experience and custom car) are skipped.
    /// </summary>
    private void ImportItems(IReadOnlyList<AccountItem> items)
    {
        if (Catalogue is not { } catalogue) return;
        foreach (var entry in items)
        {
            if (catalogue.GetItem(entry.Name) is not { } item) continue;
            // An entry without a count changes neither number nor ownership; the item is then
            // saved with the state it has.
            if (entry.Count is { } count)
            {
                // The raw number passes through StoredValues.Count, and ownership is judged by the
                // result, not by the raw number. A result of 3 means owned; 0 means not owned.
                item.ItemCount = StoredValues.Count(count, $"the account's count of \"{item.Name}\"", Runtime.Log);
                item.Owned = item.ItemCount >= 1;
                // Starting items are equipped again because the reset cleared the stored equipped
                // marks. For other items this import sets no equipped state.
                if (ItemInventory.IsStartingItem(item)) item.Equipped = true;
            }
            itemManager?.SaveItem(item.Name);
        }
    }

    /// <summary>Fills the personal bests from the races the service keeps for the player.</summary>
    public void GetRaceResultsFromDatabase() => StartCoroutine(Database.GetUserAllRaces(CurrentUsername, (answer, state) =>
    {
        // A failed request is dropped without a message, and the personal bests stay as they are.
        // After an import they are saved at once, so they survive a restart without a new
        // download.
        if (state != DatabaseStates.AllGood || Game is not { } game) return;
        AccountRaces.Import(answer, game.PersonalBests);
        game.SaveAllRaceResults();
    }));

    /// <summary>Clears the local progress: items, personal bests and stories.</summary>
    public void ResetAllSavedData()
    {
        // Leaves the name, wallet and session alone; SetUserDataToDefault resets names and wallet.
        var store = Runtime.Store;
        if (Catalogue is { } catalogue)
            foreach (var item in catalogue.AllItems)
            {
                // Three keys per item: owned, equipped, and one under the bare item name. Only the
                // store is cleared here, while the item objects in memory keep their state until
                // they are imported or loaded again.
                store.SetInt(ItemInventory.OwnedPrefix + item.Name, 0);
                store.SetInt(ItemInventory.EquippedPrefix + item.Name, 0);
                store.SetInt(item.Name, 0);
            }
        Game?.ResetAllPersonalBests();
        if (StoryManager.Instance is { } stories)
        {
            // Reset first, then initialised again, and only then are the story panels redrawn, so
            // they show the cleared progress.
            stories.ResetAllStories();
            stories.InitStories();
        }
        storyMenuManager?.LoadStoryMenuPanelImages();
        store.Save();
    }

    // ---- renaming ---------------------------------------------------------------------------------

    public void ChangeName_Click()
    {
        // Only asks for the names. The new names are read from the form when the answer comes, not
        // at the click.
        StartCoroutine(Database.GetNames(NamesForRename));
        menuManager?.PlayMenuClickSound();
    }

    private void NamesForRename(string names)
    {
        if (Game is not { } game) return;
        // No names means no service: the Change button is locked until
        // ChangeUsernameCheckInternetConnection or another rename attempt gets an answer.
        if (names.Length == 0)
        {
            game.OfflineMode = true;
            ChangeChangeNameBtnInteractable(false);
            ShowChangeUserErrorMessage(NetworkProblemMessage);
            return;
        }
        // An answer proves the service is reachable, so offline mode ends even if the names turn
        // out to be unusable.
        game.OfflineMode = false;
        ChangeChangeNameBtnInteractable(true);
        var username = changeInputUsernameTxt?.ShownText ?? "";
        var carName = changeInputCarNameTxt?.ShownText ?? "";
        // Both checks may rewrite their text by reference, and the rewritten text is what is
        // compared and sent. The &= operator doesn't short-circuit, so the car name is checked
        // even when the username has failed.
        var good = InputChecker.IsUserNameGood(ref username, ShowChangeUserErrorMessage);
        good &= InputChecker.IsCarNameGood(ref carName, ShowChangeUserErrorMessage);
        if (!good) return;
        SetChangeNameButton(loadingColor, loadingSprite);
        // Keeping one's own name and changing only the car is allowed; nobody may take the guest's name.
        if (IsGuestName(username) || (IsTaken(names, username) && username != game.Username))
        {
            SetChangeNameButton(canceldColor, canceldSprite);
            ShowChangeUserErrorMessage(NameTakenMessage);
            return;
        }
        // The new name goes first and the current one second; swapping them would ask for the
        // opposite rename.
        StartCoroutine(Database.ChangeName(username, CurrentUsername, carName, state => Renamed(state, username, carName)));
    }

    /// <summary>
    /// Game state, forms and store change only after the service has accepted the rename, so a
    /// failed one leaves the device with the old names.
    /// </summary>
    private void Renamed(DatabaseStates state, string username, string carName)
    {
        if (Game is not { } game) return;
        switch (state)
        {
            case DatabaseStates.AllGood:
                SetChangeNameButton(approvedColor, approveSprite);
                // The service moved the session along with the account.
                if (Database.Session is { } session) Database.Session = session with { Username = username };
                // Called before game.Username takes the new name, so that the keys can still be
                // found under the old one.
                MovePlayerKeys(CurrentUsername, username);
                game.Username = username;
                game.CarName = carName;
                menuManager?.startGame?.UpdateCustomCarNameTxt();
                if (changeUsernameInputField is not null) changeUsernameInputField.Value = username;
                if (menuUsernameTxt is not null) menuUsernameTxt.Text = username;
                if (changeCarNameInputField is not null) changeCarNameInputField.Value = carName;
                Runtime.Store.SetString(GameManager.UsernameKey, username);
                Runtime.Store.SetString(GameManager.CarNameKey, carName);
                Runtime.Store.Save();
                // The change-name screen closes only on success; after a failure it stays open, so
                // the player can read the message and try again.
                ScreenStack.Hide(menuManager?.SettingsChangeNameCanvas);
                ScreenStack.Show(menuManager?.SettingsProfileCanvas);
                break;
            case DatabaseStates.DatabaseError:
                if (!game.OfflineMode) ShowChangeUserErrorMessage(DatabaseProblemMessage);
                break;
            default:
                // Only the change to offline shows the message and greys the panel; if the game
                // was offline already, nothing further happens.
                if (!game.OfflineMode)
                {
                    game.OfflineMode = true;
                    ShowChangeUserErrorMessage(NetworkProblemMessage);
                    EnableChangeNamePanel(false);
                }
                break;
        }
    }

    /// <summary>
    /// The day's check-in, its streak and the story claim are kept under the player's name: they follow a rename,
    /// or the same day would pay its check-in again and the story reward could be claimed twice.
    /// </summary>
    private void MovePlayerKeys(string oldName, string newName)
    {
        // Happens when only the car is renamed; there is nothing to move then.
        if (oldName == newName) return;
        var store = Runtime.Store;
        // Each value is copied only if its key exists, so the new name gets no made-up entries.
        // Renaming "kart1" to "kart2" copies the value to the key that starts with "kart2"; the
        // key of "kart1" stays in the store.
        if (store.HasKey(oldName + DailyRewardManager.DailyRewardKey))
            store.SetString(newName + DailyRewardManager.DailyRewardKey, store.GetString(oldName + DailyRewardManager.DailyRewardKey));
        if (store.HasKey(oldName + DailyRewardManager.CheckedInStreakKey))
            store.SetInt(newName + DailyRewardManager.CheckedInStreakKey, store.GetInt(oldName + DailyRewardManager.CheckedInStreakKey));
        if (store.HasKey(oldName + DailyRewardManager.UnsentCheckInKey))
            store.SetInt(newName + DailyRewardManager.UnsentCheckInKey, store.GetInt(oldName + DailyRewardManager.UnsentCheckInKey));
        // Here the name stands behind the key's text, while in the daily keys it stands in front.
        // A per-player key added elsewhere needs its own copy step here to follow a rename.
        if (store.HasKey(StoryMenuManager.StoryDoneKeyPrefix + oldName))
            store.SetInt(StoryMenuManager.StoryDoneKeyPrefix + newName, store.GetInt(StoryMenuManager.StoryDoneKeyPrefix + oldName));
    }

    /// <summary>
    /// Sets the usability together with colour and icon, so that the button's look can't contradict
    /// whether it reacts.
    /// </summary>
    public void ChangeChangeNameBtnInteractable(bool usable)
    {
        if (changeNameBtn is not null) changeNameBtn.Interactable = usable;
        SetChangeNameButton(usable ? approvedColor : canceldColor, usable ? approveSprite : canceldSprite);
    }

    /// <summary>
    /// Concerns the panel's colour and the profile's button that leads to it; the Change button
    /// inside the form is handled by ChangeChangeNameBtnInteractable.
    /// </summary>
    private void EnableChangeNamePanel(bool enabled)
    {
        if (changeNameMenu is not null) changeNameMenu.Color = enabled ? inputFieldNormalColor : inputFieldDisableColor;
        if (profileChangeNameBtn is not null) profileChangeNameBtn.Interactable = enabled;
    }

    /// <summary>
    /// Asked when the profile or the change-name screen opens and after a sign-in: renaming needs the service and
    /// an account. A service that answers makes the Change button usable again after a rename tried offline.
    /// </summary>
    public void ChangeUsernameCheckInternetConnection() => StartCoroutine(Database.GetNames(names =>
    {
        if (Game is not { } game) return;
        // Set both ways, so this check also ends offline mode. The steps below read the flag and
        // have to follow it.
        game.OfflineMode = names.Length == 0;
        EnableChangeNamePanel(!game.OfflineMode && game.SignedIn);
        // Only for a service that answers; while offline the button keeps the state it had.
        if (!game.OfflineMode) ChangeChangeNameBtnInteractable(true);
        SetAccountSateIndicator();
    }));

    // ---- synchronisation --------------------------------------------------------------------------

    /// <summary>
    /// Pushes the local progress: level, experience, money, the story mark, every owned item and the loot
    /// count, and each personal best that beats the stored race. All requests start at once.
    /// </summary>
    public void SyncData_Click()
    {
        if (Game is not { } game) return;
        var username = CurrentUsername;
        // A missing session compares as null and takes this branch too. The name must match
        // exactly, since the requests below are sent for this player under that session.
        if (Database.Session?.Username != username)
        {
            // A device signed in before sessions existed holds no token: nothing can be sent until it signs in again.
            if (syncProgressTxt is not null) syncProgressTxt.Text = SyncSignInAgainMessage;
            menuManager?.PlayMenuClickSound();
            return;
        }
        // Loot goes along even when it isn't owned, so that a count that has dropped to 0 reaches
        // the service as well. Without a catalogue the list is empty and only the rest is sent.
        var items = Catalogue?.AllItems.Where(i => i.Owned || i.DetailedType == AllItemManager.ItemDetailedType.Loot).ToList() ?? [];
        var bests = game.PersonalBests.All.Where(b => b.Exists).ToList();
        // The 3 stands for level, money and story mark; with 5 items and 4 bests the total is 12.
        // It must be raised with each request added below, or the text would report the end while
        // answers are still due.
        var sync = _sync = new SyncProgress(3 + items.Count + bests.Count);
        // Shown before the first request starts, so the line begins at 0 of the total.
        ShowSyncProgress(sync);
        StartCoroutine(Database.UpdateLevel(username, game.Level, game.XP, s => Done(sync, "level", s)));
        StartCoroutine(Database.UpdateMoney(username, game.Money, s => Done(sync, "money", s)));
        var storyDone = Runtime.Store.GetInt(StoryMenuManager.StoryDoneKeyPrefix + username) == 1;
        StartCoroutine(Database.UpdateStoryDone(username, storyDone, s => Done(sync, "stories", s)));
        // Each pass of the loop has its own item variable, so a late answer is reported under the
        // right name.
        foreach (var item in items)
            StartCoroutine(Database.UpdateItem(username, item, state => Done(sync, item.Name, state)));
        foreach (var best in bests)
        {
            var race = AccountRaces.ToUpload(best);
            // The race is compared with the stored one before anything is uploaded, so one best
            // can take two requests but counts as one in the progress.
            UploadRace(race, best.CarName, state =>
            {
                // AllGood also comes back when the service's race was not slower and nothing was
                // uploaded. That is how a ghost missing from an already stored best still gets
                // offered.
                if (state == DatabaseStates.AllGood) OfferGhost(race, best);
                Done(sync, best.Event.ToString(), state);
            });
        }
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>
    /// The best's ghost kept on this device, for the service to keep beside the best (a run raced before the account
    /// was signed in, or whose ghost did not get through at the finish); refused when the service holds another best.
    /// </summary>
    private void OfferGhost(Race race, PersonalBest best)
    {
        // Without a ghost in the store nothing is sent. The time in ticks tells the service which
        // best the ghost belongs to. The answer is ignored, so a refused ghost doesn't show up as
        // a failure of the synchronisation.
        if (GhostStore.Load(Runtime.Store, best, Runtime.Log) is { } ghost)
            StartCoroutine(Database.UploadGhost(race.TrackID, race.CorrectedTime.Ticks, ghost, CurrentUsername, _ => { }));
    }

    /// <summary>
    /// The answer is booked on the run it belongs to, even if a second click has started another;
    /// only the newest run may write the text line.
    /// </summary>
    private void Done(SyncProgress sync, string what, DatabaseStates state)
    {
        sync.Report(what, state);
        if (sync == _sync) ShowSyncProgress(sync);
    }

    private void ShowSyncProgress(SyncProgress sync)
    {
        if (syncProgressTxt is not null) syncProgressTxt.Text = sync.Text;
    }

    /// <summary>
    /// For callers that don't need the outcome: same comparison and upload, with the result
    /// dropped.
    /// </summary>
    public void UploadRace(Race race, int activeCarIndex) => UploadRace(race, activeCarIndex, _ => { });

    /// <summary>Uploads one personal best when the service has none for the track or a slower one.</summary>
    private void UploadRace(Race race, int activeCarIndex, DatabaseFeedback finished)
    {
        if (activeCarIndex < 0) return;
        // Copied before the first request, so the comparison and the upload go to the same account
        // even if the player's name changes in between.
        var username = CurrentUsername;
        // The answer is "no_data" or a time in ticks. With 900000000 stored, which is 90 seconds,
        // a race of 85 seconds replaces it, while one of 95 seconds sends nothing and reports
        // AllGood. Text that isn't a whole number is reported as a DatabaseError, so it can't lead
        // to an overwrite.
        StartCoroutine(Database.GetRace(race.TrackID, username, (answer, state) =>
        {
            if (state != DatabaseStates.AllGood) finished(state);
            else if (answer == "no_data") StartCoroutine(Database.UploadRace(race, activeCarIndex, username, finished));
            else if (!long.TryParse(answer, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stored)) finished(DatabaseStates.DatabaseError);
            else if (RaceTimes.Faster(race.CorrectedTime, new TimeSpan(stored))) StartCoroutine(Database.UpdateRace(race, activeCarIndex, username, finished));
            else finished(DatabaseStates.AllGood);
        }));
    }

    // ---- experience and the guest -----------------------------------------------------------------

    /// <summary>Experience from a reward, signed in or not; levels up, stores and reports it.</summary>
    public void GainXP(int amount)
    {
        // The level is worked out after the experience is added and before the slider and the
        // request, because both read it. The answer to the request is ignored: the value is
        // already stored here, and the next synchronisation sends level and experience again.
        if (Game is not { } game) return;
        game.Wallet.AddXP(amount);
        game.CalculateLevel();
        UpdateLevelSlider();
        Runtime.Store.SetInt(GameManager.XPKey, game.XP);
        Runtime.Store.Save();
        StartCoroutine(Database.UpdateLevel(CurrentUsername, game.Level, game.XP, _ => { }));
    }

    /// <summary>A newly registered account, signed in on this device with its session: its name, car name, starting money, level 1 and no experience, stored and flushed.</summary>
    public void SignInNewAccount(string username, string carName, string token)
    {
        // Needs a token already checked with Database.IsToken. Unlike a sign-in, nothing has to be
        // fetched first, so the session is stored at once.
        if (GameManager.Instance is not { } game) return;
        Database.Session = new AccountSession(username, token);
        Database.Session.Save(Runtime.Store);
        game.SignedIn = true;
        game.Username = username;
        game.CarName = carName;
        // Has to precede the writes below, which read money, level and experience back from the
        // game.
        game.Wallet.Reset();
        var store = Runtime.Store;
        store.SetInt(MenuManager.SignedInKey, 1);
        store.SetString(GameManager.UsernameKey, username);
        store.SetString(GameManager.CarNameKey, carName);
        store.SetInt(GameManager.MoneyKey, game.Money);
        store.SetInt(GameManager.LevelKey, game.Level);
        store.SetInt(GameManager.XPKey, game.XP);
        store.Save();
    }

    /// <summary>The guest afresh, as after a sign-out: default name and car name, starting money, level 1 and no experience in the store.</summary>
    public void SetUserDataToDefault()
    {
        // Resets wallet and names only; items, bests and stories are cleared by ResetAllSavedData.
        if (Game is not { } game) return;
        game.Wallet.Reset();
        var store = Runtime.Store;
        store.SetInt(GameManager.MoneyKey, game.Money);
        store.SetInt(GameManager.LevelKey, game.Level);
        store.SetInt(GameManager.XPKey, game.XP);
        UpdateLevelSlider();
        // Also flushes the three values written above, since SetGuestNames ends with the store's
        // Save.
        SetGuestNames();
    }

    /// <summary>The guest's default name and car name, shown and stored; what the guest earned stays.</summary>
    public void SetGuestNames()
    {
        // Works on names alone, so a guest can be given the default names without losing money or
        // experience.
        if (Game is not { } game) return;
        game.Username = DefaultUsername;
        game.CarName = DefaultCarName;
        menuManager?.startGame?.UpdateCustomCarNameTxt();
        if (menuUsernameTxt is not null) menuUsernameTxt.Text = game.Username;
        var store = Runtime.Store;
        store.SetString(GameManager.UsernameKey, game.Username);
        store.SetString(GameManager.CarNameKey, game.CarName);
        store.Save();
    }

    // ---- profile texts ----------------------------------------------------------------------------

    public void SetAccountSateIndicator()
    {
        // Shows two independent flags: a player can be signed in and offline at once. It only
        // reads them, so callers have to set SignedIn and OfflineMode first.
        if (Game is not { } game) return;
        if (profileSignedInTxt is not null) profileSignedInTxt.Text = game.SignedIn ? "Signed in" : "Signed out";
        profileSignedInImg?.SetActive(game.SignedIn);
        profileSignedOutImg?.SetActive(!game.SignedIn);
        if (profileOnlineTxt is not null) profileOnlineTxt.Text = game.OfflineMode ? "Offline" : "Online";
        profileOnlineImg?.SetActive(!game.OfflineMode);
        profileOfflineImg?.SetActive(game.OfflineMode);
    }

    /// <summary>A level past the last edge, as the service may send, reads the last edge.</summary>
    public void UpdateLevelSlider()
    {
        if (Game is not { } game) return;
        // The level is used directly as the index. With 10 edges, level 4 reads entry 4 and level
        // 12 reads entry 9, the last. The list needs at least one entry, otherwise the index would
        // be -1.
        var edge = game.LevelEdges[Math.Min((int)game.Level, game.LevelEdges.Length - 1)];
        if (levelTxt is not null) levelTxt.Text = game.Level.ToString(CultureInfo.InvariantCulture);
        if (xpTxt is not null) xpTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1} XP", game.XP, edge);
        // With 50 experience and an edge of 200 the slider stands at 0.25. An edge of 0 gives 0
        // and avoids the division. Experience above the edge gives a value over 1, which isn't
        // limited here.
        if (levelSlider is not null) levelSlider.Value = game.XP == 0 || edge == 0 ? 0f : (float)game.XP / edge;
    }

    public void UpdateProfileOwnedItemsTxt()
    {
        // Counts the Owned flags of the items in memory, not the store, so it has to be called
        // again after items are imported or loaded.
        if (profileOwnedItemsTxt is null || Catalogue is not { } catalogue) return;
        profileOwnedItemsTxt.Text = string.Format(CultureInfo.InvariantCulture, "Owned items: {0}/{1}",
            catalogue.AllItems.Count(i => i.Owned), catalogue.AllItems.Count);
    }

    // ---- message panels ---------------------------------------------------------------------------

    public void ShowRegistrationErrorMessage(string errorMessage)
    {
        // Also the callback through which RegistrationProblems reports, so messages from the
        // form's checks and from the service share one panel, and the latest text replaces the one
        // before.
        ScreenStack.Show(inputSomethingWrongCanvas);
        if (inputErrorMessageTxt is not null) inputErrorMessageTxt.Text = errorMessage;
    }

    /// <summary>
    /// Serves both the input checks and the service's answers of a rename; when two messages follow
    /// each other, the later one remains.
    /// </summary>
    public void ShowChangeUserErrorMessage(string errorMessage)
    {
        ScreenStack.Show(changeInputSomethingWrongCanvas);
        if (changeInputErrorMessageTxt is not null) changeInputErrorMessageTxt.Text = errorMessage;
    }

    public void SomethingWrong(string errorMessage)
    {
        ScreenStack.Show(somethingWrongSignInCanvas);
        if (somethingWrongSignInTxt is not null) somethingWrongSignInTxt.Text = errorMessage;
    }

    /// <summary>
    /// Closing the message also ends the loading or cancelled colour that a failed registration
    /// left on the button, so it looks ready for another try.
    /// </summary>
    public void HideRegistrationErrorMessage_Click()
    {
        ScreenStack.Hide(inputSomethingWrongCanvas);
        ScreenStack.Hide(inputSomethingWrongSettingsCanvas);
        ColourRegisterButton(approvedColor);
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>
    /// Restores the button's colour and icon only. Whether it can be clicked isn't changed here, so
    /// after a rename tried offline it stays locked.
    /// </summary>
    public void HideChangeUserErrorMessage_Click()
    {
        ScreenStack.Hide(changeInputSomethingWrongCanvas);
        SetChangeNameButton(approvedColor, approveSprite);
        menuManager?.PlayMenuClickSound();
    }

    public void SignInSomethinWrongOk_Click()
    {
        ScreenStack.Hide(somethingWrongSignInCanvas);
        menuManager?.PlayMenuClickSound();
    }

    // ---- helpers ----------------------------------------------------------------------------------

    internal static bool IsGuestName(string username) => string.Equals(username, DefaultUsername, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Compares whole entries and exact casing: in "kart1;kart2" the name "kart1" is taken, while
    /// "kart" and "Kart1" are free. Only the guest name is compared without regard to case.
    /// </summary>
    private static bool IsTaken(string names, string username) => names.Split(';').Contains(username, StringComparer.Ordinal);

    private void ColourRegisterButton(Color color)
    {
        if (registerBtnImage is not null) registerBtnImage.Color = color;
    }

    /// <summary>
    /// Colour and icon belong to two separate elements, and either may be missing. A null sprite is
    /// assigned as it is, so the icon then has no picture.
    /// </summary>
    private void SetChangeNameButton(Color color, Texture? sprite)
    {
        if (changeUsernameBtnImage is not null) changeUsernameBtnImage.Color = color;
        if (changeNameBtnIcon is not null) changeNameBtnIcon.Picture = sprite;
    }
}

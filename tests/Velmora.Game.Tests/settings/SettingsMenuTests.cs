/*
 * Drives the settings screen, the profile, registration and sign-out with menu scripts, then
 * checks the game's live state, the local store and what was sent to the service. Most tests
 * prepare a store, open the menu over it with MainMenu, and find the managers in the rig when a
 * script cannot see enough. FakeService stands in for the web service where a test needs one and
 * keeps the posted forms, so a test can show what was sent or that nothing was. The store must be
 * filled before MainMenu is called, since the game reads it on the way up.
 */
using System.Collections.Concurrent;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>The settings screen and the profile reached from it, played through the real menu.</summary>
public sealed class SettingsMenuTests
{
    /// <summary>
    /// The answer FakeService gives to GetNames.php: account names joined by semicolons. Alice is
    /// the one the refused registrations try to take.
    /// </summary>
    private const string TakenNames = "alice;bob";

    /// <summary>
    /// Launches over the given store and stops at the main menu, where the scripts below begin.
    /// With no transport given, null is passed on to Launch. The caller disposes the rig.
    /// </summary>
    private static MenuRig MainMenu(LocalStore store, IWebTransport? web = null)
    {
        var rig = MenuRig.Launch(store, web);
        rig.OpenMainMenu();
        return rig;
    }

    /// <summary>
    /// The words follow the number: 1 is low, 2 is ideal and 3 is fast. The third and last rows
    /// press beyond an end, where the value must stay and not wrap round.
    /// </summary>
    [Theory]
    [InlineData(1, "SteeringCalibrationMore_Click", 2, "ideal")]
    [InlineData(2, "SteeringCalibrationMore_Click", 3, "fast")]
    [InlineData(3, "SteeringCalibrationMore_Click", 3, "fast")]
    [InlineData(3, "SteeringCalibrationLess_Click", 2, "ideal")]
    [InlineData(2, "SteeringCalibrationLess_Click", 1, "low")]
    [InlineData(1, "SteeringCalibrationLess_Click", 1, "low")]
    public void Steering_sensitivity_moves_one_step_within_one_to_three_and_is_stored(int stored, string handler, int expected, string word)
    {
        var store = MenuRig.ReturningPlayer();
        store.SetInt(GameManager.SteeringCalibrationKey, stored);
        using var rig = MainMenu(store);
        rig.Play($"""
            press Settings_Click
            press {handler}
            expect-text steeringCalibrationTxt "steering sensitivity: {word}"
            """);
        // The live value and the stored one are checked apart, since a change kept only in memory
        // would be lost at the next start.
        Assert.Equal(expected, GameManager.Instance!.SteeringCalibration);
        Assert.Equal(expected, rig.Store.GetInt(GameManager.SteeringCalibrationKey));
    }

    /// <summary>
    /// The key is left out of the store on purpose. A missing number must read as the default 2 and
    /// not as 0, which has no word; one press down then gives 1, and two presses up give 3.
    /// </summary>
    [Fact]
    public void A_store_that_never_held_the_sensitivity_reads_the_default_and_both_buttons_move_it()
    {
        using var rig = MainMenu(MenuRig.ReturningPlayer());
        rig.Play("""
            press Settings_Click
            expect-text steeringCalibrationTxt "steering sensitivity: ideal"
            press SteeringCalibrationLess_Click
            expect-text steeringCalibrationTxt "steering sensitivity: low"
            expect-store SteeringCalibration 1
            press SteeringCalibrationMore_Click
            press SteeringCalibrationMore_Click
            expect-text steeringCalibrationTxt "steering sensitivity: fast"
            """);
    }

    [Fact]
    public void Sound_flips_its_word_colour_and_stored_flag()
    {
        var store = MenuRig.ReturningPlayer();
        // Stored before the launch, so the test starts from a known 'on' and does not depend on
        // the default.
        store.SetInt(GameManager.SoundKey, 1);
        using var rig = MainMenu(store);
        var settings = rig.Find<SettingsMenuManager>();
        var colors = rig.Find<ColorManager>();
        rig.Play("""
            press Settings_Click
            expect-text soundOnOffTxt on
            press ChangeSoundOnOff_Click
            expect-text soundOnOffTxt off
            expect-store sound 0
            """);
        Assert.False(GameManager.Instance!.SoundOn);
        // The colour is compared with the ColorManager's own value, so a change of palette does
        // not break the test.
        Assert.Equal(colors.DeclinedColor, settings.soundOnOffBtnImage!.Color);
        rig.Play("""
            press ChangeSoundOnOff_Click
            expect-text soundOnOffTxt on
            expect-store sound 1
            """);
        // The second press must undo the word, the flag and the colour together, which a handler
        // that only ever switches off would fail.
        Assert.Equal(colors.ApprovedColor, settings.soundOnOffBtnImage.Color);
    }

    [Fact]
    public void The_menu_music_plays_while_the_sound_is_on_and_stops_with_it()
    {
        var store = MenuRig.ReturningPlayer();
        store.SetInt(GameManager.SoundKey, 1);
        using var rig = MainMenu(store);
        var music = rig.Find<MenuMusicPlayer>();
        Assert.True(music.Playing);
        // The music is checked after a tenth of a second of frames, so it may stop on a later
        // frame than the click itself.
        rig.Play("""
            press Settings_Click
            press ChangeSoundOnOff_Click
            wait 0.1
            """);
        Assert.False(music.Playing);
        rig.Play("""
            press ChangeSoundOnOff_Click
            wait 0.1
            """);
        Assert.True(music.Playing);
    }

    /// <summary>
    /// One back button serves two ways in, and SignInBackFromWhere decides which screen it opens.
    /// The first half uses the real way from the profile; the second sets the field by hand to
    /// stand for the welcome.
    /// </summary>
    [Fact]
    public void Sign_in_opened_from_the_profile_goes_back_to_it_and_from_the_welcome_back_to_its_registration()
    {
        using var rig = MainMenu(MenuRig.ReturningPlayer());
        rig.Play("""
            press Settings_Click
            press SettingsToProfile_Click
            press SettingsToSignIn_Click
            expect-visible SettingsSignInCanvas
            press SignInBack_Click
            expect-visible SettingsProfileCanvas
            expect-hidden SettingsSignInCanvas
            """);
        var settings = rig.Find<SettingsMenuManager>();
        Assert.Equal(SettingsMenuManager.FromSettings, settings.SignInBackFromWhere);

        rig.Play("press SettingsToSignIn_Click");
        // Set after the screen has opened, so that the back button reads this value whatever the
        // opening stored.
        settings.SignInBackFromWhere = SettingsMenuManager.FromWelcome;
        rig.Play("press SignInBack_Click");
        Assert.True(settings.welcomeRegisterCanvas!.ActiveSelf);
        Assert.False(rig.Find<MenuManager>().SettingsProfileCanvas!.ActiveSelf);
    }

    /// <summary>
    /// Offline mode is false while the guest is on the profile and becomes true on leaving it. The
    /// reachable service matters: it shows that being a guest, and not a failed connection, is what
    /// turns the mode on.
    /// </summary>
    [Fact]
    public void A_guest_leaving_the_profile_plays_offline_even_with_the_service_there()
    {
        using var rig = MainMenu(MenuRig.ReturningPlayer(), new FakeService());
        // The half second lets the exchange with the service finish before the mode is read.
        rig.Play("""
            press Settings_Click
            press SettingsToProfile_Click
            wait 0.5
            """);
        Assert.False(GameManager.Instance!.OfflineMode);
        rig.Play("""
            press SettingsProfileToSettings_Click
            expect-visible SettingsCanvas
            """);
        Assert.True(GameManager.Instance.OfflineMode);
    }

    [Fact]
    public void The_pages_open_and_lead_back_where_they_came_from()
    {
        using var rig = MainMenu(MenuRig.ReturningPlayer());
        // Each page is left by its own back button, and the next press is on the page returned to,
        // so a wrong way back breaks the following step.
        rig.Play("""
            press MenuToRules_Click
            expect-visible rulesCanvas
            press RulesToMenu_Click
            press MenuToTeam_Click
            expect-visible teamCanvas
            press TeamToMenu_Click
            press Settings_Click
            press SettingsToPrivacy_Click
            expect-visible privacyCanvas
            press PrivacyToSettings_Click
            press AboutGame_Click
            expect-visible AboutGameCanvas
            press AboutGameBack_Click
            press SettingsToMainMenu_Click
            expect-visible MainMenuCanvas
            """);
    }

    [Fact]
    public void The_links_go_to_the_browser_with_their_default_addresses()
    {
        using var rig = MainMenu(MenuRig.ReturningPlayer());
        rig.Play("""
            press Settings_Click
            press AboutGame_Click
            press OpenMyGithubLink_Click
            press AboutGameBack_Click
            press SettingsToMainMenu_Click
            press MenuToTeam_Click
            press OpenTeamSite_Click
            """);
        // The whole list is compared, so it fixes the order of the presses and that nothing else
        // was opened.
        Assert.Equal([SettingsMenuManager.DefaultDeveloperPage, SettingsMenuManager.DefaultTeamSite],
            ((RecordingBrowser)rig.Runtime.Browser).Opened);
    }

    /// <summary>
    /// Overrides both addresses through settings and expects the buttons to use them in place of
    /// the defaults.
    /// </summary>
    [Fact]
    public void The_link_addresses_are_settings()
    {
        var settings = Settings.FromValues(new Dictionary<string, string>
        {
            [SettingsMenuManager.DeveloperPageSetting] = "https://example.org/dev",
            [SettingsMenuManager.TeamSiteSetting] = "https://example.org/team",
        });
        // The scene creates a SettingsMenuManager alone, so the link handlers have to work without
        // the canvases and managers of the full menu.
        var scenes = new SceneRegistry().Add("Settings", runtime => runtime.CreateObject("Settings").AddComponent<SettingsMenuManager>());
        using var host = new HeadlessHost(new RuntimeServices(scenes, LocalStore.InMemory(), new HttpWebTransport(), new GameLog(),
            new RandomSource(1), new ManualClock(new DateTime(2026, 6, 15)), settings));
        host.LoadScene("Settings");
        // Runs one frame after the scene is loaded, before the manager is looked up and used.
        host.Step();
        var manager = host.Runtime.FindObjectOfType<SettingsMenuManager>()!;
        // The buttons are pressed in the opposite order to the settings above, so the expected
        // list also shows that each one reads its own address.
        manager.OpenTeamSite_Click();
        manager.OpenMyGithubLink_Click();
        Assert.Equal(["https://example.org/team", "https://example.org/dev"], ((RecordingBrowser)host.Runtime.Browser).Opened);
    }

    /// <summary>A guest's store with what the guest earned and a key nothing writes at a registration.</summary>
    private static LocalStore PlayedBefore()
    {
        var store = MenuRig.ReturningPlayer();
        // Marks whether the store was cleared: the key must be gone after a registration that
        // succeeds and still be 7 after one that is refused.
        store.SetInt("leftOver", 7);
        store.SetInt(GameManager.MoneyKey, 900);
        store.SetInt(GameManager.LevelKey, 3);
        store.SetInt(GameManager.XPKey, 50);
        return store;
    }

    /// <summary>
    /// Must be called from the main menu; it ends with the registration form open and its fields
    /// not yet typed in.
    /// </summary>
    private static void OpenRegistration(MenuRig rig) => rig.Play("""
        press Settings_Click
        press SettingsToProfile_Click
        press ShowRegister_Click
        """);

    /// <summary>
    /// Follows one registration to each place it leaves a trace: the store, the live game, the
    /// posted form and the session.
    /// </summary>
    [Fact]
    public void Registering_from_the_profile_starts_the_player_afresh_and_sends_only_a_hash()
    {
        var service = new FakeService();
        using var rig = MainMenu(PlayedBefore(), service);
        OpenRegistration(rig);
        // The reward panel is the sign that the registration is through, so the store is read only
        // after it shows. The guest's 900 money, level 3 and 50 XP must have become 100, 1 and 0.
        // The test_version key must read yes although the store was cleared.
        rig.Play("""
            type SettingsMenuManager.inputUserNameTxt carla
            type SettingsMenuManager.inputCarNameTxt arrow
            type SettingsMenuManager.inputPasswordInput secret-pass
            press SettingsMenuManager.Register_Click
            until rewardCanvas 5
            expect-hidden registrationCanvas
            expect-store SignedIn 1
            expect-store username carla
            expect-store carName arrow
            expect-store money 100
            expect-store Level 1
            expect-store XP 0
            expect-store WelcomeOnce 1
            expect-store test_version yes
            """);
        Assert.False(rig.Store.HasKey("leftOver"));
        var game = GameManager.Instance!;
        Assert.True(game.SignedIn);
        // The live game must match the store; values left in memory could otherwise be written
        // back over the fresh ones.
        Assert.Equal(("carla", "arrow", 100, 1, 0), (game.Username, game.CarName, game.Money, (int)game.Level, game.XP));

        // Single also fails when the form was posted twice, which would be a second attempt at the
        // same account.
        var form = Assert.Single(service.Posts, p => p.Script == "RegisterUser.php").Form;
        Assert.Equal("carla", form["Username"]);
        // The account starts afresh as the device does, not with what the guest earned.
        Assert.Equal(("100", "1"), (form["Money"], form["Level"]));
        // The typed password has 11 characters, so a length of 48 already tells the two apart.
        Assert.Equal(48, form["PasswordHash"].Length);
        // Looks through the values of every form posted, not just the registration's, and for the
        // password as a part of a longer value too.
        Assert.DoesNotContain(service.Posts, p => p.Form.Values.Any(v => v.Contains("secret-pass", StringComparison.Ordinal)));
        // The posted hash is checked through the game's own method, so the test holds no fixed
        // hash and shows that the password can still be verified.
        Assert.True(rig.Find<UserManager>().CheckPasswordHash("secret-pass", form["PasswordHash"]));
        // The service's answer to the registration is the session token. It has to be in the live
        // session for the calls that follow and in the store for the next start.
        Assert.Equal(new AccountSession("carla", "session-token-of-the-new-account"), Database.Session);
        Assert.Equal("session-token-of-the-new-account", rig.Store.GetString(AccountSession.TokenKey));
    }

    /// <summary>
    /// The names 'user' and 'User' are not in the service's list: 'user' is what the store holds
    /// for a guest, and it is refused in any case. The car name has 23 characters against a limit
    /// of 10, hence 13 over, and 'short' has 5 against a minimum of 6.
    /// </summary>
    [Theory]
    [InlineData("alice", "arrow", "secret-pass", "userNameProblemTxt", UserManager.NameTakenMessage)]
    [InlineData("user", "arrow", "secret-pass", "userNameProblemTxt", UserManager.NameTakenMessage)]
    [InlineData("User", "arrow", "secret-pass", "userNameProblemTxt", UserManager.NameTakenMessage)]
    [InlineData("carla", "arrow", "short", "passwordProblemTxt", "Password is too short! Mimimum length is 6")]
    [InlineData("bad name!", "arrow", "secret-pass", "userNameProblemTxt", "please don't use special characters in your name, thanks. :)")]
    [InlineData("carla", "a car name far too long", "secret-pass", "carNameProblemTxt", "names maximum length is 10 characters. You are 13 characters over.")]
    public void A_refused_registration_says_why_beside_the_field_and_changes_nothing(string username, string carName, string password, string field, string message)
    {
        var service = new FakeService();
        using var rig = MainMenu(PlayedBefore(), service);
        OpenRegistration(rig);
        // The half second gives a name check that needs the service time to answer. The leftOver
        // key then shows that the store was not cleared before the refusal.
        rig.Play($"""
            type SettingsMenuManager.inputUserNameTxt {username}
            type SettingsMenuManager.inputCarNameTxt {carName}
            type SettingsMenuManager.inputPasswordInput {password}
            press SettingsMenuManager.Register_Click
            wait 0.5
            expect-visible registrationCanvas
            expect-text {field} {message}
            expect-store leftOver 7
            """);
        // Exactly one problem line may show, so a fault in one field must not mark the others.
        Assert.Equal([field], ShownProblems(rig.Find<SettingsMenuManager>()).Select(p => p.Field));
        // A refusal must come before anything is sent, or the service could hold an account the
        // device knows nothing of.
        Assert.DoesNotContain(service.Posts, p => p.Script == "RegisterUser.php");
        Assert.False(GameManager.Instance!.SignedIn);
    }

    /// <summary>
    /// All three fields are wrong at first, and each must show its line after a single press. Then
    /// two are mended and the form is sent again, so only the car name may still complain.
    /// </summary>
    [Fact]
    public void Every_problem_of_the_registration_form_shows_at_once_and_goes_when_it_is_mended()
    {
        var service = new FakeService();
        using var rig = MainMenu(PlayedBefore(), service);
        OpenRegistration(rig);
        rig.Play("""
            type SettingsMenuManager.inputUserNameTxt a
            type SettingsMenuManager.inputCarNameTxt a car name far too long
            type SettingsMenuManager.inputPasswordInput short
            press SettingsMenuManager.Register_Click
            """);
        var settings = rig.Find<SettingsMenuManager>();
        Assert.Equal(["userNameProblemTxt", "carNameProblemTxt", "passwordProblemTxt"], ShownProblems(settings).Select(p => p.Field));
        rig.Play("""
            type SettingsMenuManager.inputUserNameTxt carla
            type SettingsMenuManager.inputPasswordInput secret-pass
            press SettingsMenuManager.Register_Click
            """);
        // The lines of the mended fields must be hidden again, and the car name's count stays the
        // same because its text was not touched.
        Assert.Equal([("carNameProblemTxt", "names maximum length is 10 characters. You are 13 characters over.")], ShownProblems(settings));
        // The general error panel stays closed, as the problems are told beside their fields.
        Assert.False(settings.inputSomethingWrongCanvas!.ActiveSelf);
    }

    /// <summary>
    /// Passes the form's lines to the overload below, which keeps those whose object is active. The
    /// query is lazy: it reads the lines when the assertion walks it, so a result kept over another
    /// script would show the later state.
    /// </summary>
    private static IEnumerable<(string Field, string Text)> ShownProblems(SettingsMenuManager settings) => ShownProblems(settings.registrationProblems);

    /// <summary>The problem lines a registration form shows, by name, in the form's order.</summary>
    internal static IEnumerable<(string Field, string Text)> ShownProblems(RegistrationProblems problems) =>
        problems.Lines.Where(line => line!.GameObject.ActiveSelf).Select(line => (line!.GameObject.Name, line.Text));

    [Fact]
    public void Signing_out_returns_to_the_guest_and_wears_the_default_items_again()
    {
        var store = MenuRig.ReturningPlayer();
        // Sets up a signed-in player by hand, with a name, a car name and money that all differ
        // from a guest's, so that signing out has something to put back.
        store.SetInt(MenuManager.SignedInKey, 1);
        store.SetString(GameManager.UsernameKey, "carla");
        store.SetString(GameManager.CarNameKey, "arrow");
        store.SetInt(GameManager.MoneyKey, 900);
        using var rig = MainMenu(store);
        var settings = rig.Find<SettingsMenuManager>();
        // The profile shows either the sign-in or the sign-out object, never both, and both are
        // checked on each side of the press. Money falls from 900 to the guest's 100.
        rig.Play("""
            press Settings_Click
            press SettingsToProfile_Click
            expect-visible signOutObject
            expect-hidden signInObject
            press SignOut_Click
            expect-visible signInObject
            expect-hidden signOutObject
            expect-store SignedIn 0
            expect-store username user
            expect-store money 100
            """);
        Assert.Equal(UserManager.DefaultUsername, rig.Find<MenuManager>().MainMenuUserNameTxt!.Text);
        Assert.False(GameManager.Instance!.SignedIn);
        // Picks the default items by the word 'default' in their name, in any case, so the test
        // needs no list of its own.
        foreach (var item in AllItemManager.Instance!.AllItems.Where(i => i.Name.Contains("default", StringComparison.OrdinalIgnoreCase)))
        {
            // The item's name is passed as the message, so a failure tells which one was not put
            // on again.
            Assert.True(item.Equipped, item.Name);
            // The store keeps one number per item under 'equipped' followed by the name. It must
            // agree with the live flag, or the item would be off at the next start.
            Assert.Equal(1, rig.Store.GetInt("equipped" + item.Name));
        }
        // Signing out must keep the same settings manager and not leave the menu holding another
        // one.
        Assert.Same(settings, rig.Find<MenuManager>().settingsMenuManager);
    }

    /// <summary>A service that knows two accounts, answers a registration its session token and accepts every write; every form posted is kept.</summary>
    private sealed class FakeService : IWebTransport
    {
        /// <summary>
        /// A concurrent queue, because a request may be sent from another thread than the one the
        /// test reads on; it also keeps the forms in the order of sending.
        /// </summary>
        private readonly ConcurrentQueue<(string Script, Dictionary<string, string> Form)> _posts = new();

        /// <summary>
        /// Copies the queue at each read, so a list already taken does not grow while it is being
        /// searched.
        /// </summary>
        public IReadOnlyList<(string Script, Dictionary<string, string> Form)> Posts => [.. _posts];

        public Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation)
        {
            // Takes what follows the last slash, so a URL ending in '/GetNames.php' gives
            // 'GetNames.php'. With no slash the index is -1 and the whole URL is used.
            var script = request.Url[(request.Url.LastIndexOf('/') + 1)..];
            // Recorded before the answer is chosen, so calls to unknown scripts are kept too. A
            // request without a form is kept as an empty one, and a field name sent twice would
            // throw here.
            _posts.Enqueue((script, (request.Form ?? []).ToDictionary(f => f.Key, f => f.Value)));
            // Any other script gets an empty body with status 200. A test that needs a real answer
            // from a further script has to add it here.
            var body = script switch
            {
                "GetNames.php" => TakenNames,
                "RegisterUser.php" => "session-token-of-the-new-account",
                _ => "",
            };
            // The task is already complete, so the service never adds a delay of its own, and the
            // cancellation token is not looked at.
            return Task.FromResult(new WebResponse(false, 200, body, null));
        }
    }
}

/*
 * Drives the real account menus by script, with an in-memory web service in place of the network.
 * Each test prepares a store and a Service, launches a MenuRig on them, presses and types its way
 * to a screen, and then waits for the answer to arrive. The outcome is read from the text on the
 * screen, the local store, the static Database.Session and GameManager.Instance, and the forms
 * that Service recorded. Store values that start-up reads must be set before the launch, while the
 * Service's answers can be changed between two scripts.
 */
using System.Collections.Concurrent;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>
/// The account's screens against a service of the test's own: renaming, the registration from the profile, the
/// sign-in and the synchronisation, each saying what went wrong where the player looks.
/// </summary>
public sealed class AccountScreenTests
{
    private const string Player = "anna";
    private const string Token = "session-token-of-anna-0123456789";

    /// <summary>A returning player signed in to "anna" on this device, at the main menu.</summary>
    private static MenuRig SignedIn(Service service)
    {
        // All four values have to be in the store before Launch, which starts the game from them.
        // The token is what makes a session: with the signed-in mark and the name alone, the
        // device counts as signed in but can send nothing.
        var store = MenuRig.ReturningPlayer();
        store.SetInt(MenuManager.SignedInKey, 1);
        store.SetString(GameManager.UsernameKey, Player);
        store.SetString(GameManager.CarNameKey, "VLM");
        store.SetString(AccountSession.TokenKey, Token);
        var rig = MenuRig.Launch(store, service);
        rig.OpenMainMenu();
        return rig;
    }

    [Fact]
    public void After_a_rename_tried_offline_the_change_button_works_again_once_the_service_answers()
    {
        var service = new Service();
        using var rig = SignedIn(service);
        var user = rig.Find<UserManager>();
        rig.Play("""
            press Settings_Click
            press SettingsToProfile_Click
            press SettingsChangeName_Click
            wait 0.5
            """);
        // Switched off only after the form is open, so that the failure falls on the rename
        // itself.
        service.Online = false;
        rig.Play("""
            type changeInputUsernameTxt annamária
            press UserManager.ChangeName_Click
            wait 0.5
            expect-text changeInputErrorMessageTxt "There was a problem with the network."
            press HideChangeUserErrorMessage_Click
            """);
        // Closing the message does not bring the button back. The script below leaves the form and
        // opens it again, and that must enable it.
        Assert.False(user.changeNameBtn!.Interactable);

        // What this device keeps under the player's name: today's check-in, its streak and the story claim.
        rig.Store.SetString(Player + DailyRewardManager.DailyRewardKey, "2026;6;15");
        rig.Store.SetInt(Player + DailyRewardManager.CheckedInStreakKey, 4);
        // Here the name follows the prefix, while the two daily reward keys put the name first. A
        // rename has to carry over keys of both shapes.
        rig.Store.SetInt(StoryMenuManager.StoryDoneKeyPrefix + Player, 1);
        service.Online = true;
        rig.Play("""
            press SettingsChangeNameToProfile_Click
            press SettingsChangeName_Click
            wait 0.5
            type changeInputUsernameTxt annamária
            press UserManager.ChangeName_Click
            until SettingsProfileCanvas 5
            expect-store username annamária
            """);
        // Service escapes the form as UTF-8, so "á" becomes %C3%A1. The old name goes along with
        // the token, which belongs to the account before its rename. Body returns the latest form
        // for the script, so a form left by the offline attempt would not be the one compared.
        Assert.Equal("NewUsername=annam%C3%A1ria&OldUsername=anna&CarName=VLM&Token=" + Token, service.Body("ChangeName.php"));
        // The session changes its name but keeps its token; a later request under the old name
        // would no longer match the account.
        Assert.Equal(new AccountSession("annamária", Token), Database.Session);
        // If these values stayed under "anna", the renamed player could check in twice on one day,
        // lose the streak of 4 and claim the story reward again.
        Assert.Equal(("2026;6;15", 4, 1), (rig.Store.GetString("annamária" + DailyRewardManager.DailyRewardKey),
            rig.Store.GetInt("annamária" + DailyRewardManager.CheckedInStreakKey), rig.Store.GetInt(StoryMenuManager.StoryDoneKeyPrefix + "annamária")));
    }

    /// <summary>
    /// The service's name list is "user;anna;bob". The first two cases are on it and are refused;
    /// "anna" is on it too, but is the player's own name and must pass so that the car alone can be
    /// renamed.
    /// </summary>
    [Theory]
    [InlineData("bob", "VLM", false)] // another player's name
    [InlineData("user", "VLM", false)] // the guest's
    [InlineData("anna", "new car", true)] // one's own, for a new car
    [InlineData("annamária", "VLM", true)] // a free one
    public void A_rename_refuses_a_name_somebody_else_holds_and_keeps_one_s_own(string name, string car, bool sent)
    {
        var service = new Service();
        using var rig = SignedIn(service);
        rig.Play($"""
            press Settings_Click
            press SettingsToProfile_Click
            press SettingsChangeName_Click
            wait 0.5
            type changeInputUsernameTxt {name}
            type changeInputCarNameTxt {car}
            press UserManager.ChangeName_Click
            wait 0.5
            """);
        // A null body means that no ChangeName.php request was made at all: the refusal comes from
        // comparing names on the device, not from the service's answer.
        Assert.Equal(sent, service.Body("ChangeName.php") is not null);
        if (!sent) Assert.Equal(UserManager.NameTakenMessage, rig.Find<UserManager>().changeInputErrorMessageTxt!.Text);
        // After a refusal the game still goes by the old name, so nothing was changed ahead of the
        // check.
        Assert.Equal(sent ? name : Player, GameManager.Instance!.Username);
    }

    [Fact]
    public void Registering_from_the_profile_without_the_service_says_so_every_time()
    {
        var service = new Service { Online = false };
        var store = MenuRig.ReturningPlayer();
        using var rig = MenuRig.Launch(store, service);
        rig.OpenMainMenu();
        var settings = rig.Find<SettingsMenuManager>();
        // The second round goes through the same screens again, to catch a message that is shown
        // only the first time.
        foreach (var attempt in new[] { 1, 2 })
        {
            rig.Play("""
                press Settings_Click
                press SettingsToProfile_Click
                press ShowRegister_Click
                type SettingsMenuManager.inputUserNameTxt carla
                type SettingsMenuManager.inputCarNameTxt arrow
                type SettingsMenuManager.inputPasswordInput secret-pass
                press SettingsMenuManager.Register_Click
                wait 0.5
                expect-visible inputSomethingWrongSettingsCanvas
                """);
            // Assert.True is used for its message, which tells the round and the text that was
            // found.
            Assert.True(UserManager.NetworkProblemMessage == settings.inputErrorMessageTxt!.Text, $"attempt {attempt}: '{settings.inputErrorMessageTxt.Text}'");
            // Emptied so that the second round cannot pass on the text left by the first.
            settings.inputErrorMessageTxt.Text = "";
            // Walks back to the main menu, where the script at the top of the loop begins.
            rig.Play("""
                press RegisterBack_Click
                press SettingsProfileToSettings_Click
                press SettingsToMainMenu_Click
                """);
        }
        Assert.False(GameManager.Instance!.SignedIn);
    }

    /// <summary>
    /// A readable challenge is two parts split by a semicolon, the first of them base64. The cases
    /// have too few parts, too many, and a salt that does not decode.
    /// </summary>
    [Theory]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("salt;challenge;more")]
    [InlineData("not base64;challenge")]
    public void A_sign_in_whose_answer_cannot_be_read_says_so_and_changes_nothing(string challengeAnswer)
    {
        var service = new Service();
        service.Answers["GetSignInChallenge.php"] = challengeAnswer;
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer(), service);
        rig.OpenMainMenu();
        var user = rig.Find<UserManager>();
        user.signInUsernameInputField!.Value = Player;
        user.signInPasswordInputField!.Value = "secret1";
        user.SignIn_Click();
        // The click only starts the exchange; these steps give the host time to carry it to its
        // end.
        rig.Host.Step(30);
        Assert.Equal(UserManager.UnreadableAnswerMessage, user.somethingWrongSignInTxt!.Text);
        Assert.False(GameManager.Instance!.SignedIn);
        // The sign-in must stop at the unreadable challenge, before anything made from the
        // password is sent.
        Assert.Null(service.Body("SignIn.php"));
        Assert.Null(Database.Session);
    }

    [Fact]
    public void A_sign_in_answered_garbage_instead_of_a_token_keeps_the_device_signed_out()
    {
        var service = new Service();
        // A well-formed challenge takes the sign-in past its first answer, so that the second one,
        // in place of the token, is what fails.
        service.Answers["GetSignInChallenge.php"] = Convert.ToBase64String(new byte[16]) + ";challenge";
        service.Answers["SignIn.php"] = "<html>";
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer(), service);
        rig.OpenMainMenu();
        var user = rig.Find<UserManager>();
        user.signInUsernameInputField!.Value = Player;
        user.signInPasswordInputField!.Value = "secret1";
        user.SignIn_Click();
        rig.Host.Step(30);
        Assert.Equal(UserManager.UnreadableAnswerMessage, user.somethingWrongSignInTxt!.Text);
        // Without a token the account must not be asked for, or the device could take in data
        // while it stays signed out.
        Assert.Null(service.Body("GetUserData.php"));
        Assert.Null(Database.Session);
        // Nothing may be stored either, since a stored token would be picked up as a session at
        // the next start.
        Assert.Equal("", rig.Store.GetString(AccountSession.TokenKey));
    }

    [Fact]
    public void A_sign_in_imports_each_item_with_its_count_and_owns_what_has_one_or_more()
    {
        var service = new Service();
        service.Answers["GetSignInChallenge.php"] = Convert.ToBase64String(new byte[16]) + ";challenge";
        service.Answers["SignIn.php"] = Token;
        // The same seven lines that AccountData.Parse reads, with 1 + 16 = 17 story flags. One
        // item has a count of 0 and one is not in the catalogue, which must not stop the import of
        // the others.
        service.Answers["GetUserData.php"] = "VLM\n500\n3\n120\n0\nVLM01,1;Loot,3;VLM 02 front wing,0;no such item,4\n0" + string.Concat(Enumerable.Repeat(";0", 16)) + "\n";
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer(), service);
        rig.OpenMainMenu();
        // Made owned before the sign-in, so that the count of 0 has something to take away. On a
        // wing that was never owned the check below would prove nothing.
        var wing = AllItemManager.Instance!.GetItem("VLM 02 front wing")!;
        (wing.Owned, wing.ItemCount) = (true, 1);
        var user = rig.Find<UserManager>();
        user.signInUsernameInputField!.Value = Player;
        user.signInPasswordInputField!.Value = "secret1";
        user.SignIn_Click();
        // Stops as soon as SignedIn turns true, and the checks follow with no further step, so the
        // import has to be complete by then. If the wait runs out, the message on the sign-in
        // screen becomes the test's failure text.
        Assert.True(rig.Host.RunUntil(() => GameManager.Instance!.SignedIn, 10), user.somethingWrongSignInTxt!.Text);

        var items = AllItemManager.Instance;
        Assert.Equal((true, 1), (items.GetItem("VLM01")!.Owned, items.GetItem("VLM01")!.ItemCount));
        Assert.Equal(3, items.GetItem("Loot")!.ItemCount);
        Assert.False(wing.Owned); // a sale leaves a count of 0
        // Ownership must reach the store as well as the item in memory, or it would be gone at the
        // next start.
        Assert.Equal(1, rig.Store.GetInt(ItemInventory.OwnedPrefix + "VLM01"));
        Assert.Equal((Player, 500), (GameManager.Instance!.Username, GameManager.Instance.Money));
        Assert.Equal(new AccountSession(Player, Token), Database.Session);
        Assert.Equal(Token, rig.Store.GetString(AccountSession.TokenKey));
    }

    [Fact]
    public void What_the_synchronisation_could_not_send_and_why_shows_on_the_profile()
    {
        var service = new Service();
        // Only this script fails; the others succeed, so one failure may not stop the rest of the
        // synchronisation.
        service.Failing.Add("UpdateMoney.php");
        using var rig = SignedIn(service);
        var user = rig.Find<UserManager>();
        rig.Play("""
            press Settings_Click
            press SettingsToProfile_Click
            press SyncData_Click
            wait 1
            """);
        // The total is taken from the run itself, so the test holds when the number of requests
        // changes.
        Assert.Equal($"1 of {user.LastSync!.Total} failed: money. I can't reach the network.", user.syncProgressTxt!.Text);
        Assert.True(user.syncProgressTxt.GameObject.ActiveInHierarchy);
        // The failure belongs on the profile's own line; the sign-in error window must stay
        // closed.
        Assert.False(user.somethingWrongSignInCanvas!.ActiveSelf);
    }

    [Fact]
    public void The_synchronisation_sends_the_story_reward_as_this_device_holds_it()
    {
        var service = new Service();
        using (var rig = SignedIn(service))
        {
            rig.Play("""
                press Settings_Click
                press SettingsToProfile_Click
                press SyncData_Click
                wait 1
                """);
            Assert.Equal($"Username={Player}&StoryDone=0&Token={Token}", service.Body("UpdateStoryDone.php"));
        }
        // A new service and a new rig, so that no form from the first half can satisfy the second
        // check.
        var claimed = new Service();
        using (var rig = SignedIn(claimed))
        {
            // Set after the launch: the synchronisation has to read the claim from the store when
            // it runs, not use a value kept from start-up.
            rig.Store.SetInt(StoryMenuManager.StoryDoneKeyPrefix + Player, 1);
            rig.Play("""
                press Settings_Click
                press SettingsToProfile_Click
                press SyncData_Click
                wait 1
                """);
            Assert.Equal($"Username={Player}&StoryDone=1&Token={Token}", claimed.Body("UpdateStoryDone.php"));
        }
    }

    [Fact]
    public void A_device_signed_in_before_sessions_sends_nothing_and_is_asked_to_sign_in_again()
    {
        var service = new Service();
        var store = MenuRig.ReturningPlayer();
        // The signed-in mark and the name are there, but no token is stored, so no session can be
        // formed.
        store.SetInt(MenuManager.SignedInKey, 1);
        store.SetString(GameManager.UsernameKey, Player);
        using var rig = MenuRig.Launch(store, service);
        rig.OpenMainMenu();
        rig.Play("""
            press Settings_Click
            press SettingsToProfile_Click
            press SyncData_Click
            wait 1
            """);
        Assert.Equal(UserManager.SyncSignInAgainMessage, rig.Find<UserManager>().syncProgressTxt!.Text);
        // The three scripts allowed are look-ups that need no session. Any other request, even one
        // that failed, is recorded and would break this check.
        Assert.DoesNotContain(service.Posted, p => p.Script is not ("GetNames.php" or "GetRaces.php" or "GetBestRace.php"));
    }

    /// <summary>
    /// Knows "anna" and "bob", answers every write "ok" and every look-up "no_data", unless told otherwise; offline,
    /// every request fails as the network does. Every form posted is kept.
    /// </summary>
    private sealed class Service : IWebTransport
    {
        /// <summary>
        /// A queue keeps the order of arrival, which Body needs in order to find the last form. The
        /// concurrent collections and the volatile flag let requests come in on another thread than
        /// the test's.
        /// </summary>
        private readonly ConcurrentQueue<(string Script, string Body)> _posted = new();

        public volatile bool Online = true;
        /// <summary>
        /// Keyed by script name and looked up before the built-in answers, so an entry here
        /// replaces the default for that script.
        /// </summary>
        public ConcurrentDictionary<string, string> Answers { get; } = new();
        public ConcurrentBag<string> Failing { get; } = new();

        /// <summary>
        /// Each read copies the queue, so a search is not disturbed by requests that arrive
        /// meanwhile. When Body finds no match it gets the default tuple, whose Body is null.
        /// </summary>
        public IReadOnlyList<(string Script, string Body)> Posted => [.. _posted];

        /// <summary>The form of the last request to the script, as sent; null when none was.</summary>
        public string? Body(string script) => Posted.LastOrDefault(p => p.Script == script).Body;

        public Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation)
        {
            // Takes what follows the last slash. Without a slash LastIndexOf gives −1, the range
            // starts at 0 and the whole address is used.
            var script = request.Url[(request.Url.LastIndexOf('/') + 1)..];
            // Recorded before the failure check, so requests made offline are in Posted too. A
            // request without a form is kept with an empty body, which differs from the null for
            // no request.
            _posted.Enqueue((script, string.Join("&", (request.Form ?? []).Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)))));
            // Comes before the answers are looked up: being offline or listed in Failing wins over
            // any text set for the script.
            if (!Online || Failing.Contains(script)) return Task.FromResult(WebResponse.Failed("offline in this test"));
            var body = Answers.TryGetValue(script, out var answer) ? answer : script switch
            {
                "GetNames.php" => "user;anna;bob",
                "GetRace.php" or "GetBestRace.php" or "GetUserData.php" => "no_data",
                "GetRaces.php" or "GetUserAllRaces.php" => "",
                _ => "ok",
            };
            return Task.FromResult(new WebResponse(false, 200, body, null));
        }
    }
}

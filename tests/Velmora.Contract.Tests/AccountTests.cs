/*
 * Runs one set of account tests from the game's side: a headless game presses its own menu
 * handlers against a service started in the same process. Before each test the base class creates
 * a database, starts the service on it and points the static Database.webPage at the service's
 * address. Most tests then build a Device, act through it and check the result in the game, in its
 * local store or on the service. Tests with two devices end the first before building the second,
 * because the game's managers are reached through static Instance properties. The sealed classes
 * at the end supply the database and the protocol setting, and xUnit runs the inherited tests once
 * for each of them.
 */
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Server;
using Velmora.Server.Tests.Infrastructure;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Contract.Tests;

/// <summary>
/// The real menu's account manager against the real service: registration, synchronisation and a sign-in
/// on a fresh device that brings back the same progress, renaming, and the sign-in's refusals.
/// </summary>
public abstract class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// Used where a test fills in fields or makes a hash itself. The scripts of the menu test spell
    /// the same text out, so changing this constant does not change them.
    /// </summary>
    private const string Password = "secret1";
    /// <summary>
    /// Null until InitializeAsync has created it; DisposeAsync checks for that, as it does for the
    /// server.
    /// </summary>
    private TestDatabase? _database;
    private RunningVelmoraServer? _server;
    /// <summary>
    /// Runs Database calls without a device, so a test can prepare an account before any game
    /// exists or look at the service after a game has ended.
    /// </summary>
    private readonly GameClient _client = new();

    /// <summary>
    /// Called once per test, before the service starts. The returned database belongs to this
    /// class, which disposes it after the server.
    /// </summary>
    protected abstract Task<TestDatabase> CreateDatabaseAsync();

    /// <summary>The service's setting for old clients; the game behaves the same under both.</summary>
    protected virtual bool OpenProtocol => false;

    /// <summary>
    /// The order matters: the service's settings are made from the database, and the address is
    /// known only once the service listens. xUnit creates a new instance of the class for every
    /// test case, so no account carries over through these fields.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        _database = await CreateDatabaseAsync();
        // Port 0 lets the system pick a free port, and the null logging callback leaves the
        // service without a log.
        _server = await VelmoraServer.StartAsync("http://127.0.0.1:0", GameClient.ServiceSettings(_database, OpenProtocol), null, TestContext.Current.CancellationToken);
        // BaseAddress carries the real port and no trailing slash. The field is static, so it must
        // be set again for every test, including after one that pointed it elsewhere.
        Database.webPage = _server.BaseAddress;
    }

    /// <summary>The game on a device of its own, past its first start and signed out, at the main menu.</summary>
    private sealed class Device : IDisposable
    {
        /// <param name="firstStart">A fresh data folder left at the game's very first start instead.</param>
        public Device(bool firstStart = false)
        {
            // The store lives in memory and is made here, so a second device can know only what
            // the service tells it.
            var store = LocalStore.InMemory();
            if (!firstStart)
            {
                // Both marks are written before the first scene loads, so the launch below finds
                // them and goes on to the main menu instead of the welcome steps.
                store.SetString(GameManager.StartupMarkerKey, "yes");
                store.SetInt(MenuManager.WelcomeOnceKey, 1);
            }
            Host = HeadlessHost.CreateForTests(GameScenes.Register(new SceneRegistry()), store);
            // A first-start device is returned without being launched. Play launches it later,
            // once its script runner exists.
            if (firstStart) return;
            Launch();
            Assert.True(Host.RunUntil(() => LaunchRoute.MainMenuReached(Host.Runtime), 120), "the main menu did not open");
        }

        public HeadlessHost Host { get; }
        /// <summary>
        /// Looked up again on every access, so a change of scene cannot leave a stale reference. It
        /// needs a loaded scene that contains a UserManager.
        /// </summary>
        public UserManager User => Host.Runtime.FindObjectOfType<UserManager>()!;
        /// <summary>
        /// A static instance, not one tied to this device, which is why one device must be finished
        /// with before the next is built.
        /// </summary>
        public GameManager Game => GameManager.Instance!;
        public ILocalStore Store => Host.Runtime.Store;
        /// <summary>
        /// Lets Play tell a device still waiting for its first start from one already running, so
        /// that the first scene is not loaded twice.
        /// </summary>
        public bool Launched { get; private set; }

        public void Launch()
        {
            Launched = true;
            Host.LoadScene(GameScenes.FirstScene);
        }

        /// <summary>
        /// Advances the game until the condition holds and fails the test with the given text if
        /// the limit of 60 is reached first.
        /// </summary>
        public void Until(Func<bool> done, string what) => Assert.True(Host.RunUntil(done, 60), what);

        /// <summary>
        /// Fills the fields and calls the handler behind the button, then waits for the sign-in
        /// that follows a registration. It suits only names expected to be accepted; a refusal ends
        /// as a failed wait.
        /// </summary>
        public void Register(string username, string carName)
        {
            User.inputUserNameTxt!.Value = username;
            User.inputCarNameTxt!.Value = carName;
            User.inputPasswordInput!.Value = Password;
            User.RegisterUser_Click();
            Until(() => Game.SignedIn, "the registration did not sign in");
        }

        /// <summary>
        /// Only starts the sign-in. The caller waits for success with Until or reads the refusal
        /// with SignInMessage.
        /// </summary>
        public void SignIn(string username, string password)
        {
            User.signInUsernameInputField!.Value = username;
            User.signInPasswordInputField!.Value = password;
            User.SignIn_Click();
        }

        /// <summary>The sign-in message once it is shown, or null when the sign-in went through.</summary>
        public string? SignInMessage()
        {
            // The condition is never true, so the game runs for the whole limit and the service's
            // answer has time to arrive. The result is ignored because running out is the expected
            // end.
            Host.RunUntil(() => false, 3);
            return User.somethingWrongSignInTxt!.Text is { Length: > 0 } text ? text : null;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Gives one device a different value for each kind of progress, synchronises it, then signs in
    /// on an empty device and compares value by value. Distinct numbers make a swapped or dropped
    /// field show up.
    /// </summary>
    [Fact]
    public void Progress_synchronised_on_one_device_comes_back_whole_on_a_fresh_one()
    {
        using (var first = new Device())
        {
            // The car name holds a letter outside ASCII, so its return on the fresh device also
            // checks the text encoding along the whole way.
            first.Register("anna", "VLM Ő");
            Assert.Equal("anna", first.Game.Username);
            // The service hands back a hash, not the password, so the check is that the hash
            // verifies.
            Assert.True(PasswordHash.Verify(Password, _client.Read(done => Database.GetPasswordHash("anna", done)).Text));

            var game = first.Game;
            game.Money = 777;
            first.User.GainXP(150);
            // The catalogue needs at least two front wings that are not default: the first becomes
            // the owned item and the last the sold one. With only one, Last would throw.
            var catalogue = AllItemManager.Instance!;
            var wing = catalogue.FrontWings.First(i => !i.Default);
            (wing.Owned, wing.ItemCount) = (true, 1);
            var loot = catalogue.GetItem("Loot")!;
            (loot.Owned, loot.ItemCount) = (true, 3);
            // In ticks of 100 ns the right side takes 31 s and the left 29 s. Their mean, 30 s, is
            // what the service's row is checked for further down.
            var skidpad = game.PersonalBests[DynamicEventName.QuickSkidpad];
            (skidpad.RightTime, skidpad.LeftTime, skidpad.KnockedCones, skidpad.CarName) = (new TimeSpan(310_000_000), new TimeSpan(290_000_000), 1, 2);
            // 70 s with no cones, two track leaves and car 3, so the leaves and the car cannot be
            // mistaken for each other.
            var autocross = game.PersonalBests[DynamicEventName.QuickAutocross];
            (autocross.Time, autocross.KnockedCones, autocross.TrackLeaves, autocross.CarName) = (new TimeSpan(700_000_000), 0, 2, 3);
            StoryManager.Instance!.Stories[0].DynamicEventsProgress[1] = true;
            StoryManager.Instance.SaveStory("FS East");
            // Puts the event on the account directly, under the name the service uses. The fresh
            // device must show it as event 1 of story 0.
            Assert.Equal(DatabaseStates.AllGood, _client.Write(done => Database.UploadStory("anna", "EastAcceleration", true, done)));
            // What the reward queue would upload and what a sale leaves: neither may come back as an owned item.
            // The service keeps only the catalogue's items, so the reward entry is refused outright.
            var sold = catalogue.FrontWings.Last(i => !i.Default && i != wing);
            Assert.Equal(DatabaseStates.DatabaseError, _client.Write(done => Database.UploadItem("anna", GameClient.Item("money", true, 100), done, 1)));
            // An unowned item with a count of 0 is accepted, since its name is in the catalogue,
            // and it stays on the account as a record that the item is gone.
            Assert.Equal(DatabaseStates.AllGood, _client.Write(done => Database.UploadItem("anna", GameClient.Item(sold.Name, false, 0), done, 0)));

            first.User.SyncData_Click();
            // LastSync may still be null just after the click; the pattern treats that as not
            // finished.
            first.Until(() => first.User.LastSync is { IsDone: true }, "the synchronisation did not finish");
            Assert.Empty(first.User.LastSync!.Failed);
            Assert.Equal("Synchronised.", first.User.LastSync.Text);
        }

        // One race per line with fields split by semicolons, the first being the event's number: 0
        // for the skidpad and 2 for the autocross.
        var rows = _client.Read(done => Database.GetUserAllRaces("anna", done)).Text.Split('\n');
        // Field 2 is the mean, (310000000 + 290000000) / 2 = 300000000, and field 3 the left time.
        // The right time can be had back from them: 2 × 300000000 − 290000000 = 310000000.
        Assert.Contains(rows, r => r.StartsWith("0;", StringComparison.Ordinal) && r.Split(';')[2] == "300000000" && r.Split(';')[3] == "290000000");
        Assert.Contains(rows, r => r.StartsWith("2;", StringComparison.Ordinal) && r.Split(';')[5] == "2");

        using var fresh = new Device();
        // This device's guest had the item the account sold: the account's count of 0 takes it away.
        var soldHere = AllItemManager.Instance!.FrontWings.Last(i => !i.Default && i != AllItemManager.Instance.FrontWings.First(w => !w.Default));
        (soldHere.Owned, soldHere.ItemCount) = (true, 1);
        fresh.SignIn("anna", Password);
        // Being signed in is not taken to mean that the races have arrived, so the wait also asks
        // for one of them before anything is compared.
        fresh.Until(() => fresh.Game.SignedIn && fresh.Game.PersonalBests[DynamicEventName.QuickAutocross].Exists, "the sign-in did not import the races");
        var g = fresh.Game;
        Assert.Equal(("anna", "VLM Ő", 777), (g.Username, g.CarName, g.Money));
        Assert.Equal(150, g.XP);
        // The money must be in the local store too, not only in the running game.
        Assert.Equal(777, fresh.Store.GetInt(GameManager.MoneyKey));
        var items = AllItemManager.Instance!;
        Assert.True(items.FrontWings.First(i => !i.Default).Owned);
        Assert.False(soldHere.Owned);
        // The stored count is checked as well, since a leftover 1 there would still record the
        // item as held on this device.
        Assert.Equal(0, fresh.Store.GetInt(ItemInventory.OwnedPrefix + soldHere.Name));
        Assert.Equal(3, items.GetItem("Loot")!.ItemCount);
        Assert.True(StoryManager.Instance!.Stories[0].DynamicEventsProgress[1]);
        var skidpadBack = g.PersonalBests[DynamicEventName.QuickSkidpad];
        // The right time is back at 31 s although the row holds only the mean and the left time.
        Assert.Equal((310_000_000L, 290_000_000L, 1, 2), (skidpadBack.RightTime.Ticks, skidpadBack.LeftTime.Ticks, skidpadBack.KnockedCones, skidpadBack.CarName));
        var autocrossBack = g.PersonalBests[DynamicEventName.QuickAutocross];
        Assert.Equal((700_000_000L, 2, 3), (autocrossBack.Time.Ticks, autocrossBack.TrackLeaves, autocrossBack.CarName));
        // The local store keeps a best time as text, in ticks, under the key that the best itself
        // supplies.
        Assert.Equal("700000000", fresh.Store.GetString(autocrossBack.TimeKey));
    }

    /// <summary>
    /// The first device collects the day's reward and the second, on the same account, must be told
    /// that it is already paid. Unchanged experience on the second is the proof that nothing was
    /// paid twice.
    /// </summary>
    [Fact]
    public void A_day_s_check_in_pays_once_on_two_devices_signed_in_to_one_account()
    {
        using (var first = new Device())
        {
            first.Register("dora", "VLM");
            var daily = first.Host.Runtime.FindObjectOfType<DailyRewardManager>()!;
            // Hidden first, so that the wait below can be met only by the call to ShowDailyReward
            // and not by a canvas that was already open.
            ScreenStack.Hide(daily.dailyRewardCanvas);
            var before = first.Game.XP;
            daily.ShowDailyReward();
            first.Until(() => daily.dailyRewardCanvas!.ActiveSelf, "the first device was not offered the day's check-in");
            daily.CollectDailyReward_Click();
            Assert.True(first.Game.XP > before);
            // The day went to the account, so nothing is left for this device to claim later.
            Assert.Equal(0, first.Store.GetInt("dora" + DailyRewardManager.UnsentCheckInKey));
        }

        using var second = new Device();
        second.SignIn("dora", Password);
        second.Until(() => second.Game.SignedIn, "the second device did not sign in");
        var other = second.Host.Runtime.FindObjectOfType<DailyRewardManager>()!;
        ScreenStack.Hide(other.dailyRewardCanvas);
        // Read after the sign-in, so the experience brought in from the account is not counted as
        // a reward.
        var xp = second.Game.XP;
        other.ShowDailyReward();
        // The flag turns true here without a click on collect, which shows that it came from the
        // account's answer.
        second.Until(() => other.collectedDailyReward, "the second device was not told the day is paid");
        Assert.False(other.dailyRewardCanvas!.ActiveSelf);
        Assert.Equal(xp, second.Game.XP);
        // Asked again the same day, it stays paid without asking the service.
        other.ShowDailyReward();
        // Gives a wrongly made offer time to appear; checking at once could pass before it did.
        second.Host.RunUntil(() => false, 1);
        Assert.False(other.dailyRewardCanvas.ActiveSelf);
    }

    /// <summary>
    /// Follows a reward paid offline: the device notes it under a key of its own, claims it when
    /// the service is back, and a second device then finds the day taken.
    /// </summary>
    [Fact]
    public void A_day_paid_while_the_service_was_out_of_reach_is_claimed_once_it_answers_and_no_other_device_is_paid_it()
    {
        using (var first = new Device())
        {
            first.Register("edda", "VLM");
            var daily = first.Host.Runtime.FindObjectOfType<DailyRewardManager>()!;
            ScreenStack.Hide(daily.dailyRewardCanvas);
            // Kept so that the address can be put back halfway through the test.
            var service = Database.webPage;
            // Nothing listens on the discard port.
            Database.webPage = "http://127.0.0.1:9";
            daily.ShowDailyReward();
            first.Until(() => daily.dailyRewardCanvas!.ActiveSelf, "out of reach, the device did not pay by its own rule");
            daily.CollectDailyReward_Click();
            // The key starts with the username, so an unsent day belongs to one account and not to
            // the whole device. Any value but 0 means a day is still to be claimed.
            var unsentKey = "edda" + DailyRewardManager.UnsentCheckInKey;
            Assert.NotEqual(0, first.Store.GetInt(unsentKey));
            Database.webPage = service;
            // The same call that offers the reward also sends the outstanding claim. The key going
            // to 0 shows that the claim went through, and the canvas must stay closed because the
            // day was already paid.
            daily.ShowDailyReward();
            first.Until(() => first.Store.GetInt(unsentKey) == 0, "the day paid out of reach was not claimed once the service answered");
            Assert.False(daily.dailyRewardCanvas!.ActiveSelf);
        }

        using var second = new Device();
        second.SignIn("edda", Password);
        second.Until(() => second.Game.SignedIn, "the second device did not sign in");
        var other = second.Host.Runtime.FindObjectOfType<DailyRewardManager>()!;
        ScreenStack.Hide(other.dailyRewardCanvas);
        var xp = second.Game.XP;
        other.ShowDailyReward();
        second.Until(() => other.collectedDailyReward, "the second device was not told the day is paid");
        Assert.Equal(xp, second.Game.XP);
    }

    /// <summary>Plays scripted-player steps on the device from where its game is; fails with the run's report.</summary>
    private static void Play(Device device, string script)
    {
        var parsed = ScriptParser.Parse(script);
        // A mistyped script fails here with its line numbers, before the game has been advanced.
        Assert.True(parsed.IsValid, string.Join("\n", parsed.Errors.Select(e => $"{e.Line}: {e.Message}")));
        var report = new System.Text.StringBuilder();
        // The runner is created before a first-start device is launched, so the script is in place
        // from the first scene on. Each step adds a line of JSON to the report, which appears only
        // in failure messages.
        var runner = ScriptRunner.Create(device.Host.Runtime, parsed.Lines, new ScriptServices(), step => report.AppendLine(step.ToJson()));
        if (!device.Launched) device.Launch();
        Assert.True(device.Host.RunUntil(() => runner.Finished, 600), $"the script did not end:\n{report}");
        // Finishing is not succeeding: a script that stopped at a failed step has also ended, and
        // only exit code 0 means that it passed.
        Assert.True(runner.ExitCode == 0, $"the script failed:\n{report}");
    }

    private static void ToMainMenu(Device device) =>
        device.Until(() => LaunchRoute.MainMenuReached(device.Host.Runtime), "the main menu did not open");

    /// <summary>
    /// Lists the items in catalogue order, so the lists of two devices can be compared as plain
    /// text.
    /// </summary>
    private static string OwnedItems() =>
        string.Join(", ", AllItemManager.Instance!.AllItems.Where(i => i.Owned).Select(i => $"{i.Name} x{i.ItemCount}"));

    /// <summary>
    /// A raw string literal has no line break at its end, so callers add one before appending their
    /// own steps.
    /// </summary>
    private const string FirstStartToRegistration = """
        until SkipStartGameAnimation_Click 5
        press SkipStartGameAnimation_Click
        until registerCanvas 12
        wait 3
        """;

    /// <summary>
    /// Covers the same round trip as the first test, but with scripted button presses and a race
    /// actually driven, so the expected values are read from the first device instead of being
    /// fixed.
    /// </summary>
    [Fact]
    public void Through_the_menu_a_registered_player_s_race_synchronised_comes_back_on_a_fresh_data_folder()
    {
        int money, xp;
        string owned;
        long bestTicks;
        using (var first = new Device(firstStart: true))
        {
            Play(first, FirstStartToRegistration + "\n" + """
                type addUsernameInput anna
                type addCarNameInput Blue Comet
                type addPasswordInput secret1
                press UserManager.RegisterUser_Click
                until rewardCanvas 10
                """);
            ToMainMenu(first);
            Play(first, """
                press Play_Click
                press QuickPlay_Click
                press QuickAcceleration_Click
                press QuickPlayMenuManager.ChooseCar_Click
                until ChooseCarMenuManager.ChooseCar_Click 5
                press ChooseCarMenuManager.ChooseCar_Click
                until RaceCanvasManager.skipAnimationCanvas 10
                drive
                press RaceCanvasManager.BackToMenu_Click
                """);
            ToMainMenu(first);
            Play(first, """
                press Settings_Click
                press SettingsToProfile_Click
                press SyncData_Click
                wait 2
                expect-text syncProgressTxt Synchronised.
                """);
            (money, xp) = (first.Game.Money, first.Game.XP);
            // Recorded before the sign-out below, which puts the game back to the guest.
            owned = OwnedItems();
            bestTicks = first.Game.PersonalBests[DynamicEventName.QuickAcceleration].Time.Ticks;
            // Without a real time here, the comparison at the end could pass on two empty bests.
            Assert.True(bestTicks > 0);
            Play(first, """
                press SignOut_Click
                expect-text profileSignedInTxt "Signed out"
                """);
            Assert.Equal(UserManager.DefaultUsername, first.Game.Username);
        }

        using var fresh = new Device(firstStart: true);
        // Walks through the same first start as the other device, then leaves the registration
        // screen for the sign-in.
        Play(fresh, FirstStartToRegistration + "\n" + """
            press WelcomeMenuAnimator.SignIn_Click
            type signInUsernameInputField anna
            type signInPasswordInputField secret1
            press UserManager.SignIn_Click
            """);
        // Before the day's check-in reward of this device adds its own experience.
        fresh.Until(() => fresh.Game.PersonalBests[DynamicEventName.QuickAcceleration].Exists, "the races were not imported");
        Assert.Equal(("anna", "Blue Comet", money, xp), (fresh.Game.Username, fresh.Game.CarName, fresh.Game.Money, fresh.Game.XP));
        // A new account's first car is told to the service as owned but not marked so on the device that registered.
        Assert.Equal("VLM07 x1, " + owned, OwnedItems());
        // Compared to the exact tick, so any rounding on the way to the service and back would
        // fail.
        Assert.Equal(bestTicks, fresh.Game.PersonalBests[DynamicEventName.QuickAcceleration].Time.Ticks);
        ToMainMenu(fresh);

        Play(fresh, """
            press Settings_Click
            press SettingsToProfile_Click
            press SettingsChangeName_Click
            type changeInputUsernameTxt annamária
            press UserManager.ChangeName_Click
            until SettingsProfileCanvas 5
            expect-store username annamária
            """);
        // The script has checked the local store; this checks that the service lists the new name
        // too.
        Assert.Contains("annamária", _client.Names().Split(';'));
    }

    /// <summary>
    /// Tries three renames on one device in turn: to a name in use, to its own name with another
    /// car, and to a free name.
    /// </summary>
    [Fact]
    public void A_rename_takes_a_free_name_refuses_a_taken_one_and_keeps_one_s_own_for_a_new_car()
    {
        // Registered without a device, only so that the name is taken.
        Assert.Equal(DatabaseStates.AllGood, _client.Register("bob", "B", PasswordHash.Create(Password)));
        using var device = new Device();
        device.Register("anna", "VLM");
        device.User.changeInputUsernameTxt!.Value = "bob";
        device.User.changeInputCarNameTxt!.Value = "VLM";
        device.User.ChangeName_Click();
        // A refusal changes nothing that could be waited for, so the game runs for the full limit
        // before the name is checked.
        device.Host.RunUntil(() => false, 3);
        Assert.Equal("anna", device.Game.Username);

        // The name is the player's own, so finding it on the service must not count as taken; only
        // the car changes.
        device.User.changeInputUsernameTxt.Value = "anna";
        device.User.changeInputCarNameTxt.Value = "new car";
        device.User.ChangeName_Click();
        device.Until(() => device.Game.CarName == "new car", "keeping the name for a new car was refused");

        device.User.changeInputUsernameTxt.Value = "annamária";
        device.User.ChangeName_Click();
        device.Until(() => device.Game.Username == "annamária", "the free name was refused");
        Assert.Equal("annamária", device.Store.GetString(GameManager.UsernameKey));
        Assert.Contains("annamária", _client.Names().Split(';'));
        // The old name must be gone, which tells a rename from a second account.
        Assert.DoesNotContain("anna", _client.Names().Split(';'));
    }

    /// <summary>
    /// Username, password and expected message. Each row runs as a test case of its own, with its
    /// own service and database.
    /// </summary>
    public static TheoryData<string, string, string> RefusedSignIns => new()
    {
        { "anna", "wrong-password", UserManager.WrongPasswordMessage },
        { "Anna", Password, UserManager.NoSuchUserMessage }, // the service is asked for exactly the typed name
        { "nobody", Password, UserManager.NoSuchUserMessage },
        { "user", Password, UserManager.NoSuchUserMessage }, // never the guest
    };

    [Theory]
    [MemberData(nameof(RefusedSignIns))]
    public void A_refused_sign_in_says_why_and_changes_nothing(string username, string password, string message)
    {
        // Only this account exists, so the first row fails on the password and the others on the
        // name.
        Assert.Equal(DatabaseStates.AllGood, _client.Register("anna", "VLM", PasswordHash.Create(Password), 900));
        using var device = new Device();
        device.SignIn(username, password);
        Assert.Equal(message, device.SignInMessage());
        // A refusal must leave the guest as it was: not signed in, with the default name and the
        // starting money.
        Assert.False(device.Game.SignedIn);
        Assert.Equal(UserManager.DefaultUsername, device.Game.Username);
        Assert.Equal(UserManager.StartMoney, device.Game.Money);
    }

    [Fact]
    public void Without_the_service_a_sign_in_says_so()
    {
        // Replaces the address set by InitializeAsync before the device is built, so the game
        // cannot reach the running service at any point.
        Database.webPage = "http://127.0.0.1:1";
        using var device = new Device();
        device.SignIn("anna", Password);
        Assert.Equal(UserManager.SignInNetworkMessage, device.SignInMessage());
    }

    [Fact]
    public void A_guest_s_best_is_paid_the_best_tier_when_someone_holds_a_faster_record()
    {
        Assert.Equal(DatabaseStates.AllGood, _client.Register("rival", "R", PasswordHash.Create(Password)));
        // A rival's record of 1 s is put on the service first, so the guest's run is judged with a
        // faster time already there.
        Assert.Equal(DatabaseStates.AllGood, _client.Write(done =>
            Database.UploadRace(GameClient.Race(DynamicEventName.QuickAcceleration, TimeSpan.FromSeconds(1)), 1, "rival", done)));
        // Builds the runtime services by hand instead of using Device, because RaceRunner takes
        // them directly and needs no menu.
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        var services = new RuntimeServices(GameScenes.Register(new SceneRegistry()), store, new HttpWebTransport(), new GameLog(), new RandomSource(3),
            new ManualClock(DateTime.Now), Velmora.Engine.Settings.Empty);
        // The name the menu gives a player who is not signed in.
        var run = RaceRunner.Run(new RaceRunOptions(DynamicEventName.QuickAcceleration, 5, null), services,
            _ => GameManager.Instance!.Username = UserManager.DefaultUsername);
        // Checked first, so that an unfinished run fails with its report and not on the missing
        // payment below.
        Assert.True(run.Finished, run.ToJson());
        Assert.Equal("best", run.Paid!.Value.Tier);
    }

    /// <summary>
    /// Takes things down in the reverse order of use: the service stops before the database under
    /// it is removed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        if (_database is not null) await _database.DisposeAsync();
    }
}

/// <summary>
/// xUnit does not run classes of one collection at the same time. They need that because all of
/// them set the one static Database.webPage.
/// </summary>
[Collection(nameof(GameClientAddress))]
public sealed class SqliteAccountTests : AccountTests
{
    /// <summary>
    /// The type argument is needed because Task&lt;T&gt; is not covariant: a task of
    /// SqliteTestDatabase would not convert to the declared return type.
    /// </summary>
    protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult<TestDatabase>(new SqliteTestDatabase());
}

[Collection(nameof(GameClientAddress))]
public sealed class PostgresAccountTests : AccountTests
{
    protected override async Task<TestDatabase> CreateDatabaseAsync() =>
        await PostgresTestDatabase.CreateAsync(TestContext.Current.CancellationToken);
}

/// <summary>
/// Repeats the inherited tests with the old-client setting on, with the same expectations, on
/// SQLite.
/// </summary>
[Collection(nameof(GameClientAddress))]
public sealed class SqliteOpenProtocolAccountTests : AccountTests
{
    protected override bool OpenProtocol => true;
    protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult<TestDatabase>(new SqliteTestDatabase());
}

/// <summary>
/// The last of the four combinations of database and protocol setting; a test added to the base
/// class runs in all four.
/// </summary>
[Collection(nameof(GameClientAddress))]
public sealed class PostgresOpenProtocolAccountTests : AccountTests
{
    protected override bool OpenProtocol => true;
    protected override async Task<TestDatabase> CreateDatabaseAsync() =>
        await PostgresTestDatabase.CreateAsync(TestContext.Current.CancellationToken);
}

/*
 * Checks the client side of the online database against a real HTTP listener on the local machine:
 * what is posted, how answers become states, and what happens without a session, a usable address
 * or an answer. Operations is the shared table of expected requests, Call turns a name from it
 * into a coroutine, and Run points Database at a server and session, drives that coroutine on the
 * test world's host and returns what the callback reported. Database keeps its address and session
 * in static members, so they are set before each call and the session is cleared at the end.
 */
using System.Collections;
using Velmora.Engine;
using Velmora.Game;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class DatabaseTests : IDisposable
{
    private readonly LoopbackListener _server = new();
    private readonly GameWorld _world;

    /// <summary>
    /// The world starts without a server address. Run, or the test itself, sets one before a
    /// request is made.
    /// </summary>
    public DatabaseTests() => _world = GameWorld.Start(webPage: "");

    /// <summary>
    /// The expected bodies below repeat this text, so both must change together. It holds just
    /// letters and digits, so form encoding leaves it as it is.
    /// </summary>
    private const string Token = "ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc";

    /// <summary>
    /// UpdateItem sends the 3 held here, while UploadItem is given 7 as an argument and must send
    /// that instead.
    /// </summary>
    private static readonly Item Wheel = new() { Name = "VLM04 Wheel", Owned = true, ItemCount = 3 };
    /// <summary>
    /// Times are posted as ticks: 24 seconds and 50 milliseconds become 240500000, and 23 seconds
    /// and 10 milliseconds become 230100000. The corrected time in the expected body is 400000
    /// ticks, or 40 milliseconds, above the first.
    /// </summary>
    private static readonly Game.Race SkidpadRun = new(DynamicEventName.FSGSkidpad, DynamicEvent.Skidpad, new TimeSpan(0, 0, 0, 24, 50), new TimeSpan(0, 0, 0, 23, 10), 2, 1);

    /// <summary>Every operation with the body it must send and how it judges its answer.</summary>
    public static TheoryData<string, string, string, string?> Operations => new()
    {
        // name, file, exact form body, problem text (null: reading operation)
        { "RegisterUser", "RegisterUser.php", "Username=Kiss+B%C3%A9la&CarName=VLM+%C5%90&PasswordHash=salt%2Bhash%3D%3D&Money=250&Level=1&Device=dev1", "There was a problem with the registration" },
        { "ChangeName", "ChangeName.php", "NewUsername=new&OldUsername=anna&CarName=car&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", "There was a problem with changing the names" },
        { "UploadItem", "UploadItem.php", "Username=anna&ItemName=VLM04+Wheel&Owned=1&ItemCount=7&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", "There was a problem with updating the item" },
        { "UpdateItem", "UpdateItem.php", "Username=anna&ItemName=VLM04+Wheel&ItemCount=3&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", "There was a problem with updating the item" },
        { "UpdateLevel", "UpdateLevel.php", "Username=anna&Level=4&XP=-12&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", "There was a problem with updating the level" },
        { "UpdateMoney", "UpdateMoney.php", "Username=anna&Money=1500&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", "There was a problem with updating money" },
        { "UpdateStoryDone", "UpdateStoryDone.php", "Username=anna&StoryDone=1&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", "There was a problem with updating StoryDone" },
        { "UploadRace", "UploadRace.php", "TrackID=8&CorrectedTime=240900000&Time=240500000&SkidpadLeftCircle=230100000&KnockedConesCount=2&TrackLeaveCount=1&CarNameIndex=6&Username=anna&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", "There was a problem with uploading the race" },
        { "UpdateRace", "UpdateRace.php", "TrackID=8&CorrectedTime=240900000&Time=240500000&skidpadLeftCircle=230100000&KnockedConesCount=2&TrackLeaveCount=1&CarNameIndex=6&Username=anna&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", "There was a problem with updating the race" },
        { "InitStories", "InitStories.php", "Username=anna&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", "There was a problem with the initialization" },
        { "UploadStory", "UpdateStories.php", "Username=anna&race=CzechEndurance&result=1&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", "There was a problem with updating the story" },
        { "GetUserAllRaces", "GetUserAllRaces.php", "Username=anna&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", "There was a problem with updating the race" },
        { "GetPasswordHash", "GetPasswordHash.php", "Username=anna&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", null },
        { "GetUserData", "GetUserData.php", "Username=anna&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", null },
        { "GetRace", "GetRace.php", "TrackID=19&Username=anna&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", null },
        { "GetBestRace", "GetBestRace.php", "TrackID=0&Username=anna", null },
        { "GetRaces", "GetRaces.php", "gameMode=czech", null },
        { "GetSignInChallenge", "GetSignInChallenge.php", "Username=anna", null },
        { "SignIn", "SignIn.php", "Username=anna&Challenge=c1&Proof=p%2B1%3D&Device=dev1", "There was a problem with the sign-in" },
        { "SignOut", "SignOut.php", "Username=anna&Token=ZXhhbXBsZS10b2tlbi10aGF0LWlzLWxvbmc", "There was a problem with the sign-out" },
    };

    /// <summary>The operations on an account: only sent with this device's session of that account.</summary>
    private static readonly string[] AccountOperations =
    [
        "ChangeName", "UploadItem", "UpdateItem", "UpdateLevel", "UpdateMoney", "UpdateStoryDone", "UploadRace", "UpdateRace",
        "InitStories", "UploadStory", "GetUserAllRaces", "GetPasswordHash", "GetUserData", "GetRace",
    ];

    /// <summary>Starts an operation; the outcome lands in the returned holder.</summary>
    private static IEnumerator Call(string operation, Outcome outcome)
    {
        // There are two kinds of callback. This one reports a state alone, so Text stays null for
        // the operations that use it.
        DatabaseFeedback write = state => outcome.State = state;
        GetUserDataFeedback read = (text, state) => (outcome.Text, outcome.State) = (text, state);
        // The arguments must match the expected bodies: "Kiss Béla" becomes Kiss+B%C3%A9la, and
        // the + and = of the hash become %2B and %3D. GetNames reports no state, so AllGood is
        // filled in here whatever happened. An unknown name throws, so a new row in Operations
        // without a case here fails.
        return operation switch
        {
            "RegisterUser" => Database.RegisterUser("Kiss Béla", "VLM Ő", "salt+hash==", 250, "dev1", read),
            "ChangeName" => Database.ChangeName("new", "anna", "car", write),
            "UploadItem" => Database.UploadItem("anna", Wheel, write, 7),
            "UpdateItem" => Database.UpdateItem("anna", Wheel, write),
            "UpdateLevel" => Database.UpdateLevel("anna", 4, -12, write),
            "UpdateMoney" => Database.UpdateMoney("anna", 1500, write),
            "UpdateStoryDone" => Database.UpdateStoryDone("anna", true, write),
            "UploadRace" => Database.UploadRace(SkidpadRun, 6, "anna", write),
            "UpdateRace" => Database.UpdateRace(SkidpadRun, 6, "anna", write),
            "InitStories" => Database.InitStories("anna", write),
            "UploadStory" => Database.UploadStory("anna", "CzechEndurance", true, write),
            "GetUserAllRaces" => Database.GetUserAllRaces("anna", read),
            "GetPasswordHash" => Database.GetPasswordHash("anna", read),
            "GetUserData" => Database.GetUserData("anna", read),
            "GetRace" => Database.GetRace(19, "anna", read),
            "GetBestRace" => Database.GetBestRace(0, "anna", read),
            "GetRaces" => Database.GetRaces("czech", read),
            "GetSignInChallenge" => Database.GetSignInChallenge("anna", read),
            "SignIn" => Database.SignIn("anna", "c1", "p+1=", "dev1", read),
            "SignOut" => Database.SignOut(new AccountSession("anna", Token), write),
            "GetNames" => Database.GetNames(names => (outcome.Text, outcome.State) = (names, DatabaseStates.AllGood)),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
    }

    private sealed class Outcome
    {
        /// <summary>
        /// Null until the callback reports, so a callback that never came differs from one that
        /// brought a state.
        /// </summary>
        public DatabaseStates? State;
        public string? Text;
        /// <summary>
        /// Raised by Counting when the operation's sequence has finished, so 1 means that it ran to
        /// its end.
        /// </summary>
        public int Calls;
    }

    /// <summary>
    /// Runs one operation to its end and returns its outcome. Null arguments stand for the
    /// listener's address and a session for anna, so a test that wants no session must pass one
    /// with empty fields instead of null.
    /// </summary>
    private Outcome Run(string operation, string? webPage = null, AccountSession? session = null)
    {
        // Set again on each run, so a case in a loop does not inherit the address or session of
        // the one before.
        Database.webPage = webPage ?? _server.BaseAddress;
        Database.Session = session ?? new AccountSession("anna", Token);
        var outcome = new Outcome();
        var sequence = Call(operation, outcome);
        // Frames are stepped until the sequence is done; false here means that it did not finish
        // within the limit.
        Assert.True(_world.Host.RunSequence(Counting(sequence, outcome), 60));
        return outcome;

        static IEnumerator Counting(IEnumerator inner, Outcome o)
        {
            // The host runs the inner sequence to its end before it comes back here, so the count
            // rises after the callback had its chance.
            yield return inner;
            o.Calls++;
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_posts_exactly_its_fields_in_order(string operation, string file, string body, string? problem)
    {
        _server.Answers["/" + file] = (200, "ok");
        var outcome = Run(operation);

        // Exactly one request must have arrived, so a repeated or additional one fails as well.
        var request = Assert.Single(_server.Requests);
        // The body is compared as text, so field order, encoding and spelling count. UpdateRace
        // sends skidpadLeftCircle with a small s, where UploadRace sends a capital one.
        Assert.Equal(("POST", "/" + file, body), (request.Method, request.Path, request.Body));
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        Assert.Equal(DatabaseStates.AllGood, outcome.State);
        Assert.Equal(1, outcome.Calls);
        // The row always brings four values, so the parameter has to exist although this test does
        // not judge by it.
        _ = problem;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Answers_are_judged_by_the_operations_rule(string operation, string file, string body, string? problem)
    {
        _ = body;
        // no_data is an error for the three operations named here and an ordinary answer for the
        // others, and it counts anywhere in the text. A page of HTML sent with status 200 passes
        // as good.
        var cases = new List<(string Answer, DatabaseStates Expected)>
        {
            ("no_data", operation is "GetPasswordHash" or "GetUserData" or "GetSignInChallenge" ? DatabaseStates.DatabaseError : DatabaseStates.AllGood),
            ("x no_data x", operation is "GetPasswordHash" or "GetUserData" or "GetSignInChallenge" ? DatabaseStates.DatabaseError : DatabaseStates.AllGood),
            ("<html>Fatal error</html>", DatabaseStates.AllGood),
        };
        if (problem is not null)
        {
            // The problem text must match whole and in its exact case. A line break at the end or
            // capital letters already make the answer good.
            cases.Add((problem, DatabaseStates.DatabaseError));
            cases.Add((problem + "\n", DatabaseStates.AllGood));
            cases.Add((problem.ToUpperInvariant(), DatabaseStates.AllGood));
        }
        foreach (var (answer, expected) in cases)
        {
            // The answer is replaced before each run, so one listener serves the cases in turn.
            _server.Answers["/" + file] = (200, answer);
            var outcome = Run(operation);
            Assert.True(expected == outcome.State, $"{operation} answered '{answer}': {outcome.State}, expected {expected}");
            // Callbacks that report a state alone leave no text to compare. RegisterUser and
            // SignIn have a problem text and still hand their answer on, so they are named here.
            if (problem is null || operation is "RegisterUser" or "SignIn") Assert.Equal(answer, outcome.Text);
        }
    }

    [Theory]
    [InlineData("UpdateMoney")]
    [InlineData("GetUserData")]
    [InlineData("GetRace")]
    public void A_missing_script_or_a_server_error_is_a_network_error_with_its_text(string operation)
    {
        // No answer is registered for the file, so the listener replies with an error status whose
        // text reaches the reading operations.
        var outcome = Run(operation);
        Assert.Equal(DatabaseStates.NetworkError, outcome.State);
        if (operation != "UpdateMoney") Assert.Equal("Not Found", outcome.Text);
    }

    [Fact]
    public void Without_a_session_of_the_account_its_operations_send_nothing_and_answer_a_database_error()
    {
        // Two situations must be refused alike: no session at all, and a session that belongs to
        // another account than the anna of the calls.
        foreach (var session in new[] { null, new AccountSession("bob", Token) })
        {
            foreach (var operation in AccountOperations)
            {
                // Null would make Run sign anna in, so the missing session is passed as one with
                // empty fields.
                var outcome = Run(operation, session: session ?? new AccountSession("", ""));
                // The name is part of the comparison, so a failure tells which operation it was.
                // The count of 1 shows that a refused call still ends its sequence.
                Assert.Equal((operation, DatabaseStates.DatabaseError, 1), (operation, outcome.State, outcome.Calls));
            }
        }
        // Checked after both sessions have gone through the list, so one request from any of those
        // calls fails here.
        Assert.Empty(_server.Requests);
        // The public ones still go out for the guest.
        _server.Answers["/GetBestRace.php"] = (200, "no_data");
        // The body of GetBestRace carries no token, and no_data is a good answer for it.
        Assert.Equal(DatabaseStates.AllGood, Run("GetBestRace", session: new AccountSession("", "")).State);
    }

    [Fact]
    public void Get_names_is_a_plain_get_whose_text_passes_even_with_an_error_status()
    {
        _server.Answers["/GetNames.php"] = (200, "anna;béla");
        Assert.Equal("anna;béla", Run("GetNames").Text);
        // Read before the second run below adds another request, since Single would then throw.
        var request = _server.Requests.Single();
        Assert.Equal(("GET", ""), (request.Method, request.Body));

        // The callback of GetNames has no state to report a failure with, so the body reaches the
        // caller even with status 500.
        _server.Answers["/GetNames.php"] = (500, "Internal error");
        Assert.Equal("Internal error", Run("GetNames").Text);
    }

    [Theory]
    [InlineData("http://127.0.0.1:{closed}")]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("http://")]
    public void An_unusable_or_unreachable_address_is_a_network_error_for_every_operation(string address)
    {
        // Attribute values must be constants, so the port is put in at run time. Addresses without
        // the marker stay as they are.
        address = address.Replace("{closed}", LoopbackListener.FreePort().ToString());
        // GetNames is a plain GET with no row in Operations, so it is added by hand.
        foreach (var operation in Operations.Select(row => row.Data.Item1).Append("GetNames"))
        {
            var outcome = Run(operation, address);
            Assert.Equal(1, outcome.Calls);
            // GetNames reads AllGood because Call fills that in; its failure shows in the empty
            // text checked below.
            Assert.Equal(operation == "GetNames" ? DatabaseStates.AllGood : DatabaseStates.NetworkError, outcome.State);
            // Operations that report a state alone leave the text null, which counts as empty
            // here.
            Assert.Equal("", outcome.Text ?? "");
        }
    }

    [Fact]
    public void A_request_that_gets_no_answer_ends_as_a_network_error_after_the_time_limit()
    {
        var scenes = new SceneRegistry();
        // A host of its own is needed, because the time limit belongs to the transport and is
        // fixed when that is created. At 300 milliseconds the test stays short.
        using var host = new HeadlessHost(new RuntimeServices(scenes, LocalStore.InMemory(), new HttpWebTransport(TimeSpan.FromMilliseconds(300)),
            new GameLog(), new RandomSource(1), new ManualClock(DateTime.Now), Settings.Empty));
        // The listener takes this request and never answers, so the time limit is what ends it.
        _server.Silent.Add("/UpdateLevel.php");
        Database.webPage = _server.BaseAddress;
        Database.Session = new AccountSession("anna", Token);
        DatabaseStates? state = null;

        Assert.True(host.RunSequence(Database.UpdateLevel("anna", 2, 0, s => state = s), 60));
        Assert.Equal(DatabaseStates.NetworkError, state);
    }

    [Fact]
    public void The_callback_is_not_called_when_the_object_running_the_request_is_gone()
    {
        _server.Answers["/UpdateMoney.php"] = (200, "ok");
        Database.webPage = _server.BaseAddress;
        Database.Session = new AccountSession("anna", Token);
        var called = false;
        // Any component could run the coroutine; a GameManager is added here for that purpose.
        var runner = _world.Runtime.CreateObject("screen").AddComponent<GameManager>();
        runner.StartCoroutine(Database.UpdateMoney("anna", 1, _ => called = true));
        // Destroyed before the host steps again. The server has a good answer ready, so a missing
        // callback is due to the lost runner and not to a failed request.
        _world.Runtime.Destroy(runner.GameObject);
        // Gives the answer time to arrive, so that a late callback would be seen.
        _world.Host.Step(5);
        Assert.False(called);
    }

    [Fact]
    public void Many_requests_at_once_each_get_their_own_answer()
    {
        _server.Answers["/GetRace.php"] = (200, "123");
        Database.webPage = _server.BaseAddress;
        Database.Session = new AccountSession("anna", Token);
        var results = new List<string>();
        var runner = _world.Runtime.CreateObject("sync").AddComponent<GameManager>();
        // The requests are started in one go with no step of the host between them, so they are
        // under way together.
        for (var track = 0; track < 20; track++)
            runner.StartCoroutine(Database.GetRace(track, "anna", (text, _) => results.Add(text)));
        _world.Host.Step(3);
        Assert.Equal(20, results.Count);
        // Requests may arrive in any order, so both sides are sorted as text before comparing. A
        // lost, doubled or mixed-up track number would show here.
        Assert.Equal(Enumerable.Range(0, 20).Select(t => $"TrackID={t}&Username=anna&Token={Token}").Order(), _server.Requests.Select(r => r.Body).Order());
    }

    public void Dispose()
    {
        // The session is static and outlives this instance. xUnit creates and disposes an instance
        // for each test, so clearing it here keeps anna from staying signed in for the next one.
        Database.Session = null;
        // The world goes first, so its requests stop before the listener they talk to is closed.
        _world.Dispose();
        _server.Dispose();
    }
}

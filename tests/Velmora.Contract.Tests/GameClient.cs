using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Contract.Tests;

/// <summary>The game's own web client, run on the engine's headless host the way scene objects run it.</summary>
public sealed class GameClient : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.CreateForTests();
    private readonly Dictionary<string, string> tokens = new(StringComparer.Ordinal);

    public const string Device = "contract-tests";

    /// <summary>Registers through the game's client; a registration that worked leaves this client signed in as the new account.</summary>
    public DatabaseStates Register(string user, string car, string hash, int money = 100)
    {
        var (token, state) = Read(done => Database.RegisterUser(user, car, hash, money, Device, done));
        if (state == DatabaseStates.AllGood)
        {
            tokens[user] = token;
            As(user);
        }
        return state;
    }

    /// <summary>Writes as the account from now on, with the token its registration answered (none for a name never registered here).</summary>
    public void As(string user) => Database.Session = new AccountSession(user, tokens.GetValueOrDefault(user, ""));

    /// <summary>The session of an account this client registered.</summary>
    public AccountSession SessionOf(string user) => new(user, tokens[user]);

    /// <summary>A rename that worked takes the session along, as the game's profile does.</summary>
    public void Renamed(string oldName, string newName)
    {
        tokens[newName] = tokens[oldName];
        tokens.Remove(oldName);
        As(newName);
    }

    public DatabaseStates Write(Func<DatabaseFeedback, IEnumerator> operation)
    {
        // Null means that no callback has come yet: a second call trips the assertion, and none at
        // all reaches the throw below.
        DatabaseStates? state = null;
        Run(operation(s =>
        {
            Assert.Null(state); // called once
            state = s;
        }));
        return state ?? throw new InvalidOperationException("The callback was never called.");
    }

    public (string Text, DatabaseStates State) Read(Func<GetUserDataFeedback, IEnumerator> operation)
    {
        (string, DatabaseStates)? answer = null;
        Run(operation((text, state) =>
        {
            Assert.Null(answer);
            answer = (text, state);
        }));
        return answer ?? throw new InvalidOperationException("The callback was never called.");
    }

    public string Names()
    {
        string? names = null;
        // A repeated callback goes unnoticed here; the last text wins.
        Run(Database.GetNames(text => names = text));
        return names ?? throw new InvalidOperationException("The callback was never called.");
    }

    /// <summary>Starts every sequence in the same frame, each on its own object, as the sync button does.</summary>
    public void RunAllAtOnce(IEnumerable<IEnumerator> sequences)
    {
        // ToList starts the coroutines now and once. Left lazy, each poll of All would create new
        // objects and start the sequences again.
        var running = sequences.Select((sequence, i) =>
            host.Runtime.CreateObject($"sync {i}").AddComponent<Runner>().StartCoroutine(sequence)).ToList();
        Assert.True(host.RunUntil(() => running.All(c => c.IsFinished), 300), "the sequences did not finish");
    }

    /// <summary>The game's race upload: look up the stored run, then upload, update or leave it.</summary>
    public static IEnumerator UploadIfBetter(Race race, int carIndex, string user)
    {
        var stored = "";
        // Starting from a failure state means that a lookup without an answer ends the sequence
        // before anything is written.
        var state = DatabaseStates.NetworkError;
        yield return Database.GetRace(race.TrackID, user, (text, s) => (stored, state) = (text, s));
        if (state != DatabaseStates.AllGood)
            yield break;
        // Any other text must be the stored corrected time in ticks. An equal time is not smaller,
        // so it leaves the stored run alone.
        if (stored == "no_data")
            yield return Database.UploadRace(race, carIndex, user, _ => { });
        else if (race.CorrectedTime.Ticks < long.Parse(stored, CultureInfo.InvariantCulture))
            yield return Database.UpdateRace(race, carIndex, user, _ => { });
    }

    public static Race Race(DynamicEventName name, TimeSpan time, TimeSpan leftCircle = default, int cones = 0, int leaves = 0) =>
        new(name, DisciplineOf(name), time, leftCircle, cones, leaves);

    public static Item Item(string name, bool owned, int count) => new() { Name = name, Owned = owned, ItemCount = count };

    /// <summary>
    /// Fails on a sequence that hangs, which keeps that case apart from one that ends without
    /// calling back.
    /// </summary>
    private void Run(IEnumerator sequence) => Assert.True(host.RunSequence(sequence), "the sequence did not finish");

    public void Dispose()
    {
        Database.Session = null;
        host.Dispose();
    }

    /// <summary>The test database's service settings with the owner checks on, or off for old clients.</summary>
    public static Dictionary<string, string?> ServiceSettings(Velmora.Server.Tests.Infrastructure.TestDatabase database, bool openProtocol)
    {
        var settings = database.Settings();
        settings["Accounts:OpenProtocol"] = openProtocol ? "true" : "false";
        return settings;
    }

    private sealed class Runner : Behaviour
    {
    }
}

/*
 * Runs the game's web calls, which are coroutines, to their end on a headless engine host and
 * turns their callbacks into return values. Write, Read and Names hand one operation to Run, then
 * return what its callback received or throw if it never came. RunAllAtOnce starts several
 * sequences together instead, and UploadIfBetter is itself a sequence that a caller has to run.
 * The instance owns the host, so its calls work only until Dispose.
 */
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

    public void Dispose() => host.Dispose();

    private sealed class Runner : Behaviour
    {
    }
}

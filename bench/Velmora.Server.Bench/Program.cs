/*
 * Runs a load benchmark against the web service on loopback and checks that what the service
 * stored is what was sent. For each chosen database, Engine.RunAsync makes a scratch database,
 * starts the service on it, registers the players, and fires rounds of concurrent syncs whose
 * answers and latencies are collected. Each Player object mirrors what that player last sent, and
 * VerifyAsync compares this mirror with what the service reads back. Only after that is the table
 * filled up with further players and the leaderboard read timed. Problems from all stages are
 * added up, and their sum decides the exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Npgsql;
using Velmora.Server;

// Load benchmark of the web service: many players pressing "sync" at the same moment, then the
// leaderboard read over a large table. Runs the real service on loopback, over real HTTP. The first
// burst meets a fresh service (code not yet compiled, no open connections) and is reported on its own;
// the measured rounds follow it. Every player writes as the game does: with the session token its registration
// answered, checked by the service on every write and private read; items are the game's, race times above the
// floors of their events.

var options = BenchOptions.Parse(args);
// A null result covers an unknown option, a missing or malformed value and an out-of-range number
// alike, so exit code 2 means that nothing was run, while 1 means that a run found problems.
if (options is null)
{
    Console.Error.WriteLine(BenchOptions.Usage);
    return 2;
}

Console.WriteLine($"players {options.Players}, items per player {options.Items}, rounds {options.Rounds}, " +
                  $"client connections {options.Connections}, leaderboard races {options.LeaderboardRaces}");

var failures = 0;
if (options.Runs("sqlite"))
    failures += await Engine.RunAsync("sqlite", options);
if (options.Runs("postgres"))
{
    // A skipped postgres run adds nothing to the failures, so without a connection string the
    // program can still end with exit code 0.
    if (options.PostgresConnectionString is not null)
        failures += await Engine.RunAsync("postgres", options);
    else
        Console.WriteLine("\npostgres: skipped (give --postgres \"<connection string>\", set VELMORA_BENCH_POSTGRES, or `source .ci/start-postgres`)");
}

Console.WriteLine(failures == 0 ? "\nall stored state verified" : $"\n{failures} problems found");
return failures == 0 ? 0 : 1;

internal sealed record BenchOptions(
    int Players,
    int Items,
    int Rounds,
    int Connections,
    int LeaderboardRaces,
    string? PostgresConnectionString,
    string? OnlyEngine = null)
{
    public const string Usage =
        "usage: Velmora.Server.Bench [--players N] [--items K] [--rounds R] [--connections C] " +
        "[--leaderboard-races M] [--postgres \"<connection string>\"] [--only sqlite|postgres]";

    /// <summary>
    /// With no --only option OnlyEngine is null and both engines are wanted.
    /// </summary>
    public bool Runs(string engine) => OnlyEngine is null || OnlyEngine == engine;

    public static BenchOptions? Parse(string[] args)
    {
        // An empty VELMORA_BENCH_POSTGRES counts as unset and falls through to
        // VELMORA_TEST_POSTGRES. A --postgres option read later replaces either of them.
        var postgres = Environment.GetEnvironmentVariable("VELMORA_BENCH_POSTGRES") is { Length: > 0 } bench
            ? bench
            : Environment.GetEnvironmentVariable("VELMORA_TEST_POSTGRES");
        var options = new BenchOptions(50, 10, 3, 256, 100_000, string.IsNullOrWhiteSpace(postgres) ? null : postgres);
        for (var i = 0; i < args.Length; i++)
        {
            // Next moves the loop's own i, so an option and its value are consumed together: for
            // "--players 5" at i = 0 the switch reads args[0], Next sets i to 1 and returns "5",
            // and the loop goes on at 2. When the value is missing i has not moved yet, so the
            // message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Number() => int.Parse(Next(), CultureInfo.InvariantCulture);
            try
            {
                // Each option yields a changed copy of the record. An unknown option, or an --only
                // value other than the two engines, yields null, which ends the parsing below
                // before another "with" could be applied to it.
                options = args[i] switch
                {
                    "--players" => options with { Players = Number() },
                    "--items" => options with { Items = Number() },
                    "--rounds" => options with { Rounds = Number() },
                    "--connections" => options with { Connections = Number() },
                    "--leaderboard-races" => options with { LeaderboardRaces = Number() },
                    "--postgres" => options with { PostgresConnectionString = Next() },
                    "--only" => Next() is var engine && engine is "sqlite" or "postgres" ? options with { OnlyEngine = engine } : null,
                    _ => null,
                };
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                Console.Error.WriteLine(e.Message);
                return null;
            }
            if (options is null)
                return null;
        }
        // The ranges are checked once all options are read. Zero items are allowed, since a sync
        // then still sends the loot box, and the leaderboard size is left free because
        // LeaderboardAtScaleAsync treats anything already covered by the players as no extra work.
        return options.Players > 0 && options.Rounds > 0 && options.Connections > 0 && options.Items >= 0 ? options : null;
    }
}

/// <summary>Latencies per operation, collected from many tasks at once.</summary>
internal sealed class Recorder
{
    /// <summary>
    /// Requests finish on many threads at once, so samples go into a concurrent queue. The reading
    /// methods are called once the measured tasks have been awaited.
    /// </summary>
    private readonly ConcurrentQueue<(string Operation, double Milliseconds)> samples = new();

    /// <summary>
    /// The elapsed time is taken at the moment of this call, so callers pass the timestamp from the
    /// start of the request and call as soon as the answer is complete.
    /// </summary>
    public void Add(string operation, long startTimestamp) =>
        samples.Enqueue((operation, Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds));

    public int Count => samples.Count;

    public IEnumerable<(string Operation, double[] Milliseconds)> ByOperation() =>
        samples.GroupBy(s => s.Operation).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, g.Select(s => s.Milliseconds).ToArray()));

    public double[] All() => samples.Select(s => s.Milliseconds).ToArray();

    /// <summary>
    /// Takes the nearest rank and does not interpolate, so the result is a latency that really
    /// occurred. Of 10 values, fraction 0.5 gives ceil(5) - 1 = index 4, the fifth smallest, and
    /// 0.99 gives ceil(9.9) - 1 = index 9, the largest.
    /// </summary>
    public static double Percentile(double[] values, double fraction)
    {
        // Without samples there is no rank to take, and the clamp below would get an upper bound
        // of -1 and throw.
        if (values.Length == 0)
            return double.NaN;
        var sorted = values.Order().ToArray();
        var index = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}

/// <summary>
/// The collections since it started and how long they paused the process. Client and service share the process, and
/// so its collections: each pause stops both.
/// </summary>
internal readonly record struct CollectorWatch(int Collections, TimeSpan Paused)
{
    /// <summary>
    /// Collections of higher generations also count as generation 0 collections, so this one
    /// counter covers them all.
    /// </summary>
    public static CollectorWatch Start() => new(GC.CollectionCount(0), GC.GetTotalPauseDuration());

    /// <summary>
    /// The counters are read again here, so the watched interval ends when the value is turned into
    /// text, not at some earlier stop call.
    /// </summary>
    public override string ToString() =>
        $"{GC.CollectionCount(0) - Collections} collections ({(GC.GetTotalPauseDuration() - Paused).TotalMilliseconds:0} ms paused)";
}

/// <summary>What one simulated player last sent, i.e. what the service must hold afterwards.</summary>
internal sealed class Player(string name)
{
    /// <summary>
    /// SyncAsync overwrites the fields below after each round, and VerifyAsync builds the expected
    /// answers from them.
    /// </summary>
    public string Name { get; } = name;
    /// <summary>
    /// Holds the answer to the registration. Until RegisterAsync has run it is empty, so
    /// registration has to come before any sync.
    /// </summary>
    public string Token { get; set; } = "";
    public int Level { get; set; }
    public int Xp { get; set; }
    public int Money { get; set; }
    /// <summary>
    /// The ordinal order matters: VerifyAsync joins the items in this order and compares the text
    /// as a whole with the service's answer.
    /// </summary>
    public SortedDictionary<string, int> Items { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed by track number, 0 to 19. A null entry means that no race has been sent for that
    /// track yet.
    /// </summary>
    public BenchRace?[] Best { get; } = new BenchRace?[20];
}

/// <summary>
/// Times are in ticks of 100 ns, so 3,300,000,000 is 330 s.
/// </summary>
internal sealed record BenchRace(int Track, long Corrected, long Time, long Left, int Cones, int Leaves, int Car)
{
    /// <summary>
    /// The caller names the field for the left circle because the two requests spell it
    /// differently: UploadRace.php gets "SkidpadLeftCircle" and UpdateRace.php gets
    /// "skidpadLeftCircle".
    /// </summary>
    public (string, string)[] Fields(string leftField, string user) =>
    [
        ("TrackID", Track.ToString(CultureInfo.InvariantCulture)),
        ("CorrectedTime", Corrected.ToString(CultureInfo.InvariantCulture)),
        ("Time", Time.ToString(CultureInfo.InvariantCulture)),
        (leftField, Left.ToString(CultureInfo.InvariantCulture)),
        ("KnockedConesCount", Cones.ToString(CultureInfo.InvariantCulture)),
        ("TrackLeaveCount", Leaves.ToString(CultureInfo.InvariantCulture)),
        ("CarNameIndex", Car.ToString(CultureInfo.InvariantCulture)),
        ("Username", user),
    ];

    /// <summary>
    /// This is the form in which VerifyAsync expects a race back from GetUserAllRaces.php, so the
    /// order of the values and the separator must match the service's output.
    /// </summary>
    public string Line => string.Join(';', Track, Corrected, Time, Left, Cones, Leaves, Car);
}

internal sealed class Client(HttpClient http, string baseAddress)
{
    /// <summary>
    /// An HTTP error status becomes text such as "HTTP 500: ...", which callers then count as a
    /// wrong answer because it is neither "ok" nor a token nor a number. A failed connection or a
    /// timeout still throws and ends the run. Pass a null recorder for requests that should not be
    /// measured.
    /// </summary>
    public async Task<string> PostAsync(string file, Recorder? recorder, params (string Name, string Value)[] fields)
    {
        // Taken before the request is queued, so the latency includes waiting for a free
        // connection when more requests are under way than --connections allows.
        var start = Stopwatch.GetTimestamp();
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync(baseAddress + "/" + file, content);
        var text = await response.Content.ReadAsStringAsync();
        recorder?.Add(file, start);
        return response.IsSuccessStatusCode ? text : $"HTTP {(int)response.StatusCode}: {text}";
    }
}

internal static class Engine
{
    private static readonly string[] GameModes = ["quick", "east", "germany", "austria", "czech"];

    public static async Task<int> RunAsync(string provider, BenchOptions options)
    {
        Console.WriteLine($"\n== {provider} ==");
        // Created outside the try because the finally block needs it. The server is declared
        // inside the try and is therefore disposed first, so the database is removed only once the
        // service has stopped.
        var scratch = await Scratch.CreateAsync(provider, options);
        try
        {
            // Port 0 lets the system pick a free port; the client has to use server.BaseAddress to
            // learn which one it was.
            await using var server = await VelmoraServer.StartAsync("http://127.0.0.1:0", scratch.Settings);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Connections })
            {
                // The timeout also runs while a request waits for a connection, so a large burst
                // needs far more than the time of one request.
                Timeout = TimeSpan.FromMinutes(5),
            };
            var client = new Client(http, server.BaseAddress);
            // The fixed seed gives the same plans for the same options, which keeps runs
            // comparable.
            var random = new Random(12345);
            var problems = 0;

            var players = Enumerable.Range(0, options.Players).Select(i => new Player($"p{i:00000}")).ToArray();
            problems += await RegisterAsync(client, players, 64);

            var cold = new Recorder();
            var coldWall = TimeSpan.Zero;
            var burst = new Recorder();
            var burstWall = TimeSpan.Zero;
            // The upper bound is inclusive because round 0 is the cold burst: with --rounds 3
            // there are four bursts, of which three go into the measured total.
            for (var round = 0; round <= options.Rounds; round++)
            {
                // ToArray draws up all plans before the clock starts. This keeps planning out of
                // the measurement and keeps the shared Random on one thread, as it is not made for
                // concurrent use.
                var plans = players.Select((p, i) => Plan(p, i, round, options.Items, random)).ToArray();
                var answers = new ConcurrentQueue<string>();
                var recorder = round == 0 ? cold : burst;
                var collections = CollectorWatch.Start();
                var start = Stopwatch.GetTimestamp();
                // All players start without waiting for each other, and the next round begins only
                // when each has finished. So no two syncs of the same player overlap.
                await Task.WhenAll(plans.Select(plan => SyncAsync(client, plan, recorder, answers)));
                var wall = Stopwatch.GetElapsedTime(start);
                if (round == 0)
                    coldWall = wall;
                else
                    burstWall += wall;
                // The queue holds the answers to writes, plus any race look-up whose answer was
                // not understood. Later rounds usually show fewer writes than the first, because a
                // race is sent again only when it is faster than the stored one.
                var bad = answers.Count(a => a != "ok");
                problems += bad;
                Console.WriteLine($"{(round == 0 ? "first burst" : $"round {round}")}: {answers.Count} writes answered, {bad} not ok, {wall.TotalSeconds:0.00} s, {collections}");
                foreach (var refused in answers.Where(a => a != "ok").Distinct().Take(3))
                    Console.WriteLine($"  not ok: {refused}");
            }
            Report($"{provider} first sync burst on a fresh service ({options.Players} players)", cold, coldWall, perOperation: false);
            Report($"{provider} sync burst ({options.Players} players x {options.Rounds} rounds)", burst, burstWall);

            // Verification comes before the seeding, while the service holds only these players'
            // races.
            problems += await VerifyAsync(client, players);

            problems += await LeaderboardAtScaleAsync(client, provider, options, players.Length);
            return problems;
        }
        finally
        {
            await scratch.DisposeAsync();
        }
    }

    private sealed record SyncPlan(Player Player, int Level, int Xp, int Money, (string Item, int Count)[] Items, BenchRace[] Races, string GameMode);

    private static SyncPlan Plan(Player player, int index, int round, int items, Random random)
    {
        // The times are drawn in steps of 1,000 ticks, which leaves the last three digits to the
        // round: draw 5 in round 2 gives 3,300,005,002. The times stay distinct up to round 999.
        // With no ties, the strict comparisons in SyncAsync settle which race is the best.
        var races = Enumerable.Range(0, 20).Select(track =>
        {
            // the round in the last digits keeps every time of one player and track distinct
            // 330 s and more: above the floor of every event, the endurance's included
            var corrected = 3_300_000_000L + random.Next(0, 100_000) * 1_000L + round;
            // The plain time is 20,000 ticks, or 2 ms, below the corrected one. Tracks 0, 4, 8, 12
            // and 16 get a left-circle time, and only tracks whose number leaves 2 or 3 when
            // divided by 4 can have track leaves.
            return new BenchRace(track, corrected, corrected - 20_000, track % 4 == 0 ? corrected / 2 : 0,
                random.Next(0, 6), track % 4 >= 2 ? random.Next(0, 3) : 0, random.Next(0, 8));
        }).ToArray();
        // When more items are asked for than there are parts, the index wraps round and DistinctBy
        // keeps the first of each name. Two writes of one item in the same sync would run at once,
        // and which count survived would be a matter of chance.
        var itemCounts = Enumerable.Range(0, items).Select(k => (Catalogue.Parts[k % Catalogue.Parts.Length], round * 100 + k))
            .DistinctBy(item => item.Item1)
            .Append(("Loot", round)).ToArray();
        // The numbers depend on both round and player, so a lost or misplaced write shows up.
        // Player 37 in round 2 gets level 9, XP 2037 and money 20037.
        return new SyncPlan(player, round + index % 10, round * 1000 + index, round * 10_000 + index, itemCounts, races,
            GameModes[index % GameModes.Length]);
    }

    /// <summary>The game's sync button: everything at once, each race after its own look-up.</summary>
    private static async Task SyncAsync(Client client, SyncPlan plan, Recorder recorder, ConcurrentQueue<string> answers)
    {
        var user = plan.Player.Name;
        var token = plan.Player.Token;
        // Writes go through here so that each carries the token and leaves its answer for RunAsync
        // to count.
        async Task Write(string file, params (string, string)[] fields) =>
            answers.Enqueue(await client.PostAsync(file, recorder, [.. fields, ("Token", token)]));

        async Task RaceAsync(BenchRace race)
        {
            // The look-up and the write that follows are separate requests. This works because
            // within a round only one task handles a given player and track.
            var stored = await client.PostAsync("GetRace.php", recorder,
                ("TrackID", race.Track.ToString(CultureInfo.InvariantCulture)), ("Username", user), ("Token", token));
            if (stored == "no_data")
                await Write("UploadRace.php", race.Fields("SkidpadLeftCircle", user));
            else if (long.TryParse(stored, CultureInfo.InvariantCulture, out var ticks))
            {
                // A slower race is not sent at all, so it adds no answer to the queue.
                if (race.Corrected < ticks)
                    await Write("UpdateRace.php", race.Fields("skidpadLeftCircle", user));
            }
            else
                answers.Enqueue("GetRace answered " + stored);
        }

        // Calling an async method already starts it, so filling this list sends the requests side
        // by side; WhenAll only waits for them. The GetRaces call adds reading load and is timed,
        // but it is no write and stays out of the answers.
        var work = new List<Task>
        {
            Write("UpdateLevel.php", ("Username", user), ("Level", Text(plan.Level)), ("XP", Text(plan.Xp))),
            Write("UpdateMoney.php", ("Username", user), ("Money", Text(plan.Money))),
            Write("UpdateStoryDone.php", ("Username", user), ("StoryDone", "1")),
            client.PostAsync("GetRaces.php", recorder, ("gameMode", plan.GameMode)),
        };
        work.AddRange(plan.Items.Select(item => Write("UpdateItem.php", ("Username", user), ("ItemName", item.Item), ("ItemCount", Text(item.Count)))));
        work.AddRange(plan.Races.Select(RaceAsync));
        await Task.WhenAll(work);

        // The mirror is updated after the writes have been answered, whatever the answers were, so
        // a refused write can show up again as a mismatch. No lock is needed, as only this task
        // touches the player during the round.
        var player = plan.Player;
        player.Level = plan.Level;
        player.Xp = plan.Xp;
        player.Money = plan.Money;
        foreach (var (item, count) in plan.Items)
            player.Items[item] = count;
        foreach (var race in plan.Races)
        {
            // Keeps the fastest race by the same strict rule that decides above whether an update
            // is sent.
            if (player.Best[race.Track] is not { } best || race.Corrected < best.Corrected)
                player.Best[race.Track] = race;
        }
    }

    /// <summary>
    /// Registration is not timed, so no recorder is passed. It returns how many players got no
    /// usable token.
    /// </summary>
    private static async Task<int> RegisterAsync(Client client, IReadOnlyList<Player> players, int parallel)
    {
        var bad = 0;
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (player, _) =>
        {
            var answer = await client.PostAsync("RegisterUser.php", null, ("Username", player.Name), ("CarName", "bench"),
                ("PasswordHash", "YmMdE1coXXCzAN0emD6oHUFtAWcjqDUdvW6gEJ8huI3rpmkhxg66UYT="), ("Money", "100"), ("Level", "1"), ("Device", "bench"));
            // The loop body runs for several players at once, hence the interlocked count.
            if (!IsToken(answer))
                Interlocked.Increment(ref bad);
            // These match the values sent with the registration, so the mirror is right even
            // before the first sync. An answer that is no token is kept as well, and that player's
            // later writes go out with it.
            player.Token = answer;
            player.Level = 1;
            player.Money = 100;
        });
        return bad;
    }

    /// <summary>Reads every player back; the service must hold exactly the last values sent and the best race per track.</summary>
    private static async Task<int> VerifyAsync(Client client, IReadOnlyList<Player> players)
    {
        var mismatches = 0;
        var firstReported = 0;
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (player, _) =>
        {
            // Six lines: car name, money, level, XP, story flag and items. After three rounds
            // player p00002 should read bench, 30002, 5, 3002 and 1, followed by the items of the
            // last round.
            var expectedData = $"bench\n{player.Money}\n{player.Level}\n{player.Xp}\n1\n" +
                               string.Join(';', player.Items.Select(i => $"{i.Key},{i.Value}")) + "\n";
            var data = await client.PostAsync("GetUserData.php", null, ("Username", player.Name), ("Token", player.Token));
            var expectedRaces = string.Concat(player.Best.Where(r => r is not null).Select(r => r!.Line + "\n"));
            var races = await client.PostAsync("GetUserAllRaces.php", null, ("Username", player.Name), ("Token", player.Token));
            var lines = data.Split('\n');
            // Only the first six lines are compared; whatever follows the items is left out.
            var dataWithoutStories = string.Join('\n', lines.Take(6)) + "\n";
            if (dataWithoutStories != expectedData || races != expectedRaces)
            {
                Interlocked.Increment(ref mismatches);
                // Each increment returns a different number, so exactly the first three mismatches
                // are printed in full, even when several are found at once.
                if (Interlocked.Increment(ref firstReported) <= 3)
                    Console.WriteLine($"MISMATCH {player.Name}\n  expected {expectedData.Replace("\n", "|")}\n  stored   {dataWithoutStories.Replace("\n", "|")}\n" +
                                      $"  expected races {expectedRaces.Replace("\n", "|")}\n  stored races   {races.Replace("\n", "|")}");
            }
        });

        // The track record must be the best of everybody's best.
        for (var track = 0; track < 20; track++)
        {
            // A player without a race on the track counts as long.MaxValue, so the minimum has
            // that value only if nobody has one, and then the service must answer "no_data".
            var expected = players.Select(p => p.Best[track]?.Corrected ?? long.MaxValue).Min();
            var answer = await client.PostAsync("GetBestRace.php", null, ("TrackID", Text(track)), ("Username", "anyone"));
            if (answer != (expected == long.MaxValue ? "no_data" : Text(expected)))
            {
                // A plain increment is enough here, as the parallel part has ended.
                mismatches++;
                Console.WriteLine($"MISMATCH track record {track}: expected {expected}, stored {answer}");
            }
        }
        Console.WriteLine($"verified {players.Count} players and 20 track records: {mismatches} mismatches (lost or wrong updates)");
        return mismatches;
    }

    private static async Task<int> LeaderboardAtScaleAsync(Client client, string provider, BenchOptions options, int existingPlayers)
    {
        var target = options.LeaderboardRaces;
        // Rounds up to whole players of 20 races each. With the defaults, (100,000 - 1,000 + 19) /
        // 20 gives 4,950 extra players. The maximum keeps this at zero when the existing races
        // already reach the target.
        var extraPlayers = Math.Max(0, (target - existingPlayers * 20 + 19) / 20);
        var seedStart = Stopwatch.GetTimestamp();
        var bad = 0;
        var random = new Random(777);
        // Seeded times run from 340 s to just under 350 s, while the measured players stay below
        // 340 s, so seeding changes no track record.
        var seeds = Enumerable.Range(0, extraPlayers).Select(i => (Name: $"s{i:000000}", Times: Enumerable.Range(0, 20)
            .Select(_ => 3_400_000_000L + random.Next(0, 1_000_000) * 100L).ToArray())).ToArray();
        await Parallel.ForEachAsync(seeds, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (seed, _) =>
        {
            var token = await client.PostAsync("RegisterUser.php", null, ("Username", seed.Name), ("CarName", "seed"),
                ("PasswordHash", "c2VlZA=="), ("Money", "0"), ("Level", "1"), ("Device", "bench"));
            var answers = new List<string>();
            for (var track = 0; track < 20; track++)
            {
                var race = new BenchRace(track, seed.Times[track], seed.Times[track], 0, 0, 0, 1);
                answers.Add(await client.PostAsync("UploadRace.php", null, [.. race.Fields("SkidpadLeftCircle", seed.Name), ("Token", token)]));
            }
            // A player without a token adds one problem on top of its refused uploads.
            Interlocked.Add(ref bad, answers.Count(a => a != "ok") + (IsToken(token) ? 0 : 1));
        });
        // This total is calculated from the number of players and not read from the service, so it
        // holds when no upload was refused.
        var stored = (existingPlayers + extraPlayers) * 20;
        Console.WriteLine($"seeded {extraPlayers * 20} races for {extraPlayers} more players in {Stopwatch.GetElapsedTime(seedStart).TotalSeconds:0.0} s " +
                          $"({bad} not ok); {stored} races stored");

        // every player has a race on every track, and the service sends at most 100 per track
        var expectedLines = 4 * Math.Min(100, existingPlayers + extraPlayers);
        // One request at a time shows the cost of the query itself; sixteen at a time show how it
        // behaves under contention.
        foreach (var concurrency in new[] { 1, 16 })
        {
            var recorder = new Recorder();
            const int requests = 400;
            var collections = CollectorWatch.Start();
            var start = Stopwatch.GetTimestamp();
            await Parallel.ForEachAsync(Enumerable.Range(0, requests), new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (i, _) =>
            {
                // The modes take turns, so each of the five gets 80 of the 400 requests. With the
                // defaults an answer must have 4 x 100 = 400 lines.
                var answer = await client.PostAsync("GetRaces.php", recorder, ("gameMode", GameModes[i % GameModes.Length]));
                if (answer.Count(c => c == '\n') != expectedLines)
                    Interlocked.Increment(ref bad);
            });
            Report($"{provider} GetRaces with {stored} races stored, {concurrency} at a time", recorder, Stopwatch.GetElapsedTime(start), perOperation: false);
            Console.WriteLine($"  {collections}");
        }
        return bad;
    }

    /// <summary>
    /// The wall time is passed in because requests overlap: adding up latencies would not give the
    /// throughput. For the sync rounds it is the sum of the bursts alone, without the planning
    /// between them.
    /// </summary>
    private static void Report(string title, Recorder recorder, TimeSpan wall, bool perOperation = true)
    {
        var all = recorder.All();
        Console.WriteLine($"\n{title}");
        Console.WriteLine($"  {"operation",-22} {"requests",9} {"p50 ms",8} {"p99 ms",8}");
        if (perOperation)
        {
            foreach (var (operation, values) in recorder.ByOperation())
                Console.WriteLine($"  {operation,-22} {values.Length,9} {Recorder.Percentile(values, 0.5),8:0.00} {Recorder.Percentile(values, 0.99),8:0.00}");
        }
        Console.WriteLine($"  {"all",-22} {all.Length,9} {Recorder.Percentile(all, 0.5),8:0.00} {Recorder.Percentile(all, 0.99),8:0.00}");
        Console.WriteLine($"  {all.Length / wall.TotalSeconds:0} requests/s over {wall.TotalSeconds:0.00} s of wall time");
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// An error answer such as "HTTP 500: ..." fails here because of its spaces and colon, and a
    /// short refusal fails on its length.
    /// </summary>
    private static bool IsToken(string answer) => answer.Length >= 22 && answer.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}

/// <summary>The parts of the game's item catalogue (the loot box is synchronised on its own).</summary>
internal static class Catalogue
{
    /// <summary>
    /// Loaded once, when first needed, so a failure in Load reaches the caller as a
    /// TypeInitializationException with the real cause inside.
    /// </summary>
    public static readonly string[] Parts = Load();

    private static string[] Load()
    {
        using var stream = typeof(Catalogue).Assembly.GetManifestResourceStream("Velmora.Server.Bench.items.json")
            ?? throw new InvalidOperationException("the item catalogue is missing from the benchmark");
        using var document = JsonDocument.Parse(stream);
        // Plan appends "Loot" itself, so leaving it in would send that item twice in one sync. The
        // names are copied into an array before the document is disposed.
        return [.. document.RootElement.EnumerateArray().Select(item => item.GetProperty("name").GetString()!).Where(name => name != "Loot")];
    }
}

/// <summary>An empty database for one run: a temporary SQLite file, or a fresh PostgreSQL schema dropped afterwards.</summary>
internal sealed class Scratch : IAsyncDisposable
{
    /// <summary>
    /// Chosen by CreateAsync along with the settings, so that DisposeAsync need not know which
    /// database is in use.
    /// </summary>
    private readonly Func<ValueTask> cleanup;

    private Scratch(Dictionary<string, string?> settings, Func<ValueTask> cleanup)
    {
        Settings = settings;
        this.cleanup = cleanup;
    }

    public Dictionary<string, string?> Settings { get; }

    public static async Task<Scratch> CreateAsync(string provider, BenchOptions options)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Database:Provider"] = provider,
            // one machine plays all the players
            ["RateLimits:RegisterUser:PermitLimit"] = "0",
            ["RateLimits:GetPasswordHash:PermitLimit"] = "0",
            ["Limits:MaxItemsPerUser"] = "100000",
        };
        if (provider == "sqlite")
        {
            var folder = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
            settings["Database:ConnectionString"] = "Data Source=" + Path.Combine(folder, "bench.sqlite");
            return new Scratch(settings, () =>
            {
                // Pooled connections keep the database file open after use, and on Windows an open
                // file would make the deletion fail.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
                return ValueTask.CompletedTask;
            });
        }

        var baseConnection = options.PostgresConnectionString!;
        // The random name keeps simultaneous runs on one server apart. At 46 characters it fits
        // within PostgreSQL's limit of 63 bytes for a name.
        var schema = "velmora_bench_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(baseConnection, $"CREATE SCHEMA \"{schema}\"");
        // The search path makes table names without a schema resolve to the new one, so the
        // service works in it without knowing its name.
        var builder = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema };
        // PostgreSQL's default max_connections is 100; leave room for others.
        if (!baseConnection.Contains("Max Pool Size", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = 64;
        settings["Database:ConnectionString"] = builder.ToString();
        // Uses the base connection string, as the schema was created through it as well. CASCADE
        // is needed because the schema is no longer empty by then.
        return new Scratch(settings, async () => await ExecuteAsync(baseConnection, $"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE"));
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public ValueTask DisposeAsync() => cleanup();
}

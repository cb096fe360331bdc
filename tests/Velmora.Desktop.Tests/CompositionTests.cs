/*
 * Checks what GameComposition.Create builds from its options and what disposing it leaves behind.
 * The tests compose a game over a fresh folder, look at its store, web transport, clock and the
 * static Database.webPage, and send real requests through the blocking Get helper. Anything the
 * settings file should influence has to be written before Create is called. Two further tests work
 * below the composition, on AdjustableClock and on HostedWebService.
 */
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Game;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>The game's service address is one static, so these run one after another in this class.</summary>
public class CompositionTests
{
    public enum Folder { Given, Temporary, None }

    public enum Service { Offline, Configured, Hosted }

    /// <summary>
    /// Columns are a label for failure messages, the options, the service address put in the
    /// settings file (null writes no file), and the expected folder and service. A named service
    /// wins even with HostService off: the second race runner row expects Configured, where the
    /// same options without an address expect Offline.
    /// </summary>
    public static TheoryData<string, CompositionOptions, string?, Folder, Service> Cases => new()
    {
        { "window", new CompositionOptions(), null, Folder.Given, Service.Hosted },
        { "window, service named", new CompositionOptions(), "http://127.0.0.2:9/", Folder.Given, Service.Configured },
        { "window, offline by setting", new CompositionOptions(), "offline", Folder.Given, Service.Offline },
        { "race runner with a folder", new CompositionOptions { HostService = false }, null, Folder.Given, Service.Offline },
        { "race runner with a folder, service named", new CompositionOptions { HostService = false }, "http://127.0.0.2:9/", Folder.Given, Service.Configured },
        { "race runner", new CompositionOptions { InMemoryStore = true, HostService = false, DataDir = null }, null, Folder.None, Service.Offline },
        { "scripted player", new CompositionOptions { TemporaryData = true, DataDir = null }, null, Folder.Temporary, Service.Hosted },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Options_choose_the_store_the_folder_and_the_service(string run, CompositionOptions options, string? configuredService, Folder folder, Service service)
    {
        var given = DesktopProcess.TempDir();
        // The folder exists only once the test runs, so the rows cannot carry it; the record is
        // copied with the path filled in.
        if (folder == Folder.Given) options = options with { DataDir = given };
        // Has to happen before Create, which picks the service from this file. In the raw string,
        // doubled braces mark the inserted values and single ones are plain JSON.
        if (configuredService is not null)
            File.WriteAllText(Path.Combine(given, GameComposition.SettingsFileName), $$"""{ "{{Database.WebPageSetting}}": "{{configuredService}}" }""");

        // Declared outside the using block because the last check needs the path after the
        // composition is disposed.
        string? usedFolder;
        using (var composition = GameComposition.Create(options, new SceneRegistry()))
        {
            usedFolder = composition.DataFolder;
            switch (folder)
            {
                case Folder.Given:
                    Assert.Equal(Path.GetFullPath(given), usedFolder);
                    Assert.True(File.Exists(Path.Combine(given, SqliteLocalStore.FileName)), run);
                    break;
                case Folder.Temporary:
                    Assert.NotNull(usedFolder);
                    Assert.True(File.Exists(Path.Combine(usedFolder, SqliteLocalStore.FileName)), run);
                    break;
                case Folder.None:
                    Assert.Null(usedFolder);
                    Assert.IsNotType<SqliteLocalStore>(composition.Store);
                    Assert.True(composition.Store.HasKey(GameManager.StartupMarkerKey), "an in-memory run counts as started");
                    break;
            }
            // The services handed to the game must be the very instances the composition exposes;
            // a second store or clock would let the two drift apart.
            Assert.Same(composition.Store, composition.Services.Store);
            Assert.Same(composition.Web, composition.Services.Web);
            Assert.Same(composition.Clock, composition.Services.Clock);

            switch (service)
            {
                case Service.Offline: Assert.Equal(WebServiceHosting.Offline, Database.webPage); break;
                case Service.Configured: Assert.Equal(configuredService!.TrimEnd('/'), Database.webPage); break;
                case Service.Hosted:
                    Assert.StartsWith("http://127.0.0.1:", Database.webPage);
                    // The service starts in the background; the first request waits for it.
                    Assert.False(Get(composition.Web, Database.GetURL("nosuchscript")).NetworkError, "the hosted service answers");
                    // The folder is not null here, since the rows expecting Hosted use a given or
                    // a temporary folder.
                    Assert.True(File.Exists(Path.Combine(usedFolder!, WebServiceHosting.ServerFileName)), run);
                    break;
            }
        }
        if (folder == Folder.Temporary) Assert.False(Directory.Exists(usedFolder), "the temporary folder is deleted");
    }

    [Fact]
    public void Dispose_saves_the_store_and_stops_the_hosted_service_and_the_log_file_tells_the_folder()
    {
        var dir = DesktopProcess.TempDir();
        string address;
        using (var composition = GameComposition.Create(new CompositionOptions { DataDir = dir }, new SceneRegistry()))
        {
            composition.Store.SetInt("coins", 42);
            // Read while the composition is alive, because Database.webPage is static and the
            // address is needed after disposal to show that nothing answers there.
            address = Database.webPage;
        }

        // Reopens the database file itself, so the 42 must have reached the disk by the time
        // Dispose returned.
        using (var reopened = SqliteLocalStore.Open(Path.Combine(dir, SqliteLocalStore.FileName), new GameLog()))
            Assert.Equal(42, reopened.GetInt("coins"));
        using (var transport = new HttpWebTransport(TimeSpan.FromSeconds(5)))
            Assert.True(Get(transport, address + "/nosuchscript").NetworkError, "the service stopped");
        Assert.Contains($"data folder {Path.GetFullPath(dir)}", File.ReadAllText(Path.Combine(dir, GameComposition.LogFileName)));
    }

    [Fact]
    public void An_unreachable_service_fails_every_request_at_once_and_comes_back_when_switched_on()
    {
        using var composition = GameComposition.Create(new CompositionOptions { TemporaryData = true }, new SceneRegistry());
        var url = Database.GetURL("nosuchscript");
        // The same URL is requested with the switch off and then on, so the switch alone accounts
        // for the different answers. The script need not exist: any reply from the server counts
        // as no network error.
        composition.Web.Reachable = false;
        var off = Get(composition.Web, url);
        Assert.True(off.NetworkError);
        Assert.Contains("switched off", off.Error);
        composition.Web.Reachable = true;
        Assert.False(Get(composition.Web, url).NetworkError);
    }

    [Fact]
    public void The_clock_moves_by_what_a_script_advances()
    {
        var clock = new AdjustableClock();
        clock.Advance(TimeSpan.FromDays(1));
        clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(TimeSpan.FromHours(26), clock.Offset);
        // The two clocks are read at slightly different moments, so a minute of slack is allowed
        // around 24 + 2 = 26 hours.
        Assert.InRange(clock.Now - DateTime.Now, TimeSpan.FromHours(26) - TimeSpan.FromMinutes(1), TimeSpan.FromHours(26) + TimeSpan.FromMinutes(1));
    }

    [Fact]
    public async Task A_hosted_service_that_cannot_start_leaves_the_game_offline_and_its_waiting_requests_failed()
    {
        // Port 0 lets the system pick a free port. The listener holds it until the test ends, so
        // the hosted service cannot bind to it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var address = $"http://127.0.0.1:{((System.Net.IPEndPoint)taken.LocalEndpoint).Port}";
        var log = new GameLog();
        var service = HostedWebService.Start(address, Path.Combine(DesktopProcess.TempDir(), WebServiceHosting.ServerFileName), log);
        Assert.Equal(address, Database.webPage);
        using var transport = new HttpWebTransport(TimeSpan.FromSeconds(5));

        // InFrontOf makes the request wait for the outcome of the start. The check for the offline
        // address must therefore come after this answer, not before.
        var answer = Get(service.InFrontOf(transport), address + "/nosuchscript");

        Assert.True(answer.NetworkError);
        Assert.Equal(WebServiceHosting.Offline, Database.webPage);
        // Disposing after a failed start must finish without throwing, or the test fails here.
        await service.DisposeAsync();
    }

    private static WebResponse Get(IWebTransport transport, string url) =>
        transport.SendAsync(WebRequest.Get(url), CancellationToken.None).GetAwaiter().GetResult();
}

using Velmora.Engine;
using Velmora.Game;
using Velmora.Server;

namespace Velmora.Desktop;

/// <summary>Where a run keeps its data and whether it may start a web service of its own.</summary>
public sealed record CompositionOptions
{
    /// <summary>The --data-dir choice; null is the per-user default folder unless <see cref="TemporaryData"/> or <see cref="InMemoryStore"/>.</summary>
    public string? DataDir { get; init; }

    /// <summary>A fresh temporary data folder, deleted on dispose.</summary>
    public bool TemporaryData { get; init; }

    /// <summary>Without a data folder: a throw-away store that already counts as started, and nothing on disk.</summary>
    public bool InMemoryStore { get; init; }

    /// <summary>False: only a configured service is used, none is started (nor is one without a data folder to keep it in).</summary>
    public bool HostService { get; init; } = true;

    /// <summary>The log also goes to <see cref="GameComposition.LogFileName"/> in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>Only warnings and errors reach standard error (for commands that print results on standard output).</summary>
    public bool QuietLog { get; init; }

    /// <summary>
    /// A data folder or store that cannot be used gives a store in memory that says why (the player is told that
    /// progress will not be kept); false: <see cref="GameComposition.Create"/> throws instead.
    /// </summary>
    public bool InMemoryWhenUnusable { get; init; } = true;
}

/// <summary>
/// Builds what every way of running the game needs, in one place: log, data folder, settings, local store,
/// web transport, clock and the web service address (hosting the service when nothing is configured).
/// Dispose saves the store and stops what was started.
/// </summary>
public sealed class GameComposition : IDisposable
{
    public const string LogFileName = "velmora.log";
    public const string SettingsFileName = "settings.json";

    private readonly LogFile? _logFile;
    private readonly HostedWebService? _service;
    private readonly bool _deleteFolder;
    private bool _disposed;

    private GameComposition(SceneRegistry scenes, GameLog log, LogFile? logFile, string? folder, bool deleteFolder,
        Settings settings, ILocalStore store, HostedWebService? service)
    {
        Log = log;
        _logFile = logFile;
        DataFolder = folder;
        _deleteFolder = deleteFolder;
        Settings = settings;
        Store = store;
        _service = service;
        IWebTransport http = HttpWebTransport.FromSettings(settings);
        // Requests to the game's own service wait for it to finish starting in the background.
        Web = new SwitchableWebTransport(service?.InFrontOf(http) ?? http);
        Clock = new AdjustableClock();
        Services = new RuntimeServices(scenes, store, Web, log, new RandomSource(), Clock, settings, new SystemBrowser(log), folder);
    }

    public RuntimeServices Services { get; }
    public GameLog Log { get; }
    public Settings Settings { get; }

    /// <summary>The data folder in use; null with an in-memory store (also one standing in for a store that cannot be used).</summary>
    public string? DataFolder { get; }

    public ILocalStore Store { get; }

    /// <summary>Set <see cref="SwitchableWebTransport.Reachable"/> false to take the service away.</summary>
    public SwitchableWebTransport Web { get; }

    public AdjustableClock Clock { get; }

    /// <summary>
    /// Throws <see cref="IOException"/> with a message for the player when the data folder or its store cannot be
    /// used and <see cref="CompositionOptions.InMemoryWhenUnusable"/> is false.
    /// </summary>
    public static GameComposition Create(CompositionOptions options, SceneRegistry scenes)
    {
        // The shared content the first scenes need (loading pictures, garage geometry, the item catalogue, sounds) is
        // made on worker threads while the store opens and the window or the menus are set up, rather than after them.
        Velmora.Content.ContentAhead.Start();
        var log = new GameLog();
        log.AddSink(options.QuietLog
            ? (level, line) => { if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {line}"); }
            : (level, line) => Console.Error.WriteLine($"[{level}] {line}"));

        var (folder, temporary, folderProblem) = ChooseFolder(options);
        // The store comes first: only a run that owns the folder's store writes the folder's log and hosts its service.
        var openingLines = new List<(LogLevel Level, string Line)>();
        var opening = true;
        log.AddSink((level, line) => { if (opening) openingLines.Add((level, line)); });
        var store = OpenStore(folder, folderProblem, options, log);
        opening = false;
        var owned = store is SqliteLocalStore;

        var logFile = owned && options.LogToFile ? LogFile.Open(Path.Combine(folder!, LogFileName)) : null;
        if (logFile is not null)
        {
            foreach (var (level, line) in openingLines) logFile.Write(level, line);
            log.AddSink(logFile.Write);
        }
        log.Info(owned ? $"data folder {folder}" : "no data folder: the store lives in memory");

        var settings = Settings.Load(folder is null ? null : Path.Combine(folder, SettingsFileName), log);
        HostedWebService? service = null;
        if (options.HostService && owned)
            service = WebServiceHosting.Start(settings, folder!, log);
        else
            UseConfiguredServiceOnly(settings, log);
        return new GameComposition(scenes, log, logFile, owned ? folder : null, temporary && owned, settings, store, service);
    }

    /// <summary>The folder, or why it cannot be used (thrown unless the run may go on in memory).</summary>
    private static (string? Folder, bool Temporary, string? Problem) ChooseFolder(CompositionOptions options)
    {
        if (options.DataDir is null && options.TemporaryData && options.InMemoryStore)
            throw new ArgumentException("A temporary data folder and an in-memory store exclude each other.", nameof(options));
        if (options.DataDir is null && options.InMemoryStore) return (null, false, null);
        var temporary = options.DataDir is null && options.TemporaryData;
        var choice = temporary ? Path.Combine(Path.GetTempPath(), "velmora-" + Guid.NewGuid().ToString("N")) : options.DataDir;
        try
        {
            if (choice is { Length: 0 }) throw new ArgumentException("the path is empty");
            return (Engine.DataFolder.Resolve(choice), temporary, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var problem = $"{(choice is null ? "the default data folder" : $"the data folder '{choice}'")} cannot be used: {e.Message.TrimEnd('.')}";
            if (!options.InMemoryWhenUnusable) throw new IOException(problem, e);
            return (null, false, problem);
        }
    }

    private static ILocalStore OpenStore(string? folder, string? folderProblem, CompositionOptions options, GameLog log)
    {
        if (folderProblem is not null)
        {
            log.Error($"{folderProblem}; this run keeps its progress in memory only");
            return LocalStore.NotKept(folderProblem);
        }
        if (folder is null) return StartedInMemoryStore();
        var path = Path.Combine(folder, SqliteLocalStore.FileName);
        if (options.InMemoryWhenUnusable) return SqliteLocalStore.OpenOrKeepInMemory(path, log);
        try
        {
            return SqliteLocalStore.Open(path, log);
        }
        catch (LocalStoreException e)
        {
            throw new IOException($"the local store cannot be used: {e.Message}", e);
        }
    }

    /// <summary>A run that must not start a service talks to the configured one, or to none.</summary>
    private static void UseConfiguredServiceOnly(Settings settings, GameLog log)
    {
        Database.webPage = settings.Get(Database.WebPageSetting)?.Trim() is { Length: > 0 } address ? address.TrimEnd('/') : WebServiceHosting.Offline;
        log.Info($"web service: {Database.webPage}");
    }

    /// <summary>Already counts as started, so the game's first-start reset does not wipe anything that matters.</summary>
    private static LocalStore StartedInMemoryStore()
    {
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        return store;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Store.Save();
        }
        finally
        {
            (Store as IDisposable)?.Dispose();
            Web.Dispose();
            try
            {
                _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Log.Warning($"the game's own web service did not stop cleanly: {e.Message}");
            }
            _logFile?.Dispose();
            if (_deleteFolder) DeleteFolder();
        }
    }

    private void DeleteFolder()
    {
        try
        {
            Directory.Delete(DataFolder!, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] the temporary data folder {DataFolder} could not be deleted: {e.Message}");
        }
    }

    /// <summary>The log file; lines that arrive after it is closed (a late background message) are dropped.</summary>
    private sealed class LogFile : IDisposable
    {
        private readonly StreamWriter _writer;
        private readonly object _lock = new();
        private bool _closed;

        private LogFile(StreamWriter writer) => _writer = writer;

        public static LogFile? Open(string path)
        {
            try
            {
                return new LogFile(new StreamWriter(path, append: false) { AutoFlush = true });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"the log file {path} could not be opened: {e.Message}");
                return null;
            }
        }

        public void Write(LogLevel level, string line)
        {
            lock (_lock)
                if (!_closed) _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {line}");
        }

        public void Dispose()
        {
            lock (_lock)
            {
                _closed = true;
                _writer.Dispose();
            }
        }
    }
}

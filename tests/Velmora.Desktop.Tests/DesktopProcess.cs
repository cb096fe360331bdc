using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>Runs the built game in a virtual display, the way a player's machine would run it.</summary>
internal static class DesktopProcess
{
    public const string RequireDisplayVariable = "VELMORA_REQUIRE_DISPLAY";

    /// <summary>Skips the calling test when there is no xvfb-run, unless the environment demands a display.</summary>
    public static string XvfbRunOrSkip() => ToolOrSkip("xvfb-run", "apt packages xvfb, xauth and libgl1-mesa-dri");

    /// <summary>A program the window tests need from the PATH; skips without it, unless the environment demands a display.</summary>
    public static string ToolOrSkip(string program, string installHint)
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);
        if (found is not null) return found;
        if (Environment.GetEnvironmentVariable(RequireDisplayVariable) == "1")
            Assert.Fail($"{program} is not installed ({installHint}), and {RequireDisplayVariable}=1 requires the window tests to run.");
        Assert.Skip($"{program} is not installed ({installHint}); the window tests need it.");
        return "";
    }

    /// <summary>The game built beside these tests, in the same configuration.</summary>
    public static string GameAssembly()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testDir.Name;
        var configuration = testDir.Parent!.Name;
        var root = testDir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Velmora.slnx"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException($"no Velmora.slnx above {AppContext.BaseDirectory}");
        var game = Path.Combine(root.FullName, "src", "Velmora.Desktop", "bin", configuration, framework, "velmora.dll");
        if (!File.Exists(game)) throw new InvalidOperationException($"the game is not built at {game}");
        return game;
    }

    // xvfb-run -a picks its display number racily: two started at once can take the same one and hang.
    private static readonly SemaphoreSlim OneWindowAtATime = new(1, 1);

    /// <summary>Runs the game to its end (at most a few minutes, against a hung window).</summary>
    public static (int ExitCode, string Output) Run(string workDir, IReadOnlyDictionary<string, string> environment, params string[] gameArgs)
    {
        using var game = Start(workDir, environment, gameArgs);
        if (!game.WaitForExit(TimeSpan.FromMinutes(4))) Assert.Fail($"the game did not finish:\n{game.Output}");
        return (game.ExitCode, game.Output);
    }

    /// <summary>Starts the game; the next window starts once this one is disposed.</summary>
    public static GameWindow Start(string workDir, IReadOnlyDictionary<string, string> environment, params string[] gameArgs)
    {
        var xvfb = XvfbRunOrSkip();
        OneWindowAtATime.Wait();
        try
        {
            var start = new ProcessStartInfo(xvfb)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = workDir,
            };
            // An authority file of our own: xvfb-run's own temporary folder fails its clean-up now and then on a busy
            // machine, which turns a good run's exit code into 5.
            var authority = Path.Combine(TempDir(), "Xauthority");
            // The game starts with Ctrl+C's signal as a terminal gives it, even when the tests themselves were started in
            // the background or under nohup, where it is ignored and the ignoring is inherited.
            string[] command = ["-a", "-f", authority, "-s", "-screen 0 1280x720x24", "env", "--default-signal=INT", Dotnet(), GameAssembly()];
            foreach (var a in command.Concat(gameArgs)) start.ArgumentList.Add(a);
            foreach (var (k, v) in environment) start.Environment[k] = v;
            return new GameWindow(start, () => OneWindowAtATime.Release());
        }
        catch
        {
            OneWindowAtATime.Release();
            throw;
        }
    }

    /// <summary>The game running under xvfb-run, with what it printed so far.</summary>
    public sealed class GameWindow : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        private readonly Action _release;

        internal GameWindow(ProcessStartInfo start, Action release)
        {
            _release = release;
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        public int ExitCode => _process.ExitCode;

        public bool WaitForExit(TimeSpan limit)
        {
            if (!_process.WaitForExit(limit)) return false;
            _process.WaitForExit();
            return true;
        }

        /// <summary>The game's own process: xvfb-run's child that runs the game assembly (not the X server).</summary>
        public int GameProcessId()
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
                    if (parent == _process.Id && File.ReadAllText(Path.Combine(dir, "cmdline")).Contains("velmora.dll", StringComparison.Ordinal)) return pid;
                }
                catch (IOException)
                {
                    // The process ended while we looked.
                }
            }
            throw new InvalidOperationException($"the game's process was not found under xvfb-run\n{Output}");
        }

        /// <summary>Waits until the game's window is up, as its log says; false when the game ended or the limit passed.</summary>
        public bool WaitForWindow(string logPath) =>
            WaitUntil(() => WaitForExit(TimeSpan.Zero) || ReadShared(logPath).Contains("window ", StringComparison.Ordinal), TimeSpan.FromMinutes(2))
            && !WaitForExit(TimeSpan.Zero);

        /// <summary>Sends a POSIX signal (SIGTERM 15, SIGINT 2) to the game's own process.</summary>
        public void Signal(int signal)
        {
            if (Kill(GameProcessId(), signal) != 0) throw new InvalidOperationException($"signal {signal} could not be sent (errno {Marshal.GetLastPInvokeError()})");
        }

        [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);

        /// <summary>Runs a program against the game's X display (xdotool sending clicks and keys).</summary>
        public void RunOnDisplay(string program, params string[] args)
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            var environment = File.ReadAllText($"/proc/{GameProcessId()}/environ").Split('\0');
            foreach (var name in new[] { "DISPLAY", "XAUTHORITY" })
                if (environment.FirstOrDefault(e => e.StartsWith(name + "=", StringComparison.Ordinal)) is { } entry)
                    start.Environment[name] = entry[(name.Length + 1)..];
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {errors}");
        }

        /// <summary>Runs xdotool against the window, then waits until the input check scene has logged the line.</summary>
        public void ExpectLogged(string log, string line, string xdotool, params string[] xdotoolArgs)
        {
            RunOnDisplay(xdotool, xdotoolArgs);
            var logged = InputCheckScene.LogPrefix + line;
            Assert.True(WaitUntil(() => ReadShared(log).Contains(logged, StringComparison.Ordinal), TimeSpan.FromSeconds(20)),
                $"no '{logged}' after xdotool {string.Join(' ', xdotoolArgs)}\n{ReadShared(log)}");
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                _process.Dispose();
            }
            finally
            {
                _release();
            }
        }
    }

    /// <summary>Waits for visible state, polling; false when the limit passed first.</summary>
    public static bool WaitUntil(Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>A file another process is still writing (the game's log).</summary>
    public static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static string Dotnet() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

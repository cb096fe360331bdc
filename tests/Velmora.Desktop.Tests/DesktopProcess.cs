using System.Diagnostics;
using System.Text;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>Runs the built game in a virtual display, the way a player's machine would run it.</summary>
internal static class DesktopProcess
{
    public const string RequireDisplayVariable = "VELMORA_REQUIRE_DISPLAY";

    /// <summary>Skips the calling test when there is no xvfb-run, unless the environment demands a display.</summary>
    public static string XvfbRunOrSkip()
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "xvfb-run")).FirstOrDefault(File.Exists);
        if (found is not null) return found;
        if (Environment.GetEnvironmentVariable(RequireDisplayVariable) == "1")
            Assert.Fail($"xvfb-run is not installed, and {RequireDisplayVariable}=1 requires the window tests to run.");
        Assert.Skip("xvfb-run is not installed (apt packages xvfb, xauth and libgl1-mesa-dri); the window tests need it.");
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

    public static (int ExitCode, string Output) Run(string workDir, IReadOnlyDictionary<string, string> environment, params string[] gameArgs)
    {
        var xvfb = XvfbRunOrSkip();
        OneWindowAtATime.Wait();
        try
        {
            return RunUnderXvfb(xvfb, workDir, environment, gameArgs);
        }
        finally
        {
            OneWindowAtATime.Release();
        }
    }

    private static (int ExitCode, string Output) RunUnderXvfb(string xvfb, string workDir, IReadOnlyDictionary<string, string> environment, string[] gameArgs)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Dotnet(), GameAssembly() }.Concat(gameArgs)) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Only a guard against a hung window; a healthy run takes seconds.
        if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish:\n{output}");
        }
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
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

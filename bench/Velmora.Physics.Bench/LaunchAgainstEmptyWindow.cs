/*
 * Compares how long the game takes to start with how long a bare MonoGame window takes, both
 * counted from process start. Report launches the two in turn as child processes through
 * HeadlessRace.Run, which hands back the last line of their output, and prints the spread of the
 * times and of their ratios. For the empty window the child is this same program, started with a
 * special argument that leads to PrintEmptyWindow. The game is launched once unmeasured first, and
 * all its launches share one temporary data folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

/// <summary>
/// The game's launch (its --benchmark-launch) against an empty MonoGame window with the same settings, each
/// timed from its process start to its third frame and, for the game, to its first scene's first frame and
/// to the first screen that takes clicks.
/// Needs a display (run under xvfb-run).
/// </summary>
internal static partial class LaunchAgainstEmptyWindow
{
    /// <summary>
    /// The main program compares its first argument with this before it parses options, so the
    /// child process opens the window and runs no benchmark.
    /// </summary>
    public const string EmptyWindowCommand = "--print-empty-window";
    /// <summary>
    /// Sets when the empty window stops and what both printed labels say. The game takes its own
    /// figure, so changing this number does not change the frame the game is timed to.
    /// </summary>
    private const int FramesShown = 3;

    public static bool Report(string game, int runs)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("launch: no display; run under xvfb-run for the launch against an empty window");
            // A missing display counts as skipped, not failed: on false the caller exits with code
            // 1 and never reaches the physics measurements.
            return true;
        }
        var data = Path.Combine(Path.GetTempPath(), "velmora-launch-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A very first start shows the welcome first; the figures are for a start after that.
            if (GameLaunch(game, data) is null) return false;
            var empty = new List<double>();
            var window = new List<double>();
            var firstFrame = new List<double>();
            var ready = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                // The empty window and the game alternate within each round, so a slow spell on
                // the machine tends to hit both sides of that round's ratio.
                var (_, output) = HeadlessRace.Run(Environment.ProcessPath!, HeadlessRace.ProgramArguments(EmptyWindowCommand));
                if (output is null) return false;
                empty.Add(double.Parse(output, CultureInfo.InvariantCulture));
                if (GameLaunch(game, data) is not { } launch) return false;
                window.Add(launch.Window);
                firstFrame.Add(launch.FirstFrame);
                ready.Add(launch.Ready);
            }
            Console.WriteLine($"launch, {runs} runs each (min / median / max), one after the other");
            Console.WriteLine($"  empty MonoGame window, process start to its frame {FramesShown}        {HeadlessRace.Spread(empty, "ms")}");
            // The ratios are formed round by round and then sorted, so the median ratio need not
            // equal the median window time divided by the median empty one.
            Console.WriteLine($"  the game's window, process start to its frame {FramesShown}           {HeadlessRace.Spread(window, "ms")}   {HeadlessRace.Spread(Ratios(window, empty), "x")} the empty window");
            Console.WriteLine($"  the game, process start to its first scene's first frame  {HeadlessRace.Spread(firstFrame, "ms")}   {HeadlessRace.Spread(Ratios(firstFrame, empty), "x")}");
            Console.WriteLine($"  the game, process start to the first screen taking clicks {HeadlessRace.Spread(ready, "ms")}   {HeadlessRace.Spread(Ratios(ready, empty), "x")}");
            return true;
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleaning up neither discards
            // finished figures nor hides an earlier exception.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Each run's figure against the empty window of the same round.</summary>
    private static List<double> Ratios(List<double> game, List<double> empty) => game.Zip(empty, (g, e) => g / e).ToList();

    /// <summary>
    /// Returns null both when the process fails, which Run has already reported, and when its last
    /// line does not match the pattern, which is reported here.
    /// </summary>
    private static (double Window, double FirstFrame, double Ready)? GameLaunch(string game, string data)
    {
        var (_, output) = HeadlessRace.Run(game, "--benchmark-launch", "--data-dir", data);
        if (output is null) return null;
        var figures = LaunchLine().Match(output);
        if (!figures.Success)
        {
            Console.Error.WriteLine($"the game's launch did not report a first screen: {output}");
            return null;
        }
        double Figure(int group) => double.Parse(figures.Groups[group].Value, CultureInfo.InvariantCulture);
        // The second figure in the line counts from the window, so it is added to the first, while
        // the third is already a total. Figures of 400, 250 and 1100 give 400, 650 and 1100 ms.
        return (Figure(1), Figure(1) + Figure(2), Figure(3));
    }

    /// <summary>
    /// This must match the wording of the game's launch line; a change of text there makes
    /// GameLaunch return null and ends the report. The three groups take whole milliseconds only.
    /// </summary>
    [GeneratedRegex(@"empty window shown (\d+) ms after the process started; the first scene's first frame shown (\d+) ms after it; .* \((\d+) ms in all\)")]
    private static partial Regex LaunchLine();

    /// <summary>In a process of its own: an empty window; prints the milliseconds from process start to its third frame.</summary>
    public static int PrintEmptyWindow()
    {
        using var window = new EmptyWindow();
        window.Run();
        // The parent parses the last output line as a number with the invariant culture, so
        // nothing may be printed after it.
        Console.WriteLine(window.ShownAfter.ToString("0", CultureInfo.InvariantCulture));
        return 0;
    }

    private sealed class EmptyWindow : Game
    {
        private int _frames;

        public EmptyWindow()
        {
            // The manager attaches itself to the game passed to it, so the reference can be
            // dropped; without it the window would have no graphics device.
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280,
                PreferredBackBufferHeight = 720,
                GraphicsProfile = GraphicsProfile.HiDef,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
                HardwareModeSwitch = false,
            };
            // Frames follow one another without waiting for the fixed time step, which would
            // otherwise add idle time to the figure.
            IsFixedTimeStep = false;
        }

        public double ShownAfter { get; private set; }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            base.Draw(gameTime);
            if (++_frames < FramesShown) return;
            // The process's own start time is the base, so loading the runtime counts too, which a
            // stopwatch started in this code would miss.
            ShownAfter = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Exit();
        }
    }
}

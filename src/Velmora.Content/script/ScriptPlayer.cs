using Velmora.Engine;

namespace Velmora.Content;

/// <summary>Plays a script on the headless host: one JSON line per step on the output, problems with the script on the errors.</summary>
public static class ScriptPlayer
{
    public const int ScriptUnreadable = 2;

    /// <summary>Game seconds after which a script that has not ended is stopped; no menu walk or race takes this long.</summary>
    public const double GameSecondsLimit = 2 * 60 * 60;

    /// <returns>0 when every step held, 1 at the first that did not, 2 when the script does not parse.</returns>
    /// <param name="source">What the script is called in error messages (its file).</param>
    public static int PlayHeadless(HeadlessHost host, string script, string source, string firstScene, ScriptServices services,
        TextWriter output, TextWriter errors, double gameSecondsLimit = GameSecondsLimit)
    {
        var parsed = ScriptParser.Parse(script);
        if (!parsed.IsValid)
        {
            foreach (var error in parsed.Errors) errors.WriteLine($"{source}:{error.Line}: {error.Message}");
            return ScriptUnreadable;
        }

        var runner = ScriptRunner.Create(host.Runtime, parsed.Lines, services, report =>
        {
            output.WriteLine(report.ToJson());
            output.Flush();
        });
        GameFrame(() => host.LoadScene(firstScene));
        var start = host.Runtime.Time.RealtimeSinceStartup;
        while (!runner.Finished)
        {
            if (host.Runtime.Time.RealtimeSinceStartup - start >= gameSecondsLimit)
            {
                runner.Abandon(FormattableString.Invariant($"the script did not end within {gameSecondsLimit} s of game time"));
                break;
            }
            GameFrame(() => host.Step());
        }
        return runner.ExitCode;
    }

    /// <summary>
    /// The host throws what game code threw once the frame is over; the runner has already taken it as the
    /// running step's failure, so the run goes on to report it.
    /// </summary>
    private static void GameFrame(Action frame)
    {
        try
        {
            frame();
        }
        catch (Exception e) when (e is InvalidOperationException or AggregateException)
        {
        }
    }
}

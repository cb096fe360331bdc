/*
 * Turns the command's arguments into one call to ConeFileWriter and an exit code: 0 for help or a
 * finished export, 2 for arguments it does not accept, 3 when writing fails.
 */
using Velmora.Content;

namespace Velmora.Desktop;

/// <summary>`velmora tracks export DIR`: every built-in event written as a cone file, for players to start their own from.</summary>
public static class TracksCommand
{
    public const string Usage = """
        velmora tracks export DIR
          writes every built-in event into DIR as EventName.csv, in the cone-file form custom tracks are read from
        """;

    public static int Run(IReadOnlyList<string> args)
    {
        // Only the first argument is looked at, so `--help export` prints the help too.
        if (args is ["--help" or "-h", ..])
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // Matches exactly two arguments: `export` alone or `export a b` ends here with code 2,
        // before anything is written.
        if (args is not ["export", var folder])
        {
            Console.Error.WriteLine(args.Count == 0 ? "tracks needs a command." : $"Unknown tracks command '{string.Join(' ', args)}'.");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var files = ConeFileWriter.ExportAll(folder);
            Console.WriteLine($"{files.Count} tracks written to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Exceptions of other kinds pass through to the caller.
            Console.Error.WriteLine($"the tracks cannot be written to {folder}: {e.Message}");
            return 3;
        }
    }
}

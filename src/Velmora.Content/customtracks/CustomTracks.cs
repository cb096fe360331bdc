using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>A cone file found: its path, and the track made from it or why none could be made ("line 12: …").</summary>
public sealed record CustomTrackEntry(string Path, CustomTrack? Track, string? Problem)
{
    public string FileName => System.IO.Path.GetFileName(Path);
}

/// <summary>
/// The player's own tracks: cone files in the <c>tracks</c> folder of the data folder, or one named on the command
/// line. A track chosen to race is kept by its layout's hash, so its race scene (and every retry) builds from exactly
/// what was listed, even if the file changes meanwhile; the layouts are content, the same for every game in the process.
/// </summary>
public static class CustomTracks
{
    public const string FolderName = "tracks";
    public const int MaxFiles = 200;

    private static readonly Dictionary<string, CustomTrack> ByHash = new();
    private static readonly Lock Guard = new();

    public static string? FolderOf(GameRuntime runtime) => runtime.DataFolder is { } folder ? Path.Combine(folder, FolderName) : null;

    /// <summary>The folder's <c>.csv</c> files by name, each read; a folder that is not there lists nothing.</summary>
    public static List<CustomTrackEntry> List(string folder)
    {
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.csv") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [new CustomTrackEntry(folder, null, $"the folder cannot be read: {e.Message}")];
        }
        return files.Order(StringComparer.OrdinalIgnoreCase).Take(MaxFiles).Select(Load).ToList();
    }

    /// <summary>Reads and lays out one file; what is wrong with it comes back as the entry's problem, never as an exception.</summary>
    public static CustomTrackEntry Load(string path)
    {
        try
        {
            return new CustomTrackEntry(path, CustomTrackBuilder.Build(ConeFile.Read(path)), null);
        }
        catch (ConeFileException e)
        {
            return new CustomTrackEntry(path, null, e.Message);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // The geometry below the reader refuses shapes no course can be laid out on (a lane folded on itself).
            return new CustomTrackEntry(path, null, $"no course can be laid out on these cones ({e.Message})");
        }
    }

    public static CustomTrackChoice ChoiceOf(CustomTrack track) => new(track.Name, track.Hash, track.Discipline);

    /// <summary>The track chosen to race: kept by its hash for its scene to build from, on this and later loads.</summary>
    public static CustomTrackChoice Keep(CustomTrack track)
    {
        lock (Guard) ByHash[track.Hash] = track;
        return ChoiceOf(track);
    }

    public static TrackLayout LayoutOf(CustomTrackChoice choice)
    {
        lock (Guard)
            return ByHash.TryGetValue(choice.Hash, out var track) ? track.Layout
                : throw new InvalidOperationException($"the custom track {choice.Name} was not read in this run");
    }

    /// <summary>The race scene of the chosen custom track.</summary>
    public static SceneRegistry Register(SceneRegistry scenes)
    {
        scenes.Add(CustomTrackChoice.SceneName, runtime => RaceTrackBuilder.Build(runtime, LayoutOf(GameManager.Instance?.SelectedCustomTrack
            ?? throw new InvalidOperationException("no custom track is chosen"))));
        return scenes;
    }
}

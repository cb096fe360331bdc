using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// A track from a player's cone file, as the race knows it: its name, the hash of its layout, and its discipline,
/// whose quick-play rules it is raced under. Its best and ghost are kept under the hash, so a renamed copy of the
/// layout keeps them and a changed layout starts afresh; it earns nothing and tells the web service nothing.
/// </summary>
public sealed record CustomTrackChoice(string Name, string Hash, DynamicEvent Discipline)
{
    public const string KeyPrefix = "CustomTrack_";

    /// <summary>The one race scene every custom track is built in.</summary>
    public const string SceneName = "CustomTrack";

    /// <summary>What the best's and the ghost's store keys are named by.</summary>
    public string StoreName => KeyPrefix + Hash;

    /// <summary>The player's best on this layout, as stored (no best when nothing is stored or it cannot be read).</summary>
    public PersonalBest LoadBest(ILocalStore store, GameLog log)
    {
        var best = new PersonalBest(EventOf(-1, Discipline), StoreName) { GhostName = StoreName };
        PersonalBests.Read(best, store, log);
        return best;
    }
}

using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// Keeps the ghost of each event's personal best in a local-store key of its own ("ghost_" and the event's name),
/// next to the personal-best keys but never in them. The text names the best it belongs to (its stored times
/// and car), so a best that changed without it (a reset, or an account's bests from the web service) finds no
/// ghost rather than a wrong one.
/// </summary>
public static class GhostStore
{
    public const string KeyPrefix = "ghost_";
    private const string Version = "1";

    public static string KeyOf(DynamicEventName eventName) => KeyPrefix + eventName;

    public static string KeyOf(PersonalBest best) => KeyPrefix + best.GhostName;

    /// <summary>Stores the ghost of a new best, then flushes the store.</summary>
    public static void Save(ILocalStore store, PersonalBest best, GhostRun ghost)
    {
        store.SetString(KeyOf(best), string.Join(';', Version, MarkOf(best), Convert.ToBase64String(ghost.ToBytes())));
        store.Save();
    }

    /// <summary>
    /// The ghost of the event's present best, or null: no best, no ghost, one of another best, or a text that is
    /// not a ghost (said once in the log; the race goes on without it).
    /// </summary>
    public static GhostRun? Load(ILocalStore store, PersonalBest best, GameLog log)
    {
        var key = KeyOf(best);
        if (!best.Exists || !store.HasKey(key)) return null;
        var parts = store.GetString(key).Split(';');
        if (parts.Length != 3 || parts[0] != Version)
        {
            log.Warning($"the ghost of {best.GhostName} is not in a form this game reads; racing without it");
            return null;
        }
        if (parts[1] != MarkOf(best)) return null;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(parts[2]);
        }
        catch (FormatException)
        {
            log.Warning($"the ghost of {best.GhostName} is damaged (not Base64); racing without it");
            return null;
        }
        var ghost = GhostRun.FromBytes(bytes, out var problem);
        if (ghost is null) log.Warning($"the ghost of {best.GhostName} is damaged ({problem}); racing without it");
        else if (ghost.Car != best.CarName) return null;
        return ghost;
    }

    /// <summary>What identifies a best: its stored times and its car.</summary>
    private static string MarkOf(PersonalBest best)
    {
        return best.Discipline == DynamicEvent.Skidpad
            ? FormattableString.Invariant($"{best.RightTime.Ticks}/{best.LeftTime.Ticks}/{best.CarName}")
            : FormattableString.Invariant($"{best.Time.Ticks}/{best.CarName}");
    }
}

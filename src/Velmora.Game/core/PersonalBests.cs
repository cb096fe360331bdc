using System.Globalization;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>The bests of the twenty events and their 75 store keys.</summary>
public sealed class PersonalBests
{
    /// <summary>What a reset stores as a time: the largest tick count.</summary>
    public const string ResetTimeText = "9223372036854775807";

    private static readonly string[] Prefixes =
    [
        "SkidpadPersonalBest", "AccelerationPersonalBest", "AutocrossPersonalBest", "EndurancePersonalBest",
        "FSEastSkidpadPersonalBest", "FSEastAccelerationPersonalBest", "FSEastAutocrossPersonalBest", "FSEastEndurancePersonalBest",
        "FSGSkidpadPersonalBest", "FSGAccelerationPersonalBest", "FSGAutocrossPersonalBest", "FSGEndurancePersonalBest",
        "FSASkidpadPersonalBest", "FSAAccelerationPersonalBest", "FSAAutocrossPersonalBest", "FSAEndurancePersonalBest",
        "FSCzSkidpadPersonalBest", "FSCzAccelerationPersonalBest", "FSCzAutocrossPersonalBest", "FSCzEndurancePersonalBest",
    ];

    private readonly PersonalBest[] _bests = AllEvents.Select(e => new PersonalBest(e, Prefixes[(int)e])).ToArray();
    private readonly HashSet<string> _reportedUnreadable = new(StringComparer.Ordinal);

    public PersonalBest this[DynamicEventName eventName] => _bests[(int)eventName];

    public IReadOnlyList<PersonalBest> All => _bests;

    public IEnumerable<string> AllKeys => _bests.SelectMany(b => b.TimeKeys.Concat(b.CountKeys));

    /// <summary>Writes one event's stored fields, then flushes.</summary>
    public void Save(DynamicEventName eventName, ILocalStore store) => Save(this[eventName], store);

    /// <summary>Writes every event, each followed by its flush, in event order.</summary>
    public void SaveAll(ILocalStore store)
    {
        foreach (var best in _bests) Save(best.Event, store);
    }

    /// <summary>Marks every best as absent, in the store (largest times, −1 counts) and in memory (car index −1).</summary>
    public void ResetAll(ILocalStore store)
    {
        foreach (var best in _bests)
        {
            foreach (var key in best.TimeKeys) store.SetString(key, ResetTimeText);
            foreach (var key in best.CountKeys) store.SetInt(key, -1);
        }
        store.Save();
        foreach (var best in _bests) best.CarName = -1;
    }

    /// <summary>
    /// Reads every event that has its first time key. A time that is not a decimal tick count makes
    /// that event load as having no best (reported once per run); the other events and the stored
    /// keys are left alone.
    /// </summary>
    public void Load(ILocalStore store, GameLog log)
    {
        foreach (var best in _bests) Read(best, store, log, _reportedUnreadable);
    }

    /// <summary>Reads one best from its keys, when its first time key is there (see <see cref="Load"/>).</summary>
    public static void Read(PersonalBest best, ILocalStore store, GameLog log, HashSet<string>? reported = null)
    {
        if (!store.HasKey(best.TimeKeys[0])) return;
        var times = new long[best.TimeKeys.Count];
        string? unreadable = null;
        for (var i = 0; i < times.Length && unreadable is null; i++)
            if (!TryReadTicks(store, best.TimeKeys[i], out times[i])) unreadable = best.TimeKeys[i];
        if (unreadable is not null)
        {
            if (reported?.Add(unreadable) ?? true)
                log.Warning($"the stored best time '{unreadable}' is not a tick count; {best.GhostName} is shown without a best");
            best.CarName = -1;
            return;
        }
        if (!times.All(StoredValues.IsBestTime))
        {
            if (reported?.Add(best.TimeKeys[0]) ?? true)
                log.Warning($"the stored best of {best.GhostName} takes no time ({string.Join(", ", times)} ticks); {best.GhostName} is shown without a best");
            best.CarName = -1;
            return;
        }
        if (best.Discipline == DynamicEvent.Skidpad)
        {
            best.RightTime = new TimeSpan(times[0]);
            best.LeftTime = new TimeSpan(times[1]);
        }
        else
        {
            best.Time = new TimeSpan(times[0]);
        }
        best.KnockedCones = StoredValues.Count(store.GetInt(best.KnockedConesKey), $"the store's \"{best.KnockedConesKey}\"", log);
        if (best.CountsTrackLeaves) best.TrackLeaves = StoredValues.Count(store.GetInt(best.TrackLeavesKey), $"the store's \"{best.TrackLeavesKey}\"", log);
        best.CarName = store.GetInt(best.CarNameKey);
        best.CorrectedTime = best.ToRecordForCorrectedTime().CorrectedTime;
    }

    /// <summary>Writes one best's stored fields, then flushes.</summary>
    public static void Save(PersonalBest best, ILocalStore store)
    {
        Write(best, store);
        store.Save();
    }

    private static void Write(PersonalBest best, ILocalStore store)
    {
        if (best.Discipline == DynamicEvent.Skidpad)
        {
            store.SetString(best.RightTimeKey, Ticks(best.RightTime));
            store.SetString(best.LeftTimeKey, Ticks(best.LeftTime));
        }
        else
        {
            store.SetString(best.TimeKey, Ticks(best.Time));
        }
        store.SetInt(best.KnockedConesKey, best.KnockedCones);
        if (best.CountsTrackLeaves) store.SetInt(best.TrackLeavesKey, best.TrackLeaves);
        store.SetInt(best.CarNameKey, best.CarName);
    }

    private static string Ticks(TimeSpan time) => time.Ticks.ToString(CultureInfo.InvariantCulture);

    private static bool TryReadTicks(ILocalStore store, string key, out long ticks) =>
        long.TryParse(store.GetString(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out ticks);
}

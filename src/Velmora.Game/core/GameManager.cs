using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

public enum GameMode
{
    Quick = 0,
    Story = 1,
}

/// <summary>
/// The one game state of the run. Every value that must last is written to its own store key, and
/// flushed, by the operation that changes it; nothing is saved as a whole.
/// </summary>
public sealed class GameManager : PersistentSingleton<GameManager>
{
    public const string StartupMarkerKey = "test_version";
    public const string SoundKey = "sound";
    public const string SteeringCalibrationKey = "SteeringCalibration";
    public const string MoneyKey = "money";
    public const string LevelKey = "Level";
    public const string XPKey = "XP";
    public const string UsernameKey = "username";
    public const string CarNameKey = "carName";

    /// <summary>Loot boxes and level-up rewards wait under these keys until queued, so closing the game loses none.</summary>
    public const string PendingLootsKey = "pendingLoots";
    public const string PendingLevelUpRewardsKey = "pendingLevelUpRewards";

    public const int MaxLevel = 20;
    public const int MinLevelUpMoney = 500;
    public const int MaxLevelUpMoney = 1999;

    public string? Username { get; set; }

    /// <summary>The name the service is asked under: a name that was never stored (or stored empty) is the guest's.</summary>
    public string PlayerName => string.IsNullOrEmpty(Username) ? UserManager.DefaultUsername : Username;
    public string? CarName { get; set; }

    /// <summary>Money, experience and level: every change goes through its saturating arithmetic.</summary>
    public Wallet Wallet { get; } = new();

    public int Money
    {
        get => Wallet.Money;
        set => Wallet.Money = value;
    }

    public ushort Level
    {
        get => Wallet.Level;
        set => Wallet.Level = value;
    }

    /// <summary>Entry n is the experience needed to go from level n to level n + 1.</summary>
    public int[] LevelEdges { get; } =
        [0, 2800, 3600, 4900, 6000, 9000, 15000, 35000, 75000, 90000, 160000, 360000, 570000, 800000, 1000000, 1234567, 3500000, 6000000, 10000000, 79797979];

    public int XP
    {
        get => Wallet.XP;
        set => Wallet.XP = value;
    }

    public int SelectedCar { get; set; }
    public int PrevCarIndex { get; set; }

    /// <summary>0 is the custom car, 1 to 7 the ready-made cars "VLM07" down to "VLM01".</summary>
    public int ActiveCarIndex { get; set; }

    public bool OfflineMode { get; set; }
    public bool SignedIn { get; set; }
    public bool StartGameAnimOnce { get; set; } = true;

    /// <summary>Loot boxes earned in races, queued at the next main-menu start with an account signed in; stored as it changes.</summary>
    public int AddLoots
    {
        get => _addLoots;
        set
        {
            _addLoots = value;
            Store.SetInt(PendingLootsKey, value);
            Store.Save();
        }
    }

    private int _addLoots;

    public string? SelectedStory { get; set; }
    public List<Item> LevelUpRewards { get; } = new();

    /// <summary>Picture of the money reward.</summary>
    public string moneyImage { get; set; } = "money";

    public bool SoundOn { get; set; } = true;

    /// <summary>1 "low", 2 "ideal", 3 "fast".</summary>
    public int SteeringCalibration { get; set; } = DefaultSteeringCalibration;

    /// <summary>"ideal": the car's own steering speed, what a store that never held the setting drives with.</summary>
    public const int DefaultSteeringCalibration = 2;

    public PersonalBests PersonalBests { get; } = new();
    public GameMode SelectedGameMode { get; set; } = GameMode.Quick;

    /// <summary>The leaderboard ghost the next races of its event are driven against, until the player goes back to the menu.</summary>
    public ChosenGhost? ChosenGhost { get; set; }

    private ILocalStore Store => Runtime.Store;

    protected override void Start()
    {
        if (!IsInstance) return;
        WipeOnFirstStart(Store);
        if (!Store.HasKey(SoundKey)) Store.SetInt(SoundKey, 1);
        Store.Save();
        SoundOn = Store.GetInt(SoundKey) == 1;
        // Unset (or a value no screen writes) reads as the default, so the settings show a word and both buttons work.
        SteeringCalibration = Store.GetInt(SteeringCalibrationKey) is var stored and >= 1 and <= 3 ? stored : DefaultSteeringCalibration;
        _addLoots = StoredValues.Count(Store.GetInt(PendingLootsKey), $"the store's \"{PendingLootsKey}\"", Runtime.Log);
        Database.Session = AccountSession.Load(Store);
        LevelUpRewards.AddRange(RewardEntries.Read(Store.GetString(PendingLevelUpRewardsKey), AllItemManager.Instance, Store, Runtime.Log));
    }

    /// <summary>A store without the marker is wiped once, at the very first start, before anything reads it.</summary>
    public static void WipeOnFirstStart(ILocalStore store)
    {
        if (store.HasKey(StartupMarkerKey)) return;
        store.DeleteAll();
        store.SetString(StartupMarkerKey, "yes");
        store.Save();
    }

    public void AddMoney(long amount)
    {
        Wallet.AddMoney(amount);
        SaveMoney();
    }

    /// <summary>Takes the price and saves the money when the player can pay it; false, with nothing changed, when not.</summary>
    public bool Spend(long price)
    {
        if (!Wallet.TrySpend(price)) return false;
        SaveMoney();
        return true;
    }

    /// <summary>Money, level and experience as the store keeps them, brought into range; a missing key leaves its value as it is.</summary>
    public void LoadWallet()
    {
        var store = Store;
        TakeWallet(store.HasKey(MoneyKey) ? store.GetInt(MoneyKey) : Money, store.HasKey(LevelKey) ? store.GetInt(LevelKey) : Level,
            store.HasKey(XPKey) ? store.GetInt(XPKey) : XP, "the store's");
    }

    /// <summary>Money, level and experience from elsewhere (the store, an account), each brought into its range with a warning.</summary>
    public void TakeWallet(long money, long level, long xp, string from)
    {
        var log = Runtime.Log;
        Wallet.Money = StoredValues.Count(money, $"{from} money", log);
        Wallet.Level = StoredValues.Level(level, $"{from} level", log);
        Wallet.XP = StoredValues.Count(xp, $"{from} experience", log);
    }

    /// <summary>Stores the money and reports it to the service, signed in or not; the answer is ignored.</summary>
    public void SaveMoney()
    {
        Store.SetInt(MoneyKey, Money);
        Store.Save();
        StartCoroutine(Database.UpdateMoney(PlayerName, Money, _ => { }));
    }

    /// <summary>Turns surplus experience into levels, several at once if need be; never past level 20.</summary>
    public void CalculateLevel()
    {
        if (Level >= LevelEdges.Length) return;
        while (Level < LevelEdges.Length && Wallet.TryLevelUp(LevelEdges[Level], LevelEdges.Length))
        {
            AddLevelUpReward();
            Store.SetInt(LevelKey, Level);
            Store.SetInt(XPKey, XP);
            Store.Save();
        }
    }

    /// <summary>Two loot boxes and a money reward of 500 to 1999.</summary>
    public void AddLevelUpReward()
    {
        var loot = AllItemManager.Instance?.GetItem("Loot");
        if (loot is not null)
        {
            LevelUpRewards.Add(loot);
            LevelUpRewards.Add(loot);
        }
        else
        {
            Runtime.Log.Error("the catalogue has no \"Loot\" item; the level-up loot boxes are skipped");
        }
        LevelUpRewards.Add(new Item { Name = "money", Image = moneyImage, SellCost = Runtime.Random.Range(MinLevelUpMoney, MaxLevelUpMoney + 1) });
        Store.SetString(PendingLevelUpRewardsKey, RewardEntries.Write(LevelUpRewards));
        Store.Save();
    }

    /// <summary>
    /// The most pending loot boxes queued at one opening of the main menu; any more wait for the next. Each queued
    /// box is an entry of its own, so a count of millions (a long-kept or a tampered store) would not fit at once.
    /// </summary>
    public const int MostLootBoxesQueuedAtOnce = 100;

    /// <summary>
    /// Empties the pending rewards and returns them in queue order: a loot box per pending box (up to
    /// <see cref="MostLootBoxesQueuedAtOnce"/>), then the level-up rewards. The emptied keys are written but not
    /// flushed: the queue that takes the rewards commits them in its own flush, so a crash can neither lose nor
    /// double them.
    /// </summary>
    public List<Item> TakePendingRewards(Item? loot)
    {
        var pending = new List<Item>();
        var boxes = Math.Min(_addLoots, MostLootBoxesQueuedAtOnce);
        if (loot is not null) pending.AddRange(Enumerable.Repeat(loot, boxes));
        else if (_addLoots > 0) Runtime.Log.Error("the catalogue has no \"Loot\" item; the pending loot boxes stay pending");
        pending.AddRange(LevelUpRewards);
        LevelUpRewards.Clear();
        if (loot is not null) _addLoots -= boxes;
        Store.SetInt(PendingLootsKey, _addLoots);
        Store.SetString(PendingLevelUpRewardsKey, "");
        return pending;
    }

    public void SaveSteeringCalibration()
    {
        Store.SetInt(SteeringCalibrationKey, SteeringCalibration);
        Store.Save();
    }

    public PersonalBest PersonalBest(DynamicEventName eventName) => PersonalBests[eventName];

    /// <summary>Writes one event's best to its keys and flushes.</summary>
    public void SavePersonalBest(DynamicEventName eventName) => PersonalBests.Save(eventName, Store);

    /// <summary>The custom track chosen in quick play, raced under its discipline's quick event; null when a built-in event is chosen.</summary>
    public CustomTrackChoice? SelectedCustomTrack { get; private set; }

    /// <summary>Chooses a built-in event, and no custom track.</summary>
    public void SelectEvent(DynamicEventName eventName)
    {
        Select(eventName);
        SelectedCustomTrack = null;
    }

    public void SelectCustomTrack(CustomTrackChoice track)
    {
        Select(EventOf(-1, track.Discipline));
        SelectedCustomTrack = track;
    }

    /// <summary>The best the race being driven is measured against: the custom track's own, else the selected event's.</summary>
    public PersonalBest SelectedRaceBest() => SelectedCustomTrack?.LoadBest(Store, Runtime.Log) ?? PersonalBest(SelectedDynamicEventName);

    /// <summary>Writes a new best of the race being driven (see <see cref="SelectedRaceBest"/>) and flushes.</summary>
    public void SaveSelectedRaceBest(PersonalBest best)
    {
        if (SelectedCustomTrack is null) SavePersonalBest(best.Event);
        else PersonalBests.Save(best, Store);
    }

    public void SaveAllRaceResults() => PersonalBests.SaveAll(Store);

    public void ResetAllPersonalBests() => PersonalBests.ResetAll(Store);
}

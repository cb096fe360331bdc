using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>The reward and daily reward managers with their panels, over the game state and catalogue, on a store that outlives a restart.</summary>
internal sealed class RewardRig : IDisposable
{
    private RewardRig(GameWorld world)
    {
        World = world;
        var managers = world.Runtime.CreateObject("Managers");
        User = managers.AddComponent<UserManager>();
        var items = managers.AddComponent<ItemManager>();
        MainMenu = world.Runtime.CreateObject("MainMenuCanvas");
        DailyCanvas = world.Runtime.CreateObject("dailyRewardCanvas");
        Daily = managers.AddComponent(new DailyRewardManager
        {
            userManager = User, mainMenuCanvas = MainMenu, dailyRewardCanvas = DailyCanvas,
            dateTxt = Text("dateTxt"), rewardTxt = Text("dailyRewardTxt"), checkedInStreakTxt = Text("checkedInStreakTxt"),
        });
        RewardCanvas = world.Runtime.CreateObject("rewardCanvas");
        RewardCanvas.SetActive(false);
        Rewards = managers.AddComponent(new RewardManager
        {
            userManager = User, itemManager = items, dailyRewardManager = Daily, mainMenuCanvas = MainMenu, rewardCanvas = RewardCanvas,
            rewardTxt = Text("rewardTxt"), collectReardBtn = world.Runtime.CreateObject("collect").AddComponent<UIButton>(),
        });
        // As the main menu's start does for a signed-in player.
        Game.Money = Store.GetInt(GameManager.MoneyKey);
        Game.XP = Store.GetInt(GameManager.XPKey);
        world.Host.Step();
    }

    public GameWorld World { get; }
    public GameManager Game => World.Game;
    public ILocalStore Store => World.Store;
    public ManualClock Clock => (ManualClock)World.Runtime.Clock;
    public UserManager User { get; }
    public RewardManager Rewards { get; }
    public DailyRewardManager Daily { get; }
    public GameObject MainMenu { get; }
    public GameObject RewardCanvas { get; }
    public GameObject DailyCanvas { get; }
    public string ShownText => RewardCanvas.ActiveSelf ? Rewards.rewardTxt!.Text : "";

    /// <summary>A game over the store: a first one, or a restart of the game that used it before.</summary>
    public static RewardRig Start(ILocalStore store) => new(GameWorld.Start(store));

    public static LocalStore NewStore()
    {
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        return store;
    }

    public Item Catalogue(string name) => World.Catalogue.GetItem(name)!;

    public static Item Money(int amount) => new() { Name = "money", SellCost = amount, Image = "money" };

    public static Item XP(int amount) => new() { Name = "xp", SellCost = amount, Image = "xp" };

    /// <summary>Collects what is on the panel once its reveal has unlocked the button, and returns what shows next.</summary>
    public string Collect()
    {
        Assert.True(World.Host.RunUntil(() => Rewards.collectReardBtn!.Interactable, 3), "the collect button stayed locked");
        Rewards.CollectReward_Click();
        return ShownText;
    }

    private UIText Text(string name) => World.Runtime.CreateObject(name).AddComponent<UIText>();

    public void Dispose() => World.Dispose();
}

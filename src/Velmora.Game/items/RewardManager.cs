using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game;

/// <summary>
/// Rewards reach the player one at a time, first in, first out, on the reward panel: money and
/// experience are paid when shown, items and loot boxes when collected; with none left, the daily
/// reward is offered.
/// </summary>
/// <remarks>
/// Every reward waits in the store until it is collected, so closing the game loses none: the key
/// <see cref="QueueKey"/> lists the reward on the panel (if any) and then the queue, and
/// <see cref="ShownKey"/> is 1 while the first of them is on the panel and already paid. A restart
/// shows that one again without paying it twice, then the rest in order.
/// </remarks>
public sealed class RewardManager : Behaviour
{
    public const float RevealSeconds = 1f;
    public const string QueueKey = "rewardQueue";
    public const string ShownKey = "rewardShown";

    public GameObject? rewardCanvas;
    public UIImage? rewardImg;
    public UIText? rewardTxt;
    public UIButton? collectReardBtn;
    public GameObject? mainMenuCanvas;
    public MenuManager? menuManager;
    public DailyRewardManager? dailyRewardManager;
    public UserManager? userManager;
    public AllItemManager? allItemManager;
    public ItemManager? itemManager;
    public ShopMenuManager? shopMenuManager;
    public InventoryMenuManager? inventoryMenuManager;
    public Func<Item, Texture?>? pictureOf;

    private readonly Queue<Item> rewards = new();
    private Item? activeReward;

    public IReadOnlyCollection<Item> Rewards => rewards;
    public Item? ActiveReward => activeReward;

    private ILocalStore Store => Runtime.Store;

    protected override void Awake()
    {
        var waiting = RewardEntries.Read(Store.GetString(QueueKey), AllItemManager.Instance, Store, Runtime.Log);
        var shown = Store.GetInt(ShownKey) == 1 && waiting.Count > 0;
        if (shown) activeReward = waiting[0];
        foreach (var item in waiting.Skip(shown ? 1 : 0)) rewards.Enqueue(item);
    }

    protected override void Start()
    {
        menuManager ??= MenuManager.Instance;
        dailyRewardManager ??= Runtime.FindObjectOfType<DailyRewardManager>();
        userManager ??= Runtime.FindObjectOfType<UserManager>();
        allItemManager ??= AllItemManager.Instance;
        itemManager ??= Runtime.FindObjectOfType<ItemManager>();
        shopMenuManager ??= Runtime.FindObjectOfType<ShopMenuManager>();
        inventoryMenuManager ??= Runtime.FindObjectOfType<InventoryMenuManager>();
    }

    public void AddReward(Item item) => AddRewards([item]);

    /// <summary>Appends the entries in order with one flush of the store, which also commits whatever the caller wrote before.</summary>
    public void AddRewards(IEnumerable<Item> items)
    {
        foreach (var item in items) rewards.Enqueue(item);
        WriteWaiting();
        Store.Save();
    }

    /// <summary>
    /// The reward on the panel, or the next one; with none waiting, the daily reward. A reward already
    /// on the panel (or paid before the game was closed) stays there, so showing twice skips nothing.
    /// </summary>
    public void ShowReward()
    {
        if (activeReward is { } shown)
        {
            ScreenStack.Hide(mainMenuCanvas);
            Present(shown);
            return;
        }
        if (rewards.Count == 0)
        {
            dailyRewardManager?.ShowDailyReward();
            return;
        }
        ScreenStack.Hide(mainMenuCanvas);
        GetReward(rewards.Dequeue());
    }

    /// <summary>Puts the entry on the panel and pays money and experience at once.</summary>
    public void GetReward(Item item)
    {
        activeReward = item;
        // Marked shown before paying, and flushed with the payment's own flush: a restart never pays it again.
        WriteWaiting();
        switch (item.Name)
        {
            case "money":
                GameManager.Instance?.AddMoney(item.SellCost);
                break;
            case "xp":
                userManager?.GainXP(item.SellCost);
                break;
        }
        Store.Save();
        Present(item);
    }

    public IEnumerator PlayShowRewardAnimation()
    {
        if (collectReardBtn is not null) collectReardBtn.Interactable = false;
        var started = 0f;
        while (started < RevealSeconds)
        {
            var t = Math.Clamp(started / RevealSeconds, 0f, 1f);
            if (rewardTxt is not null) rewardTxt.Color = rewardTxt.Color with { A = t };
            if (rewardImg is not null) rewardImg.Transform.LocalScale = new Vector3(t, t, 1f);
            yield return null;
            started += Time.DeltaTime;
        }
        if (rewardTxt is not null) rewardTxt.Color = rewardTxt.Color with { A = 1f };
        if (rewardImg is not null) rewardImg.Transform.LocalScale = Vector3.One;
        if (collectReardBtn is not null) collectReardBtn.Interactable = true;
    }

    public void CollectReward_Click()
    {
        ScreenStack.Hide(rewardCanvas);
        ScreenStack.Show(mainMenuCanvas);
        if (activeReward is { } reward)
        {
            activeReward = null;
            // Taken off the list in the same flush that grants it: collected exactly once.
            WriteWaiting();
            Grant(reward);
            Store.Save();
        }
        shopMenuManager?.UpdateShop();
        inventoryMenuManager?.UpdateInventory();
        ShowReward();
        menuManager?.PlayMenuClickSound();
    }

    private void Grant(Item reward)
    {
        if (reward.DetailedType == ItemDetailedType.Loot && (allItemManager ?? AllItemManager.Instance)?.GetItem("Loot") is { } loot)
        {
            loot.ItemCount = Wallet.Add(loot.ItemCount, 1);
            Store.SetInt(loot.Name, loot.ItemCount);
            StartCoroutine(Database.UploadItem(GameManager.Instance?.Username ?? "", loot, _ => { }, loot.ItemCount));
            if (GameManager.Instance is { AddLoots: > 0 } game) game.AddLoots--;
            return;
        }
        reward.Owned = true;
        itemManager?.BuyItem(reward);
    }

    private void Present(Item item)
    {
        StartCoroutine(PlayShowRewardAnimation());
        ScreenStack.Show(rewardCanvas);
        if (rewardTxt is not null) rewardTxt.Text = TextOf(item);
        if (rewardImg is not null) rewardImg.Picture = pictureOf?.Invoke(item);
    }

    /// <summary>Money and experience show their amount before the name ("100 money"); anything else its display name.</summary>
    private static string TextOf(Item item) => item.Name is "money" or "xp"
        ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", item.SellCost, item.Name)
        : DisplayNames.Item(item);

    private void WriteWaiting()
    {
        var waiting = activeReward is null ? rewards : rewards.Prepend(activeReward);
        Store.SetString(QueueKey, RewardEntries.Write(waiting));
        Store.SetInt(ShownKey, activeReward is null ? 0 : 1);
    }
}

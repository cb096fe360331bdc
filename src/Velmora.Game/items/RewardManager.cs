using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game;

/// <summary>
/// Rewards reach the player one at a time, first in, first out, on the reward panel: money and
/// experience are paid when shown, items and loot boxes when collected.
/// </summary>
public sealed class RewardManager : Behaviour
{
    public const float RevealSeconds = 1f;

    public GameObject? rewardCanvas;
    public UIImage? rewardImg;
    public UIText? rewardTxt;
    public UIButton? collectReardBtn;
    public GameObject? mainMenuCanvas;
    public MenuManager? menuManager;
    public UserManager? userManager;
    public AllItemManager? allItemManager;
    public ItemManager? itemManager;
    public Func<string, Texture?>? pictureOf;

    private readonly Queue<Item> rewards = new();
    private Item? activeReward;

    public IReadOnlyCollection<Item> Rewards => rewards;
    public Item? ActiveReward => activeReward;

    protected override void Start()
    {
        menuManager ??= MenuManager.Instance;
        userManager ??= Runtime.FindObjectOfType<UserManager>();
        allItemManager ??= AllItemManager.Instance;
        itemManager ??= Runtime.FindObjectOfType<ItemManager>();
    }

    public void AddReward(Item item) => rewards.Enqueue(item);

    /// <summary>The next reward on the panel; with none waiting, the main menu stays as it is.</summary>
    public void ShowReward()
    {
        if (rewards.Count == 0) return;
        ScreenStack.Hide(mainMenuCanvas);
        GetReward(rewards.Dequeue());
    }

    public void GetReward(Item item)
    {
        StartCoroutine(PlayShowRewardAnimation());
        ScreenStack.Show(rewardCanvas);
        switch (item.Name)
        {
            case "money":
                SetText(Amount(item));
                GameManager.Instance?.AddMoney(item.SellCost);
                break;
            case "xp":
                SetText(Amount(item));
                userManager?.GainXP(item.SellCost);
                break;
            default:
                SetText(item.Name);
                break;
        }
        if (rewardImg is not null) rewardImg.Picture = pictureOf?.Invoke(item.Image);
        activeReward = item;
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
            var username = GameManager.Instance?.Username ?? "";
            if (reward.DetailedType == ItemDetailedType.Loot && allItemManager?.GetItem("Loot") is { } loot)
            {
                loot.ItemCount++;
                Runtime.Store.SetInt(loot.Name, loot.ItemCount);
                Runtime.Store.Save();
                StartCoroutine(Database.UploadItem(username, loot, _ => { }, loot.ItemCount));
                if (GameManager.Instance is { AddLoots: > 0 } game) game.AddLoots--;
            }
            else
            {
                reward.Owned = true;
                itemManager?.BuyItem(reward);
            }
        }
        activeReward = null;
        ShowReward();
        menuManager?.PlayMenuClickSound();
    }

    private void SetText(string text)
    {
        if (rewardTxt is not null) rewardTxt.Text = text;
    }

    private static string Amount(Item item) => string.Format(CultureInfo.InvariantCulture, "{0} {1}", item.SellCost, item.Name);
}

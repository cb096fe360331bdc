using Velmora.Engine;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game;

/// <summary>
/// The one child order of shop and inventory entries, which the screens build and the lists fill: an
/// entry's first child is its background (tinted by rarity), whose first child holds the parts by position.
/// </summary>
public static class ItemEntries
{
    public const int Picture = 0;
    public const int DisplayName = 1;

    public const int ShopCoin = 2;
    public const int ShopPrice = 3;
    public const int ShopBuy = 4;
    public const int ShopSell = 5;
    public const int ShopInfo = 6;
    public const int ShopRarity = 7;
    public const int ShopRawName = 8;

    public const int InventoryEquip = 2;
    public const int InventoryEquipped = 3;
    public const int InventoryOpen = 4;
    public const int InventoryRawName = 5;

    public static GameObject? Background(GameObject entry) => ChildAt(entry, 0);

    public static GameObject? Content(GameObject entry) => Background(entry) is { } background ? ChildAt(background, 0) : null;

    public static GameObject? Part(GameObject? content, int position) => content is null ? null : ChildAt(content, position);

    public static void SetText(GameObject? content, int position, string text)
    {
        if (Part(content, position)?.GetComponent<UIText>() is { } label) label.Text = text;
    }

    /// <summary>Rarity tint, picture and display name, the parts both lists share; returns the content holder.</summary>
    public static GameObject? Fill(GameObject entry, Item item, Func<Item, Texture?>? pictureOf)
    {
        if (Background(entry)?.GetComponent<UIImage>() is { } background && RarityColor(item.ItemRarity) is { } tint)
            background.Color = tint;
        var content = Content(entry);
        if (Part(content, Picture)?.GetComponent<UIImage>() is { } picture) picture.Picture = pictureOf?.Invoke(item);
        SetText(content, DisplayName, GetDisplayName(item.Name, item.DetailedType));
        return content;
    }

    /// <summary>No tint for a rarity outside the four.</summary>
    public static Color? RarityColor(Rarity rarity) => ColorManager.Instance is not { } colors ? null : rarity switch
    {
        Rarity.Common => colors.CommonColor,
        Rarity.Rare => colors.RareColor,
        Rarity.Epic => colors.EpicColor,
        Rarity.SuperRare => colors.SuperRareColor,
        _ => null,
    };

    public static void Clear(GameObject holder)
    {
        foreach (var child in holder.Transform.Children.ToArray()) holder.Runtime.Destroy(child.GameObject);
    }

    /// <summary>Scrolls the scroll view the holder sits in back to its start.</summary>
    public static void ScrollToStart(GameObject holder)
    {
        for (var t = holder.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIScrollView>() is not { } scroll) continue;
            scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
            return;
        }
    }

    private static GameObject? ChildAt(GameObject parent, int index)
    {
        var children = parent.Transform.Children;
        return index < children.Count ? children[index].GameObject : null;
    }
}

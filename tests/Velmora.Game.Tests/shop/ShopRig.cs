using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>A returning player's menu with the entries of the shop's and inventory's lists at hand by item name.</summary>
internal static class ShopRig
{
    public static MenuRig AtMainMenu(int money = 100)
    {
        var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        GameManager.Instance!.Money = money;
        return rig;
    }

    public static Item Item(string name) => AllItemManager.Instance!.GetItem(name) ?? throw new ArgumentException($"no item {name}");

    /// <summary>The names of the entries a list holder now holds, in order.</summary>
    public static string[] Entries(GameObject? holder) =>
        holder!.Transform.Children.Select(c => c.GameObject).Where(o => o.ActiveSelf).Select(o => o.Name).ToArray();

    /// <summary>One part of an entry, addressed by its position in the entry's content.</summary>
    public static GameObject Part(GameObject? holder, string item, int position)
    {
        var entry = holder!.Transform.Children.Single(c => c.GameObject.Name == item).GameObject;
        return ItemEntries.Part(ItemEntries.Content(entry), position) ?? throw new InvalidOperationException($"{item} has no part {position}");
    }

    public static string TextOf(GameObject part) => part.GetComponent<UIText>()!.Text;

    /// <summary>Taps the button through the hit test, as a player would.</summary>
    public static void Tap(MenuRig rig, GameObject button)
    {
        Fades.Click(rig.Host, button.GetComponent<UIButton>()!);
        rig.Host.Step();
    }
}

using Velmora.Engine;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game;

/// <summary>Shows the custom car in a race as the player equipped it: parts, paints, wheels and steering wheel.</summary>
public sealed class ItemOnCarHandler : Behaviour
{
    /// <summary>Part models, each named after its item with "_" for every space.</summary>
    public GameObject? carParts;

    /// <summary>Models that always take the body paint.</summary>
    public GameObject? bodyParts;

    /// <summary>One node per wheel whose children are the wheel models, named after their items.</summary>
    public List<GameObject> wheels = new();
    public GameObject? steeringWheels;
    public AllItemManager? allItemManager;
    public Material? activeBodyColor;
    public Material? activeWingColor;

    public void InitItems()
    {
        allItemManager = AllItemManager.Instance;
        if (allItemManager is null)
        {
            Runtime.Log.Error("the custom car found no item catalogue; it keeps its authored look");
            return;
        }
        var colors = allItemManager.Colors;
        activeBodyColor = colors.FirstOrDefault(i => i.DetailedType == ItemDetailedType.ChassisColor && i.Equipped)?.CarPartMaterial;
        activeWingColor = colors.FirstOrDefault(i => i.DetailedType == ItemDetailedType.WingColor && i.Equipped)?.CarPartMaterial;

        foreach (var (child, item) in ItemChildren(carParts))
        {
            child.SetActive(item.Equipped);
            var paint = item.DetailedType switch
            {
                >= ItemDetailedType.FrontWing and <= ItemDetailedType.Diffusor => activeWingColor,
                ItemDetailedType.Chassis => activeBodyColor,
                _ => null,
            };
            Paint(child, paint);
        }
        if (bodyParts is not null)
            foreach (var child in bodyParts.Transform.Children) Paint(child.GameObject, activeBodyColor);
        foreach (var (child, item) in wheels.SelectMany(ItemChildren).Concat(ItemChildren(steeringWheels)))
            child.SetActive(item.Equipped);
    }

    /// <summary>The children of a node that stand for a catalogue item.</summary>
    private IEnumerable<(GameObject Child, Item Item)> ItemChildren(GameObject? node)
    {
        if (node is null || allItemManager is null) yield break;
        foreach (var child in node.Transform.Children)
            if (allItemManager.GetItem(child.GameObject.Name.Replace('_', ' ')) is { } item)
                yield return (child.GameObject, item);
    }

    private static void Paint(GameObject model, Material? paint)
    {
        if (paint is null) return;
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) renderer.Material = paint;
    }
}

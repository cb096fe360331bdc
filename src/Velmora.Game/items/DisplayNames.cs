using static Velmora.Game.AllItemManager;

namespace Velmora.Game;

/// <summary>
/// The one way cars and items are named to the player, on every screen. What is stored, sent or looked up
/// keeps the plain catalogue name ("VLM07", "VLM 07 front wing"); a text the player reads says "VLM_07" and
/// "VLM_07's front wing", and the custom car goes by the name the player gave it.
/// </summary>
public static class DisplayNames
{
    /// <summary>The run-time reward entry that gives a new player the custom car.</summary>
    public const string CustomCarReward = "customizable car";

    /// <summary>The custom car's name while the player has given it none.</summary>
    public const string UnnamedCustomCar = "Custom car";

    /// <summary>The custom car (index 0) by its name, the ready-made cars 1 to 7 as "VLM_07" to "VLM_01"; null for an index no car has.</summary>
    public static string? Car(int index) => index switch
    {
        0 => CustomCar(),
        >= 1 and < MenuCameraStates.CarCount => GetDisplayName(MenuCameraStates.CarName(index), ItemDetailedType.Car),
        _ => null,
    };

    /// <summary>The custom car by the name the player gave it; while it has none (or the stored default) as "Custom car".</summary>
    public static string CustomCar() =>
        GameManager.Instance?.CarName is { Length: > 0 } name && name != UserManager.DefaultCarName ? name : UnnamedCustomCar;

    /// <summary>A catalogue item by its display name; the custom car's reward entry by the car's name.</summary>
    public static string Item(Item item) => item.Name == CustomCarReward ? CustomCar() : GetDisplayName(item.Name, item.DetailedType);
}

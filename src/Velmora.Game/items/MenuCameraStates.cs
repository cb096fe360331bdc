namespace Velmora.Game;

/// <summary>
/// The animation states of the menu's camera and garage door, as the scene builds them and the menus
/// play them: the opening flight, the main-menu pose, and the flights along the row of cars and to the
/// desk, the inventory and the leaderboard.
/// </summary>
public static class MenuCameraStates
{
    public const int CarCount = 8;

    public const string StartGame = "StartGame";
    public const string DefaultState = "DefaultState";
    public const string ChooseCar = "ChooseCar";
    public const string OpenDoor = "OpenDoor";
    public const string TableToDesk = "TableToDesk";
    public const string DeskToTable = "DeskToTable";
    public const string TableToInventory = "TableToInventory";
    public const string InventoryToTable = "InventoryToTable";
    public const string MenuToLeaderboard = "MenuToLeaderboard";
    public const string LeaderboardToMenu = "LeaderboardToMenu";

    /// <summary>"CustomCar" for index 0, "VLM07" to "VLM01" for 1 to 7.</summary>
    public static string CarName(int index) =>
        index is >= 0 and < CarCount
            ? index == 0 ? "CustomCar" : $"VLM0{CarCount - index}"
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"Car indexes run from 0 to {CarCount - 1}.");

    /// <summary>From the main menu to a car: "MenuToCustomCar", "MenuToVLM07" … "MenuToVLM01".</summary>
    public static string MenuTo(int index) => "MenuTo" + CarName(index);

    /// <summary>From a car back to the main menu: "CustomCarToMenu", "VLM07ToMenu" … "VLM01ToMenu".</summary>
    public static string ToMenu(int index) => CarName(index) + "ToMenu";

    /// <summary>The flight between neighbours in the row (which wraps from 7 to 0), or null when they are not neighbours.</summary>
    public static string? Between(int from, int to)
    {
        if (from is < 0 or >= CarCount || to is < 0 or >= CarCount) return null;
        var step = ((to - from) % CarCount + CarCount) % CarCount;
        return step is 1 or CarCount - 1 ? CarName(from) + "To" + CarName(to) : null;
    }

    /// <summary>An index brought back into the row: above 7 is 0, below 0 is 7.</summary>
    public static int Wrap(int index) => index > CarCount - 1 ? 0 : index < 0 ? CarCount - 1 : index;
}

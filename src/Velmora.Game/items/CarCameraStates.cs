namespace Velmora.Game;

/// <summary>The menu camera's flights along the row of cars, named after the cars they join.</summary>
public static class CarCameraStates
{
    public const int CarCount = 8;

    /// <summary>"CustomCar" for index 0, "VLM07" to "VLM01" for 1 to 7.</summary>
    public static string CarName(int index) => index == 0 ? "CustomCar" : $"VLM0{8 - index}";

    public static string MenuTo(int index) => "MenuTo" + CarName(index);

    public static string ToMenu(int index) => CarName(index) + "ToMenu";

    /// <summary>The flight between neighbours in the row (which wraps from 7 to 0), or null when they are not neighbours.</summary>
    public static string? Between(int from, int to)
    {
        var step = ((to - from) % CarCount + CarCount) % CarCount;
        return step is 1 or CarCount - 1 ? CarName(from) + "To" + CarName(to) : null;
    }

    /// <summary>An index brought back into the row: above 7 is 0, below 0 is 7.</summary>
    public static int Wrap(int index) => index > CarCount - 1 ? 0 : index < 0 ? CarCount - 1 : index;
}

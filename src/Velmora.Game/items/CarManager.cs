using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The cars of the garage: their catalogue items, their models, and turning the shown one by dragging.</summary>
public sealed class CarManager : Behaviour
{
    /// <summary>The car items, VLM01 first and VLM07 last, so that position (count − index) is the car of an index.</summary>
    public List<Item> Cars = new();
    public List<GameObject> CarObjects = new();
    public bool CanRotateCar;
    public float rotateCarSensitivity = 0.3f;

    public Item? GetCar(string name) => Cars.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.Ordinal));

    public Item? GetCar(int index) => index >= 0 && index < Cars.Count ? Cars[index] : null;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!CanRotateCar || input.TouchCount != 1 || GameManager.Instance is not { } game) return;
        var touch = input.GetTouch(0);
        var active = game.ActiveCarIndex;
        // The custom car's half of the screen beside the inventory list belongs to the list.
        if (active == 0 && touch.Position.X > input.ScreenSize.X / 2) return;
        if (touch.Phase != TouchPhase.Moved || active < 0 || active >= CarObjects.Count) return;
        var car = CarObjects[active].Transform;
        var degrees = -touch.DeltaPosition.X * rotateCarSensitivity;
        car.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * car.LocalRotation;
    }
}

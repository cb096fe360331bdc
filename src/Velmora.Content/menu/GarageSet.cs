using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The garage of the menu scene, built into the current scene: a lit workshop hall with its door, the eight
/// display cars in a row, the workbench where items are looked at, the results board, the outside around the
/// door, the sun and the air, and the menu camera with all its flights.
/// </summary>
public sealed class GarageSet
{
    public const string OpenDoorState = MenuCameraStates.OpenDoor;
    public const string CheckSceneName = "GarageCheck";

    /// <summary>Names a camera state for the check scene to play as it opens.</summary>
    public const string CheckStateVariable = "VELMORA_GARAGE_STATE";

    /// <summary>
    /// Has a Camera (enabled, the scene's active camera), an AudioListener and an Animator holding every state of
    /// <see cref="MenuCameraStates"/>; the animator is on and plays nothing until asked. The camera starts at the
    /// main-menu pose.
    /// </summary>
    public required GameObject MenuCamera { get; init; }

    /// <summary>Has an Animator with the state "OpenDoor"; it stands closed where the scene puts it.</summary>
    public required GameObject GarageDoor { get; init; }

    /// <summary>
    /// The eight display cars in car-index order, named as their set-ups ("CustomCar", "VLM07" … "VLM01"). The custom
    /// car carries an <see cref="ItemOnCarHandler"/>; its children are "Body", "BodyParts" (pieces tagged "chassis"),
    /// "CarParts" (part models tagged "chassis" or "wing"), "Wheel 0" to "Wheel 3" (each with the models "VLM01_Wheel",
    /// "VLM04_Wheel", "default_wheel") and "SteeringColumn/SteeringWheels" (the six steering-wheel models in catalogue order).
    /// </summary>
    public required IReadOnlyList<GameObject> CarObjects { get; init; }

    /// <summary>An empty transform on the workbench where one item model is shown and turned.</summary>
    public required Transform DeskSpot { get; init; }

    /// <summary>The holder for the desk's item models, at the desk spot; built empty.</summary>
    public required GameObject ItemsOnDesk { get; init; }

    /// <summary>
    /// The model that shows an item: its desk model, the display car of its name, or the custom car's part;
    /// null for an item the garage has no model of.
    /// </summary>
    public GameObject? ModelOf(Item item)
    {
        var name = item.Name.Replace(' ', '_');
        if (ItemsOnDesk.Transform.Find(name) is { } onDesk) return onDesk.GameObject;
        if (item.DetailedType == AllItemManager.ItemDetailedType.Car) return CarObjects.FirstOrDefault(c => c.Name == item.Name);
        return CarObjects.Count > 0 ? CarObjects[0].Transform.Find("CarParts")?.Find(name)?.GameObject : null;
    }

    public static GarageSet Build(GameRuntime runtime)
    {
        GarageModels.Environment(runtime);
        var (hall, surroundings) = GarageModels.Hall(runtime);
        var door = GarageModels.Door(runtime, OpenDoorState);

        // The run's catalogue when it is there, so the custom car is built from the very items the player owns.
        var items = AllItemManager.Instance is { } catalogue && catalogue.Runtime == runtime ? catalogue.AllItems : ItemCatalogue.CreateItems();
        var cars = GarageModels.DisplayCars(runtime, items);

        var desk = runtime.CreateObject("DeskSpot");
        desk.Transform.LocalPosition = GarageLayout.DeskSpot;
        var holder = runtime.CreateObject("ItemsOnDesk", desk.Transform);

        var camera = runtime.CreateObject("MenuCamera");
        var menu = GarageCameraPoses.Menu;
        camera.Transform.LocalPosition = menu.Position;
        camera.Transform.LocalRotation = menu.Rotation;
        camera.AddComponent(new Camera { FieldOfView = GarageCameraPoses.FieldOfView, NearClip = 0.1f, FarClip = 600f });
        camera.AddComponent<AudioListener>();
        GarageCameraFlights.AddStates(camera.AddComponent<Animator>());
        hall.AddComponent(new SurroundingsView { Camera = camera.Transform, Door = door.Transform, Surroundings = surroundings });

        return new GarageSet { MenuCamera = camera, GarageDoor = door, CarObjects = cars, DeskSpot = desk.Transform, ItemsOnDesk = holder };
    }

    /// <summary>
    /// A scene with the garage alone, for looking at it: it plays the camera state named by
    /// <see cref="CheckStateVariable"/> as it opens (with the door's opening for "StartGame").
    /// </summary>
    public static SceneRegistry RegisterCheckScene(SceneRegistry scenes) => scenes.Add(CheckSceneName, runtime =>
    {
        LastingObjects.Ensure(runtime);
        var set = Build(runtime);
        set.MenuCamera.AddComponent(new CheckFlight { State = System.Environment.GetEnvironmentVariable(CheckStateVariable), Door = set.GarageDoor });
    });

    private sealed class CheckFlight : Behaviour
    {
        public string? State { get; init; }
        public GameObject? Door { get; init; }

        protected override void Start()
        {
            if (string.IsNullOrEmpty(State)) return;
            GetComponent<Animator>()!.Play(State);
            if (State == MenuCameraStates.StartGame) Door?.GetComponent<Animator>()?.Play(OpenDoorState);
        }
    }
}


using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The follow camera: it eases towards a point set off from the chosen car and turns to look at it, each physics
/// step. How far behind and above the car it sits and its field of view are the player's settings, taken up as
/// soon as they change; the camera key switches between this view and the cockpit.
/// </summary>
public sealed class CameraController : Behaviour
{
    public const string CarsObjectName = "Cars";

    public GameObject? objectToFollow;

    /// <summary>Right, up and forward distances from the car (negative forward is behind it).</summary>
    public Vector3 offset = new(0f, 2.2f, -5.5f);

    public float followSpeed = 10f;
    public float lookSpeed = 10f;
    public GameObject? cars;

    private int? _settingsRevision;
    private RaceCanvasManager? _raceCanvas;

    protected override void Start()
    {
        _raceCanvas = Runtime.FindObjectOfType<RaceCanvasManager>();
        ApplySettings();
        cars = Runtime.Find(CarsObjectName);
        var index = GameManager.Instance?.SelectedCar ?? 0;
        if (cars is not null && index >= 0 && index < cars.Transform.ChildCount)
            objectToFollow = cars.Transform.GetChild(index).GameObject;
    }

    protected override void Update()
    {
        ApplySettings();
        if (Runtime.Input.GetButtonDown(InputState.CameraButton) && _raceCanvas is { Revealed: true, Paused: false })
            _raceCanvas.ChangeCamera_Click();
    }

    private void ApplySettings()
    {
        var settings = Runtime.Settings;
        if (_settingsRevision == settings.Revision) return;
        _settingsRevision = settings.Revision;
        var chosen = CameraSettings.Read(settings);
        offset = offset with { Y = chosen.ChaseHeight, Z = -chosen.ChaseDistance };
        if (GetComponent<Camera>() is { } camera) camera.FieldOfView = chosen.FieldOfView;
    }

    protected override void FixedUpdate()
    {
        if (objectToFollow is null) return;
        var car = objectToFollow.Transform;
        var step = Time.FixedDeltaTime;

        var look = Transform.LookRotation(car.Position - Transform.Position, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(lookSpeed * step, 0f, 1f));

        var target = car.Position + car.Forward * offset.Z + car.Right * offset.X + car.Up * offset.Y;
        Transform.Position = Vector3.Lerp(Transform.Position, target, Math.Clamp(followSpeed * step, 0f, 1f));
    }
}

using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// A ghost: a see-through copy of the model of the car the best was driven with, with no
/// body, colliders or course watcher, so it touches nothing. It stands at the best's first pose until the
/// clock starts, then drives by the time since the start (the physics' time, the same at every frame rate),
/// and goes when its run is over. Close to the raced car it fades out, so that it never fills the cockpit's
/// view. Its setting (<see cref="SettingKey"/> for the personal best's, <see cref="RivalSettingKey"/> for a ghost
/// chosen on the leaderboard) = "off" keeps it hidden. With a <see cref="tint"/> every part takes that colour, so
/// that two ghosts on the course tell apart; with a name, the name floats above it.
/// </summary>
public sealed class GhostCar : Behaviour
{
    public const string SettingKey = "race.ghost";
    public const string RivalSettingKey = "race.rivalGhost";
    public const string ObjectName = "Ghost";
    public const float Opacity = 0.38f;

    /// <summary>Metres between the ghost and the raced car within which the ghost is gone, and from which it is whole.</summary>
    public const float GoneWithin = 2.5f;
    public const float WholeFrom = 6f;

    /// <summary>Metres above the ghost's origin where its name floats.</summary>
    public const float NameHeight = 1.5f;

    public GameObject? cars;
    public TimeAttack? timeAttack;
    public string settingKey = SettingKey;
    public Color? tint;
    public ScreenText? nameTag;

    private readonly List<(Material Material, float Alpha)> _materials = new();
    private GameObject? _model;
    private Transform? _racedCar;
    private float _fade = -1f;

    public GhostRun? Run { get; private set; }

    /// <summary>Whether the player wants to see ghosts.</summary>
    public bool SettingOn => Runtime.Settings.Get(settingKey, "on") != "off";

    /// <summary>Whether the ghost is on the course now.</summary>
    public bool Showing => _model is { ActiveSelf: true };

    public Transform? Model => _model?.Transform;

    /// <summary>Races against this run from now on (none when null).</summary>
    public void Play(GhostRun? run, string? name = null)
    {
        if (nameTag is not null)
        {
            nameTag.Text = name ?? "";
            nameTag.Visible = false;
        }
        Run = run;
        if (_model is not null) Runtime.Destroy(_model);
        _materials.Clear();
        _fade = -1f;
        _model = run is not null && SettingOn ? BuildModel(run.Car) : null;
        var chosen = GameManager.Instance?.SelectedCar ?? 0;
        _racedCar = cars is not null && chosen >= 0 && chosen < cars.Transform.ChildCount ? cars.Transform.GetChild(chosen) : null;
        Place();
    }

    protected override void Update() => Place();

    private void Place()
    {
        if (_model is null || Run is null) return;
        var seconds = timeAttack?.GhostSeconds ?? 0f;
        var (position, rotation) = Run.PoseAt(seconds);
        var fade = _racedCar is null ? 1f : Math.Clamp((Vector3.Distance(position, _racedCar.Position) - GoneWithin) / (WholeFrom - GoneWithin), 0f, 1f);
        _model.Transform.Position = position;
        _model.Transform.Rotation = rotation;
        var shown = seconds <= Run.Duration && fade > 0f;
        if (_model.ActiveSelf != shown) _model.SetActive(shown);
        PlaceName(position, shown);
        if (!shown) return;
        if (MathF.Abs(fade - _fade) < 0.01f) return;
        _fade = fade;
        foreach (var (material, alpha) in _materials) material.Color = material.Color.WithAlpha(alpha * fade);
    }

    /// <summary>The name over the ghost, where the camera sees it; hidden behind the camera and with the ghost.</summary>
    private void PlaceName(Vector3 position, bool shown)
    {
        if (nameTag is null || nameTag.Text.Length == 0) return;
        var camera = Camera.Current(Runtime);
        var screen = Runtime.Input.ScreenSize;
        var at = camera?.WorldToScreenPoint(position + Vector3.UnitY * NameHeight, screen);
        nameTag.Visible = shown && at is { Z: > 0.5f } p && float.IsFinite(p.X);
        if (nameTag.Visible) nameTag.Position = new Vector2(at!.Value.X / screen.X, at.Value.Y / screen.Y);
    }

    /// <summary>Copies what shows of the car's model, each part in a see-through copy of its material.</summary>
    private GameObject? BuildModel(int carIndex)
    {
        if (cars is null || carIndex < 0 || carIndex >= cars.Transform.ChildCount) return null;
        var car = cars.Transform.GetChild(carIndex);
        // A car that is not raced never started, so its parts are not yet the equipped ones.
        if (!car.GameObject.ActiveSelf) car.GameObject.GetComponent<ItemOnCarHandler>()?.InitItems();
        Matrix4x4.Invert(car.LocalToWorld, out var toCar);
        var model = Runtime.CreateObject(ObjectName);
        var materials = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        foreach (var renderer in car.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Mesh is null || !renderer.Visible || !ShownWithin(renderer.Transform, car)) continue;
            if (!Matrix4x4.Decompose(renderer.Transform.LocalToWorld * toCar, out var scale, out var rotation, out var position)) continue;
            var part = Runtime.CreateObject(renderer.GameObject.Name, model.Transform);
            part.Transform.LocalPosition = position;
            part.Transform.LocalRotation = rotation;
            part.Transform.LocalScale = scale;
            if (!materials.TryGetValue(renderer.Material, out var seeThrough))
            {
                seeThrough = renderer.Material.Clone();
                seeThrough.Name = "ghost " + renderer.Material.Name;
                seeThrough.Transparent = true;
                if (tint is { } colour)
                {
                    seeThrough.Color = colour.WithAlpha(seeThrough.Color.A);
                    seeThrough.Texture = null;
                }
                seeThrough.Specular = 0f;
                materials[renderer.Material] = seeThrough;
                _materials.Add((seeThrough, seeThrough.Color.A * Opacity));
            }
            part.AddComponent(new MeshRenderer(renderer.Mesh, seeThrough));
        }
        return model;
    }

    /// <summary>Whether the part is shown on its car, the car's own switch aside.</summary>
    private static bool ShownWithin(Transform part, Transform car)
    {
        for (var t = part; t is not null && t != car; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }
}

using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Makes a visible wheel model follow its wheel collider, at most sixty times a second of real time.</summary>
public sealed class Suspension : Behaviour
{
    private const float MinimumInterval = 1f / 60f;

    /// <summary>The model takes the wheel object's parent rotation, so it neither steers nor spins.</summary>
    public bool cancelSteerAngle;

    /// <summary>Extra rotation of the model in degrees (x, y, z).</summary>
    public Vector3 localRotOffset;

    public GameObject? wheelModel;
    private WheelCollider? _wheelCollider;
    private double lastUpdate;

    protected override void Start()
    {
        lastUpdate = Time.RealtimeSinceStartup;
        _wheelCollider = GetComponent<WheelCollider>();
        wheelModel = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
    }

    protected override void FixedUpdate()
    {
        if (Time.RealtimeSinceStartup - lastUpdate < MinimumInterval) return;
        lastUpdate = Time.RealtimeSinceStartup;
        if (wheelModel is null || _wheelCollider is null) return;

        _wheelCollider.GetWorldPose(out var position, out var rotation);
        var model = wheelModel.Transform;
        model.Rotation = cancelSteerAngle && Transform.Parent is { } parent ? parent.Rotation : rotation;
        model.LocalRotation = Quaternion.Concatenate(EulerDegrees(localRotOffset), model.LocalRotation);
        model.Position = position;
    }

    /// <summary>Degrees about x, y and z, applied z first, then x, then y.</summary>
    public static Quaternion EulerDegrees(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }
}

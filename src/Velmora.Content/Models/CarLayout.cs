using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>
/// Where a car's wheels and driver are. Local frame of the car root: origin on the ground midway between
/// the axles, forward −Z, right +X, up +Y. Longitudinal stations of the body stretch with the wheelbase.
/// </summary>
public sealed record CarLayout(float Wheelbase = 1.55f, float Track = 1.22f, float WheelRadius = 0.23f, float WheelWidth = 0.21f)
{
    /// <summary>The wheelbase the body's stations were drawn for.</summary>
    internal const float ReferenceWheelbase = 1.55f;

    /// <summary>Stretch of the body's stations along the car.</summary>
    internal float Stretch => Wheelbase / ReferenceWheelbase;

    internal float FrontAxleZ => -Wheelbase * 0.5f;
    internal float RearAxleZ => Wheelbase * 0.5f;
    internal float HalfTrack => Track * 0.5f;

    /// <summary>0 front-left, 1 front-right, 2 rear-left, 3 rear-right; at axle height.</summary>
    public Vector3 WheelCentre(int corner)
    {
        if ((uint)corner > 3) throw new ArgumentOutOfRangeException(nameof(corner), "Corners are 0 to 3.");
        var x = corner % 2 == 0 ? -HalfTrack : HalfTrack;
        var z = corner < 2 ? FrontAxleZ : RearAxleZ;
        return new Vector3(x, WheelRadius, z);
    }

    /// <summary>Centre of the steering wheel, where the driver's hands are.</summary>
    public Vector3 SteeringWheelPosition => new(0f, 0.6f, -0.17f * Stretch);

    /// <summary>Centre of the driver's helmet.</summary>
    internal Vector3 HelmetCentre => new(0f, 0.86f, 0.2f * Stretch);

    /// <summary>The driver's eye point, just inside the visor.</summary>
    public Vector3 CockpitCameraPosition => HelmetCentre + new Vector3(0f, 0.02f, -0.12f);
}

/// <summary>A ready-made car's colours and race number.</summary>
public sealed record CarLivery(Color Body, Color Accent, Color Wing, Color Rim, string Number);

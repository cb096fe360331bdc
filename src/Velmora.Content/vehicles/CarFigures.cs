using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// A car's figures as the car screens show them, worked out from its set-up the way the vehicle uses it:
/// the peak of torque × gearing × speed at the wheels, the mass, the speed where the torque runs out (as the
/// race's speed readout would show it), and the downforce pressing the car down at a readout of 100.
/// </summary>
public sealed record CarFigures(int PowerKw, int MassKg, int TopSpeedKmh, int DownforceNewtons)
{
    /// <summary>The readout speed the downforce is given at.</summary>
    public const int DownforceReadoutSpeed = 100;

    /// <param name="downforce">The downforce coefficient the car races with (the custom car's comes from its parts).</param>
    public static CarFigures Of(CarSetup setup, float downforce)
    {
        var curve = setup.MotorTorque;
        var lastKmh = curve.Keys[^1].Time;
        var peakWatts = 0f;
        for (var kmh = 1f; kmh <= lastKmh; kmh += 1f)
            peakWatts = MathF.Max(peakWatts, curve.Evaluate(kmh) * setup.DiffGearing / CarFactory.WheelRadius * kmh / 3.6f);
        return new CarFigures(
            (int)MathF.Round(peakWatts / 1000f),
            (int)MathF.Round(setup.Mass),
            (int)MathF.Round(TopSpeed(curve) / WheelVehicle.SpeedReadoutDivisor),
            (int)MathF.Round(DownforceReadoutSpeed * WheelVehicle.SpeedReadoutDivisor * downforce));
    }

    /// <summary>The figures of car index 0 to 7; the custom car with the downforce of the parts it has on.</summary>
    public static CarFigures OfCar(int index) =>
        Of(CarSetup.All[index], index == 0 ? WheelVehicle.DownforceFor(AllItemManager.Instance?.AllDownForce ?? 0f) : CarSetup.All[index].Downforce);

    /// <summary>The first speed from which the engine gives no more torque.</summary>
    private static float TopSpeed(Velmora.Engine.Curve torque)
    {
        foreach (var (kmh, value) in torque.Keys)
            if (value <= 0f && kmh > 0f) return kmh;
        return torque.Keys[^1].Time;
    }
}

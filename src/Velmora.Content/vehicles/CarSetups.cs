using Velmora.Engine;

namespace Velmora.Content;

/// <summary>
/// What a car's editor set-up holds: mass, torque curve, gearing, top speed, brakes, steering, drift and
/// downforce. Each car has its own character so that every discipline has its own best car.
/// </summary>
public sealed record CarSetup(
    string Name,
    float Mass,
    (float Kmh, float Torque)[] TorqueCurve,
    float DiffGearing,
    float TopSpeed,
    float BrakeForce,
    float SteerAngle,
    float DriftIntensity,
    float Downforce,
    float TyreGrip,
    string Character)
{
    public Curve MotorTorque => new(TorqueCurve);

    /// <summary>Car index 0 is the custom car, 1 to 7 the ready-made cars "VLM07" down to "VLM01".</summary>
    public static IReadOnlyList<CarSetup> All { get; } =
    [
        new("CustomCar", 265f, [(0f, 190f), (50f, 270f), (185f, 0f)], 4.0f, 190f, 1500f, 31f, 0.6f, 1.0f, 1.0f,
            "the team's own car; its wings decide its downforce"),
        new("VLM07", 250f, [(0f, 215f), (60f, 310f), (215f, 0f)], 4.0f, 210f, 1600f, 30f, 0.5f, 1.6f, 1.02f,
            "the newest car: strong everywhere, best at nothing"),
        new("VLM06", 275f, [(0f, 195f), (55f, 285f), (190f, 0f)], 4.0f, 195f, 1700f, 29f, 0.3f, 2.2f, 1.04f,
            "the endurance car: kind to its tyres, steady at pace"),
        new("VLM05", 255f, [(0f, 190f), (45f, 280f), (170f, 0f)], 4.2f, 175f, 1700f, 34f, 0.4f, 2.6f, 1.06f,
            "the autocross car: sharp turn-in and high grip"),
        new("VLM04", 280f, [(0f, 185f), (50f, 265f), (180f, 0f)], 4.0f, 180f, 1500f, 30f, 0.7f, 1.2f, 0.98f,
            "a playful car that likes to slide"),
        new("VLM03", 240f, [(0f, 265f), (60f, 345f), (215f, 0f)], 4.3f, 215f, 1500f, 27f, 0.3f, 0.6f, 1.15f,
            "the acceleration car: light, torquey and on sticky tyres, little downforce"),
        new("VLM02", 295f, [(0f, 170f), (45f, 240f), (160f, 0f)], 4.0f, 160f, 1400f, 30f, 0.5f, 1.0f, 0.96f,
            "an old car, heavy and soft"),
        new("VLM01", 300f, [(0f, 160f), (40f, 230f), (150f, 0f)], 4.0f, 150f, 1500f, 35f, 0.2f, 3.0f, 1.1f,
            "the first car: slow, but it sticks in steady corners"),
    ];
}

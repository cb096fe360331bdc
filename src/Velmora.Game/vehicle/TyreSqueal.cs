using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The tyres' voice: a looped squeal on its own source, silent while the tyres grip and louder the further the most
/// sliding wheel is past its grip limit (sideways, or spinning and locking along the road), quiet at walking pace.
/// With sound off, or the race paused, it is silent.
/// </summary>
public sealed class TyreSqueal : Behaviour
{
    /// <summary>Slip where the squeal starts (1 is where a tyre grips most).</summary>
    public const float QuietSlip = 0.7f;

    /// <summary>Slip at which the squeal is at its loudest.</summary>
    public const float FullSlip = 1.3f;

    /// <summary>Speed, m/s, below which a slide is too slow to be heard.</summary>
    public const float QuietSpeed = 2f;

    public AudioClip? squeal;
    public AudioSource? source;
    public float maxVolume = 0.55f;

    private WheelVehicle? _vehicle;
    private Rigidbody? _body;

    protected override void Start()
    {
        _vehicle = GetComponent<WheelVehicle>();
        _body = GetComponent<Rigidbody>();
        if (source is null || squeal is null) return;
        source.Clip = squeal;
        source.Loop = true;
        source.Volume = 0f;
        source.Play();
    }

    protected override void Update()
    {
        if (source is null) return;
        var heard = GameManager.Instance is { SoundOn: true } && Time.TimeScale > 0f;
        var slip = Slide();
        source.Volume = heard ? maxVolume * Loudness(slip, _body?.Velocity.Length() ?? 0f) : 0f;
        // A harder slide sings a little higher.
        source.Pitch = 0.9f + 0.12f * Math.Clamp(slip - QuietSlip, 0f, 1f);
    }

    /// <summary>0 (silent) to 1 for the worst slip among the wheels on the ground and the car's speed, m/s.</summary>
    public static float Loudness(float slip, float speed)
    {
        var slide = Math.Clamp((slip - QuietSlip) / (FullSlip - QuietSlip), 0f, 1f);
        var pace = Math.Clamp(speed / QuietSpeed - 1f, 0f, 1f);
        return slide * pace;
    }

    private float Slide()
    {
        var worst = 0f;
        if (_vehicle is null) return worst;
        foreach (var wheel in _vehicle.Wheels)
            if (wheel.IsActiveAndEnabled && wheel.GetGroundHit(out var hit))
                worst = MathF.Max(worst, MathF.Max(MathF.Abs(hit.SidewaysSlip), MathF.Abs(hit.ForwardSlip)));
        return worst;
    }
}

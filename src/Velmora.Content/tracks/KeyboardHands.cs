using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The autopilot's hands on a keyboard: ten times a second they decide, for each of the four driving keys,
/// held or not, and the car feels the decision 150 ms later (in the first physics step after), as it would a
/// person's. The steering key is the one that, over the time the decision will hold, keeps the lean of the
/// car's keyboard steering nearest the tilt the autopilot wants: the hands know how the steering answers the
/// keys and remember what they have already decided, as a practised player does. The pedals go by where the
/// speed is heading: the speed the car will have when the decision acts, from how fast it has been changing.
/// Everything goes through <see cref="DrivingKeys.HoldOn"/>, the mapping the window uses, at
/// <see cref="PaceShare"/> of the route's pace.
/// </summary>
public sealed class KeyboardHands
{
    public const float DecisionSeconds = 0.1f;
    public const float ReactionSeconds = 0.15f;

    /// <summary>
    /// The share of the route's pace these hands drive at: keys held and released give the tyres a less steady slip
    /// than a tilt, so a keyboard driver leaves more room at the grip limit.
    /// </summary>
    public const float PaceShare = 0.9f;

    private static readonly int DecisionSteps = (int)MathF.Round(DecisionSeconds / GameTime.FixedStep);
    // The car reads keys in the step after they are held: held this many steps after the decision, they reach the
    // car in the first physics step at least the reaction time after it.
    private static readonly int ReactionSteps = (int)MathF.Ceiling(ReactionSeconds / GameTime.FixedStep - 1e-3f) - 1;

    // Neither first, so that a tie leaves the keys alone.
    private static readonly (bool Left, bool Right)[] SteeringChoices = [(false, false), (true, false), (false, true)];

    // How quickly the felt change of speed follows the real one, per step.
    private const float TrendFollowing = 0.3f;

    private readonly Queue<(long At, DrivingKeys Keys)> _decided = new();
    private DrivingKeys _held;
    private long _step;
    private float? _lastSpeed;
    private float _trend;
    // A physics step as the car's keyboard steering counts it: quickened or slowed by the player's steering speed.
    private float _steeringStep = GameTime.FixedStep;

    /// <summary>
    /// When set, the gas key is tapped in this steady rhythm (decisions held, then released) and the brake never
    /// pressed, as a player holding a part-throttle does; the steering keys still follow the route.
    /// </summary>
    public GasRhythm? Rhythm { get; set; }

    /// <summary>How many steps ahead a decision steers: from now to halfway through the steps it will steer.</summary>
    public static int AnticipationSteps => ReactionSteps + 1 + DecisionSteps / 2;

    public static float Anticipation => AnticipationSteps * GameTime.FixedStep;

    /// <summary>How long after the autopilot wants something the keys can give it, at worst: for braking in time.</summary>
    public float LateBy => (ReactionSteps + DecisionSteps) * GameTime.FixedStep;

    /// <summary>
    /// One physics step: feels how the speed changes, decides when it is time to, and holds what was decided the
    /// reaction time ago. <paramref name="speed"/> is the car's forward speed, m/s.
    /// </summary>
    public void Drive(InputState input, WheelVehicle vehicle, float tilt, float allowedSpeed, float speed)
    {
        if (_lastSpeed is { } last) _trend += TrendFollowing * ((speed - last) / GameTime.FixedStep - _trend);
        _steeringStep = GameTime.FixedStep * input.Bindings.SteeringSpeed;
        _lastSpeed = speed;

        while (_decided.TryPeek(out var next) && next.At <= _step) _held = _decided.Dequeue().Keys;
        if (_step % DecisionSteps == 0) _decided.Enqueue((_step + ReactionSteps, Decide(vehicle, tilt, allowedSpeed, speed)));
        _held.HoldOn(input);
        _step++;
    }

    private DrivingKeys Decide(WheelVehicle vehicle, float tilt, float allowedSpeed, float speed)
    {
        // The analogue pedals' choice, made on the speed the car is heading for.
        var (accelerate, brake) = Rhythm is { } rhythm
            ? (rhythm.Holds(_step / DecisionSteps), false)
            : Autopilot.PedalsFor(speed + _trend * Anticipation, allowedSpeed);
        var keys = new DrivingKeys(accelerate, brake, false, false);
        var bestCost = float.MaxValue;
        foreach (var (left, right) in SteeringChoices)
        {
            var cost = LeanMiss(keys with { Left = left, Right = right }, vehicle, tilt, MathF.Abs(speed));
            if (cost < bestCost - 1e-6f)
            {
                bestCost = cost;
                keys = keys with { Left = left, Right = right };
            }
        }
        return keys;
    }

    /// <summary>
    /// Plays out what is already decided and then the candidate, step by step as the car will read them (a key held
    /// in one step is read in the next), and sums <paramref name="miss"/> over the steps the candidate steers.
    /// </summary>
    private float PlayOut(DrivingKeys candidate, Func<DrivingKeys, bool, float> miss)
    {
        var keys = _held;
        var cost = 0f;
        var from = _step + ReactionSteps;
        for (var step = _step + 1; step <= from + DecisionSteps; step++)
        {
            foreach (var (at, decided) in _decided)
                if (at == step - 1) keys = decided;
            if (step - 1 == from) keys = candidate;
            cost += miss(keys, step > from);
        }
        return cost;
    }

    /// <summary>
    /// The lean the car's keyboard steering will have in each of the coming steps, from what is already decided (past
    /// the last decision, its keys stay held): what the autopilot needs to see where the car is going.
    /// </summary>
    public void PlanLeans(WheelVehicle vehicle, float speed, Span<float> leans)
    {
        var lean = vehicle.KeyboardSteeringValue;
        var keys = _held;
        for (var i = 0; i < leans.Length; i++)
        {
            var step = _step + 1 + i;
            foreach (var (at, decided) in _decided)
                if (at == step - 1) keys = decided;
            leans[i] = lean = KeyboardSteering.Advance(lean, keys.Left, keys.Right, speed, vehicle.steerAngle, _steeringStep);
        }
    }

    private float LeanMiss(DrivingKeys candidate, WheelVehicle vehicle, float tilt, float speed)
    {
        var lean = vehicle.KeyboardSteeringValue;
        return PlayOut(candidate, (keys, counts) =>
        {
            lean = KeyboardSteering.Advance(lean, keys.Left, keys.Right, speed, vehicle.steerAngle, _steeringStep);
            return counts ? (lean - tilt) * (lean - tilt) : 0f;
        });
    }
}

/// <summary>A steady tapping of a key: held for <paramref name="Held"/> decisions, then released for <paramref name="Released"/>.</summary>
public readonly record struct GasRhythm(int Held, int Released)
{
    public bool Holds(long decision) => decision % (Held + Released) < Held;

    /// <summary>The share of the time the key is down.</summary>
    public float Duty => Held / (float)(Held + Released);

    public override string ToString() => $"{Held}/{Released}";
}

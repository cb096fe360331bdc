using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>Where the menu camera stands and which way it looks: yaw about Y and pitch about X in radians, no roll.</summary>
public readonly record struct CameraPose(Vector3 Position, float Yaw, float Pitch)
{
    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(Yaw, Pitch, 0f);

    /// <summary>
    /// Looking at <paramref name="target"/>, turned so that the target shows <paramref name="rightDegrees"/> right of the
    /// screen's centre and <paramref name="upDegrees"/> above it.
    /// </summary>
    public static CameraPose LookingAt(Vector3 position, Vector3 target, float rightDegrees = 0f, float upDegrees = 0f)
    {
        var forward = Vector3.Normalize(target - position);
        var yaw = MathF.Atan2(-forward.X, -forward.Z);
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return new CameraPose(position, yaw + rightDegrees * MathF.PI / 180f, pitch - upDegrees * MathF.PI / 180f);
    }
}

/// <summary>The menu camera's resting poses, which its flights start and end at.</summary>
public static class GarageCameraPoses
{
    /// <summary>Vertical field of view of the menu camera in degrees; the poses are framed for it.</summary>
    public const float FieldOfView = 50f;

    /// <summary>Outside on the apron, facing the closed door: where the opening flight begins.</summary>
    public static readonly CameraPose Outside = CameraPose.LookingAt(new(0f, 1.8f, 18f), new(0f, 3.2f, 0f));

    /// <summary>The main menu: from the front left of the hall along the row of cars, the left of the screen on the calm back of the hall.</summary>
    public static readonly CameraPose Menu = CameraPose.LookingAt(new(-4f, 3f, -0.5f), new(3.6f, 0.9f, -17f), 0.5f);

    /// <summary>Close over the bench, the spot where desk items turn a little above the screen's centre.</summary>
    public static readonly CameraPose Desk = CameraPose.LookingAt(GarageLayout.DeskSpot + new Vector3(2.3f, 0.85f, 0.35f), GarageLayout.DeskSpot + new Vector3(0f, 0.3f, 0f), 0f, 3f);

    /// <summary>The custom car in the left half of the screen, the right half free for the inventory's list.</summary>
    public static readonly CameraPose Inventory = CarView(0, 5.2f, 22f);

    /// <summary>Square on to the results board, behind the leaderboard's list.</summary>
    public static readonly CameraPose Leaderboard = CameraPose.LookingAt(GarageLayout.Board + new Vector3(6.2f, 0f, 0f), GarageLayout.Board);

    private static readonly CameraPose[] Cars = Enumerable.Range(0, CarSetup.All.Count).Select(i => CarView(i, 4.1f, 0f)).ToArray();

    /// <summary>A car seen from the aisle three-quarters from the front and a little from above, centred across the screen and above its bottom quarter.</summary>
    public static CameraPose Car(int carIndex) =>
        (uint)carIndex < (uint)Cars.Length ? Cars[carIndex] : throw new ArgumentOutOfRangeException(nameof(carIndex), carIndex, "Car indexes run from 0 to 7.");

    private static CameraPose CarView(int carIndex, float distance, float rightDegrees)
    {
        var spot = GarageLayout.CarSpot(carIndex);
        // Aimed a little ahead of the middle: the nose is nearer the camera, so it looks the larger half.
        var centre = spot + new Vector3(0f, 0.45f, 0f) + Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, GarageLayout.CarYaw)) * 0.45f;
        // Straight out from the car into the aisle; the car's angle makes that a three-quarter view.
        return CameraPose.LookingAt(spot + new Vector3(-distance, 1.75f, 0f), centre, -rightDegrees, 6f);
    }
}

/// <summary>
/// The menu camera's animation states. Each flight runs through poses on a Catmull-Rom curve, position and view
/// angles alike, timed by an eased curve through its timing points, and is baked into keys thirty times a second,
/// so the camera glides without kinks and rests exactly on the poses where flights meet.
/// </summary>
internal static class GarageCameraFlights
{
    public const float StartGameSeconds = 16f;
    public const float MenuToCarSeconds = 1.5f;
    public const float NeighbourSeconds = 1f;
    public const float ChooseCarSeconds = 0.9f;

    public static void AddStates(Animator animator)
    {
        foreach (var (name, flight) in All()) animator.AddState(name, flight.ToClip(name));
    }

    /// <summary>Every state with the pose it starts from and the pose it ends at.</summary>
    public static IEnumerable<(string State, Flight Flight)> All()
    {
        var menu = GarageCameraPoses.Menu;
        yield return (MenuCameraStates.StartGame, StartGame());
        yield return (MenuCameraStates.DefaultState, new Flight([menu], [(0f, 0f)]));
        // A small rise towards the cars and back, for the moment between choosing an event and seeing the car.
        var lifted = menu with { Position = menu.Position + new Vector3(0.25f, 0.35f, -0.3f), Yaw = menu.Yaw - 0.04f, Pitch = menu.Pitch - 0.03f };
        yield return (MenuCameraStates.ChooseCar, new Flight([menu, lifted, menu], [(0f, 0f), (ChooseCarSeconds / 2, 1f), (ChooseCarSeconds, 2f)]));

        for (var car = 0; car < CarSetup.All.Count; car++)
        {
            var view = GarageCameraPoses.Car(car);
            yield return (MenuCameraStates.MenuTo(car), Flight.Settling(MenuToCarSeconds, menu, view));
            yield return (MenuCameraStates.ToMenu(car), Flight.Settling(MenuToCarSeconds, view, menu));
            foreach (var step in new[] { -1, 1 })
            {
                var to = (car + step + CarSetup.All.Count) % CarSetup.All.Count;
                var state = MenuCameraStates.Between(car, to)!;
                var target = GarageCameraPoses.Car(to);
                var wraps = Math.Abs(to - car) != 1;
                yield return (state, wraps ? Flight.Even(NeighbourSeconds, view, AlongTheRow(view, target), target) : Flight.Even(NeighbourSeconds, view, target));
            }
        }

        foreach (var (there, to, back) in new[]
        {
            (GarageCameraPoses.Desk, MenuCameraStates.TableToDesk, MenuCameraStates.DeskToTable),
            (GarageCameraPoses.Inventory, MenuCameraStates.TableToInventory, MenuCameraStates.InventoryToTable),
            (GarageCameraPoses.Leaderboard, MenuCameraStates.MenuToLeaderboard, MenuCameraStates.LeaderboardToMenu),
        })
        {
            yield return (to, Flight.Settling(MenuToCarSeconds, menu, there));
            yield return (back, Flight.Settling(MenuToCarSeconds, there, menu));
        }
    }

    /// <summary>The wrap from one end of the row to the other passes back along the aisle, a little higher, seeing the row go by.</summary>
    private static CameraPose AlongTheRow(CameraPose from, CameraPose to)
    {
        var middle = (from.Position + to.Position) / 2 + new Vector3(-1.2f, 1.1f, 0f);
        return CameraPose.LookingAt(middle, new Vector3(GarageLayout.CarSpot(0).X, 0.5f, middle.Z));
    }

    /// <summary>
    /// In from the apron as the door rolls up, along the row of cars, then back and up to the main menu's view of them.
    /// </summary>
    private static Flight StartGame()
    {
        CameraPose[] poses =
        [
            GarageCameraPoses.Outside,
            CameraPose.LookingAt(new(0f, 1.75f, 12f), new(0.2f, 2.5f, -4f)),
            CameraPose.LookingAt(new(0.5f, 1.6f, 2f), new(3.5f, 1f, -9f)),
            CameraPose.LookingAt(new(1.3f, 1.5f, -6.5f), new(5.8f, 0.6f, -10.5f)),
            CameraPose.LookingAt(new(1.3f, 1.7f, -15.5f), new(5.8f, 0.6f, -21f)),
            CameraPose.LookingAt(new(-1.2f, 3.1f, -10f), new(4.8f, 0.6f, -17f)),
            GarageCameraPoses.Menu,
        ];
        float[] times = [0f, 3.5f, 6.6f, 9f, 11.4f, 13.7f, StartGameSeconds];
        return new Flight(poses, times.Select((t, i) => (t, (float)i)).ToArray());
    }
}

/// <summary>A camera flight through poses, timed by points of (seconds, how far along the poses, in poses).</summary>
internal sealed class Flight
{
    private readonly Vector3[] _positions;
    private readonly float[] _yaws;
    private readonly float[] _pitches;
    private readonly (float Time, float Along)[] _timing;

    public Flight(IReadOnlyList<CameraPose> poses, IReadOnlyList<(float Time, float Along)> timing)
    {
        if (poses.Count == 0) throw new ArgumentException("A flight needs a pose.", nameof(poses));
        _positions = poses.Select(p => p.Position).ToArray();
        _pitches = poses.Select(p => p.Pitch).ToArray();
        _yaws = new float[poses.Count];
        // Each yaw taken the short way round from the one before, so the camera never spins the long way.
        for (var i = 0; i < poses.Count; i++)
        {
            var yaw = poses[i].Yaw;
            if (i > 0)
            {
                while (yaw - _yaws[i - 1] > MathF.PI) yaw -= MathF.Tau;
                while (yaw - _yaws[i - 1] < -MathF.PI) yaw += MathF.Tau;
            }
            _yaws[i] = yaw;
        }
        _timing = timing.ToArray();
        First = poses[0];
        Last = poses[^1];
    }

    public CameraPose First { get; }
    public CameraPose Last { get; }
    public float Duration => _timing[^1].Time;

    /// <summary>Evenly eased in and out: for short moves that another may follow at once.</summary>
    public static Flight Even(float seconds, params CameraPose[] poses) =>
        new(poses, Enumerable.Range(0, poses.Length).Select(i => (seconds * i / Math.Max(1, poses.Length - 1), (float)i)).ToArray());

    /// <summary>Nearly there after two thirds of the time, then settling: a screen opening a second in finds the view in place.</summary>
    public static Flight Settling(float seconds, CameraPose from, CameraPose to) =>
        new([from, to], [(0f, 0f), (seconds * 2f / 3f, 0.95f), (seconds, 1f)]);

    public CameraPose At(float time)
    {
        var last = _positions.Length - 1;
        if (last == 0) return First;
        var along = Along(time);
        var i = Math.Clamp((int)MathF.Floor(along), 0, last - 1);
        var t = Math.Clamp(along - i, 0f, 1f);
        int Index(int k) => Math.Clamp(k, 0, last);
        var (a, b, c, d) = (Index(i - 1), i, Index(i + 1), Index(i + 2));
        return new CameraPose(
            CatmullRom(_positions[a], _positions[b], _positions[c], _positions[d], t),
            CatmullRom(_yaws[a], _yaws[b], _yaws[c], _yaws[d], t),
            CatmullRom(_pitches[a], _pitches[b], _pitches[c], _pitches[d], t));
    }

    /// <summary>Keys of position and rotation for the animator, the first and last exactly on the end poses.</summary>
    public AnimationClip ToClip(string name)
    {
        var clip = new AnimationClip(name) { Interpolation = Interpolation.Linear };
        var count = Math.Max(1, (int)MathF.Ceiling(Duration * KeysPerSecond));
        var poses = Enumerable.Range(0, count + 1).Select(k =>
        {
            var time = Duration * k / count;
            var pose = k == 0 ? First : k == count ? Last : At(time);
            return (time, pose);
        }).ToArray();
        if (Duration <= 0f) poses = [(0f, First)];
        clip.Position("", poses.Select(p => (p.time, p.pose.Position)).ToArray());
        clip.Rotation("", poses.Select(p => (p.time, p.pose.Rotation)).ToArray());
        return clip;
    }

    private const float KeysPerSecond = 30f;

    /// <summary>
    /// How far along the poses at a time: a monotone cubic through the timing points, flat at both ends so the
    /// camera eases out of the first pose and into the last.
    /// </summary>
    private float Along(float time)
    {
        var k = _timing;
        if (k.Length == 1 || time <= k[0].Time) return k[0].Along;
        if (time >= k[^1].Time) return k[^1].Along;
        var i = 0;
        while (k[i + 1].Time < time) i++;
        float Secant(int j) => (k[j + 1].Along - k[j].Along) / (k[j + 1].Time - k[j].Time);
        float Slope(int j)
        {
            if (j == 0 || j == k.Length - 1) return 0f;
            var (before, after) = (Secant(j - 1), Secant(j));
            // The harmonic mean keeps the curve from overshooting a timing point.
            return before <= 0f || after <= 0f ? 0f : 2f / (1f / before + 1f / after);
        }
        var span = k[i + 1].Time - k[i].Time;
        var s = (time - k[i].Time) / span;
        var (s2, s3) = (s * s, s * s * s);
        return (2 * s3 - 3 * s2 + 1) * k[i].Along + (s3 - 2 * s2 + s) * span * Slope(i)
            + (-2 * s3 + 3 * s2) * k[i + 1].Along + (s3 - s2) * span * Slope(i + 1);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var (t2, t3) = (t * t, t * t * t);
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    private static float CatmullRom(float p0, float p1, float p2, float p3, float t)
    {
        var (t2, t3) = (t * t, t * t * t);
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}

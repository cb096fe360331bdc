using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>A stretch of a lap where it turns: from and to (metres along the lap), and by how much (radians, positive to the right).</summary>
public readonly record struct CourseTurn(float From, float To, float Angle)
{
    public bool Right => Angle > 0f;
}

/// <summary>A chevron board: where it stands, the heading its face looks along (towards the coming car), and which way it points.</summary>
public readonly record struct SignBoard(Vector2 At, float FacingYaw, bool PointsRight);

/// <summary>
/// The way signs of a course, worked out from its own geometry so that every course has them, a course laid out from
/// a cone file too: chevron boards beyond the outside edge of each turn of an autocross or endurance lap, standing where
/// the driver coming out of the straight before it looks, and arrows painted on the skidpad's lanes along the way it is
/// driven, so which way round each circle goes shows on the ground.
/// </summary>
public static class CourseSigns
{
    public const string SignsName = "WaySigns";

    /// <summary>A lap turns where it bends tighter than this radius, metres.</summary>
    public const float TurnRadius = 60f;

    /// <summary>Turns of less than this are kinks, not worth a sign (radians).</summary>
    public static readonly float SmallestTurn = Plan.Radians(30f);

    /// <summary>Metres beyond the lane's edge (its cone line) that a board stands.</summary>
    public const float BoardGap = 2.2f;

    /// <summary>Metres a board keeps from the lane of any other part of the course.</summary>
    public const float BoardClearance = 1.5f;

    /// <summary>Metres along the outside edge between the boards of one turn.</summary>
    public const float BoardSpacing = 4f;

    // Direction over a window this many metres either way, so that a lap drawn as a polyline turns as smoothly as an arc.
    private const int Window = 4;
    private const float SeenFrom = 15f;
    private const float DefaultHalfWidth = 2.5f;

    // ---- turns and boards -----------------------------------------------------------------------

    /// <summary>The turns of a closed lap in driving order, found from how fast its direction changes.</summary>
    public static List<CourseTurn> Turns(CentreLine lap)
    {
        var stations = lap.Sample(1f).ToList();
        if (stations.Count > 1 && Vector2.Distance(stations[0].Point, stations[^1].Point) < 0.05f) stations.RemoveAt(stations.Count - 1);
        var n = stations.Count;
        var rate = new float[n];
        for (var i = 0; i < n; i++)
        {
            var before = stations[(i - Window + n) % n];
            var after = stations[(i + Window) % n];
            var span = Wrap(after.S - before.S, lap.Length);
            rate[i] = span <= 0f ? 0f : Plan.TurnAngle(before.Direction, after.Direction) / span;
        }
        var turning = rate.Select(r => MathF.Abs(r) > 1f / TurnRadius ? MathF.Sign(r) : 0).ToArray();
        // Begin the search where the lap does not turn, so that no turn is split by the lap's own start.
        var first = Array.IndexOf(turning, 0);
        if (first < 0) return [];
        var turns = new List<(int From, int To, int Sign)>();
        for (var k = 1; k <= n; k++)
        {
            var i = (first + k) % n;
            if (turning[i] == 0) continue;
            var previous = (i - 1 + n) % n;
            if (turns.Count > 0 && turns[^1].Sign == turning[i] && (turns[^1].To == previous || GapOf(turns[^1].To, i, n) <= Window + 1))
                turns[^1] = turns[^1] with { To = i };
            else turns.Add((i, i, turning[i]));
        }
        var result = new List<CourseTurn>();
        foreach (var (from, to, _) in turns)
        {
            var angle = 0f;
            for (var i = from; i != to; i = (i + 1) % n) angle += Plan.TurnAngle(stations[i].Direction, stations[(i + 1) % n].Direction);
            if (MathF.Abs(angle) >= SmallestTurn) result.Add(new CourseTurn(stations[from].S, stations[from].S + Wrap(stations[to].S - stations[from].S, lap.Length), angle));
        }
        return result.OrderBy(t => t.From).ToList();
    }

    /// <summary>
    /// The chevron boards of a lap: for each turn, a row of one to three boards on its outside, centred where the outside
    /// edge lies straight ahead of a driver coming out of the straight before it, each board facing that driver and none
    /// standing near another part of the course.
    /// </summary>
    public static List<SignBoard> Boards(CentreLine lap, Func<float, float>? halfWidthAt)
    {
        var half = halfWidthAt ?? (_ => DefaultHalfWidth);
        var samples = lap.Sample(1f);
        var index = new LineIndex(samples);
        var boards = new List<SignBoard>();
        foreach (var turn in Turns(lap))
        {
            var outside = turn.Right ? -1f : 1f;
            Vector2 Edge(float s)
            {
                var station = lap.At(s);
                return station.Point + station.Right * (outside * (half(s) + BoardGap));
            }
            var approach = lap.At(turn.From - SeenFrom);
            var eye = approach.Point;
            var ahead = lap.At(turn.From - Window).Direction;
            var aim = turn.From;
            var straightest = float.MaxValue;
            for (var s = turn.From; s <= turn.To; s += 1f)
            {
                var off = MathF.Abs(Plan.TurnAngle(ahead, Edge(s) - eye));
                if (off < straightest) (straightest, aim) = (off, s);
            }
            var count = MathF.Abs(turn.Angle) >= Plan.Radians(100f) ? 3 : MathF.Abs(turn.Angle) >= Plan.Radians(60f) ? 2 : 1;
            for (var k = 0; k < count; k++)
            {
                var s = Math.Clamp(aim + (k - (count - 1) / 2f) * BoardSpacing, turn.From - 2f, turn.To + 2f);
                var at = Edge(s);
                if (!ClearOfLanes(at, lap, index, samples, half)) continue;
                boards.Add(new SignBoard(at, Plan.Yaw(Vector2.Normalize(eye - at)), turn.Right));
            }
        }
        return boards;
    }

    private static bool ClearOfLanes(Vector2 at, CentreLine lap, LineIndex index, IReadOnlyList<Station> samples, Func<float, float> half)
    {
        var (distance, station) = index.Nearest(at, 40f);
        if (station < 0) return true;
        // The nearest lane may be this turn's own or another part's: either way the board stays off it.
        return distance >= half(samples[station].S) + BoardClearance;
    }

    // ---- arrows along the route -----------------------------------------------------------------

    /// <summary>
    /// Points of the route where an arrow shows the way: about <paramref name="spacing"/> metres apart along it, never two
    /// within <paramref name="apart"/> metres (a skidpad circle's second lap, an endurance's later laps pass the same
    /// ground), and none by the start line, where the routes of both skidpad circles cross.
    /// </summary>
    public static List<(Vector2 At, Vector2 Direction)> RouteArrows(TrackLayout layout, float spacing, float apart)
    {
        var route = layout.Route;
        var arrows = new List<(Vector2, Vector2)>();
        var starts = layout.VolumesOf(VolumeRole.StartLine).Select(v => v.Centre).ToList();
        var travelled = 0f;
        for (var i = 2; i + 2 < route.Count; i++)
        {
            travelled += Vector2.Distance(route[i - 1].At, route[i].At);
            if (travelled < spacing) continue;
            var at = route[i].At;
            if (starts.Any(s => Vector2.Distance(s, at) < 6f)) continue;
            if (arrows.Any(a => Vector2.Distance(a.Item1, at) < apart)) continue;
            var direction = route[i + 2].At - route[i - 2].At;
            if (direction.LengthSquared() < 1e-6f) continue;
            arrows.Add((at, Vector2.Normalize(direction)));
            travelled = 0f;
        }
        return arrows;
    }

    /// <summary>The skidpad's painted arrows: four a circle, and on the entry and exit lanes.</summary>
    public static List<(Vector2 At, Vector2 Direction)> GroundArrows(TrackLayout layout) =>
        layout.Discipline == DynamicEvent.Skidpad ? RouteArrows(layout, layout.LapLength / 4f, 0.75f * layout.LapLength / 4f) : [];

    // ---- building -------------------------------------------------------------------------------

    /// <summary>
    /// Adds the signs to a race scene: all boards as one mesh and all arrows as another, so that they cost the
    /// renderer a draw call each whatever their number (a dozen triangles a board, three an arrow).
    /// </summary>
    public static void Build(GameRuntime runtime, TrackLayout layout)
    {
        var boards = layout.Lap is { } lap ? Boards(lap, layout.HalfWidthAt) : [];
        var arrows = GroundArrows(layout);
        if (boards.Count == 0 && arrows.Count == 0) return;
        var signs = runtime.CreateObject(SignsName);
        if (boards.Count > 0)
        {
            var b = new MeshBuilder();
            // A board's face looks along −Z, which its yaw turns towards the coming car.
            foreach (var board in boards)
                b.Append(SignModels.ChevronBoard(board.PointsRight), Matrix4x4.CreateFromQuaternion(Plan.Rotation(board.FacingYaw)) * Matrix4x4.CreateTranslation(Plan.World(board.At)));
            runtime.CreateObject("ChevronBoards", signs.Transform).AddComponent(new MeshRenderer(b.ToMesh("chevron boards"),
                new Material(Color.White, SignModels.BoardPicture) { Name = "chevron board", Unlit = true }) { IsStatic = true });
        }
        if (arrows.Count > 0)
        {
            var b = new MeshBuilder();
            foreach (var (at, direction) in arrows)
                b.Append(SignModels.PaintedArrow, Matrix4x4.CreateFromQuaternion(Plan.Rotation(Plan.Yaw(direction))) * Matrix4x4.CreateTranslation(Plan.World(at, 0.02f)));
            runtime.CreateObject("GroundArrows", signs.Transform).AddComponent(new MeshRenderer(b.ToMesh("painted arrows"),
                new Material(Color.White) { Name = "paint", Decal = true }) { IsStatic = true });
        }
    }

    private static float Wrap(float s, float length) => ((s % length) + length) % length;

    private static int GapOf(int from, int to, int n) => ((to - from) % n + n) % n;
}

using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>
/// The race HUD's map of the course, at the top right under the counts: the course's picture (made once per layout),
/// the car as an arrow turned to its heading, and a trail along the route ahead of it, so the next turn and, on the
/// skidpad, the next circle show before they come. Off the paving a green line leads from the car back to where it
/// left the course, which is where the course must be taken up again. Each frame moves only these few elements.
/// </summary>
public sealed class CourseMap : Behaviour
{
    public const string ObjectName = "CourseMap";
    public const float Size = 220f;
    public const float Inset = 8f;
    public const float MarkerSize = 22f;
    public const int TrailSegments = 6;

    /// <summary>Metres of route each piece of the trail covers.</summary>
    public const float TrailStep = 8f;

    /// <summary>Metres off the paving beyond which the car counts as off the course and is shown the way back.</summary>
    public const float OffCourse = 0.5f;

    /// <summary>Metres past the point of leaving that the way back aims at: a little on, never a shortcut.</summary>
    public const float RejoinAhead = 3f;

    // How far ahead of the last known place the car is looked for along the route, and how far behind, in route points.
    private const int SearchAhead = 40;
    private const int SearchBehind = 10;
    private const float Lost = 8f;

    public static readonly Color TrailColor = Palette.Accent;
    public static readonly Color WayBackColor = Palette.Good;

    public RaceCanvasManager? flow;
    public TrackLayout? layout;
    public RectTransform? picture;
    public RectTransform? marker;
    public List<UIImage> trail = new();

    private CourseMapPlan? _plan;
    private int _progress;

    /// <summary>The route point the car was last placed at.</summary>
    public int Progress => _progress;

    /// <summary>True while the car is off the paving and the map shows it the way back.</summary>
    public bool ShowingWayBack { get; private set; }

    /// <summary>Where the way back leads, while it is shown.</summary>
    public Vector2 WayBackTarget { get; private set; }

    protected override void Start()
    {
        if (layout is not null) _plan = CourseMapPlan.For(layout);
    }

    protected override void Update()
    {
        if (flow?.ChosenCar is { } car) Track(Plan.Flat(car.Transform.Position), Plan.Flat(car.Transform.Forward));
    }

    /// <summary>Shows the car at this place and heading on the ground.</summary>
    public void Track(Vector2 at, Vector2 heading)
    {
        if (_plan is null || layout is null) return;
        if (heading.LengthSquared() > 1e-6f) heading = Vector2.Normalize(heading);
        var onCourse = _plan.DistanceFromPaving(at) <= OffCourse;
        Follow(at, onCourse);
        Show(at, heading, onCourse);
    }

    /// <summary>Keeps the car's place on the route while it is on the course; off it, the place it left stays.</summary>
    private void Follow(Vector2 at, bool onCourse)
    {
        if (!onCourse) return;
        var route = layout!.Route;
        var (best, distance) = Nearest(route, at, Math.Max(0, _progress - SearchBehind), Math.Min(route.Count - 1, _progress + SearchAhead));
        // Somewhere else on the course than expected (a spin, a long way round): find it again anywhere.
        if (distance > Lost) (best, _) = Nearest(route, at, 0, route.Count - 1);
        _progress = best;
    }

    private static (int Index, float Distance) Nearest(IReadOnlyList<RoutePoint> route, Vector2 at, int from, int to)
    {
        var best = from;
        var bestDistance = float.MaxValue;
        for (var i = from; i <= to; i++)
        {
            var d = Vector2.DistanceSquared(route[i].At, at);
            if (d < bestDistance) (best, bestDistance) = (i, d);
        }
        return (best, MathF.Sqrt(bestDistance));
    }

    private void Show(Vector2 at, Vector2 heading, bool onCourse)
    {
        var route = layout!.Route;
        if (marker is not null)
        {
            Place(marker, MapPoint(at));
            if (marker.GameObject.GetComponent<UIImage>() is { } arrow) arrow.Rotation = _plan!.Turn(heading);
        }

        ShowingWayBack = !onCourse;
        var from = at;
        var index = _progress;
        var segment = 0;
        if (!onCourse)
        {
            index = AlongRoute(route, _progress, RejoinAhead);
            WayBackTarget = route[index].At;
            Segment(trail[segment++], from, WayBackTarget, WayBackColor);
            from = WayBackTarget;
        }
        while (segment < trail.Count)
        {
            var next = AlongRoute(route, index, TrailStep);
            if (next == index)
            {
                trail[segment++].Enabled = false;
                continue;
            }
            Segment(trail[segment++], from, route[next].At, TrailColor);
            from = route[next].At;
            index = next;
        }
    }

    /// <summary>The route point about <paramref name="metres"/> on from <paramref name="index"/>, or the last one.</summary>
    public static int AlongRoute(IReadOnlyList<RoutePoint> route, int index, float metres)
    {
        var travelled = 0f;
        while (index + 1 < route.Count && travelled < metres)
        {
            travelled += Vector2.Distance(route[index].At, route[index + 1].At);
            index++;
        }
        return index;
    }

    /// <summary>A ground point in the picture's canvas units, kept inside the picture so a car far out still shows at its edge.</summary>
    public Vector2 MapPoint(Vector2 ground)
    {
        var size = picture?.Size ?? new Vector2(Size - 2f * Inset);
        var map = _plan!.ToMap(ground);
        return new Vector2(Math.Clamp(map.X, 0f, 1f), Math.Clamp(map.Y, 0f, 1f)) * size;
    }

    private void Segment(UIImage image, Vector2 from, Vector2 to, Color color)
    {
        var a = MapPoint(from);
        var b = MapPoint(to);
        var length = Vector2.Distance(a, b);
        image.Enabled = length > 0.5f;
        if (!image.Enabled) return;
        image.Color = color;
        image.Rotation = MathF.Atan2(b.Y - a.Y, b.X - a.X);
        image.GameObject.RectTransform.SizeDelta = new Vector2(length + image.GameObject.RectTransform.SizeDelta.Y, image.GameObject.RectTransform.SizeDelta.Y);
        Place(image.GameObject.RectTransform, (a + b) / 2f);
    }

    /// <summary>Centres an element on a point measured from the picture's top-left corner.</summary>
    private static void Place(RectTransform element, Vector2 point)
    {
        element.AnchorMin = element.AnchorMax = Vector2.Zero;
        element.Pivot = RectTransform.Centre;
        element.AnchoredPosition = point;
    }

    // ---- building -------------------------------------------------------------------------------

    /// <summary>Adds the map to the in-race panel of a race scene whose screens are built.</summary>
    public static void Build(GameRuntime runtime, TrackLayout layout)
    {
        var flow = runtime.FindObjectOfType<RaceCanvasManager>() ?? throw new InvalidOperationException("The race screens come first.");
        if (flow.inGameCanvas is not { } panel) return;
        // Under the counts, which are one row high where no track leaves are counted.
        var top = layout.Discipline is DynamicEvent.Autocross or DynamicEvent.Endurance ? 136f : 92f;
        var box = Ui.Image(panel, ObjectName, color: Palette.Hud).At(TextAnchor.TopRight, -20, top, Size, Size);
        box.GetComponent<UIImage>()!.RaycastTarget = false;
        var map = Ui.Image(box, "CourseMapPicture", CourseMapPlan.For(layout).Picture);
        map.RectTransform.Stretch(new UiPadding(Inset, Inset, Inset, Inset));
        map.GetComponent<UIImage>()!.RaycastTarget = false;
        var course = box.AddComponent(new CourseMap { flow = flow, layout = layout, picture = map.RectTransform });
        for (var i = 0; i < TrailSegments; i++)
        {
            var piece = Ui.Image(map, $"Trail{i}", color: TrailColor);
            piece.RectTransform.SizeDelta = new Vector2(0f, 3f);
            var image = piece.GetComponent<UIImage>()!;
            image.RaycastTarget = false;
            image.Enabled = false;
            course.trail.Add(image);
        }
        var marker = Ui.Image(map, "CarMarker", MarkerPicture.Value);
        marker.RectTransform.SizeDelta = new Vector2(MarkerSize);
        marker.GetComponent<UIImage>()!.RaycastTarget = false;
        course.marker = marker.RectTransform;
    }

    /// <summary>The car on the map: a white arrowhead pointing up, rimmed dark so it shows on the paving and off it.</summary>
    private static readonly Lazy<Texture> MarkerPicture = new(() =>
    {
        const int size = 48;
        var tip = new Vector2(24f, 4f);
        var left = new Vector2(7f, 43f);
        var right = new Vector2(41f, 43f);
        var notch = new Vector2(24f, 33f);
        (Vector2, Vector2)[] edges = [(tip, right), (right, notch), (notch, left), (left, tip)];
        var rim = new Color(0.08f, 0.09f, 0.11f);
        var picture = Texture.FromFunction(size, size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var distance = edges.Min(e => Plan.DistanceToSegment(p, e.Item1, e.Item2));
            // Inside: white, behind a three-pixel dark rim; outside: the rim fading out over a pixel.
            if (Triangle(tip, right, notch, p) || Triangle(tip, notch, left, p))
                return Color.Lerp(rim, Color.White, Math.Clamp(distance - 2f, 0f, 1f));
            return rim with { A = Math.Clamp(1f - distance, 0f, 1f) };
        }, "map car");
        picture.Wrap = TextureWrap.Clamp;
        picture.Mipmaps = false;
        return picture;
    });

    private static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static bool Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        var s0 = Side(a, b, p);
        var s1 = Side(b, c, p);
        var s2 = Side(c, a, p);
        return (s0 >= 0 && s1 >= 0 && s2 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0);
    }
}

using System.Numerics;
using Velmora.Content;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>
/// Slides the car's chassis footprint along a route on paper and applies the course rules to the volumes it
/// starts to overlap, in the order it meets them: laps through the start line and its re-arm, cones, the
/// track-inside order, track leaves, the skidpad's sides and the slalom. It checks a layout's geometry without
/// the physics, so a failure points at the layout rather than at the driving.
/// </summary>
internal sealed class CourseDryRun
{
    // The chassis box of every car: 0.8 m wide, 2.7 m long, its centre 0.05 m behind the car's root.
    public const float ChassisWidth = 0.8f;
    public const float ChassisLength = 2.7f;
    public const float ChassisBehind = 0.05f;

    private readonly TrackLayout _layout;
    private readonly List<CourseVolume> _volumes;
    private readonly List<string> _segments;
    private readonly HashSet<int> _inside = new();
    private readonly HashSet<int> _knocked = new();

    public CourseDryRun(TrackLayout layout)
    {
        _layout = layout;
        _volumes = layout.Volumes.ToList();
        // Cones count as volumes of their own, the size of the cone trigger, standing where the cone stands.
        var size = new Vector2(RaceTrackBuilder.ConeTriggerSize.X, RaceTrackBuilder.ConeTriggerSize.Z);
        for (var i = 0; i < layout.Cones.Count; i++)
            _volumes.Add(new CourseVolume(VolumeRole.StartLine, $"#cone{i}", layout.Cones[i].At, 0f, size));
        _segments = layout.VolumesOf(VolumeRole.TrackInside).Select(v => v.Name).ToList();
    }

    public int Laps { get; private set; }
    public bool CanStartNewLap { get; private set; } = true;
    public int Cones => _knocked.Count;
    public int TrackLeaves { get; private set; }
    public List<string> Dnf { get; } = new();
    public List<string> Entered { get; } = new();
    public bool Ended { get; private set; }
    public int SegmentIndex { get; private set; }
    private bool _trackInside;
    private string _slalom = "";

    public static CourseDryRun Drive(TrackLayout layout, IReadOnlyList<RoutePoint> route, bool stopAtEnd = true)
    {
        var run = new CourseDryRun(layout);
        for (var i = 0; i + 1 < route.Count && !(stopAtEnd && run.Ended); i++)
        {
            var a = route[i].At;
            var b = route[i + 1].At;
            var heading = Vector2.Normalize(b - a);
            for (var k = 0; k < 4; k++) run.Step(Vector2.Lerp(a, b, k / 4f), heading);
        }
        return run;
    }

    /// <summary>The chassis footprint's four corners with the car's root at <paramref name="root"/>.</summary>
    public static Vector2[] Footprint(Vector2 root, Vector2 heading)
    {
        var right = Plan.Right(heading);
        var centre = root - heading * ChassisBehind;
        var along = heading * (ChassisLength / 2f);
        var across = right * (ChassisWidth / 2f);
        return [centre - along - across, centre - along + across, centre + along + across, centre + along - across];
    }

    public void Step(Vector2 root, Vector2 heading)
    {
        var footprint = Footprint(root, heading);
        for (var i = 0; i < _volumes.Count; i++)
        {
            var volume = _volumes[i];
            var reach = volume.Size.Length() / 2f + ChassisLength;
            var touching = Vector2.DistanceSquared(volume.Centre, root) < reach * reach && Overlaps(footprint, volume.Corners());
            if (touching && _inside.Add(i)) Enter(_volumes[i], i);
            else if (!touching) _inside.Remove(i);
        }
    }

    private void Enter(CourseVolume volume, int index)
    {
        if (volume.Name.StartsWith("#cone", StringComparison.Ordinal))
        {
            _knocked.Add(index);
            return;
        }
        Entered.Add(volume.Name);
        var discipline = _layout.Discipline;
        switch (volume.Role)
        {
            case VolumeRole.StartLine when CanStartNewLap:
                Laps++;
                CanStartNewLap = false;
                Ended |= discipline switch
                {
                    DynamicEvent.Skidpad => Laps > RaceManager.SkidpadMaxLaps,
                    DynamicEvent.Autocross => Laps > 1,
                    DynamicEvent.Endurance => Laps > RaceManager.EnduranceMaxLaps,
                    _ => false,
                };
                break;
            case VolumeRole.LapReArm:
                CanStartNewLap = true;
                break;
            case VolumeRole.EndLine:
                Ended = true;
                break;
        }
        if (Ended && discipline != DynamicEvent.Acceleration && volume.Role == VolumeRole.StartLine) return;

        if (volume.Role == VolumeRole.TrackInside && discipline is DynamicEvent.Autocross or DynamicEvent.Endurance)
        {
            _trackInside = true;
            var i = _segments.IndexOf(volume.Name);
            var p = SegmentIndex;
            if ((i < p - 1 || i > p + 1) && !(i == 0 && p == _segments.Count - 1) && Laps >= 1) Dnf.Add($"track cut from {p} to {i}");
            SegmentIndex = i;
        }
        if (volume.Role == VolumeRole.TrackOutside)
        {
            if (_trackInside) TrackLeaves++;
            _trackInside = false;
            if (discipline is DynamicEvent.Skidpad or DynamicEvent.Acceleration) Dnf.Add($"off track at {volume.Name}");
        }
        if (discipline == DynamicEvent.Skidpad)
        {
            if (Laps is 1 or 2 && volume.Role == VolumeRole.SkidpadLeftSide) Dnf.Add($"wrong way at {volume.Name} on lap {Laps}");
            if (Laps >= 3 && volume.Role == VolumeRole.SkidpadRightSide) Dnf.Add($"wrong way at {volume.Name} on lap {Laps}");
            if (Laps == 0 && volume.Role is VolumeRole.SkidpadLeftSideWrongWay or VolumeRole.SkidpadRightSideWrongWay) Dnf.Add($"wrong way at {volume.Name} before the start");
        }
        if (volume.Role == VolumeRole.SlalomGate)
        {
            var next = (_slalom, volume.Name) switch
            {
                ("", "left_1" or "right_1") => volume.Name,
                ("left_1", "right_2") or ("right_1", "left_2") or ("left_2", "right_3") or ("right_2", "left_3") => volume.Name,
                ("left_1", "left_2") or ("right_1", "right_2") or ("left_2", "left_3") or ("right_2", "right_3") => null,
                _ => _slalom,
            };
            if (next is null) Dnf.Add($"wrong way at {volume.Name}");
            else _slalom = next;
        }
    }

    /// <summary>The course's own separating-axis test of two convex quadrilaterals.</summary>
    public static bool Overlaps(Vector2[] a, Vector2[] b) => CourseVolume.Overlap(a, b);
}

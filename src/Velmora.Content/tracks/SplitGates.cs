using System.Numerics;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>
/// Where an event's split gates stand, in the order its split plan takes them: the far point of each skidpad
/// circle lap, the 25 m and 50 m marks of the acceleration, and a quarter, a half and three quarters of every
/// autocross and endurance lap. Each gate spans the paved lane with a metre to spare either side.
/// </summary>
public static class SplitGates
{
    public const float Spare = 1f;

    public static List<SplitGate> For(TrackLayout layout)
    {
        var gates = new List<SplitGate>();
        switch (layout.Discipline)
        {
            case DynamicEvent.Skidpad:
                for (var lap = 1; lap <= RaceManager.SkidpadMaxLaps; lap++) gates.Add(SkidpadHalfWay(right: lap <= 2));
                break;
            case DynamicEvent.Acceleration:
                foreach (var metres in new[] { 25f, 50f })
                    gates.Add(new SplitGate(AccelerationCourse.At(metres), Plan.Direction(AccelerationCourse.StartYaw), AccelerationCourse.HalfWidth + Spare));
                break;
            default:
                var line = layout.Lap ?? throw new InvalidOperationException($"{layout.Event} has no lap line to place its splits on.");
                var laps = layout.Discipline == DynamicEvent.Endurance ? RaceManager.EnduranceMaxLaps : 1;
                for (var lap = 0; lap < laps; lap++)
                    for (var k = 1; k <= SplitPlan.GatesPerLap; k++)
                    {
                        var at = line.At(line.Length * k / (SplitPlan.GatesPerLap + 1));
                        gates.Add(new SplitGate(at.Point, at.Direction, (layout.HalfWidthAt?.Invoke(at.S) ?? 3f) + Spare));
                    }
                break;
        }
        return gates;
    }

    /// <summary>Across the lane opposite the crossing; the right circle is driven with its angle growing, the left one shrinking.</summary>
    private static SplitGate SkidpadHalfWay(bool right)
    {
        var angle = SkidpadCourse.AfterCrossing(right, 0.5f);
        var radial = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var forward = right ? new Vector2(-radial.Y, radial.X) : new Vector2(radial.Y, -radial.X);
        return new SplitGate(SkidpadCourse.OnCircle(right, angle), forward, SkidpadCourse.LaneWidth / 2f + Spare);
    }
}

using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>Helpers that dress a venue: trees round the paddock, hills on the horizon, stands and buildings along its sides.</summary>
internal static class VenueScenery
{
    public static Vector2 Half(Vector2 size) => size / 2f;

    /// <summary>Trees scattered in a band beyond the paddock's edge.</summary>
    public static void Trees(List<SceneryItem> items, Venue.Dice dice, Vector2 centre, Vector2 size, int count, float from, float to, Color tint, float height = 11f)
    {
        var half = Half(size);
        for (var i = 0; i < count; i++)
        {
            var angle = dice.Range(0f, MathF.Tau);
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // Distance to the paddock's edge along this direction, then out into the band.
            var edge = MathF.Min(half.X / MathF.Max(1e-3f, MathF.Abs(direction.X)), half.Y / MathF.Max(1e-3f, MathF.Abs(direction.Y)));
            var at = centre + direction * (edge + dice.Range(from, to));
            var h = height * dice.Range(0.7f, 1.3f);
            var shade = dice.Range(0.85f, 1.1f);
            items.Add(new SceneryItem(SceneryKind.Tree, at, dice.Range(0f, MathF.Tau), new Vector3(h * 0.45f, h * 0.45f, h), tint * shade));
        }
    }

    /// <summary>Hills far away, all round or within an arc of headings (radians on the plan).</summary>
    public static void Hills(List<SceneryItem> items, Venue.Dice dice, Vector2 centre, int count, float distance, float width, float height, Color tint,
        float fromAngle = 0f, float toAngle = MathF.Tau)
    {
        for (var i = 0; i < count; i++)
        {
            var angle = fromAngle + (toAngle - fromAngle) * (i + dice.Range(0.2f, 0.8f)) / count;
            var at = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance * dice.Range(0.85f, 1.15f);
            var w = width * dice.Range(0.7f, 1.3f);
            items.Add(new SceneryItem(SceneryKind.Hill, at, angle, new Vector3(w, w * dice.Range(0.5f, 0.9f), height * dice.Range(0.6f, 1.3f)), tint * dice.Range(0.9f, 1.1f)));
        }
    }

    /// <summary>A row of items along one side of the paddock, facing it. Sides: 0 = −Z, 1 = +X, 2 = +Z, 3 = −X.</summary>
    public static void AlongSide(List<SceneryItem> items, SceneryKind kind, Vector2 centre, Vector2 size, int side, float gap, Vector3 itemSize, int count, float spacing, Color tint, float shift = 0f)
    {
        var half = Half(size);
        var (outward, along, reach) = side switch
        {
            0 => (new Vector2(0f, -1f), new Vector2(1f, 0f), half.Y),
            1 => (new Vector2(1f, 0f), new Vector2(0f, 1f), half.X),
            2 => (new Vector2(0f, 1f), new Vector2(-1f, 0f), half.Y),
            _ => (new Vector2(-1f, 0f), new Vector2(0f, -1f), half.X),
        };
        // Facing the paddock: the item's forward points back inwards.
        var yaw = Plan.Yaw(-outward);
        for (var i = 0; i < count; i++)
        {
            var offset = (i - (count - 1) / 2f) * spacing + shift;
            var at = centre + outward * (reach + gap + itemSize.Y / 2f) + along * offset;
            items.Add(new SceneryItem(kind, at, yaw, itemSize, tint));
        }
    }
}

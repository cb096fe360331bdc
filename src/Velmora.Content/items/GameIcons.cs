using System.Collections.Concurrent;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>Small pictures drawn in code for rewards and end screens.</summary>
public static class GameIcons
{
    private const int Size = 64;

    /// <summary>A crate with a gold band and lock.</summary>
    public static Texture LootBox { get; } = Texture.FromFunction(Size, Size, (x, y) =>
    {
        var inside = x is >= 6 and < 58 && y is >= 14 and < 58;
        if (!inside) return Color.Clear;
        var band = x is >= 28 and < 36 || y is >= 22 and < 28;
        var edge = x is < 9 or >= 55 || y is < 17 or >= 55;
        if (x is >= 27 and < 37 && y is >= 20 and < 31) return new Color(0.35f, 0.25f, 0.05f);
        if (band) return new Color(1f, 0.78f, 0.18f);
        return edge ? new Color(0.35f, 0.2f, 0.1f) : new Color(0.62f, 0.38f, 0.18f);
    }, "loot box");

    /// <summary>A gold coin.</summary>
    public static Texture Money { get; } = Texture.FromFunction(Size, Size, (x, y) =>
    {
        var dx = x - 31.5f;
        var dy = y - 31.5f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 28f) return Color.Clear;
        return r > 23f ? new Color(0.8f, 0.58f, 0.1f) : new Color(1f, 0.8f, 0.22f);
    }, "money");

    /// <summary>A blue star for experience.</summary>
    public static Texture Experience { get; } = Texture.FromFunction(Size, Size, (x, y) =>
    {
        var dx = x - 31.5f;
        var dy = y - 33.5f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var angle = MathF.Atan2(dy, dx);
        var edge = 17f + 11f * MathF.Cos(5f * (angle + MathF.PI / 2));
        if (r > edge) return Color.Clear;
        return r > edge - 4f ? new Color(0.1f, 0.35f, 0.8f) : new Color(0.35f, 0.65f, 1f);
    }, "xp");

    /// <summary>A wing seen from the front: a flat blade between two end plates.</summary>
    public static Texture Wing { get; } = Texture.FromFunction(Size, Size, (x, y) =>
    {
        if (x is >= 6 and < 12 or >= 52 and < 58 && y is >= 18 and < 46) return new Color(0.2f, 0.22f, 0.26f);
        if (x is >= 12 and < 52 && y is >= 26 and < 36) return y < 29 ? new Color(0.92f, 0.94f, 0.97f) : new Color(0.7f, 0.74f, 0.8f);
        return Color.Clear;
    }, "wing");

    /// <summary>A tyre with a silver rim.</summary>
    public static Texture Wheel { get; } = Texture.FromFunction(Size, Size, (x, y) =>
    {
        var r = Radius(x, y);
        if (r > 28f) return Color.Clear;
        if (r > 18f) return new Color(0.12f, 0.12f, 0.14f);
        return r > 6f ? new Color(0.75f, 0.78f, 0.82f) : new Color(0.35f, 0.37f, 0.4f);
    }, "wheel");

    /// <summary>A steering wheel: a rim with three spokes round a hub.</summary>
    public static Texture SteeringWheel { get; } = Texture.FromFunction(Size, Size, (x, y) =>
    {
        var r = Radius(x, y);
        var rim = r is > 22f and <= 28f;
        var spoke = r <= 22f && (MathF.Abs(y - 31.5f) < 3f || (y > 31.5f && MathF.Abs(x - 31.5f) < 3f));
        if (r <= 7f) return new Color(0.85f, 0.1f, 0.12f);
        return rim || spoke ? new Color(0.16f, 0.17f, 0.2f) : Color.Clear;
    }, "steering wheel");

    /// <summary>A drop of paint (the loot box's cycle shows it red).</summary>
    public static Texture Paint { get; } = PaintDrop(new Color(0.86f, 0.16f, 0.26f));

    private static readonly ConcurrentDictionary<Color, Texture> PaintDrops = new();

    /// <summary>A drop of this paint, made once per colour.</summary>
    public static Texture PaintOf(Color paint) => PaintDrops.GetOrAdd(paint with { A = 1f }, PaintDrop);

    /// <summary>
    /// The drop in the paint's own colour with a glint, inside a pale rim: a black or a dark green drop stays
    /// visible on the dark cards it is shown on.
    /// </summary>
    private static Texture PaintDrop(Color paint) => Texture.FromFunction(Size, Size, (x, y) =>
    {
        var inside = DropDistance(x, y);
        if (inside > 2.5f) return Color.Clear;
        if (inside > 0f) return new Color(0.9f, 0.92f, 0.95f, Math.Clamp(2.5f - inside, 0f, 1f));
        if (Radius(x + 7, y - 2) < 5f) return Color.Lerp(paint, Color.White, 0.6f);
        return paint;
    }, "paint");

    /// <summary>How far a pixel lies outside the drop's edge (negative inside): a round bottom under a pointed top.</summary>
    private static float DropDistance(float x, float y)
    {
        var round = Radius(x, y - 8) - 18f;
        var cone = y is >= 6 and < 40 ? MathF.Abs(x - 31.5f) - (y - 6) * 0.55f : float.PositiveInfinity;
        var top = 6f - y;
        return MathF.Max(MathF.Min(round, cone), top);
    }

    /// <summary>A formula car from above.</summary>
    public static Texture Car { get; } = Texture.FromFunction(Size, Size, (x, y) =>
    {
        var tyre = (x is >= 10 and < 18 or >= 46 and < 54) && (y is >= 12 and < 22 or >= 42 and < 54);
        if (tyre) return new Color(0.1f, 0.1f, 0.12f);
        if (x is >= 14 and < 50 && y is >= 4 and < 8 || x is >= 12 and < 52 && y is >= 56 and < 61) return new Color(0.2f, 0.22f, 0.26f);
        if (MathF.Abs(x - 31.5f) < (y < 20 ? 4f : 8f) && y is >= 6 and < 58) return y is >= 30 and < 38 ? new Color(0.1f, 0.1f, 0.12f) : new Color(0.13f, 0.42f, 0.86f);
        return Color.Clear;
    }, "car");

    /// <summary>The pictures a loot box runs through while it opens.</summary>
    public static IReadOnlyList<Texture> LootCycle { get; } = [Wing, Wheel, Paint, SteeringWheel, Money, Car];

    /// <summary>The picture of an item by its kind.</summary>
    public static Texture Of(AllItemManager.ItemDetailedType type) => type switch
    {
        AllItemManager.ItemDetailedType.Wheel => Wheel,
        AllItemManager.ItemDetailedType.SteeringWheel => SteeringWheel,
        AllItemManager.ItemDetailedType.ChassisColor or AllItemManager.ItemDetailedType.WingColor => Paint,
        AllItemManager.ItemDetailedType.Loot => LootBox,
        AllItemManager.ItemDetailedType.Car or AllItemManager.ItemDetailedType.Chassis => Car,
        _ => Wing,
    };

    /// <summary>The picture of a catalogue item or a reward by its image name.</summary>
    public static Texture? OfImage(string image) =>
        Find(image) ?? (AllItemManager.Instance?.GetItem(image) is { } item ? Of(item.DetailedType) : null);

    private static float Radius(float x, float y)
    {
        var dx = x - 31.5f;
        var dy = y - 31.5f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>The picture of a reward by its image name; null for pictures that are not drawn here.</summary>
    public static Texture? Find(string image) => image.ToLowerInvariant() switch
    {
        "money" => Money,
        "xp" => Experience,
        "loot" or "loot box" => LootBox,
        "car" or "customizable car" => Car,
        _ => null,
    };
}

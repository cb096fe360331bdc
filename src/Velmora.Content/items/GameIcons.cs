using Velmora.Engine;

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

    /// <summary>The picture of a reward by its image name; null for pictures that are not drawn here.</summary>
    public static Texture? Find(string image) => image.ToLowerInvariant() switch
    {
        "money" => Money,
        "xp" => Experience,
        "loot" or "loot box" => LootBox,
        _ => null,
    };
}

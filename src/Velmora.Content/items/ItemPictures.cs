using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.AllItemManager;

namespace Velmora.Content;

/// <summary>
/// The shop's and the inventory's picture of each item: a small render of the item's own model from the garage
/// (its desk model, its display car, the custom car's shell), a drop of a paint's own colour, the crate of a loot
/// box. A render is made once and kept for the run; a picture asked for before it is made is handed out at once,
/// empty, and filled within a few milliseconds of a frame; the rest of the catalogue is rendered meanwhile, so the
/// pictures are there before the shop is first opened.
/// </summary>
public sealed class ItemPictures : Behaviour
{
    /// <summary>The height of every render; long things are twice as wide, round ones square.</summary>
    public const int Height = 96;

    /// <summary>How long a frame may spend on renders; one render is always done.</summary>
    public const double FrameBudgetMilliseconds = 4;

    // The models are content, the same in every menu scene of a run.
    private static readonly ConcurrentDictionary<string, Texture> Rendered = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Texture> _waiting = new(StringComparer.Ordinal);
    private readonly LinkedList<Item> _queue = new();

    /// <summary>The scene object that shows an item's model (drawn without its own placement), or null.</summary>
    public Func<Item, GameObject?>? modelOf;

    public AllItemManager? allItemManager;

    /// <summary>Renders still to make.</summary>
    public int Waiting => _queue.Count;

    public Texture? Of(Item item)
    {
        switch (item.DetailedType)
        {
            case ItemDetailedType.ChassisColor or ItemDetailedType.WingColor:
                return item.CarPartMaterial is { } paint ? GameIcons.PaintOf(paint.Color) : GameIcons.Paint;
            case ItemDetailedType.Loot:
                return GameIcons.LootBox;
        }
        if (Rendered.TryGetValue(item.Name, out var done)) return done;
        if (!_waiting.ContainsKey(item.Name) && !Queue(item)) return GameIcons.Of(item.DetailedType);
        // Asked for now: it goes first.
        if (_queue.Find(item) is { } node && node != _queue.First)
        {
            _queue.Remove(node);
            _queue.AddFirst(node);
        }
        return _waiting[item.Name];
    }

    protected override void Start()
    {
        allItemManager ??= AllItemManager.Instance;
        foreach (var item in allItemManager?.AllItems ?? [])
            if (item.DetailedType is not (ItemDetailedType.ChassisColor or ItemDetailedType.WingColor or ItemDetailedType.Loot) && !Rendered.ContainsKey(item.Name) && !_waiting.ContainsKey(item.Name))
                Queue(item);
    }

    /// <summary>Puts the item's render at the end of the queue; false when the scene has no model of it.</summary>
    private bool Queue(Item item)
    {
        if (modelOf?.Invoke(item) is null) return false;
        var width = item.DetailedType is ItemDetailedType.Wheel or ItemDetailedType.SteeringWheel ? Height : 2 * Height;
        _waiting[item.Name] = new Texture(width, Height, item.Name) { Wrap = TextureWrap.Clamp, Mipmaps = false };
        _queue.AddLast(item);
        return true;
    }

    protected override void Update()
    {
        var clock = Stopwatch.StartNew();
        while (_queue.First is { } next)
        {
            _queue.RemoveFirst();
            var item = next.Value;
            var picture = _waiting[item.Name];
            _waiting.Remove(item.Name);
            if (modelOf?.Invoke(item) is { } model)
            {
                MeshPicture.Draw(model, picture, ViewFrom(item.DetailedType));
                Rendered[item.Name] = picture;
            }
            if (clock.Elapsed.TotalMilliseconds >= FrameBudgetMilliseconds) break;
        }
    }

    /// <summary>
    /// Where each kind is seen from, in its model's own space: cars and body parts from the front quarter (their
    /// front is +Z), a wheel at its rim's face (+X), a steering wheel at its face (+Z).
    /// </summary>
    private static Vector3 ViewFrom(ItemDetailedType type) => type switch
    {
        ItemDetailedType.Wheel => new Vector3(1f, 0.25f, 0.4f),
        ItemDetailedType.SteeringWheel => new Vector3(0.35f, 0.3f, 1f),
        ItemDetailedType.Car or ItemDetailedType.Chassis => new Vector3(1f, 0.55f, 1.1f),
        _ => new Vector3(0.8f, 0.65f, 1.2f),
    };
}

using System.Collections.Concurrent;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.AllItemManager;

namespace Velmora.Content;

/// <summary>
/// The shop's and the inventory's picture of each item: a small render of the item's own model from the garage
/// (its desk model, its display car, the custom car's shell), a drop of a paint's own colour, the crate of a loot
/// box. A render is made once and kept for the run. The game thread hands a picture out at once, empty until it is
/// rendered, and takes from the models only what a render needs; the drawing itself runs on another thread, one
/// render at a time, an asked-for one first, so that no frame waits for it. The rest of the catalogue is rendered
/// meanwhile, so the pictures are there before the shop is first opened.
/// </summary>
public sealed class ItemPictures : Behaviour
{
    /// <summary>The height of every render; long things are twice as wide, round ones square.</summary>
    public const int Height = 96;

    // The models are content, the same in every menu scene of a run.
    private static readonly ConcurrentDictionary<string, Texture> Rendered = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Texture> _waiting = new(StringComparer.Ordinal);
    private readonly LinkedList<Item> _queue = new();
    private (Item Item, Task<byte[]> Pixels)? _rendering;

    /// <summary>The scene object that shows an item's model (drawn without its own placement), or null.</summary>
    public Func<Item, GameObject?>? modelOf;

    public AllItemManager? allItemManager;

    /// <summary>Renders still to make, the one being drawn among them.</summary>
    public int Waiting => _queue.Count + (_rendering is null ? 0 : 1);

    public Texture? Of(Item item)
    {
        if (item.DetailedType is ItemDetailedType.ChassisColor or ItemDetailedType.WingColor)
            return item.CarPartMaterial is { } paint ? GameIcons.PaintOf(paint.Color) : GameIcons.Paint;
        if (!IsRendered(item)) return GameIcons.Of(item.DetailedType);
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
            if (IsRendered(item) && !Rendered.ContainsKey(item.Name) && !_waiting.ContainsKey(item.Name))
                Queue(item);
    }

    /// <summary>Paints and loot boxes have drawn pictures; everything else is rendered from its model.</summary>
    private static bool IsRendered(Item item) =>
        item.DetailedType is not (ItemDetailedType.ChassisColor or ItemDetailedType.WingColor or ItemDetailedType.Loot);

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
        if (_rendering is { Pixels.IsCompleted: true } done)
        {
            _rendering = null;
            Finish(done.Item, done.Pixels);
        }
        if (_rendering is not null || _queue.First is not { } next) return;
        _queue.RemoveFirst();
        var item = next.Value;
        if (modelOf?.Invoke(item) is not { } model)
        {
            _waiting.Remove(item.Name);
            return;
        }
        var picture = _waiting[item.Name];
        var render = MeshPicture.Prepare(model, ViewFrom(item.DetailedType));
        var (width, height) = (picture.Width, picture.Height);
        _rendering = (item, Task.Run(() =>
        {
            var pixels = new byte[width * height * 4];
            render.Render(width, height, pixels);
            return pixels;
        }));
    }

    private void Finish(Item item, Task<byte[]> render)
    {
        var picture = _waiting[item.Name];
        _waiting.Remove(item.Name);
        if (render.IsCompletedSuccessfully)
        {
            render.Result.CopyTo(picture.Pixels, 0);
            picture.MarkChanged();
        }
        else Runtime.Log.Warning($"the picture of \"{item.Name}\" could not be drawn ({render.Exception?.GetBaseException().Message}); its entry shows none");
        Rendered[item.Name] = picture;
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

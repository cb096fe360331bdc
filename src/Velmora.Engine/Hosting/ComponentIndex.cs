namespace Velmora.Engine;

/// <summary>
/// The components of each kind that game code has looked for, kept in scene order (objects as created, then
/// components as added) while components come and objects go, so that finding the race controller or every
/// button does not walk the whole scene each time. A kind is gathered on its first look-up; the components
/// of destroyed objects leave at the next look-up after they went.
/// </summary>
internal sealed class ComponentIndex
{
    private readonly Dictionary<Type, Kind> _kinds = new();
    // For each component class, the looked-for kinds it is one of; forgotten whenever a new kind is looked for.
    private readonly Dictionary<Type, Kind[]> _kindsOfClass = new();
    private long _removals;

    public IReadOnlyList<Component> Of(Type type, IReadOnlyList<GameObject> sceneObjects)
    {
        if (!_kinds.TryGetValue(type, out var kind))
        {
            kind = new Kind(type) { SeenRemovals = _removals };
            foreach (var gameObject in sceneObjects)
                foreach (var component in gameObject.Components)
                    if (type.IsInstanceOfType(component)) kind.Components.Add(component);
            _kinds.Add(type, kind);
            _kindsOfClass.Clear();
        }
        else if (kind.SeenRemovals != _removals)
        {
            kind.Components.RemoveAll(static c => c.GameObject.LeftScene);
            kind.SeenRemovals = _removals;
        }
        return kind.Components;
    }

    public void Add(Component component)
    {
        if (_kinds.Count == 0) return;
        var type = component.GetType();
        if (!_kindsOfClass.TryGetValue(type, out var kinds))
        {
            kinds = _kinds.Values.Where(k => k.Type.IsAssignableFrom(type)).ToArray();
            _kindsOfClass.Add(type, kinds);
        }
        foreach (var kind in kinds) kind.Insert(component);
    }

    /// <summary>An object has left the scene's list of objects.</summary>
    public void OnRemoved() => _removals++;

    private sealed class Kind(Type type)
    {
        public Type Type { get; } = type;
        public List<Component> Components { get; } = new();
        public long SeenRemovals { get; set; }

        /// <summary>The component is the newest on its object, so it goes after everything of objects made no later.</summary>
        public void Insert(Component component)
        {
            var order = component.GameObject.Order;
            var list = Components;
            if (list.Count == 0 || list[^1].GameObject.Order <= order)
            {
                list.Add(component);
                return;
            }
            int low = 0, high = list.Count;
            while (low < high)
            {
                var middle = (low + high) >>> 1;
                if (list[middle].GameObject.Order <= order) low = middle + 1;
                else high = middle;
            }
            list.Insert(low, component);
        }
    }
}

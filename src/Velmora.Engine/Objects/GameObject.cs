namespace Velmora.Engine;

/// <summary>A named, tagged node of a scene with a transform and components. Made by <see cref="GameRuntime.CreateObject"/>.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private long _activeSeenAt = -1;

    internal GameObject(GameRuntime runtime, string name, long order)
    {
        Runtime = runtime;
        Name = name;
        Order = order;
        Transform = new Transform(this);
    }

    public GameRuntime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Where the object stands in the scene's order: objects made earlier come first.</summary>
    internal long Order { get; }

    /// <summary>Taken out of the runtime's list of objects (the last step of destroying it).</summary>
    internal bool LeftScene { get; set; }

    /// <summary>Kept alive across scene loads (only meaningful for root objects).</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active with all its parents. Asked very often (every collider each physics step), so kept until anything is activated, deactivated or moved in the hierarchy.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            var version = Runtime.HierarchyVersion;
            if (_activeSeenAt != version)
            {
                _activeInHierarchy = _activeSelf && (Transform.Parent is not { } parent || parent.GameObject.ActiveInHierarchy);
                _activeSeenAt = version;
            }
            return _activeInHierarchy;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Runtime.OnHierarchyChanged();
        if (active) Runtime.OnActivated(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.Attach(this);
        _components.Add(component);
        Runtime.OnComponentAdded(component);
        if (component is Behaviour behaviour) Runtime.Register(behaviour);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match) return match;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    /// <summary>The first component of this kind on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            foreach (var c in t.GameObject._components)
                if (c is T match) yield return match;
        }
    }

    public override string ToString() => Name;
}

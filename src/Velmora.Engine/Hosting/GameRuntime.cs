namespace Velmora.Engine;

/// <summary>
/// The world of one game run: its objects, the frame loop, timed sequences, scene loading and the
/// platform services. One frame is: answers of web requests -> Start of new behaviours -> physics steps
/// for the accumulated scaled time (each: FixedUpdate, then the fixed-step systems) -> Update ->
/// sequences waiting a frame, seconds, a condition or a request -> render -> end-of-frame sequences ->
/// a pending scene load. Single-threaded: everything here runs on the game thread.
/// </summary>
public sealed class GameRuntime
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    // The behaviours whose class has an Update or FixedUpdate of its own, in registration order: most
    // behaviours (cones, course volumes) have neither, and asking each whether it is active walks its parents.
    private readonly List<Behaviour> _updating = new();
    private readonly List<Behaviour> _fixedUpdating = new();
    private bool _destroyedSinceCompact;
    private int _awokenUnstarted;
    private readonly List<Behaviour> _awaitingAwake = new();
    private readonly List<IFixedStepSystem> _fixedStepSystems = new();
    private Behaviour[] _snapshot = Array.Empty<Behaviour>();
    private double _accumulator;
    private string? _pendingScene;
    private bool _buildingScene;
    private readonly ComponentIndex _componentIndex = new();
    private long _nextObjectOrder;

    public GameRuntime(RuntimeServices services)
    {
        Scenes = services.Scenes;
        Store = services.Store;
        Log = services.Log;
        Random = services.Random;
        Clock = services.Clock;
        Settings = services.Settings;
        Browser = services.Browser ?? new RecordingBrowser();
        DataFolder = services.DataFolder;
        Web = new WebDispatcher(services.Web, services.Log);
        Sequences = new SequenceScheduler(this);
    }

    public SceneRegistry Scenes { get; }
    public ILocalStore Store { get; }
    public GameLog Log { get; }
    public RandomSource Random { get; }
    public IClock Clock { get; }
    public Settings Settings { get; }
    public IBrowser Browser { get; }

    /// <summary>The player's data folder, where files the player asks for are written; null when the run keeps nothing.</summary>
    public string? DataFolder { get; }

    public WebDispatcher Web { get; }
    public SequenceScheduler Sequences { get; }
    public GameTime Time { get; } = new();

    public string? CurrentScene { get; private set; }
    public int ObjectCount => _objects.Count;

    /// <summary>Changes when a behaviour is added or an object destroyed: caches of which behaviours exist compare it.</summary>
    public long BehaviourSetVersion { get; private set; }

    /// <summary>
    /// Changes with <see cref="BehaviourSetVersion"/>, when an object is created or activated, and at each
    /// frame's render point (Update has run, so anything may have moved): caches of what is shown compare it.
    /// </summary>
    public long ShownVersion { get; private set; }

    /// <summary>Changes whenever an object is activated, deactivated or re-parented: cached active-in-hierarchy answers compare it.</summary>
    internal long HierarchyVersion { get; private set; }

    /// <summary>
    /// Counts moves of objects with bodies or boxes, changes of their settings and behaviours switched on or off,
    /// so the physics world can tell a step where nothing of the kind happened and skip looking at every body and box.
    /// </summary>
    internal long BodyEdits { get; private set; }

    internal void NoteBodyEdit(int count = 1) => BodyEdits += count;

    /// <summary>Called at the render point of each frame; the desktop host draws here.</summary>
    public event Action? Rendering;

    /// <summary>Where exceptions thrown by game code go. By default they are logged and the frame goes on.</summary>
    public Action<Exception, string>? ExceptionHandler { get; set; }

    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedStepSystems.Add(system);

    public T? FindFixedStepSystem<T>() where T : class, IFixedStepSystem => _fixedStepSystems.OfType<T>().FirstOrDefault();

    // ---- objects -------------------------------------------------------------------------------

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var gameObject = new GameObject(this, name, _nextObjectOrder++);
        if (parent is not null) gameObject.Transform.SetParent(parent);
        _objects.Add(gameObject);
        ShownVersion++;
        return gameObject;
    }

    /// <summary>Destroys the object and everything below it, now: OnDestroy runs and its sequences end.</summary>
    public void Destroy(GameObject gameObject)
    {
        if (gameObject.IsDestroyed) return;
        foreach (var child in gameObject.Transform.Children.ToArray()) Destroy(child.GameObject);
        gameObject.IsDestroyed = true;
        foreach (var behaviour in gameObject.GetComponents<Behaviour>().ToArray())
            if (behaviour.Awoken) Invoke(behaviour, static b => b.OnDestroy(), "OnDestroy");
        Sequences.StopAllOf(gameObject);
        foreach (var system in _fixedStepSystems) system.OnObjectDestroyed(gameObject);
        gameObject.Transform.SetParent(null);
        _objects.Remove(gameObject);
        gameObject.LeftScene = true;
        _componentIndex.OnRemoved();
        // Taken out of the lists at the next pass, so that unloading a scene is not quadratic in its size.
        _destroyedSinceCompact = true;
        _awaitingAwake.RemoveAll(b => b.GameObject == gameObject);
        BehaviourSetVersion++;
        ShownVersion++;
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject gameObject)
    {
        gameObject.Transform.SetParent(null, keepWorldPose: true);
        gameObject.SurvivesSceneLoads = true;
    }

    /// <summary>The first active object with this name.</summary>
    public GameObject? Find(string name) => _objects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    public GameObject? FindWithTag(string tag) => _objects.FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    public IEnumerable<GameObject> FindAllWithTag(string tag) => _objects.Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    /// <summary>The first component of this kind in scene order (objects as created, then components as added).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var component in _componentIndex.Of(typeof(T), _objects))
            if (includeInactive || component.GameObject.ActiveInHierarchy) return (T)(object)component;
        return null;
    }

    /// <summary>Every component of this kind in scene order, as a list of its own (the scene may change while it is used).</summary>
    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var component in _componentIndex.Of(typeof(T), _objects))
            if (includeInactive || component.GameObject.ActiveInHierarchy) found.Add((T)(object)component);
        return found;
    }

    public IReadOnlyList<GameObject> AllObjects => _objects;

    // ---- scenes --------------------------------------------------------------------------------

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    public void ReloadScene()
    {
        if (CurrentScene is not null) _pendingScene = CurrentScene;
    }

    /// <summary>Replaces the current scene now. Hosts use this for the first scene; game code uses <see cref="LoadScene"/>.</summary>
    public bool LoadSceneNow(string name)
    {
        var build = Scenes.Find(name);
        if (build is null)
        {
            Log.Error($"there is no scene named '{name}'; staying in '{CurrentScene ?? "(none)"}'");
            return false;
        }
        foreach (var root in _objects.Where(o => o.Transform.Parent is null && !o.SurvivesSceneLoads).ToList())
            Destroy(root);
        CurrentScene = name;
        // A scene's fixed steps start in step with its first frame, whatever the scene before left over,
        // so a race runs the same however long the menu before it took.
        _accumulator = 0;
        _buildingScene = true;
        try
        {
            build(this);
        }
        catch (Exception e)
        {
            ReportException(e, $"building scene '{name}'");
        }
        finally
        {
            _buildingScene = false;
        }
        AwakePending();
        return true;
    }

    // ---- frame loop ----------------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(float realSeconds)
    {
        var unscaled = Math.Clamp(realSeconds, 0f, GameTime.MaximumFrameTime);
        var scaled = unscaled * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.RealtimeSinceStartup += unscaled;

        Web.DeliverArrived();
        StartPending();

        _accumulator += scaled;
        Time.InFixedStep = true;
        while (_accumulator >= GameTime.FixedStep - 1e-7)
        {
            _accumulator -= GameTime.FixedStep;
            Time.FixedStepCount++;
            ForEach(_fixedUpdating, static b => b.Started, static b => b.FixedUpdate(), "FixedUpdate");
            foreach (var system in _fixedStepSystems)
            {
                try { system.Step(GameTime.FixedStep); }
                catch (Exception e) { ReportException(e, system.GetType().Name); }
            }
        }
        Time.InFixedStep = false;

        Time.FrameDelta = scaled;
        Time.TimeSinceStart += scaled;
        ForEach(_updating, static b => b.Started, static b => b.Update(), "Update");
        Sequences.ResumeAfterUpdate();

        ShownVersion++;
        try { Rendering?.Invoke(); }
        catch (Exception e) { ReportException(e, "rendering"); }

        Sequences.ResumeAtEndOfFrame();

        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            LoadSceneNow(next);
        }
    }

    /// <summary>Stops the background work of the run (requests in flight) when the game ends.</summary>
    public void Shutdown() => Web.Shutdown();

    /// <summary>Delivers a trigger enter to the behaviours of one object.</summary>
    public void SendTriggerEnter(GameObject receiver, GameObject other)
    {
        foreach (var behaviour in receiver.GetComponents<Behaviour>().ToArray())
            if (behaviour.IsActiveAndEnabled && behaviour.Started)
                Invoke(behaviour, b => b.OnTriggerEnter(other), "OnTriggerEnter");
    }

    internal void ReportException(Exception e, string where)
    {
        if (ExceptionHandler is { } handler) handler(e, where);
        else Log.Error($"{where}: {e}");
    }

    internal void Register(Behaviour behaviour)
    {
        _behaviours.Add(behaviour);
        var overrides = Overrides.Of(behaviour.GetType());
        if (overrides.Update) _updating.Add(behaviour);
        if (overrides.FixedUpdate) _fixedUpdating.Add(behaviour);
        BehaviourSetVersion++;
        ShownVersion++;
        if (!_buildingScene && behaviour.GameObject.ActiveInHierarchy) AwakeNow(behaviour);
        else _awaitingAwake.Add(behaviour);
    }

    internal void OnComponentAdded(Component component) => _componentIndex.Add(component);

    internal void OnHierarchyChanged() => HierarchyVersion++;

    internal void OnActivated(GameObject gameObject)
    {
        ShownVersion++;
        if (!_buildingScene) AwakePending();
    }

    private void AwakePending()
    {
        while (true)
        {
            var ready = _awaitingAwake.FirstOrDefault(b => b.GameObject.ActiveInHierarchy);
            if (ready is null) return;
            AwakeNow(ready);
        }
    }

    private void AwakeNow(Behaviour behaviour)
    {
        _awaitingAwake.Remove(behaviour);
        if (behaviour.Awoken || behaviour.GameObject.IsDestroyed) return;
        behaviour.Awoken = true;
        _awokenUnstarted++;
        Invoke(behaviour, static b => b.Awake(), "Awake");
    }

    private void StartPending()
    {
        if (_awokenUnstarted == 0) return;
        _awokenUnstarted = 0;
        ForEach(_behaviours, static b => b.Awoken && !b.Started, b =>
        {
            b.Started = true;
            b.Start();
        }, "Start");
        // Those still inactive wait for a later frame.
        foreach (var b in _behaviours)
            if (b.Awoken && !b.Started && !b.GameObject.IsDestroyed) _awokenUnstarted++;
    }

    private void ForEach(List<Behaviour> list, Func<Behaviour, bool> filter, Action<Behaviour> call, string what)
    {
        if (_destroyedSinceCompact)
        {
            _destroyedSinceCompact = false;
            _behaviours.RemoveAll(static b => b.GameObject.IsDestroyed);
            _updating.RemoveAll(static b => b.GameObject.IsDestroyed);
            _fixedUpdating.RemoveAll(static b => b.GameObject.IsDestroyed);
        }
        // Objects made or destroyed during the pass take effect at the next pass.
        var count = list.Count;
        if (_snapshot.Length < count) _snapshot = new Behaviour[Math.Max(count, _snapshot.Length * 2)];
        list.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var b = _snapshot[i];
            _snapshot[i] = null!;
            if (filter(b) && b.IsActiveAndEnabled) Invoke(b, call, what);
        }
    }

    private void Invoke(Behaviour behaviour, Action<Behaviour> call, string what)
    {
        try { call(behaviour); }
        catch (Exception e) { ReportException(e, $"{behaviour.GetType().Name}.{what} on '{behaviour.GameObject.Name}'"); }
    }
}

/// <summary>The platform services a run is built from.</summary>
public sealed record RuntimeServices(
    SceneRegistry Scenes,
    ILocalStore Store,
    IWebTransport Web,
    GameLog Log,
    RandomSource Random,
    IClock Clock,
    Settings Settings,
    IBrowser? Browser = null,
    string? DataFolder = null);

/// <summary>Which per-frame calls a behaviour class overrides, found once per class.</summary>
internal static class Overrides
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool FixedUpdate)> ByType = new();

    public static (bool Update, bool FixedUpdate) Of(Type type) =>
        ByType.GetOrAdd(type, static t => (Declares(t, nameof(Behaviour.Update)), Declares(t, nameof(Behaviour.FixedUpdate))));

    private static bool Declares(Type type, string method) =>
        type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}

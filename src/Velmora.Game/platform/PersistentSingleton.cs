using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The first object of its kind to wake becomes <see cref="Instance"/> and survives scene loads; a later
/// one leaves it in place and stays inert in its scene. An instance from an ended run does not count.
/// </summary>
public abstract class PersistentSingleton<T> : Behaviour where T : PersistentSingleton<T>
{
    private static T? _instance;

    public static T? Instance => _instance is { } i && !i.GameObject.IsDestroyed ? i : null;

    /// <summary>True for the object that is the instance.</summary>
    protected bool IsInstance => ReferenceEquals(Instance, this);

    protected override void Awake()
    {
        if (Instance is { } existing && existing.Runtime == Runtime)
        {
            OnDuplicate(existing);
            return;
        }
        _instance = (T)this;
        Runtime.DontDestroyOnLoad(GameObject);
        OnBecameInstance();
    }

    protected virtual void OnBecameInstance() { }

    protected virtual void OnDuplicate(T instance) { }
}

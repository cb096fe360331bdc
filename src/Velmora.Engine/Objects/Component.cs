/*
 * Ties a component to its owner: AddComponent calls Attach before registering it, and transform,
 * runtime, name and sibling lookups all go through that object.
 */
namespace Velmora.Engine;

/// <summary>Anything attached to a game object. Behaviours add the per-frame life cycle.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public GameRuntime Runtime => GameObject.Runtime;
    public string Name => GameObject.Name;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    /// <summary>
    /// Setters such as Behaviour.Enabled check this first, because reading Runtime before Attach
    /// throws.
    /// </summary>
    internal bool IsAttached => _gameObject is not null;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}

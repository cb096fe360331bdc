/*
 * Sorts the components of a running scene into lists by kind, so that drawing code need not walk
 * the object tree. Collect empties the lists and visits each root's subtree, and ActiveCamera then
 * picks from the cameras found; the lists hold the live components, not copies.
 */
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>The drawable parts of a scene this frame, gathered in one walk over the active objects.</summary>
public sealed class SceneSnapshot
{
    public List<MeshRenderer> Renderers { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<ScreenText> Texts { get; } = new();
    public List<PedalControl> Pedals { get; } = new();
    public SceneEnvironment? Environment { get; private set; }

    public void Collect(GameRuntime runtime)
    {
        Renderers.Clear();
        Cameras.Clear();
        Lights.Clear();
        Texts.Clear();
        Pedals.Clear();
        Environment = null;
        var objects = runtime.AllObjects;
        // Starts only from roots, since Visit reaches the children; starting from every object
        // would add nested ones repeatedly.
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].Transform.Parent is null) Visit(objects[i].Transform);
    }

    /// <summary>The enabled camera with the highest priority, the first found among equals.</summary>
    public Camera? ActiveCamera()
    {
        Camera? best = null;
        foreach (var camera in Cameras)
            if (camera.Enabled && (best is null || camera.Priority > best.Priority)) best = camera;
        return best;
    }

    private void Visit(Transform transform)
    {
        var gameObject = transform.GameObject;
        // Returning here skips the children too, so an inactive parent hides its whole subtree.
        if (!gameObject.ActiveSelf || gameObject.IsDestroyed) return;
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // Added even when not visible; the scene renderer checks Visible itself. Disabled
                // cameras are likewise kept and passed over in ActiveCamera.
                case MeshRenderer r: Renderers.Add(r); break;
                case Camera c: Cameras.Add(c); break;
                case Light l when l.Enabled: Lights.Add(l); break;
                case ScreenText t when t.Visible: Texts.Add(t); break;
                // Pedals that are UI elements are drawn by the UI layer.
                case PedalControl p when p.Enabled && p.GetComponent<RectTransform>() is null: Pedals.Add(p); break;
                // The first environment in walking order wins and later ones are ignored.
                case SceneEnvironment e: Environment ??= e; break;
            }
        }
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i]);
    }
}

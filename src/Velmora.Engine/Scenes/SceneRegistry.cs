namespace Velmora.Engine;

/// <summary>The scenes the game can load, each built by code from its name.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<GameRuntime>> _builders = new(StringComparer.Ordinal);

    public SceneRegistry Add(string name, Action<GameRuntime> build)
    {
        _builders[name] = build;
        return this;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal Action<GameRuntime>? Find(string name) => _builders.GetValueOrDefault(name);
}

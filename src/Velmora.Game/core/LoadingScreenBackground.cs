using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Gives the loading screen one of its pictures, chosen at random when the scene is built.</summary>
public sealed class LoadingScreenBackground : Behaviour
{
    public List<Texture> backgrounds = new();
    public UIImage? background;

    protected override void Awake()
    {
        if (background is null || backgrounds.Count == 0) return;
        // Every picture has its chance, the last one included.
        background.Picture = backgrounds[Runtime.Random.Range(0, backgrounds.Count)];
    }
}

using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>The first scene of a run: nothing but the way into the menu.</summary>
public static class PreScene
{
    public const string Name = PreSceneManager.SceneName;

    public static SceneRegistry Register(SceneRegistry scenes) => scenes.Add(Name, runtime =>
    {
        LastingObjects.Ensure(runtime);
        runtime.CreateObject("PreSceneManager").AddComponent<PreSceneManager>();
    });
}

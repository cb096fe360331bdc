using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The tiny first scene: it only opens the menu.</summary>
public sealed class PreSceneManager : Behaviour
{
    public const string SceneName = "PreScene";

    protected override void Start() => Runtime.LoadScene(RaceCanvasManager.MenuScene);
}

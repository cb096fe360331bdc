using Velmora.Engine;

namespace Velmora.Content;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    public const string FirstScene = EventMenuScene.Name;

    public static SceneRegistry Register(SceneRegistry scenes)
    {
        EventMenuScene.Register(scenes);
        PracticeScene.Register(scenes);
        RaceScenes.Register(scenes);
        return scenes;
    }
}

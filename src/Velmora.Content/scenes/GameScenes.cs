/*
 * Fills one registry with the game's scenes: Register passes the same SceneRegistry to each scene
 * class in turn and hands it back to the caller.
 */
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    public const string FirstScene = PreScene.Name;

    public static SceneRegistry Register(SceneRegistry scenes)
    {
        PreScene.Register(scenes);
        MenuScene.Register(scenes);
        PracticeScene.Register(scenes);
        RaceScenes.Register(scenes);
        CustomTracks.Register(scenes);
        GarageSet.RegisterCheckScene(scenes);
        return scenes;
    }
}

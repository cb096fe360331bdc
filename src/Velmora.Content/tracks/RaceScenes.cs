using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>The twenty race scenes, each named like its event and built from its layout.</summary>
public static class RaceScenes
{
    public static SceneRegistry Register(SceneRegistry scenes)
    {
        foreach (var name in AllEvents)
        {
            var eventName = name;
            scenes.Add(eventName.ToString(), runtime => RaceTrackBuilder.Build(runtime, TrackLayouts.For(eventName)));
        }
        return scenes;
    }
}

using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The restart key (R, the pad's Y): the race starts again at once, on the start line with the opening flight
/// and the loading pause left out. The scene is built afresh, so nothing of the abandoned run survives: clock,
/// laps, cones (standing again), track leaves, DNF, the car's pose and speed, splits and the ghost all start over.
/// </summary>
public sealed class InstantRestart : Behaviour
{
    private static readonly ConditionalWeakTable<GameRuntime, StrongBox<bool>> Requests = new();

    protected override void Update()
    {
        if (Runtime.Input.GetButtonDown(InputState.RestartButton)) Restart();
    }

    public void Restart()
    {
        Time.TimeScale = 1f;
        Requests.GetOrCreateValue(Runtime).Value = true;
        Runtime.ReloadScene();
    }

    /// <summary>True once after a restart was asked for: the race screen then starts without its flight.</summary>
    public static bool TakeRequest(GameRuntime runtime)
    {
        if (!Requests.TryGetValue(runtime, out var request) || !request.Value) return false;
        request.Value = false;
        return true;
    }
}

using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>The game asking its host to end the run (the main menu's Quit); the host decides how.</summary>
public static class Quitting
{
    private static readonly ConditionalWeakTable<GameRuntime, StrongBox<bool>> Requests = new();

    extension(GameRuntime runtime)
    {
        public void RequestQuit() => Requests.GetOrCreateValue(runtime).Value = true;

        public bool QuitRequested => Requests.TryGetValue(runtime, out var box) && box.Value;
    }
}

using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>Another player's ghost picked on the leaderboard to race against in <paramref name="Event"/>.</summary>
/// <param name="Owner">The player whose best run it is, shown above the ghost.</param>
/// <param name="Run">The ghost; null when it could not be had, and <paramref name="Problem"/> says why.</param>
public sealed record ChosenGhost(DynamicEventName Event, string Owner, GhostRun? Run, string? Problem = null);

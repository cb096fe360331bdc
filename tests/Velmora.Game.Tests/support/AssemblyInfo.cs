using Xunit;

// The game keeps its one game state, catalogue, story store and selected event in statics, as the game
// itself does; tests therefore take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

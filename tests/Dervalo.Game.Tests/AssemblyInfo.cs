// The game keeps process-wide state in static fields, as a real run does; tests that play the game
// therefore take turns instead of running side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

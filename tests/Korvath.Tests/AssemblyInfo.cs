// The engine is one per process (GameEngine.Current) and the game keeps class-wide state, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

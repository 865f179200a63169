// Raylib opens one window per process and the engine is one world: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The engine is one world per process: tests that step it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

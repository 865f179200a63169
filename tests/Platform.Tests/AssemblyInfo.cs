// Platform tests share process-wide statics (the logger facade, the default dispatcher, the engine).
[assembly: CollectionBehavior(DisableTestParallelization = true)]

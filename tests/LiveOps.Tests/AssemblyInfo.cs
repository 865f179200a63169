// These tests share process-wide statics (the engine, the logger facade, the default dispatcher, preferences).
[assembly: CollectionBehavior(DisableTestParallelization = true)]

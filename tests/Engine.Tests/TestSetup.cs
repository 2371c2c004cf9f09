// Test classes run in parallel: each test keeps its state in its own run (Headless, RunContext.Enter), never in statics.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

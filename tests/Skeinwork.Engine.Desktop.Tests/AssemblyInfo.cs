// Tests share one window and the engine's current world; they must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

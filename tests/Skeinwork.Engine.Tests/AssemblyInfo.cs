// The engine keeps one current world per process; tests that make worlds must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
